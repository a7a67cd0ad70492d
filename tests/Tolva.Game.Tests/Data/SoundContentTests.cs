using System.Text;
using Tolva.Engine;
using Xunit;

namespace Tolva.Tests.Data;

/// <summary>Every clip the game plays exists, has its intended length, is audible and unclipped, and starts, ends or loops without a click.</summary>
public class SoundContentTests
{
    public static TheoryData<string, float, float> Clips => new()
    {
        // key, shortest and longest length in seconds
        { "jump", 0.1f, 0.2f },
        { "hop", 0.08f, 0.2f },
        { "combo", 0.5f, 1f },
        { "obstacle", 0.4f, 0.8f },
        { "level_completed", 1f, 2f },
        { "new_item", 0.4f, 0.8f },
        { "broken", 0.4f, 0.8f },
        { "fire", 0.8f, 1.5f },
        { "accelerate", 0.8f, 1.5f },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Clip_is_registered_audible_and_clean(string key, float minLength, float maxLength)
    {
        using var host = new HeadlessHost();
        DataContent.Register(host.Context);
        var clip = host.Context.Resources.Load<AudioClip>("Sounds/" + key);

        Assert.NotNull(clip);
        Assert.InRange(clip.Length, minLength, maxLength);
        var s = clip.Samples;
        float peak = 0f;
        double energy = 0;
        foreach (var v in s) { peak = MathF.Max(peak, MathF.Abs(v)); energy += v * v; }
        Assert.InRange(peak, 0.3f, 0.95f);
        Assert.True(Math.Sqrt(energy / s.Length) > 0.02, $"{key} is nearly silent");

        bool loop = key is SoundLibrary.FireLoop or SoundLibrary.AccelerateLoop;
        if (loop)
        {
            // The joint from the last sample back to the first is no rougher than the sound itself.
            var steps = new float[s.Length - 1];
            for (int i = 1; i < s.Length; i++) steps[i - 1] = MathF.Abs(s[i] - s[i - 1]);
            Array.Sort(steps);
            float usual = steps[(int)(steps.Length * 0.999)];
            Assert.True(MathF.Abs(s[0] - s[^1]) <= usual, $"{key} has a seam: {s[^1]} -> {s[0]}, usual step {usual}");
        }
        else
            Assert.True(MathF.Abs(s[0]) < 0.02f && MathF.Abs(s[^1]) < 0.01f, $"{key} starts or ends off silence");

        ExportForListening(clip);
    }

    /// <summary>With TOLVA_SOUND_EXPORT set to a folder, the clips are written there as WAV files to listen to.</summary>
    private static void ExportForListening(AudioClip clip)
    {
        var folder = Environment.GetEnvironmentVariable("TOLVA_SOUND_EXPORT");
        if (string.IsNullOrEmpty(folder)) return;
        Directory.CreateDirectory(folder);
        using var w = new BinaryWriter(File.Create(Path.Combine(folder, clip.Name + ".wav")));
        int bytes = clip.Samples.Length * 2;
        w.Write(Encoding.ASCII.GetBytes("RIFF")); w.Write(36 + bytes); w.Write(Encoding.ASCII.GetBytes("WAVE"));
        w.Write(Encoding.ASCII.GetBytes("fmt ")); w.Write(16); w.Write((short)1); w.Write((short)clip.Channels);
        w.Write(clip.SampleRate); w.Write(clip.SampleRate * clip.Channels * 2); w.Write((short)(clip.Channels * 2)); w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data")); w.Write(bytes);
        foreach (var v in clip.Samples) w.Write((short)Math.Clamp(MathF.Round(v * 32767f), -32768f, 32767f));
    }
}

/// <summary>A clip is made and handed to the device when the sound manager is created, never at its first play.</summary>
public sealed class SoundReadinessTests
{
    [Fact]
    public void Every_clip_is_made_and_prepared_before_play_and_the_win_makes_none()
    {
        var device = new RecordingAudioOutput();
        var made = new List<(string clip, int frame)>();
        using var h = new Tolva.Tests.Support.GameplayHarness(c => { c.MinLayers = 4; c.MaxLayers = 4; c.SuperCombo = 1000; }, beforeManagers: host =>
        {
            host.Context.Audio.Output = device;
            // Each clip made for the "Sounds" folder is noted with the frame it was made in.
            foreach (var key in SoundLibrary.Recipes.Keys)
            {
                var name = key;
                host.Context.Resources.Register(SoundLibrary.Folder + "/" + name, () =>
                {
                    made.Add((name, host.Context.Clock.FrameCount));
                    return new AudioClip(name, SoundLibrary.Recipes[name](), 1, SoundSynth.SampleRate);
                });
            }
        });
        Assert.Equal(SoundLibrary.Recipes.Keys.Order(), made.Select(m => m.clip).Order());
        Assert.All(made, m => Assert.Equal(0, m.frame));
        Assert.Equal(made.Select(m => m.clip).Order(), device.Prepared.Select(c => c.Name).Order());

        h.PaintTower(FragmentType.Glass);
        h.Hold();
        h.Host.StepUntil(() => h.Gameplay.State is WinState, 1200, "the win");
        h.Host.StepSeconds(0.2f);

        var fanfare = Assert.Single(device.Played, v => v.Clip.Name == "level_completed").Clip;
        Assert.Contains(fanfare, device.Prepared);
        Assert.Equal(SoundLibrary.Recipes.Count, made.Count);   // nothing made again, not even after the level start's unload
    }
}
