using Tolva.Engine;
using Tolva.Tests.Data;
using Xunit;

namespace Tolva.Tests.Reliability;

/// <summary>
/// The data folder on a disk of its own, 64 KB, that fills up or turns read-only while the game
/// plays (root only: the disk is a tmpfs; elsewhere these skip).
/// </summary>
public sealed class FullDiskTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>Plays levels with analytics events, counting the toasts that came up.</summary>
    private static int PlayLevels(DataHost run, int from, int to)
    {
        int toasts = 0;
        bool showing = false;
        for (int level = from; level <= to; level++)
        {
            Profile.Instance!.Level = level;
            Profile.Instance!.CoinAmount = level * 10;
            Preference.Instance!.SfxOn = level % 2 == 0;
            for (int i = 0; i < 20; i++) ServiceSdks.Current.Analytics.LogEvent($"level_{level}_start");
            for (int frame = 0; frame < 90; frame++)
            {
                run.Host.StepFrame();
                bool now = ToastView.Shared.Showing;
                if (now && !showing) toasts++;
                showing = now;
            }
        }
        return toasts;
    }

    [SkippableFact]
    public void On_a_full_disk_play_goes_on_the_player_is_told_once_and_progress_is_written_when_space_returns()
    {
        using var disk = SmallDisk.TryMount(64, out var whyNot);
        Skip.If(disk is null, whyNot);
        using var run = new DataHost(disk.Path);
        Assert.Equal(0, PlayLevels(run, 2, 2));

        disk.Fill(leaveBytes: 4096);
        // Exceptions are rethrown in tests: one from a write would end the test here.
        int toasts = PlayLevels(run, 3, 12);

        Assert.Equal(1, toasts);
        Assert.Equal(Profile.SaveFailedText, ToastView.Shared.Text);
        var warnings = run.Host.Log.Recent.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Message).ToList();
        Assert.Single(warnings, w => w.Contains("Progress cannot be saved"));
        Assert.InRange(warnings.Count, 1, 5); // at most one for each file: save, preferences, journal, log
        output.WriteLine($"full disk, 10 levels of 1.5 s with 20 analytics events each: {toasts} toast, {warnings.Count} warnings: {string.Join(" | ", warnings)}");

        disk.Free();
        run.Host.StepSeconds(1.5f);
        Assert.Contains("\"level\":12", run.ReadSave());
        Assert.Contains("\"nCoins\":120", run.ReadSave());
    }

    [SkippableFact]
    public void On_a_read_only_disk_each_file_is_told_once_play_goes_on_and_progress_is_written_once_it_can_be()
    {
        using var disk = SmallDisk.TryMount(64, out var whyNot);
        Skip.If(disk is null, whyNot);
        using (var earlier = new DataHost(disk.Path)) PlayLevels(earlier, 2, 2);
        // A disk that goes read-only under a running game stays busy; this one is read-only from the start.
        disk.SetReadOnly(true);
        DataHost run;
        try
        {
            run = new DataHost(disk.Path);
            Assert.Equal(2, Profile.Instance!.Level);
            int toasts = PlayLevels(run, 3, 8);

            Assert.Equal(1, toasts);
            var warnings = run.Host.Log.Recent.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Message).ToList();
            Assert.Single(warnings, w => w.Contains("Progress cannot be saved"));
            Assert.InRange(warnings.Count, 1, 5); // at most one for each file: log, save, preferences, journal
            output.WriteLine($"read-only disk, 6 levels of 1.5 s with 20 analytics events each: {toasts} toast, {warnings.Count} warnings: {string.Join(" | ", warnings)}");
        }
        finally
        {
            disk.SetReadOnly(false);
        }
        run.Host.StepSeconds(1.5f);
        Assert.Contains("\"level\":8", run.ReadSave());
        run.Dispose();
    }
}
