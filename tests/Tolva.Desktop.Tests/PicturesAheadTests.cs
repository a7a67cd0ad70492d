using System.Diagnostics;
using Raylib_cs;
using Tolva.Desktop;

namespace Tolva.Desktop.Tests;

public sealed unsafe class PicturesAheadTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tolva-pictures-" + Guid.NewGuid().ToString("N"));

    public PicturesAheadTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Decodes_the_pictures_asked_for_into_their_mipmaps_in_the_order_asked()
    {
        var square = WritePicture("b_square.png", 4, 4);
        var odd = WritePicture("a_odd.png", 5, 3);
        WritePicture("c_not_asked.png", 2, 2);
        var broken = Path.Combine(_folder, "d_broken.png");
        File.WriteAllBytes(broken, [1, 2, 3, 4, 5, 6, 7, 8]);

        var taken = new List<(string Name, byte[] Levels)>();
        using (var pictures = new PicturesAhead())
        {
            pictures.Ask(Path.Combine(_folder, "b_square.png"));
            pictures.Ask(broken);
            pictures.Ask(Path.Combine(_folder, "a_odd.png"));
            var waited = Stopwatch.StartNew();
            while (taken.Count < 2 && waited.Elapsed < TimeSpan.FromSeconds(20))
            {
                if (!pictures.TryTake(out var decoded)) { Thread.Sleep(5); continue; }
                taken.Add((Path.GetFileName(decoded.Path), decoded.Levels.ToArray()));
                decoded.Free();
            }
            Thread.Sleep(50);
            Assert.False(pictures.TryTake(out _));
        }

        Assert.Equal(["b_square.png", "a_odd.png"], taken.Select(t => t.Name));
        Assert.Equal(MipChain.Build(square, 4, 4, 4), taken[0].Levels);
        Assert.Equal(MipChain.Build(odd, 5, 3, 4), taken[1].Levels);
    }

    [Fact]
    public void Holds_one_decoded_picture_at_a_time_until_it_is_taken()
    {
        using var pictures = new PicturesAhead();
        for (int i = 0; i < 3; i++)
        {
            WritePicture($"p{i}.png", 8, 8);
            pictures.Ask(Path.Combine(_folder, $"p{i}.png"));
        }
        var taken = new List<string>();
        var waited = Stopwatch.StartNew();
        while (taken.Count < 3 && waited.Elapsed < TimeSpan.FromSeconds(20))
        {
            if (pictures.Waiting == 0) { Thread.Sleep(5); continue; }
            // Left untaken for a while, the worker decodes no further.
            Thread.Sleep(100);
            Assert.Equal(1, pictures.Waiting);
            Assert.True(pictures.TryTake(out var decoded));
            taken.Add(Path.GetFileName(decoded.Path));
            decoded.Free();
        }
        Assert.Equal(["p0.png", "p1.png", "p2.png"], taken);
    }

    [Fact]
    public void Pictures_asked_for_later_are_decoded_by_the_same_worker_once_the_first_are_taken()
    {
        using var pictures = new PicturesAhead();
        WritePicture("first.png", 4, 4);
        WritePicture("later.png", 4, 4);
        pictures.Ask(Path.Combine(_folder, "first.png"));
        Assert.Equal("first.png", TakeWithin(pictures, TimeSpan.FromSeconds(20)));
        pictures.Ask(Path.Combine(_folder, "later.png"));
        Assert.Equal("later.png", TakeWithin(pictures, TimeSpan.FromSeconds(20)));
    }

    private static string? TakeWithin(PicturesAhead pictures, TimeSpan time)
    {
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < time)
        {
            if (!pictures.TryTake(out var decoded)) { Thread.Sleep(5); continue; }
            decoded.Free();
            return Path.GetFileName(decoded.Path);
        }
        return null;
    }

    [Fact]
    public void A_file_that_is_no_picture_decodes_to_nothing()
    {
        var path = Path.Combine(_folder, "broken.png");
        File.WriteAllBytes(path, [0x89, (byte)'P', (byte)'N', (byte)'G', 0, 0, 0, 0]);
        Assert.Null(PicturesAhead.Decode(path));
        Assert.Null(PicturesAhead.Decode(Path.Combine(_folder, "missing.png")));
    }

    // A picture of distinct, partly see-through pixels, written as PNG; answers its RGBA bytes.
    private byte[] WritePicture(string name, int width, int height)
    {
        var pixels = new byte[width * height * 4];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = (byte)(i * 37 + width * 11);
        fixed (byte* data = pixels)
        {
            var image = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Assert.True(Raylib.ExportImage(image, Path.Combine(_folder, name)));
        }
        return pixels;
    }
}

public sealed class PicturesAheadClosingTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tolva-pictures-closing-" + Guid.NewGuid().ToString("N"));

    public PicturesAheadClosingTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public async Task Closing_with_pictures_asked_for_and_one_left_untaken_does_not_wait_for_the_rest()
    {
        var pictures = new PicturesAhead();
        for (int i = 0; i < 3; i++)
        {
            var path = Path.Combine(_folder, $"p{i}.png");
            var image = Raylib.GenImageColor(4, 4, Color.Red);
            Assert.True(Raylib.ExportImage(image, path));
            Raylib.UnloadImage(image);
            pictures.Ask(path);
        }
        var waited = Stopwatch.StartNew();
        while (pictures.Waiting == 0 && waited.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(5);
        Assert.Equal(1, pictures.Waiting);

        var closing = Task.Run(pictures.Dispose);

        Assert.Same(closing, await Task.WhenAny(closing, Task.Delay(TimeSpan.FromSeconds(30))));
        Assert.False(pictures.TryTake(out _));
    }
}
