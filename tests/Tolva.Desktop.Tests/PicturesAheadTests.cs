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
    public void Decodes_every_picture_but_the_ones_already_shown_into_its_mipmaps()
    {
        var odd = WritePicture("a_odd.png", 5, 3);
        var square = WritePicture("b_square.png", 4, 4);
        WritePicture("c_shown.png", 2, 2);
        File.WriteAllBytes(Path.Combine(_folder, "d_broken.png"), [1, 2, 3, 4, 5, 6, 7, 8]);
        File.WriteAllText(Path.Combine(_folder, "e_notes.txt"), "not a picture");

        var taken = new List<(string Name, byte[] Levels)>();
        using (var pictures = new PicturesAhead())
        {
            Assert.Equal(3, pictures.Start(_folder, Path.Combine(_folder, "c_shown.png"), TimeSpan.FromMilliseconds(10)));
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

        Assert.Equal(["a_odd.png", "b_square.png"], taken.Select(t => t.Name));
        Assert.Equal(MipChain.Build(odd, 5, 3, 4), taken[0].Levels);
        Assert.Equal(MipChain.Build(square, 4, 4, 4), taken[1].Levels);
    }

    [Fact]
    public void Holds_one_decoded_picture_at_a_time_until_it_is_taken()
    {
        for (int i = 0; i < 3; i++) WritePicture($"p{i}.png", 8, 8);
        using var pictures = new PicturesAhead();
        pictures.Start(_folder, "", TimeSpan.Zero);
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
    public async Task Closing_before_the_wait_is_over_decodes_nothing_and_does_not_sit_out_the_wait()
    {
        File.WriteAllBytes(Path.Combine(_folder, "a.png"), [1, 2, 3]);
        var pictures = new PicturesAhead();
        Assert.Equal(1, pictures.Start(_folder, "", TimeSpan.FromHours(1)));

        var closing = Task.Run(pictures.Dispose);

        Assert.Same(closing, await Task.WhenAny(closing, Task.Delay(TimeSpan.FromSeconds(30))));
        Assert.False(pictures.TryTake(out _));
    }
}
