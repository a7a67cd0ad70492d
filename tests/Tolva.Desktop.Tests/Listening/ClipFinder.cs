using System.Numerics;
using System.Runtime.InteropServices;

namespace Tolva.Desktop.Tests.Listening;

/// <summary>
/// Finds where a known clip starts in a recording, and at what pitch it plays, by normalised
/// cross-correlation: 1 where the recording is that clip alone, near 0 where the clip is absent.
/// The clips' noise is seeded, so a clip matches best only itself, at its own start and speed.
/// Frames are counted from the recording's start, also in a finder over a piece of it.
/// </summary>
internal sealed class ClipFinder
{
    /// <summary>Length of a clip's opening compared with the recording.</summary>
    public const int Window = MonitorRecording.Rate * 30 / 1000;

    private readonly float[] _samples;
    private readonly int _offset;
    private readonly double[] _energy;

    public ClipFinder(float[] recording) : this(recording, 0) { }

    private ClipFinder(float[] samples, int offset)
    {
        _samples = samples;
        _offset = offset;
        _energy = new double[samples.Length + 1];
        for (int i = 0; i < samples.Length; i++) _energy[i + 1] = _energy[i] + samples[i] * (double)samples[i];
    }

    public readonly record struct Match(int Frame, float Pitch, double Score);

    /// <summary>The best start of <paramref name="template"/> at a frame within [from, to].</summary>
    public Match Find(float[] template, int from, int to, float pitch = 1f)
    {
        int first = Math.Max(0, from - _offset), last = Math.Min(_samples.Length - template.Length, to - _offset);
        double norm = Math.Sqrt(Dot(template, template));
        var best = new Match(from, pitch, -1);
        for (int lag = first; lag <= last; lag++)
        {
            double energy = _energy[lag + template.Length] - _energy[lag];
            if (energy <= 1e-12) continue;
            double score = Dot(_samples.AsSpan(lag, template.Length), template) / (norm * Math.Sqrt(energy));
            if (score > best.Score) best = new Match(lag + _offset, pitch, score);
        }
        return best;
    }

    /// <summary>
    /// The pitch and start of the clip within [from, to]: first its tone alone (both sides low-passed),
    /// whose likeness changes slowly with the pitch, over the whole range of pitches in coarse steps;
    /// then the whole sound, whose seeded noise matches only at the very pitch and frame, in fine steps
    /// around that. A gliding tone is much like itself a little later at a little lower pitch, so the
    /// fine pass reaches well beyond the coarse step.
    /// </summary>
    public Match FindPitch(PitchedClip clip, int from, int to)
    {
        var low = new ClipFinder(LowPass(_samples), _offset);
        var coarse = new Match(from, 0f, -1);
        foreach (var (pitch, tone) in clip.Tones)
        {
            var match = low.Find(tone, from, to, pitch);
            if (match.Score > coarse.Score) coarse = match;
        }
        if (coarse.Score < 0) return coarse;
        var best = coarse with { Score = -1 };
        for (float pitch = coarse.Pitch - PitchedClip.Reach; pitch <= coarse.Pitch + PitchedClip.Reach; pitch += PitchedClip.FineStep)
        {
            var match = Find(clip.Opening(pitch), from, to, pitch);
            if (match.Score > best.Score) best = match;
        }
        return best;
    }

    /// <summary>
    /// The piece of the recording from <paramref name="from"/> to <paramref name="to"/>, with
    /// <paramref name="opening"/> taken out where <paramref name="match"/> found it, at the loudness
    /// it has there: what else sounds at that moment.
    /// </summary>
    public ClipFinder Without(float[] opening, Match match, int from, int to)
    {
        from = Math.Max(from, _offset);
        to = Math.Min(to, _offset + _samples.Length);
        var piece = _samples.AsSpan(from - _offset, to - from).ToArray();
        int at = match.Frame - from, length = Math.Min(opening.Length, piece.Length - at);
        double gain = Dot(piece.AsSpan(at, length), opening.AsSpan(0, length)) / Dot(opening, opening);
        for (int i = 0; i < length; i++) piece[at + i] -= (float)(gain * opening[i]);
        return new ClipFinder(piece, from);
    }

    /// <summary>The first <paramref name="frames"/> frames of a clip played at <paramref name="pitch"/> (linear interpolation, as the mixer resamples).</summary>
    public static float[] Opening(float[] clip, float pitch, int frames = Window)
    {
        var opening = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            double at = i * (double)pitch;
            int k = (int)at;
            if (k + 1 >= clip.Length) break;
            float t = (float)(at - k);
            opening[i] = clip[k] * (1 - t) + clip[k + 1] * t;
        }
        return opening;
    }

    /// <summary>Two one-pole low-passes at 1.5 kHz: the break sound's tone stays, its crackle goes.</summary>
    public static float[] LowPass(float[] samples)
    {
        float k = 1f - MathF.Exp(-2f * MathF.PI * 1500f / MonitorRecording.Rate);
        var result = new float[samples.Length];
        float a = 0f, b = 0f;
        for (int i = 0; i < samples.Length; i++)
        {
            a += k * (samples[i] - a);
            b += k * (a - b);
            result[i] = b;
        }
        return result;
    }

    private static double Dot(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        var va = MemoryMarshal.Cast<float, Vector<float>>(a);
        var vb = MemoryMarshal.Cast<float, Vector<float>>(b);
        var sum = Vector<float>.Zero;
        for (int i = 0; i < va.Length; i++) sum += va[i] * vb[i];
        double total = Vector.Sum(sum);
        for (int i = va.Length * Vector<float>.Count; i < a.Length; i++) total += a[i] * b[i];
        return total;
    }
}

/// <summary>A clip's opening at any pitch, and its tone at every pitch from <paramref name="lowest"/> to <paramref name="highest"/>.</summary>
internal sealed class PitchedClip(float[] clip, float lowest, float highest)
{
    public const float Step = 0.005f;
    public const float FineStep = 0.0005f;
    public const int Window = ClipFinder.Window * 2 / 3;

    /// <summary>How far from the coarse pitch the fine pass looks.</summary>
    public const float Reach = 0.06f;

    public IReadOnlyList<(float Pitch, float[] Tone)> Tones { get; } =
        Enumerable.Range(0, (int)Math.Round((highest - lowest) / Step) + 1)
            .Select(i => lowest + i * Step)
            .Select(p => (p, ClipFinder.LowPass(ClipFinder.Opening(clip, p, Window))))
            .ToList();

    public float[] Opening(float pitch) => ClipFinder.Opening(clip, pitch, Window);
}
