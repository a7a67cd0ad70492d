using Raylib_cs;

namespace Tolva.Desktop.Tests;

/// <summary>The skins' shop pictures: the committed ones and the developer's command that renders them.</summary>
public sealed class SkinPictureTests : IDisposable
{
    private static readonly string[] Images =
        ["skin_classic", "skin_gatling", "skin_ember", "skin_frost", "skin_nova", "skin_royal", "skin_neon", "skin_toxic", "skin_golden"];

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tolva-skin-pictures-" + Guid.NewGuid().ToString("N"));

    private sealed record Picture(int Width, int Height, float Cover, float CentreX, float CentreY, bool CornersClear, long Fingerprint);

    private static unsafe Picture Read(string path)
    {
        Assert.True(File.Exists(path), $"no picture at {path}");
        var image = Raylib.LoadImage(path);
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var px = (byte*)image.Data;
            int w = image.Width, h = image.Height, covered = 0, minX = w, minY = h, maxX = -1, maxY = -1;
            long fingerprint = 0;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    byte* p = px + (y * w + x) * 4;
                    fingerprint = fingerprint * 31 + p[0] + p[1] * 7 + p[2] * 13;
                    if (p[3] < 128) continue;
                    covered++;
                    minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                    minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
                }
            bool cornersClear = px[3] == 0 && px[(w - 1) * 4 + 3] == 0 && px[((h - 1) * w) * 4 + 3] == 0 && px[(h * w - 1) * 4 + 3] == 0;
            return new Picture(w, h, covered / (float)(w * h), (minX + maxX) / 2f / w, (minY + maxY) / 2f / h, cornersClear, fingerprint);
        }
        finally { Raylib.UnloadImage(image); }
    }

    private static void AssertGoodIcons(string folder)
    {
        var fingerprints = new HashSet<long>();
        foreach (var name in Images)
        {
            var picture = Read(Path.Combine(folder, name + ".png"));
            Assert.Equal((SkinPictures.Size, SkinPictures.Size), (picture.Width, picture.Height));
            Assert.True(picture.CornersClear, $"{name}: the background is not see-through");
            Assert.InRange(picture.Cover, 0.15f, 0.7f);
            Assert.InRange(picture.CentreX, 0.4f, 0.6f);
            Assert.InRange(picture.CentreY, 0.4f, 0.6f);
            Assert.True(fingerprints.Add(picture.Fingerprint), $"{name} looks exactly like another skin");
        }
    }

    [Fact]
    public void The_shipped_pictures_are_square_see_through_centred_and_all_different() =>
        AssertGoodIcons(Path.Combine(AppContext.BaseDirectory, "Resources", "Sprites"));

    [SkippableFact]
    public void The_render_command_draws_every_catalogue_skin_into_the_folder()
    {
        Skip.IfNot(DesktopProcess.HasXvfbRun, "xvfb-run is not installed, so no window can be opened here (apt-get install xvfb).");

        var result = DesktopProcess.Run(["--data-dir", Path.Combine(_folder, "data"), "--render-skins", Path.Combine(_folder, "sprites")], underXvfb: true);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Errors}");
        Assert.Equal(Images.Length, Directory.GetFiles(Path.Combine(_folder, "sprites"), "*.png").Length);
        AssertGoodIcons(Path.Combine(_folder, "sprites"));
        // The shipped pictures show the models as they are now (another renderer may differ by a shade).
        foreach (var name in Images)
        {
            float difference = MeanDifference(Path.Combine(_folder, "sprites", name + ".png"), Path.Combine(AppContext.BaseDirectory, "Resources", "Sprites", name + ".png"));
            Assert.True(difference < 2f, $"{name}.png differs from a fresh render by {difference:0.0} per channel: render the pictures again (--render-skins)");
        }
    }

    private static unsafe float MeanDifference(string a, string b)
    {
        var first = Raylib.LoadImage(a);
        var second = Raylib.LoadImage(b);
        try
        {
            Raylib.ImageFormat(ref first, PixelFormat.UncompressedR8G8B8A8);
            Raylib.ImageFormat(ref second, PixelFormat.UncompressedR8G8B8A8);
            Assert.Equal((first.Width, first.Height), (second.Width, second.Height));
            // Over the pixels either picture covers, so a change to a small part still counts.
            byte* p = (byte*)first.Data, q = (byte*)second.Data;
            long total = 0, covered = 0, pixels = (long)first.Width * first.Height;
            for (long i = 0; i < pixels * 4; i += 4)
            {
                if (p[i + 3] == 0 && q[i + 3] == 0) continue;
                covered++;
                for (int c = 0; c < 4; c++) total += Math.Abs(p[i + c] - q[i + c]);
            }
            return covered == 0 ? 0 : total / (covered * 4f);
        }
        finally
        {
            Raylib.UnloadImage(first);
            Raylib.UnloadImage(second);
        }
    }

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }
}
