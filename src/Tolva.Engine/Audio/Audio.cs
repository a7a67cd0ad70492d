namespace Tolva.Engine;

/// <summary>PCM samples in -1..1, interleaved by channel.</summary>
public sealed class AudioClip(string name, float[] samples, int channels, int sampleRate)
{
    public string Name { get; } = name;
    public float[] Samples { get; } = samples;
    public int Channels { get; } = Math.Max(1, channels);
    public int SampleRate { get; } = Math.Max(1, sampleRate);
    public float Length => Samples.Length / (float)(Channels * SampleRate);
    public override string ToString() => Name;
}

/// <summary>What actually makes sound. Voices are handles the output hands out.</summary>
public interface IAudioOutput
{
    /// <summary>Gets a clip ready ahead of its first play (uploads it), so that play costs nothing.</summary>
    void Prepare(AudioClip clip) { }

    int Play(AudioClip clip, float volume, float pitch, bool loop);
    void Stop(int voice);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);
}

/// <summary>The output of a machine without a sound device: everything plays, nothing is heard.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    private int _next;
    public int Play(AudioClip clip, float volume, float pitch, bool loop) => ++_next;
    public void Stop(int voice) { }
    public void SetVolume(int voice, float volume) { }
    public void SetPitch(int voice, float pitch) { }
}

public sealed class AudioSystem(EngineLog log)
{
    private IAudioOutput _output = new SilentAudioOutput();

    public IAudioOutput Output
    {
        get => _output;
        set { _output = value; log.Info($"Audio output: {value.GetType().Name}"); }
    }

    /// <summary>Master volume 0..1 applied to every source.</summary>
    public float MasterVolume { get; set; } = 1f;

    public void Prepare(AudioClip clip) => _output.Prepare(clip);
}

/// <summary>
/// Plays clips. Playing state is kept here from the clip length and pitch, so it reads the same
/// whatever the output is (a silent one included).
/// </summary>
public sealed class AudioSource : Component
{
    private int _voice;
    private double _endsAt;
    private float _volume = 1f;
    private float _pitch = 1f;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    public bool PlayOnEnable { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_voice != 0) Output.SetVolume(_voice, EffectiveVolume(1f));
        }
    }

    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = value;
            if (_voice != 0) Output.SetPitch(_voice, value);
        }
    }

    public bool IsPlaying => _voice != 0 && (Loop || Context.Clock.RealtimeSinceStartup < _endsAt);

    public void Play()
    {
        Stop();
        if (Clip is null) return;
        _voice = Output.Play(Clip, EffectiveVolume(1f), _pitch, Loop);
        _endsAt = Context.Clock.RealtimeSinceStartup + Clip.Length / Math.Max(0.01f, MathF.Abs(_pitch));
    }

    public void Stop()
    {
        if (_voice == 0) return;
        Output.Stop(_voice);
        _voice = 0;
    }

    /// <summary>Fire and forget: overlaps whatever this source plays.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null) return;
        Output.Play(clip, EffectiveVolume(volumeScale), _pitch, loop: false);
    }

    protected override void OnEnabled() { if (PlayOnEnable) Play(); }
    protected override void OnDisabled() => Stop();

    private IAudioOutput Output => Context.Audio.Output;
    private float EffectiveVolume(float scale) => Mute ? 0f : _volume * scale * Context.Audio.MasterVolume;
}
