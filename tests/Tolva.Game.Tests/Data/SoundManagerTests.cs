using Tolva.Engine;
using Xunit;

namespace Tolva.Tests.Data;

public class SoundManagerTests : IDisposable
{
    // Channels are told apart by their volumes.
    private const float EffectsVolume = 0.9f, MusicVolume = 0.5f;
    private readonly DataHost _run = new();
    private readonly RecordingAudioOutput _device = new();
    private readonly SoundManager _sound;

    public SoundManagerTests()
    {
        _run.Host.Context.Audio.Output = _device;
        _run.LoadManagers();
        _sound = SoundManager.Instance!;
        _sound.sfxAS!.Volume = EffectsVolume;
        _sound.musicAS!.Volume = MusicVolume;
    }

    public void Dispose() => _run.Dispose();

    private (string clip, float volume, float pitch) Last => (_device.Played[^1].Clip.Name, _device.Played[^1].Volume, _device.Played[^1].Pitch);

    [Fact]
    public void First_play_at_pitch_one_sounds_on_the_music_channel_and_later_ones_on_the_effects_channel()
    {
        _sound.PlaySFX("combo", 1f);
        Assert.Equal(("combo", MusicVolume, 1f), Last);
        _sound.PlaySFX("combo", 1f);
        Assert.Equal(("combo", EffectsVolume, 1f), Last);

        _sound.PlaySFX("jump", 1.1f);
        Assert.Equal(("jump", EffectsVolume, 1.1f), Last);
        _sound.PlaySFX("hop", 1f); // first hop: music channel, and the effects pitch is left alone
        Assert.Equal(("hop", MusicVolume, 1f), Last);
        Assert.Equal(1.1f, _sound.sfxAS!.Pitch);
        _sound.PlaySFX("jump", 1.2f);
        _sound.PlaySFX("jump", 1.3f); // repeats overlap instead of cutting each other off
        Assert.Equal([1.1f, 1.2f, 1.3f], _device.Played.Where(v => v.Clip.Name == "jump").Select(v => v.Pitch));
        Assert.Equal(3, _sound.Dict.Count);
    }

    [Fact]
    public void Effects_switched_off_neither_load_nor_play()
    {
        Preference.Instance!.SfxOn = false;

        _sound.PlaySFX("combo", 1f);
        _sound.PlayFire(true);
        _sound.Fire();
        _sound.Accelerate(true);

        Assert.Empty(_sound.Dict);
        Assert.Empty(_device.Played);
    }

    [Fact]
    public void A_missing_clip_logs_each_time_and_is_not_cached()
    {
        _sound.PlaySFX("nope", 1f);
        _sound.PlaySFX("nope", 1.4f);

        Assert.Equal(2, _run.Host.Log.Recent.Count(l => l.Level == LogLevel.Error && l.Message == "Sounds/nope not exist"));
        Assert.Empty(_sound.Dict);
        Assert.Empty(_device.Played);
    }

    [Fact]
    public void The_acceleration_loop_starts_only_with_effects_on_but_always_stops()
    {
        var loop = _sound.accelerateAS!.Clip;
        Assert.Equal("accelerate", loop?.Name);

        _sound.Accelerate(true);
        Assert.True(_device.Sounding(loop)!.Loop);
        Preference.Instance!.SfxOn = false;
        _sound.Accelerate(false);
        Assert.Null(_device.Sounding(loop));
        _sound.Accelerate(true);
        Assert.Null(_device.Sounding(loop));
    }

    [Fact]
    public void The_fire_loop_fades_in_fades_out_and_stops()
    {
        var fire = _sound.fireAS!;
        Assert.Equal("fire", fire.Clip?.Name);

        _sound.PlayFire(true);
        _run.Host.StepSeconds(0.35f);
        Assert.Equal(1f, _device.Sounding(fire.Clip)!.Volume, 3);

        _sound.PlayFire(false);
        _run.Host.StepSeconds(0.5f);
        Assert.InRange(_device.Sounding(fire.Clip)!.Volume, 0.05f, 0.95f);
        _run.Host.StepSeconds(0.6f);
        Assert.Null(_device.Sounding(fire.Clip));
        Assert.False(fire.IsPlaying);
    }

    [Fact]
    public void A_new_combo_during_the_fade_out_keeps_the_fire_going()
    {
        var fire = _sound.fireAS!;
        _sound.PlayFire(true);
        _run.Host.StepSeconds(0.5f);
        _sound.PlayFire(false);
        _run.Host.StepSeconds(0.5f);

        _sound.PlayFire(true);
        _run.Host.StepSeconds(1.5f);

        Assert.True(fire.IsPlaying);
        Assert.Equal(1f, fire.Volume, 3);
    }

    [Fact]
    public void Fire_starts_both_loops_at_full_volume()
    {
        _sound.Fire();

        Assert.Equal(1f, _device.Sounding(_sound.fireAS!.Clip)!.Volume);
        Assert.Equal(1f, _device.Sounding(_sound.accelerateAS!.Clip)!.Volume);
    }

    [Fact]
    public void Music_plays_a_key_once_until_stopped_through_the_manager()
    {
        Preference.Instance!.MusicOn = true;

        _sound.PlayMusic("level_completed", loop: true, delay: 0f);
        Assert.True(_sound.MusicPlaying);
        _sound.musicAS!.Stop();
        _sound.PlayMusic("level_completed", loop: true, delay: 0f);
        Assert.Single(_device.Played);

        _sound.StopMusic();
        Assert.False(_sound.MusicPlaying);
        _sound.PlayMusic("level_completed", loop: false, delay: 0f);
        Assert.Equal(("level_completed", MusicVolume, 1f), Last); // cached now: the music channel

        _sound.PlayMusic("missing_song", loop: false, delay: 0f);
        Assert.True(_sound.MusicPlaying);
        Assert.True(_run.Host.Log.Contains("Sounds/missing_song not exist"));
    }

    [Fact]
    public void Music_switched_off_plays_nothing()
    {
        Preference.Instance!.MusicOn = false;

        _sound.PlayMusic("level_completed", loop: false, delay: 0f);
        _sound.ResumeMusic();

        Assert.False(_sound.MusicPlaying);
        Assert.Empty(_device.Played);
    }
}
