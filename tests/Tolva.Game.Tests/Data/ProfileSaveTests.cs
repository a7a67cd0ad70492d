using Tolva.Engine;
using Xunit;

namespace Tolva.Tests.Data;

public class ProfileSaveTests
{
    [Fact]
    public void Progress_survives_a_restart()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tolva-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var host = new HeadlessHost(new EngineOptions { DataFolder = folder, RethrowExceptions = true, LogToConsole = false }))
            {
                var profile = Profile.Instance!;
                profile.Level = 7;
                profile.CoinAmount = 120;
                profile.CharacterSkinName = "skin_ember";
                host.StepFrame();
            }
            using (new HeadlessHost(new EngineOptions { DataFolder = folder, RethrowExceptions = true, LogToConsole = false }))
            {
                var profile = Profile.Instance!;
                Assert.Equal(7, profile.Level);
                Assert.Equal(120, profile.CoinAmount);
                Assert.Equal("skin_ember", profile.CharacterSkinName);
                Assert.Equal("skin_ember", profile.CharacterSkin!.id);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
