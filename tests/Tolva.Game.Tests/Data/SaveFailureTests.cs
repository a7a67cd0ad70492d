using Xunit;

namespace Tolva.Tests.Data;

/// <summary>A save that keeps failing while the game plays on: what the player is told, and how hard the disk is tried.</summary>
public sealed class SaveFailureTests
{
    [Fact]
    public void The_first_failed_save_is_told_at_once_and_the_toast_never_comes_back_while_it_keeps_failing()
    {
        using var run = new DataHost();
        Directory.CreateDirectory(run.SavePath); // the save path is taken by a folder
        Profile.Instance!.Level = 2;
        Assert.False(ToastView.Shared.Showing);

        run.Host.StepFrame();
        Assert.True(ToastView.Shared.Showing, "no toast in the frame of the first failed save");
        Assert.Equal(Profile.SaveFailedText, ToastView.Shared.Text);

        // The toast goes by; the retries of the next ten seconds fail quietly.
        run.Host.StepSeconds(4f);
        Assert.False(ToastView.Shared.Showing);
        for (int frame = 0; frame < 600; frame++)
        {
            run.Host.StepFrame();
            Assert.False(ToastView.Shared.Showing, $"the toast came back {frame} frames after it had gone");
        }
    }

    /// <summary>
    /// Every try writes the whole record to a side file and flushes it to the disk; one a frame
    /// would make play stutter on a failing disk. Counted as the bytes this thread writes
    /// (the frames run on the test's own thread).
    /// </summary>
    [SkippableFact]
    public void A_save_that_keeps_failing_is_tried_about_once_a_second_not_every_frame()
    {
        Skip.IfNot(File.Exists("/proc/thread-self/io"), "needs the per-thread write counters of Linux");
        using var run = new DataHost();
        var profile = Profile.Instance!;
        profile.Level = 2;
        run.Host.StepFrame();
        long record = new FileInfo(run.SavePath).Length;
        Directory.CreateDirectory(run.Folder + "/moved");
        File.Move(run.SavePath, run.Folder + "/moved/save.dat");
        Directory.CreateDirectory(run.SavePath); // the save path is taken by a folder

        profile.Level = 3;
        run.Host.StepFrame(); // the first failure
        long before = BytesWrittenByThisThread();
        run.Host.StepSeconds(3f);
        long tries = (BytesWrittenByThisThread() - before) / record;

        Assert.InRange(tries, 2, 4);
        // And the record still goes out once the place is free.
        Directory.Delete(run.SavePath);
        run.Host.StepSeconds(1.1f);
        Assert.Contains("\"level\":3", run.ReadSave());
    }

    private static long BytesWrittenByThisThread()
    {
        foreach (var line in File.ReadLines("/proc/thread-self/io"))
            if (line.StartsWith("wchar:", StringComparison.Ordinal)) return long.Parse(line["wchar:".Length..]);
        throw new InvalidOperationException("no wchar line in /proc/thread-self/io");
    }
}
