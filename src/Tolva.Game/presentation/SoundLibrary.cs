using Tolva.Engine;
using static Tolva.SoundSynth;

namespace Tolva;

/// <summary>
/// The game's sounds, synthesised on first use and registered under "Sounds/" + key. The break
/// sound is pitched low because every quick break plays it 0.1 higher.
/// </summary>
public static class SoundLibrary
{
    public const string Folder = "Sounds";
    public const string FireLoop = "fire";
    public const string AccelerateLoop = "accelerate";

    /// <summary>Every clip by key, with the recipe that makes it.</summary>
    public static readonly IReadOnlyDictionary<string, Func<float[]>> Recipes = new Dictionary<string, Func<float[]>>(StringComparer.Ordinal)
    {
        ["jump"] = Jump,
        ["hop"] = Hop,
        ["combo"] = Combo,
        ["obstacle"] = Obstacle,
        ["level_completed"] = LevelCompleted,
        ["new_item"] = NewItem,
        ["broken"] = Broken,
        [FireLoop] = Fire,
        [AccelerateLoop] = Accelerate,
    };

    // The samples are the same in every run: made once per process, on the first run that asks.
    private static readonly Dictionary<string, Lazy<float[]>> Made =
        Recipes.ToDictionary(r => r.Key, r => new Lazy<float[]>(r.Value), StringComparer.Ordinal);

    public static void Register(EngineContext context)
    {
        foreach (var key in Recipes.Keys)
        {
            var name = key;
            context.Resources.Register(Folder + "/" + name, () => new AudioClip(name, Made[name].Value, 1, SampleRate));
        }
        MakeOnWorkers();
    }

    /// <summary>
    /// Starts making every clip not yet made, each on a worker thread, so the start-up does not wait
    /// for them on the window's thread; a clip asked for meanwhile is waited for, never made twice.
    /// </summary>
    private static void MakeOnWorkers()
    {
        foreach (var made in Made.Values)
        {
            if (made.IsValueCreated) continue;
            ThreadPool.QueueUserWorkItem(static clip =>
            {
                // A recipe that fails fails again, where the clip is asked for, where it is reported.
                try { _ = clip.Value; }
                catch (Exception) { }
            }, made, preferLocal: false);
        }
    }

    /// <summary>A glass layer shattering: a glassy pop over a bright crackle.</summary>
    private static float[] Jump()
    {
        var b = Buffer(0.16f);
        Tone(b, 0f, 0.16f, 620f, 300f, 0.9f, attack: 0.002f, decay: 0.045f);
        Tone(b, 0f, 0.12f, 1240f, 900f, 0.25f, attack: 0.002f, decay: 0.03f, wave: Wave.Triangle);
        Noise(b, 0f, 0.09f, 7000f, 2500f, 0.45f, seed: 11, decay: 0.025f, highPass: 1800f);
        return Normalize(b, 0.75f);
    }

    /// <summary>A soft wooden knock.</summary>
    private static float[] Hop()
    {
        var b = Buffer(0.14f);
        Tone(b, 0f, 0.14f, 240f, 150f, 1f, attack: 0.002f, decay: 0.04f);
        Tone(b, 0f, 0.06f, 720f, 520f, 0.2f, attack: 0.001f, decay: 0.015f, wave: Wave.Triangle);
        Noise(b, 0f, 0.03f, 3500f, 1200f, 0.3f, seed: 23, decay: 0.008f);
        return Normalize(b, 0.75f);
    }

    /// <summary>The super combo igniting: a rising sweep into a bright major chord.</summary>
    private static float[] Combo()
    {
        var b = Buffer(0.9f);
        // The sweep swells into the chord and dies away under it.
        Tone(b, 0f, 0.45f, 220f, 1100f, 0.35f, attack: 0.16f, decay: 0.07f, wave: Wave.Saw);
        Noise(b, 0f, 0.45f, 600f, 7000f, 0.25f, seed: 5, attack: 0.14f, decay: 0.06f);
        float[] chord = [523.25f, 659.25f, 783.99f, 1046.5f];
        for (int i = 0; i < chord.Length; i++)
        {
            Tone(b, 0.18f + 0.04f * i, 0.72f - 0.04f * i, chord[i], chord[i], 0.3f, attack: 0.005f, decay: 0.22f);
            Tone(b, 0.18f + 0.04f * i, 0.4f, chord[i] * 2f, chord[i] * 2f, 0.08f, attack: 0.005f, decay: 0.1f);
        }
        Saturate(b, 1.1f);
        return Normalize(b, 0.8f);
    }

    /// <summary>Hitting an obstacle: a dull thud and a falling minor second.</summary>
    private static float[] Obstacle()
    {
        var b = Buffer(0.6f);
        Tone(b, 0f, 0.25f, 150f, 60f, 1f, attack: 0.002f, decay: 0.08f);
        Noise(b, 0f, 0.08f, 2000f, 300f, 0.5f, seed: 31, decay: 0.03f);
        Tone(b, 0.06f, 0.5f, 311.13f, 233.08f, 0.35f, attack: 0.01f, decay: 0.2f, wave: Wave.Triangle);
        Tone(b, 0.06f, 0.5f, 293.66f, 220f, 0.3f, attack: 0.01f, decay: 0.2f, wave: Wave.Triangle);
        return Normalize(b, 0.8f);
    }

    /// <summary>Level won: a bell arpeggio up to a held octave.</summary>
    private static float[] LevelCompleted()
    {
        const float length = 1.8f;
        var b = Buffer(length);
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        for (int i = 0; i < notes.Length; i++)
        {
            float start = 0.11f * i;
            float ring = i == notes.Length - 1 ? length - start : 0.6f;
            float decay = i == notes.Length - 1 ? 0.45f : 0.18f;
            Tone(b, start, ring, notes[i], notes[i], 0.5f, attack: 0.004f, decay: decay);
            Tone(b, start, ring, notes[i] * 2.01f, notes[i] * 2.01f, 0.12f, attack: 0.004f, decay: decay * 0.5f);
            Tone(b, start, ring, notes[i] * 3f, notes[i] * 3f, 0.05f, attack: 0.004f, decay: decay * 0.3f);
        }
        Tone(b, 0.33f, length - 0.33f, 261.63f, 261.63f, 0.25f, attack: 0.02f, decay: 0.4f, wave: Wave.Triangle);
        return Normalize(b, 0.8f);
    }

    /// <summary>A skin within reach: a two-note sparkle.</summary>
    private static float[] NewItem()
    {
        var b = Buffer(0.6f);
        Tone(b, 0f, 0.3f, 1318.5f, 1318.5f, 0.5f, attack: 0.003f, decay: 0.09f);
        Tone(b, 0f, 0.3f, 2637f, 2637f, 0.12f, attack: 0.003f, decay: 0.05f);
        Tone(b, 0.1f, 0.5f, 1975.5f, 1975.5f, 0.5f, attack: 0.003f, decay: 0.16f);
        Tone(b, 0.1f, 0.5f, 3951f, 3951f, 0.1f, attack: 0.003f, decay: 0.07f);
        Noise(b, 0.1f, 0.3f, 9000f, 9000f, 0.06f, seed: 41, decay: 0.08f, highPass: 5000f);
        return Normalize(b, 0.7f);
    }

    /// <summary>The ball bursting: a low boom under scattering shards.</summary>
    private static float[] Broken()
    {
        var b = Buffer(0.55f);
        Tone(b, 0f, 0.3f, 110f, 45f, 1f, attack: 0.002f, decay: 0.09f);
        Noise(b, 0f, 0.5f, 5000f, 400f, 0.8f, seed: 53, decay: 0.12f);
        Noise(b, 0.02f, 0.25f, 9000f, 4000f, 0.25f, seed: 59, decay: 0.05f, highPass: 3000f);
        Saturate(b, 1.5f);
        return Normalize(b, 0.8f);
    }

    /// <summary>The super-combo fire: a roaring, pulsing jet; loops seamlessly.</summary>
    private static float[] Fire()
    {
        const float length = 1.2f, overlap = 0.2f;
        var b = Buffer(length + overlap);
        Noise(b, 0f, length + overlap, 1800f, 1800f, 0.9f, seed: 71, attack: 0f, decay: 0f);
        Noise(b, 0f, length + overlap, 6000f, 6000f, 0.12f, seed: 73, attack: 0f, decay: 0f, highPass: 2500f);
        Tone(b, 0f, length + overlap, 82.41f, 82.41f, 0.35f, attack: 0f, decay: 0f, wave: Wave.Saw);
        Tone(b, 0f, length + overlap, 123.47f, 123.47f, 0.2f, attack: 0f, decay: 0f, wave: Wave.Saw);
        Pulse(b, 12.5f, 0.35f);
        Saturate(b, 1.3f);
        return Normalize(MakeLoop(b, overlap), 0.6f);
    }

    /// <summary>The turret spinning up: a humming motor with a soft flutter; loops seamlessly.</summary>
    private static float[] Accelerate()
    {
        const float length = 1f, overlap = 0.2f;
        var b = Buffer(length + overlap);
        Tone(b, 0f, length + overlap, 110f, 110f, 0.6f, attack: 0f, decay: 0f, wave: Wave.Triangle);
        Tone(b, 0f, length + overlap, 220.5f, 220.5f, 0.3f, attack: 0f, decay: 0f);
        Tone(b, 0f, length + overlap, 331f, 331f, 0.12f, attack: 0f, decay: 0f, wave: Wave.Saw);
        Noise(b, 0f, length + overlap, 900f, 900f, 0.25f, seed: 79, attack: 0f, decay: 0f);
        Pulse(b, 20f, 0.25f);
        return Normalize(MakeLoop(b, overlap), 0.45f);
    }

    /// <summary>Loudness that throbs at <paramref name="hz"/> by <paramref name="depth"/>.</summary>
    private static void Pulse(float[] buffer, float hz, float depth)
    {
        for (int i = 0; i < buffer.Length; i++)
            buffer[i] *= 1f - depth * (0.5f + 0.5f * MathF.Sin(2f * MathF.PI * hz * i / SampleRate));
    }
}
