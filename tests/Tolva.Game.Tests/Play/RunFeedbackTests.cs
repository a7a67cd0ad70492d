using Tolva.Tests.Data;
using Tolva.Tests.Support;
using Xunit;

namespace Tolva.Tests.Play;

/// <summary>What a player hears and feels at the turning points of a run on the real play field.</summary>
public sealed class RunFeedbackTests
{
    private static (GameplayHarness h, RecordingAudioOutput device) Run(int layers)
    {
        var h = new GameplayHarness(c => { c.MinLayers = layers; c.MaxLayers = layers; c.SuperCombo = 1000; });
        var device = new RecordingAudioOutput();
        h.Host.Context.Audio.Output = device;
        return (h, device);
    }

    private static string[] Names(RecordingAudioOutput device) => device.Played.Select(v => v.Clip.Name).ToArray();

    [Fact]
    public void Held_breaks_climb_in_pitch_each_stage_segment_hops_and_the_win_sounds_once()
    {
        var (h, device) = Run(6);
        using (h)
        {
            h.PaintTower(FragmentType.Glass);
            h.Hold();
            h.Host.StepUntil(() => h.Gameplay.State is WinState, 1200, "the win");
            h.Host.StepSeconds(0.5f);

            var jumps = device.Played.Where(v => v.Clip.Name == "jump").Select(v => v.Pitch).ToArray();
            Assert.Equal([1.1f, 1.2f, 1.3f, 1.4f, 1.5f, 1.6f], jumps.Select(p => MathF.Round(p, 3)));

            var names = Names(device);
            // Each broken ring hops as it goes and buzzes the device.
            Assert.Equal(6, names[..Array.LastIndexOf(names, "jump")].Count(n => n == "hop"));
            Assert.Equal(6, HostActivity.currentActivity.VibrationCount);
            var afterLastBreak = names[(Array.LastIndexOf(names, "jump") + 1)..];
            // One hop per knocked-out segment; shots landing on the cleared ring stay silent.
            Assert.Equal(h.Level.StageLayer.Fragments.Count, afterLastBreak.Count(n => n == "hop"));
            Assert.Equal("level_completed", names[^1]);
            Assert.Single(names, "level_completed");

            var acceleration = Assert.Single(device.Played, v => v.Clip.Name == "accelerate");
            Assert.True(acceleration.Loop);
            Assert.True(acceleration.Stopped, "the win lets go of the finger and stops the acceleration loop");
        }
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_loss_sounds_the_obstacle_vibrates_when_allowed_and_opens_the_revive_screen(bool vibrationOn, int vibrations)
    {
        var (h, device) = Run(6);
        using (h)
        {
            Preference.Instance!.VibrationOn = vibrationOn;
            GameplayHarness.PaintLayer(h.Level.TopLayer, FragmentType.Obstacle);
            h.Hold();
            h.Host.StepUntil(() => h.Gameplay.State is LoseState, 120, "the loss");
            h.Host.StepFrames(3);

            Assert.Single(Names(device), "obstacle");
            Assert.Equal(vibrations, HostActivity.currentActivity.VibrationCount);
            // The request waits in the screen queue behind the home screen's fade-out.
            h.Host.StepUntil(() => SceneManager.Instance!.GetLoadedScene(SceneID.Revive) is UIRevive, 60, "the revive screen open");
        }
    }
}
