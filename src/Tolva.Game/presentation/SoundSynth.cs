namespace Tolva;

/// <summary>
/// Small building blocks for the game's sounds: tones with gliding pitch, filtered noise and
/// envelopes, written into float buffers at 44.1 kHz. Every voice starts with a short attack and
/// ends at silence, so nothing clicks.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    public static float[] Buffer(float seconds) => new float[(int)MathF.Round(seconds * SampleRate)];

    /// <summary>Adds a tone gliding exponentially from one frequency to another, with a bell-like decay.</summary>
    public static void Tone(float[] buffer, float start, float length, float fromHz, float toHz, float gain,
        float attack = 0.004f, float decay = 0.15f, Wave wave = Wave.Sine)
    {
        int first = (int)(start * SampleRate);
        int count = Math.Min((int)(length * SampleRate), buffer.Length - first);
        double phase = 0;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)SampleRate;
            float k = count > 1 ? i / (float)(count - 1) : 0f;
            double step = fromHz * Math.Pow(toHz / fromHz, k) / SampleRate;
            phase += step;
            buffer[first + i] += gain * Envelope(t, length, attack, decay) * Shape(wave, phase, step);
        }
    }

    /// <summary>Adds noise through a one-pole low-pass (cutoff gliding) and an optional high-pass.</summary>
    public static void Noise(float[] buffer, float start, float length, float fromCutoff, float toCutoff, float gain,
        int seed, float attack = 0.002f, float decay = 0.1f, float highPass = 0f)
    {
        var random = new Random(seed);
        int first = (int)(start * SampleRate);
        int count = Math.Min((int)(length * SampleRate), buffer.Length - first);
        float low = 0f, lowForHigh = 0f;
        float highCoefficient = highPass > 0 ? Coefficient(highPass) : 0f;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)SampleRate;
            float k = count > 1 ? i / (float)(count - 1) : 0f;
            float cutoff = fromCutoff * MathF.Pow(toCutoff / fromCutoff, k);
            low += Coefficient(cutoff) * ((float)(random.NextDouble() * 2 - 1) - low);
            float sample = low;
            if (highPass > 0)
            {
                lowForHigh += highCoefficient * (sample - lowForHigh);
                sample -= lowForHigh;
            }
            buffer[first + i] += gain * Envelope(t, length, attack, decay) * sample;
        }
    }

    /// <summary>Scales the buffer so that its loudest sample reaches <paramref name="peak"/>.</summary>
    public static float[] Normalize(float[] buffer, float peak = 0.8f)
    {
        float max = 0f;
        foreach (var s in buffer) max = MathF.Max(max, MathF.Abs(s));
        if (max <= 0f) return buffer;
        float scale = peak / max;
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= scale;
        return buffer;
    }

    /// <summary>Soft saturation for a warmer, denser tone.</summary>
    public static void Saturate(float[] buffer, float drive)
    {
        float norm = MathF.Tanh(drive);
        for (int i = 0; i < buffer.Length; i++) buffer[i] = MathF.Tanh(buffer[i] * drive) / norm;
    }

    /// <summary>
    /// Makes a buffer loop without a seam: its last <paramref name="overlap"/> seconds are blended
    /// into its start and cut off, so the end flows into the beginning.
    /// </summary>
    public static float[] MakeLoop(float[] buffer, float overlap)
    {
        int n = (int)(overlap * SampleRate);
        int length = buffer.Length - n;
        var loop = new float[length];
        Array.Copy(buffer, loop, length);
        for (int i = 0; i < n; i++)
        {
            // Equal-power blend keeps the loudness steady across the joint.
            float k = (i + 0.5f) / n;
            loop[i] = buffer[i] * MathF.Sin(k * MathF.PI / 2) + buffer[length + i] * MathF.Cos(k * MathF.PI / 2);
        }
        return loop;
    }

    public enum Wave { Sine, Triangle, Saw }

    private static float Shape(Wave wave, double phase, double step)
    {
        double p = phase - Math.Floor(phase);
        return wave switch
        {
            Wave.Triangle => (float)(4 * Math.Abs(p - 0.5) - 1),
            // Band-limited edges (polyBLEP) keep bright waves free of aliasing fizz.
            Wave.Saw => (float)(2 * p - 1 - Blep(p, step)),
            _ => (float)Math.Sin(2 * Math.PI * p),
        };
    }

    private static double Blep(double p, double step)
    {
        if (p < step) { double x = p / step; return x + x - x * x - 1; }
        if (p > 1 - step) { double x = (p - 1) / step; return x * x + x + x + 1; }
        return 0;
    }

    /// <summary>
    /// Linear attack, exponential decay, and a fade to silence at the end: gentle for decaying
    /// voices, 5 ms for sustained ones (loops cut their ends off anyway).
    /// </summary>
    private static float Envelope(float t, float length, float attack, float decay)
    {
        float a = attack > 0 ? MathF.Min(1f, t / attack) : 1f;
        float d = decay > 0 ? MathF.Exp(-MathF.Max(0f, t - attack) / decay) : 1f;
        float release = decay > 0 ? Math.Clamp(length * 0.15f, 0.005f, 0.06f) : 0.005f;
        float tail = MathF.Min(1f, (length - t) / release);
        return a * d * MathF.Max(0f, tail);
    }

    private static float Coefficient(float cutoff) => 1f - MathF.Exp(-2f * MathF.PI * cutoff / SampleRate);
}
