using System.Globalization;

namespace Tolva.Desktop;

/// <summary>What the command line asked the desktop build to do.</summary>
public sealed record DesktopOptions
{
    public string? DataDir { get; init; }
    public int? Seed { get; init; }
    public int? Level { get; init; }
    public string? Skin { get; init; }
    public bool Autoplay { get; init; }
    public bool NoScreens { get; init; }
    public bool Ball { get; init; }
    public bool ShowHelp { get; init; }

    /// <summary>Writes this run, frame by frame, into this file.</summary>
    public string? RecordPath { get; init; }

    /// <summary>Plays this recording back instead of the player, and exits with its last frame.</summary>
    public string? ReplayPath { get; init; }

    /// <summary>With --replay: without a window.</summary>
    public bool Headless { get; init; }

    /// <summary>Shows a house ad of this kind once the ad service has one ready.</summary>
    public HouseAdKind? ShowAd { get; init; }

    /// <summary>Settings given as --set key=value; they win over settings.json and the environment.</summary>
    public IReadOnlyDictionary<string, string> Settings { get; init; } = new Dictionary<string, string>();

    /// <summary>Where to save the capture; with it the run ends after <see cref="Frames"/> frames.</summary>
    public string? ScreenshotPath { get; init; }
    public int Frames { get; init; } = CommandLine.DefaultCaptureFrames;

    /// <summary>Where the screenshot tour saves its pictures; with it the run ends when the tour does.</summary>
    public string? TourDir { get; init; }

    /// <summary>Where the scripted listening level writes its moments; with it the run ends when the level does.</summary>
    public string? SoundCheckPath { get; init; }

    /// <summary>Opens the window this size instead of the size it had when last closed.</summary>
    public WindowSize? Window { get; init; }

    /// <summary>Renders the game view at twice its size and scales it down, for smooth edges.</summary>
    public bool Supersample { get; init; }

    /// <summary>A developer's task: render every skin's picture into this folder and exit.</summary>
    public string? RenderSkinsDir { get; init; }

    /// <summary>Play the levels headless with the autoplay player and print how they went.</summary>
    public bool Simulate { get; init; }
    public int FirstLevel { get; init; } = 1;
    public int LastLevel { get; init; } = CommandLine.DefaultLastSimulatedLevel;
    public int Attempts { get; init; } = CommandLine.DefaultAttempts;

    /// <summary>Seconds the autoplay player's decisions take to reach its finger (--player novice).</summary>
    public float Reaction { get; init; }
}

/// <summary>The outcome of reading the arguments: options, or the reason they are wrong.</summary>
public readonly record struct ParsedCommandLine(DesktopOptions? Options, string? Error)
{
    public bool IsValid => Options is not null;
}

public static class CommandLine
{
    public const int DefaultCaptureFrames = 120;
    public const int DefaultLastSimulatedLevel = 30;
    public const int DefaultAttempts = 10;

    public const string Usage = """
        Usage: Tolva.Desktop [options]

          --data-dir DIR      keep the save file, preferences and log in DIR
          --seed N            seed of the game's random draws
          --level N           start at level N instead of the saved one
          --skin ID           wear the skin ID (for example skin_gatling) instead of the saved one
          --autoplay          the game holds the finger by itself
          --no-screens        the play field alone: no title card, no home screen over it
          --ball              a bouncing ball plays the tower instead of the gun
          --show-ad KIND      show a house ad once one is ready: interstitial or rewarded
          --window WxH        open the window W by H pixels (for example 1080x1920)
          --supersample       render at twice the size and scale down (smoother edges, slower)
          --screenshot FILE   run, save what the player sees as a PNG, and exit
          --tour DIR          play through every screen and save one PNG per moment into DIR, then exit
          --frames N          frames of 1/60 s to run before the capture (default 120)
          --sound-check FILE  play a scripted level to listen to, write the time of each moment
                              that sounds into FILE, then exit
          --render-skins DIR  render every skin's shop picture as a PNG into DIR and exit
          --simulate          play levels headless with the autoplay player, print a table, exit
          --levels A-B        levels to simulate (default 1-30)
          --attempts K        attempts per simulated level (default 10)
          --player KIND       who plays with --simulate or --autoplay: skilled (default) or novice
                              (the skilled player's decisions 250 ms late)
          --set KEY=VALUE     a setting (for example ads_fill_rate=0.5); wins over settings.json
                              and TOLVA_KEY environment variables
          --record FILE       write this run (seed, version, every frame's time and input) into FILE,
                              to attach to a bug report
          --replay FILE       play a recorded run back in the window, in a data folder of its own
                              (--data-dir, else a new one), and exit on its last frame
          --headless          with --replay: play it back without a window
          --help              show this text

        Keys: mouse button or Space = finger, Escape = back (pauses a level in play), Enter = main button, F11 = fullscreen, F12 = screenshot.
        Gamepad: A = finger, B = back, Start = pause.
        Without a display, run under a virtual one: xvfb-run -a Tolva.Desktop ...
        """;

    public static ParsedCommandLine Parse(IReadOnlyList<string> args)
    {
        var options = new DesktopOptions();
        bool framesGiven = false, simulationGiven = false, playerGiven = false;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? Value() => i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : null;
            switch (arg)
            {
                case "--help" or "-h":
                    options = options with { ShowHelp = true };
                    break;
                case "--autoplay":
                    options = options with { Autoplay = true };
                    break;
                case "--no-screens":
                    options = options with { NoScreens = true };
                    break;
                case "--ball":
                    options = options with { Ball = true };
                    break;
                case "--supersample":
                    options = options with { Supersample = true };
                    break;
                case "--data-dir":
                    if (Value() is not { Length: > 0 } dir) return Fail("--data-dir needs a folder");
                    options = options with { DataDir = dir };
                    break;
                case "--screenshot":
                    if (Value() is not { Length: > 0 } file) return Fail("--screenshot needs a file name");
                    options = options with { ScreenshotPath = file };
                    break;
                case "--tour":
                    if (Value() is not { Length: > 0 } tourDir) return Fail("--tour needs a folder");
                    options = options with { TourDir = tourDir };
                    break;
                case "--sound-check":
                    if (Value() is not { Length: > 0 } moments) return Fail("--sound-check needs a file name");
                    options = options with { SoundCheckPath = moments };
                    break;
                case "--window":
                    if (!WindowSize.TryParse(Value(), out var window)) return Fail($"--window needs a size such as 1080x1920, at least {WindowPlacement.SmallestWidth}x{WindowPlacement.SmallestHeight}");
                    options = options with { Window = window };
                    break;
                case "--skin":
                    if (Value() is not { Length: > 0 } skin) return Fail("--skin needs a skin id");
                    options = options with { Skin = skin };
                    break;
                case "--render-skins":
                    if (Value() is not { Length: > 0 } skinsDir) return Fail("--render-skins needs a folder");
                    options = options with { RenderSkinsDir = skinsDir };
                    break;
                case "--seed":
                    if (!TryInt(Value(), int.MinValue, out var seed)) return Fail("--seed needs a whole number");
                    options = options with { Seed = seed };
                    break;
                case "--level":
                    if (!TryInt(Value(), 1, out var level)) return Fail("--level needs a whole number of 1 or more");
                    options = options with { Level = level };
                    break;
                case "--frames":
                    if (!TryInt(Value(), 1, out var frames)) return Fail("--frames needs a whole number of 1 or more");
                    options = options with { Frames = frames };
                    framesGiven = true;
                    break;
                case "--set":
                    if (Value() is not { } pair || pair.IndexOf('=') is not (> 0 and var eq)) return Fail("--set needs KEY=VALUE");
                    options = options with { Settings = new Dictionary<string, string>(options.Settings) { [pair[..eq]] = pair[(eq + 1)..] } };
                    break;
                case "--record":
                    if (Value() is not { Length: > 0 } recordFile) return Fail("--record needs a file name");
                    options = options with { RecordPath = recordFile };
                    break;
                case "--replay":
                    if (Value() is not { Length: > 0 } replayFile) return Fail("--replay needs a file name");
                    options = options with { ReplayPath = replayFile };
                    break;
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--simulate":
                    options = options with { Simulate = true };
                    break;
                case "--show-ad":
                    HouseAdKind? kind = Value() switch
                    {
                        "interstitial" => HouseAdKind.Interstitial,
                        "rewarded" => HouseAdKind.RewardedVideo,
                        _ => null,
                    };
                    if (kind is null) return Fail("--show-ad needs interstitial or rewarded");
                    options = options with { ShowAd = kind };
                    break;
                case "--player":
                    float? reaction = Value() switch
                    {
                        "skilled" => 0,
                        "novice" => AutoPlayer.NoviceReaction,
                        _ => null,
                    };
                    if (reaction is null) return Fail("--player needs skilled or novice");
                    options = options with { Reaction = reaction.Value };
                    playerGiven = true;
                    break;
                case "--levels":
                    if (!TryRange(Value(), out var first, out var last)) return Fail("--levels needs a range such as 1-30");
                    options = options with { FirstLevel = first, LastLevel = last };
                    simulationGiven = true;
                    break;
                case "--attempts":
                    if (!TryInt(Value(), 1, out var attempts)) return Fail("--attempts needs a whole number of 1 or more");
                    options = options with { Attempts = attempts };
                    simulationGiven = true;
                    break;
                default:
                    return Fail($"unknown option '{arg}'");
            }
        }
        if (framesGiven && options.ScreenshotPath is null && !options.ShowHelp) return Fail("--frames goes with --screenshot");
        if (options.TourDir is not null && options.ScreenshotPath is not null && !options.ShowHelp) return Fail("--tour and --screenshot do not go together");
        if (options.SoundCheckPath is not null && (options.TourDir ?? options.ScreenshotPath) is not null && !options.ShowHelp)
            return Fail("--sound-check goes with neither --tour nor --screenshot");
        if (simulationGiven && !options.Simulate && !options.ShowHelp) return Fail("--levels and --attempts go with --simulate");
        if (playerGiven && !options.Simulate && !options.Autoplay && !options.ShowHelp) return Fail("--player goes with --simulate or --autoplay");
        if (options.Headless && options.ReplayPath is null && !options.ShowHelp) return Fail("--headless goes with --replay");
        if (options.RecordPath is not null && options.ReplayPath is not null && !options.ShowHelp) return Fail("--record and --replay do not go together");
        if (options.ReplayPath is not null && (options.TourDir ?? options.ScreenshotPath) is not null && !options.ShowHelp)
            return Fail("--replay plays the recording alone: no --tour or --screenshot with it");
        return new ParsedCommandLine(options, null);
    }

    private static ParsedCommandLine Fail(string error) => new(null, error);

    // "A-B" with 1 ≤ A ≤ B, or a single level "A".
    private static bool TryRange(string? text, out int first, out int last)
    {
        first = last = 0;
        if (text is null) return false;
        int dash = text.IndexOf('-');
        if (dash < 0) return TryInt(text, 1, out first) && (last = first) > 0;
        return TryInt(text[..dash], 1, out first) && TryInt(text[(dash + 1)..], first, out last);
    }

    private static bool TryInt(string? text, int min, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) && value >= min;
}
