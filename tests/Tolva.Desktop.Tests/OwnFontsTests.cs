using System.Diagnostics;
using Raylib_cs;
using Tolva;

namespace Tolva.Desktop.Tests;

/// <summary>The game draws its text with the fonts it ships, whatever fonts the machine has.</summary>
public sealed class OwnFontsTests : IDisposable
{
    // Every font folder a Linux desktop looks in is covered by an empty one in a mount namespace of
    // the run, the user's own ones by an empty home, and fontconfig is given a configuration without
    // any folder. The run stops unless the system folder really shows empty.
    private const string HideFonts =
        "for d in /usr/share/fonts /usr/local/share/fonts; do [ -d \"$d\" ] && mount -t tmpfs none \"$d\"; done; " +
        "[ -z \"$(ls -A /usr/share/fonts 2>/dev/null)\" ] || exit 97; exec \"$@\"";

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tolva-fonts-test-" + Guid.NewGuid().ToString("N"));

    [SkippableFact]
    public void A_machine_without_fonts_shows_the_same_pictures_in_the_shipped_fonts()
    {
        Skip.IfNot(DesktopProcess.HasXvfbRun, "xvfb-run is not installed, so no window can be opened here (apt-get install xvfb).");
        Skip.IfNot(CanHideFonts(), "unshare cannot make a mount namespace here, so the system's fonts cannot be hidden from one run.");
        Directory.CreateDirectory(_folder);
        var home = Directory.CreateDirectory(Path.Combine(_folder, "home")).FullName;
        var emptyConfig = Path.Combine(_folder, "fonts.conf");
        File.WriteAllText(emptyConfig, "<?xml version=\"1.0\"?>\n<fontconfig></fontconfig>\n");

        // The interstitial house ad shows both faces: bold titles and buttons, the regular tagline.
        var usual = Capture("usual", adjust: null);
        var hidden = Capture("hidden", start =>
        {
            var command = new List<string> { start.FileName };
            command.AddRange(start.ArgumentList);
            start.FileName = "unshare";
            start.ArgumentList.Clear();
            foreach (var a in new[] { "--map-root-user", "--mount", "sh", "-c", HideFonts, "sh" }.Concat(command)) start.ArgumentList.Add(a);
            start.Environment["FONTCONFIG_FILE"] = emptyConfig;
            start.Environment["HOME"] = home;
            start.Environment["XDG_DATA_HOME"] = home;
            start.Environment["XDG_DATA_DIRS"] = home;
            start.Environment["XDG_CONFIG_HOME"] = home;
        });

        foreach (var (name, log) in new[] { ("usual", usual.Log), ("hidden", hidden.Log) })
            Assert.True(log.Contains($"Interface fonts: {Path.Combine(FontLibrary.Folder, FontLibrary.BoldFile)}, {Path.Combine(FontLibrary.Folder, FontLibrary.RegularFile)}"),
                $"the {name} run did not draw with the shipped fonts:\n{log}");
        Assert.Equal(usual.Size, hidden.Size);
        int differing = 0;
        for (int i = 0; i < usual.Pixels.Length; i++)
            if (usual.Pixels[i] != hidden.Pixels[i]) differing++;
        Assert.True(differing == 0, $"{differing} of {usual.Pixels.Length} pixels differ once the system's fonts are hidden");
    }

    private sealed record Picture((int Width, int Height) Size, uint[] Pixels, string Log);

    private Picture Capture(string name, Action<ProcessStartInfo>? adjust)
    {
        var png = Path.Combine(_folder, name + ".png");
        var data = Path.Combine(_folder, name + "-data");
        var result = DesktopProcess.Run(
            ["--data-dir", data, "--seed", "3", "--window", "540x960", "--show-ad", "interstitial", "--screenshot", png, "--frames", "200"],
            underXvfb: true, adjust);
        Assert.True(result.ExitCode == 0, $"{name} run: exit {result.ExitCode}: {result.Errors}");
        var pixels = LoadPixels(png, out var size);
        return new Picture(size, pixels, File.ReadAllText(Path.Combine(data, GameStartup.LogFileName)));
    }

    private static unsafe uint[] LoadPixels(string png, out (int, int) size)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            size = (image.Width, image.Height);
            var colors = Raylib.LoadImageColors(image);
            var pixels = new uint[image.Width * image.Height];
            for (int i = 0; i < pixels.Length; i++) pixels[i] = (uint)(colors[i].R | colors[i].G << 8 | colors[i].B << 16 | colors[i].A << 24);
            Raylib.UnloadImageColors(colors);
            return pixels;
        }
        finally { Raylib.UnloadImage(image); }
    }

    private static bool CanHideFonts()
    {
        try
        {
            using var probe = Process.Start(new ProcessStartInfo("unshare", ["--map-root-user", "--mount", "true"])
            {
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (probe is null) return false;
            probe.StandardError.ReadToEnd();
            return probe.WaitForExit(10_000) && probe.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }
}
