namespace Tolva.Desktop;

/// <summary>
/// Keeps the mixed output below full scale: where the sum of the voices would pass the ceiling
/// the gain drops at once to just meet it, then recovers over a fraction of a second. The clips
/// stay as loud as they were alone; only the moments where many of them pile up (a super combo's
/// shots and breaks over its fire loop) are turned down.
/// </summary>
public sealed class PeakLimiter
{
    /// <summary>-1 dBFS: room for the rounding of the sound server's conversion to 16 bits.</summary>
    public const float Ceiling = 0.89f;

    /// <summary>Seconds the gain takes to come back most of the way (1/e of the reduction left).</summary>
    public const float Release = 0.08f;

    private readonly float _recovery;
    private float _gain = 1f;

    public PeakLimiter(int sampleRate) => _recovery = 1f - MathF.Exp(-1f / (Release * sampleRate));

    /// <summary>The gain now: 1 while nothing has been loud.</summary>
    public float Gain => _gain;

    /// <summary>Limits interleaved frames in place; every sample of a frame gets the same gain, so the stereo image holds.</summary>
    public void Process(Span<float> samples, int channels)
    {
        for (int frame = 0; frame + channels <= samples.Length; frame += channels)
        {
            var slice = samples.Slice(frame, channels);
            float peak = 0f;
            foreach (var s in slice) peak = MathF.Max(peak, MathF.Abs(s));
            _gain += (1f - _gain) * _recovery;
            if (peak * _gain > Ceiling) _gain = Ceiling / peak;
            for (int c = 0; c < channels; c++) slice[c] *= _gain;
        }
    }
}
