namespace Tolva.Desktop.Tests;

public class PeakLimiterTests
{
    private const int Rate = 44100;

    /// <summary>Stereo frames of a 440 Hz tone at <paramref name="amplitude"/>, the right channel at half of it.</summary>
    private static float[] Tone(float seconds, float amplitude)
    {
        var samples = new float[(int)(seconds * Rate) * 2];
        for (int f = 0; f < samples.Length / 2; f++)
        {
            float s = amplitude * MathF.Sin(2f * MathF.PI * 440f * f / Rate);
            samples[2 * f] = s;
            samples[2 * f + 1] = s * 0.5f;
        }
        return samples;
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.88f)]
    public void A_mix_below_the_ceiling_passes_untouched(float amplitude)
    {
        var input = Tone(0.5f, amplitude);
        var output = (float[])input.Clone();

        new PeakLimiter(Rate).Process(output, 2);

        Assert.Equal(input, output);
    }

    [Theory]
    [InlineData(1.0f)]
    [InlineData(1.8f)]
    [InlineData(6f)]
    public void A_mix_piling_up_past_full_scale_stays_below_the_ceiling_and_keeps_its_balance(float amplitude)
    {
        var output = Tone(0.5f, amplitude);
        var limiter = new PeakLimiter(Rate);

        // raylib hands the mix over in blocks of a few hundred frames.
        for (int at = 0; at < output.Length; at += 441 * 2)
            limiter.Process(output.AsSpan(at, Math.Min(441 * 2, output.Length - at)), 2);

        Assert.All(output, s => Assert.True(MathF.Abs(s) <= PeakLimiter.Ceiling + 1e-6f, $"sample {s} passed the ceiling"));
        Assert.InRange(output.Max(), PeakLimiter.Ceiling * 0.97f, PeakLimiter.Ceiling + 1e-6f);
        for (int f = 0; f < output.Length / 2; f++) Assert.Equal(output[2 * f] * 0.5f, output[2 * f + 1], 5);
    }

    [Fact]
    public void After_a_loud_moment_the_gain_comes_back_within_half_a_second()
    {
        var limiter = new PeakLimiter(Rate);
        limiter.Process(Tone(0.2f, 2f), 2);
        Assert.InRange(limiter.Gain, 0.4f, 0.5f);

        var quiet = Tone(0.5f, 0.3f);
        limiter.Process(quiet, 2);

        Assert.True(limiter.Gain > 0.99f, $"gain still {limiter.Gain} half a second after the loud moment");
    }
}
