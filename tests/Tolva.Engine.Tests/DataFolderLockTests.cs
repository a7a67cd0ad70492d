using Xunit;

namespace Tolva.Engine.Tests;

public sealed class DataFolderLockTests : IDisposable
{
    private readonly DataFolder _data = new();

    public void Dispose() => _data.Dispose();

    /// <summary>Every file of the folder with its length, time and content.</summary>
    private List<string> Snapshot() => Directory.EnumerateFiles(_data.Path, "*", SearchOption.AllDirectories)
        .Where(f => Path.GetFileName(f) != DataFolderLock.FileName) // held: no one else may open it
        .Select(f => $"{f} {new FileInfo(f).Length} {File.GetLastWriteTimeUtc(f):O} {Convert.ToHexString(File.ReadAllBytes(f))}")
        .Order().ToList();

    [Fact]
    public void A_second_engine_on_a_folder_in_use_stops_before_touching_anything_and_starts_once_the_first_is_gone()
    {
        using (var first = _data.Start())
        {
            first.Log.Info("the first run's own line");
            first.Context.Preferences.SetInt("PlayCount", 5);
            first.StepFrame();
            // A side file the first run's sweep missed: a second run's sweep would take it.
            File.WriteAllText(Path.Combine(_data.Path, $".record.{DeadProcess.Id()}.tmp"), "x");
            var before = Snapshot();

            var refused = Assert.Throws<DataFolderInUseException>(() => _data.Start());

            Assert.Contains(_data.Path, refused.Message);
            Assert.Equal(before, Snapshot());
        }
        using var later = _data.Start();
        Assert.Equal(5, later.Context.Preferences.GetInt("PlayCount"));
    }
}
