namespace Tolva.Desktop;

/// <summary>
/// A texture's mipmap levels worked out on the CPU: each level the 2x2 average of the one above,
/// down to 1x1, laid out one after another, largest first, as raylib uploads them in one call.
/// A software GL builds mipmaps with a shader it compiles on first use for each pixel format,
/// which cost the start-up about 45 ms per format; this costs a few milliseconds and can run on
/// any thread.
/// </summary>
public static class MipChain
{
    /// <summary>How many levels a full chain of this size has, the way GL counts them.</summary>
    public static int Levels(int width, int height) => 1 + (int)Math.Log2(Math.Max(1, Math.Max(width, height)));

    /// <summary>The size of every level together, in bytes.</summary>
    public static int Size(int width, int height, int channels)
    {
        int size = 0;
        for (int level = 0, w = width, h = height; level < Levels(width, height); level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            size += w * h * channels;
        return size;
    }

    /// <summary>The full chain of an image of <paramref name="channels"/> bytes per pixel, the image itself first.</summary>
    public static byte[] Build(ReadOnlySpan<byte> pixels, int width, int height, int channels)
    {
        var chain = new byte[Size(width, height, channels)];
        Build(pixels, width, height, channels, chain);
        return chain;
    }

    /// <summary>
    /// Writes the full chain into <paramref name="chain"/>, which holds <see cref="Size"/> bytes; the
    /// image may already lie at its start, as when the chain is grown out of the image's own memory.
    /// </summary>
    public static void Build(ReadOnlySpan<byte> pixels, int width, int height, int channels, Span<byte> chain)
    {
        if (width < 1 || height < 1 || channels < 1 || pixels.Length < width * height * channels)
            throw new ArgumentException($"{pixels.Length} bytes are no {width}x{height} image of {channels} channels.", nameof(pixels));
        if (chain.Length < Size(width, height, channels))
            throw new ArgumentException($"{chain.Length} bytes cannot hold the mipmaps of a {width}x{height} image.", nameof(chain));
        pixels[..(width * height * channels)].CopyTo(chain);
        int from = 0, to = width * height * channels;
        for (int level = 1, w = width, h = height; level < Levels(width, height); level++)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            Halve(chain.Slice(from, w * h * channels), w, h, chain.Slice(to, nw * nh * channels), nw, nh, channels);
            from = to;
            to += nw * nh * channels;
            w = nw;
            h = nh;
        }
    }

    // A side of one pixel stays one pixel: its 2x2 block reads the same row or column twice.
    private static void Halve(ReadOnlySpan<byte> source, int w, int h, Span<byte> target, int nw, int nh, int channels)
    {
        int rowBytes = w * channels;
        for (int y = 0; y < nh; y++)
        {
            int top = 2 * y * rowBytes, bottom = Math.Min(2 * y + 1, h - 1) * rowBytes;
            int at = y * nw * channels;
            for (int x = 0; x < nw; x++)
            {
                int left = 2 * x * channels, right = Math.Min(2 * x + 1, w - 1) * channels;
                for (int c = 0; c < channels; c++)
                {
                    int sum = source[top + left + c] + source[top + right + c] + source[bottom + left + c] + source[bottom + right + c];
                    target[at++] = (byte)((sum + 2) >> 2);
                }
            }
        }
    }
}
