/*
 * Runs RaylibAudioOutput against the machine's real audio state, so the two tests skip on opposite
 * answers from AudioDevices.MayExist.
 */
using Tolva.Engine;

namespace Tolva.Desktop.Tests;

public class AudioOutputTests
{
    [SkippableFact]
    public void Without_an_audio_device_sound_stays_silent_after_one_log_line()
    {
        Skip.If(AudioDevices.MayExist(), "this machine may have an audio device, so the silent fallback cannot be shown here");
        var log = new EngineLog { WriteToConsole = false };

        var output = RaylibAudioOutput.TryOpen(log);

        Assert.Null(output);
        var line = Assert.Single(log.Recent);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("Sound is off", line.Message);
    }

    [SkippableFact]
    public void With_an_audio_device_clips_play_overlap_loop_and_stop_without_fault()
    {
        Skip.IfNot(AudioDevices.MayExist(), "no audio device on this machine");
        var log = new EngineLog { WriteToConsole = false };
        using var output = RaylibAudioOutput.TryOpen(log);
        Skip.If(output is null, "the audio device did not open");
        var clip = new AudioClip("beep", Enumerable.Range(0, 4410).Select(i => MathF.Sin(i * 0.06f) * 0.2f).ToArray(), 1, 44100);

        // ToList starts all twelve voices here, once; a lazy query would call Play again at each
        // enumeration.
        var voices = Enumerable.Range(0, 12).Select(_ => output!.Play(clip, 0.1f, 1.5f, loop: false)).ToList();
        int loop = output!.Play(clip, 0.1f, 1f, loop: true);
        // Out-of-range pitch and volume, and below a Stop for a number not taken from Play, pass
        // as long as nothing throws.
        output.SetPitch(loop, -2f);
        output.SetVolume(loop, 3f);
        output.Update();
        output.Stop(loop);
        output.Stop(voices[0]);
        output.Stop(999_999);

        // Twelve one-shots plus the loop give 13 different numbers, so overlapping plays of one
        // clip may not share a voice number.
        Assert.Equal(13, voices.Append(loop).Distinct().Count());
    }
}
