using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tolva.Engine;

namespace Tolva.Desktop;

/// <summary>
/// Plays engine clips through raylib. Each clip becomes one sound plus aliases of it, so the
/// same clip can sound several times at once; a voice is one alias while it plays. Loops are
/// restarted when they run out. The whole mix passes a limiter on its way to the device, so
/// voices piling up never reach full scale. Made only when the audio device opened.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private const int VoicesPerClip = 8;
    /// <summary>raylib mixes in stereo floats.</summary>
    private const int MixChannels = 2;
    /// <summary>raylib gives no way to read the device's rate; at 48 kHz the limiter's release is 8% shorter, which is no matter.</summary>
    private const int MixRate = 44100;

    // raylib calls the mix processor on its audio thread with a bare function pointer: the
    // limiter is reached statically and touched by nothing else.
    private static PeakLimiter? s_limiter;
    private readonly Dictionary<AudioClip, ClipSounds?> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _finished = new();
    private readonly EngineLog _log;
    private int _nextVoice;

    private RaylibAudioOutput(EngineLog log) => _log = log;

    /// <summary>The output when a sound device opens; null (after one log line) when there is none.</summary>
    public static RaylibAudioOutput? TryOpen(EngineLog log)
    {
        if (!AudioDevices.MayExist())
        {
            // Asking the sound libraries anyway only fills the console with their complaints.
            log.Warning("Sound is off: this machine has no audio device.");
            return null;
        }
        try
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady())
            {
                s_limiter = new PeakLimiter(MixRate);
                Raylib.AttachAudioMixedProcessor(&LimitMix);
                return new RaylibAudioOutput(log);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Warning($"Sound is off: the audio library could not be loaded ({e.Message}).");
            return null;
        }
        log.Warning("Sound is off: no audio device could be opened.");
        return null;
    }

    public void Prepare(AudioClip clip) => SoundsFor(clip);

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        int id = ++_nextVoice;
        var sounds = SoundsFor(clip);
        if (sounds is null) return id;
        int slot = sounds.FreeSlot();
        var alias = sounds.Aliases[slot];
        // A slot taken from an older voice silences that voice.
        if (sounds.Owners[slot] != 0) _voices.Remove(sounds.Owners[slot]);
        sounds.Owners[slot] = id;
        Raylib.SetSoundVolume(alias, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(alias, ClampPitch(pitch));
        Raylib.PlaySound(alias);
        _voices[id] = new Voice(sounds, slot, loop);
        return id;
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        Raylib.StopSound(v.Sounds.Aliases[v.Slot]);
        v.Sounds.Owners[v.Slot] = 0;
    }

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v)) Raylib.SetSoundVolume(v.Sounds.Aliases[v.Slot], Math.Clamp(volume, 0f, 1f));
    }

    public void SetPitch(int voice, float pitch)
    {
        if (_voices.TryGetValue(voice, out var v)) Raylib.SetSoundPitch(v.Sounds.Aliases[v.Slot], ClampPitch(pitch));
    }

    /// <summary>Once per frame: restarts loops that ran out and forgets voices that ended.</summary>
    public void Update()
    {
        foreach (var (id, v) in _voices)
        {
            var alias = v.Sounds.Aliases[v.Slot];
            if (Raylib.IsSoundPlaying(alias)) continue;
            if (v.Loop) Raylib.PlaySound(alias);
            else _finished.Add(id);
        }
        foreach (var id in _finished)
            if (_voices.Remove(id, out var v)) v.Sounds.Owners[v.Slot] = 0;
        _finished.Clear();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void LimitMix(void* buffer, uint frames) =>
        s_limiter?.Process(new Span<float>(buffer, (int)frames * MixChannels), MixChannels);

    private static float ClampPitch(float pitch) => Math.Clamp(MathF.Abs(pitch), 0.05f, 4f);

    private ClipSounds? SoundsFor(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var known)) return known;
        ClipSounds? sounds = null;
        if (clip.Samples.Length >= clip.Channels && Raylib.IsAudioDeviceReady())
        {
            Sound sound;
            fixed (float* data = clip.Samples)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)(clip.Samples.Length / clip.Channels),
                    SampleRate = (uint)clip.SampleRate,
                    SampleSize = 32,
                    Channels = (uint)clip.Channels,
                    Data = data,
                };
                sound = Raylib.LoadSoundFromWave(wave);
            }
            if (Raylib.IsSoundValid(sound)) sounds = new ClipSounds(sound);
            else _log.Warning($"Sound '{clip.Name}' could not be loaded; it stays silent.");
        }
        _clips[clip] = sounds;
        return sounds;
    }

    public void Dispose()
    {
        foreach (var sounds in _clips.Values) sounds?.Unload();
        _clips.Clear();
        _voices.Clear();
        Raylib.DetachAudioMixedProcessor(&LimitMix);
        Raylib.CloseAudioDevice();
        s_limiter = null;
    }

    private readonly record struct Voice(ClipSounds Sounds, int Slot, bool Loop);

    private sealed class ClipSounds
    {
        private readonly Sound _source;
        private int _next;

        public ClipSounds(Sound source)
        {
            _source = source;
            Aliases = new Sound[VoicesPerClip];
            Aliases[0] = source;
            for (int i = 1; i < VoicesPerClip; i++) Aliases[i] = Raylib.LoadSoundAlias(source);
        }

        public Sound[] Aliases { get; }
        public int[] Owners { get; } = new int[VoicesPerClip];

        /// <summary>A slot no voice holds, else one that is not sounding, else the one used longest ago.</summary>
        public int FreeSlot()
        {
            for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < VoicesPerClip; i++)
            {
                int slot = (_next + i) % VoicesPerClip;
                if ((pass == 1 || Owners[slot] == 0) && !Raylib.IsSoundPlaying(Aliases[slot]))
                {
                    _next = (slot + 1) % VoicesPerClip;
                    return slot;
                }
            }
            int oldest = _next;
            _next = (_next + 1) % VoicesPerClip;
            return oldest;
        }

        public void Unload()
        {
            for (int i = 1; i < VoicesPerClip; i++) Raylib.UnloadSoundAlias(Aliases[i]);
            Raylib.UnloadSound(_source);
        }
    }
}
