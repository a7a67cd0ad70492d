using Xunit;

namespace Tolva.Engine.Tests;

public sealed class AtomicFileTests : IDisposable
{
    private readonly DataFolder _data = new();

    public AtomicFileTests() => Directory.CreateDirectory(_data.Path);

    public void Dispose() => _data.Dispose();

    private string FilePath => Path.Combine(_data.Path, "record.txt");

    private static string ReadText(string path) => File.ReadAllText(path);

    [Fact]
    public void Each_write_keeps_the_previous_content_as_the_backup_and_leaves_no_side_file()
    {
        AtomicFile.WriteAllText(FilePath, "one");
        Assert.False(File.Exists(AtomicFile.BackupPath(FilePath)));
        AtomicFile.WriteAllText(FilePath, "two");
        AtomicFile.WriteAllText(FilePath, "three");

        Assert.Equal("three", ReadText(FilePath));
        Assert.Equal("two", ReadText(AtomicFile.BackupPath(FilePath)));
        Assert.Equal(["record.txt", "record.txt.bak"], Directory.GetFiles(_data.Path).Select(Path.GetFileName).Order());
    }

    public static TheoryData<string, Action<string>> LostMainFiles => new()
    {
        { "truncated", path => File.WriteAllText(path, "tw") },
        { "empty", path => File.WriteAllBytes(path, []) },
        { "zeroes", path => File.WriteAllBytes(path, new byte[16]) },
        { "deleted", File.Delete },
    };

    [Theory]
    [MemberData(nameof(LostMainFiles))]
    public void A_lost_main_file_is_read_from_the_backup_and_dropped(string what, Action<string> spoil)
    {
        AtomicFile.WriteAllText(FilePath, "one!");
        AtomicFile.WriteAllText(FilePath, "two!");
        spoil(FilePath);

        var read = AtomicFile.Read(FilePath, StrictRead);

        Assert.True(read.Value == "one!", what);
        Assert.True(read.FromBackup);
        Assert.False(File.Exists(FilePath));
        // The next write must not push the spoilt file over the good backup.
        AtomicFile.WriteAllText(FilePath, "three!");
        Assert.Equal("one!", ReadText(AtomicFile.BackupPath(FilePath)));
    }

    [Fact]
    public void With_both_copies_unreadable_nothing_is_read_and_the_main_failure_is_told()
    {
        File.WriteAllText(FilePath, "x");
        File.WriteAllText(AtomicFile.BackupPath(FilePath), "y");

        var read = AtomicFile.Read(FilePath, StrictRead);

        Assert.Null(read.Value);
        Assert.False(read.FromBackup);
        Assert.Contains("'x'", read.Failure!.Message);
        Assert.Equal(new RecoveredRead<string>(null, false, null), AtomicFile.Read(Path.Combine(_data.Path, "never-written"), StrictRead));
    }

    [Fact]
    public void Side_files_of_writes_that_broke_off_are_removed_when_the_engine_starts()
    {
        AtomicFile.WriteAllText(FilePath, "kept");
        Directory.CreateDirectory(Path.Combine(_data.Path, "cache"));
        var leftovers = new[] { $".record.txt.{DeadProcess.Id()}.tmp", $".record.txt.{DeadProcess.Id()}.tmp", $"cache/.video.bin.{DeadProcess.Id()}.tmp" }
            .Select(n => Path.Combine(_data.Path, n)).ToArray();
        var others = new[] { ".notes.tmp", "draft.txt.12.tmp", ".record.txt.bak", "cache/.keep" }.Select(n => Path.Combine(_data.Path, n)).ToArray();
        foreach (var file in leftovers.Concat(others)) File.WriteAllText(file, "x");

        using (_data.Start()) { }

        Assert.All(leftovers, l => Assert.False(File.Exists(l), l));
        Assert.All(others, o => Assert.True(File.Exists(o), o));
        Assert.Equal("kept", ReadText(FilePath));
    }

    [Fact]
    public void The_start_up_sweep_leaves_the_side_files_of_processes_that_still_run()
    {
        using var writer = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("sleep", "60") { UseShellExecute = false })!;
        try
        {
            // Another game writing in a folder inside this one, say, is in the middle of its write.
            Directory.CreateDirectory(Path.Combine(_data.Path, "inner"));
            var live = Path.Combine(_data.Path, "inner", $".save.dat.{writer.Id}.tmp");
            var dead = Path.Combine(_data.Path, "inner", $".save.dat.{DeadProcess.Id()}.tmp");
            File.WriteAllText(live, "half a sa");
            File.WriteAllText(dead, "half a sa");

            using (_data.Start()) { }

            Assert.True(File.Exists(live));
            Assert.False(File.Exists(dead));
        }
        finally
        {
            writer.Kill();
            writer.WaitForExit();
        }
    }

    [Fact]
    public void A_write_that_fails_leaves_the_old_content_and_no_side_file()
    {
        AtomicFile.WriteAllText(FilePath, "old");
        Directory.CreateDirectory(AtomicFile.BackupPath(FilePath)); // the backup cannot be made

        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllText(FilePath, "new"));

        Assert.Equal("old", ReadText(FilePath));
        Assert.Empty(Directory.GetFiles(_data.Path, "*.tmp"));
    }

    // Stands for a reader that checks its content, as the save and preference readers do.
    private static string StrictRead(string path)
    {
        var text = File.ReadAllText(path);
        return text.EndsWith('!') || text == "kept" ? text : throw new InvalidDataException($"'{text}' is not a record");
    }
}
