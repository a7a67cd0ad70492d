using Tolva.Engine;

namespace Tolva.Tests.Data;

/// <summary>A sound device that remembers what it was asked to play.</summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    public sealed class Voice(int id, AudioClip clip, float volume, float pitch, bool loop)
    {
        public int Id { get; } = id;
        public AudioClip Clip { get; } = clip;
        public float Volume { get; set; } = volume;
        public float Pitch { get; } = pitch;
        public bool Loop { get; } = loop;
        public bool Stopped { get; set; }
    }

    public List<Voice> Played { get; } = new();

    /// <summary>Clips handed over ahead of their first play.</summary>
    public List<AudioClip> Prepared { get; } = new();

    public void Prepare(AudioClip clip) => Prepared.Add(clip);

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        Played.Add(new Voice(Played.Count + 1, clip, volume, pitch, loop));
        return Played.Count;
    }

    public void Stop(int voice) => Played[voice - 1].Stopped = true;
    public void SetVolume(int voice, float volume) => Played[voice - 1].Volume = volume;
    public void SetPitch(int voice, float pitch) { }

    /// <summary>The last voice of the clip that is still sounding (a loop until stopped).</summary>
    public Voice? Sounding(AudioClip? clip) => Played.LastOrDefault(v => v.Clip == clip && !v.Stopped);
}
