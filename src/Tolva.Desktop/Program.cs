using Tolva;
using Tolva.Desktop;

ParentConsole.Attach();
var parsed = CommandLine.Parse(args);
if (!parsed.IsValid)
{
    Console.Error.WriteLine($"Tolva: {parsed.Error}");
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}
var options = parsed.Options!;
if (options.ShowHelp)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}
if (options.Simulate)
{
    PlaySimulation.Print(Console.Out, options.FirstLevel, options.LastLevel, options.Attempts, options.Reaction);
    return 0;
}
if (options.ReplayPath is not null) return Replays.Play(options, Console.Out, Console.Error);

// The tour starts from a fresh data folder, at its own level, with the autoplay player.
if (options.TourDir is { } tourDir)
{
    var tourData = Path.Combine(Path.GetFullPath(tourDir), ".tour-data");
    if (options.DataDir is null && Directory.Exists(tourData)) Directory.Delete(tourData, true);
    options = options with
    {
        DataDir = options.DataDir ?? tourData,
        Level = options.Level ?? ScreenTour.StartLevel, Seed = options.Seed ?? 1, Autoplay = true,
    };
}
// The listening level is played by the autoplay player, on level 1 unless told otherwise.
if (options.SoundCheckPath is not null)
    options = options with { Level = options.Level ?? 1, Seed = options.Seed ?? 1, Autoplay = true };
using var host = DesktopHost.Open(options, Console.Error);
if (host is null) return 1;
var context = host.Context;
var launch = new GameLaunchOptions
{
    Seed = options.Seed, Level = options.Level, Skin = options.Skin, Autoplay = options.Autoplay, AutoplayReaction = options.Reaction, Ball = options.Ball, Screens = !options.NoScreens,
};
if (options.RecordPath is { } record) launch = Replays.StartRecording(host, launch, record, Console.Out);
GameStartup.Register(context, launch);
if (options.RenderSkinsDir is { } skinsDir) return SkinPictures.Render(context, host.Renderer.Scene, skinsDir, Console.Out);
if (options.NoScreens) GameStartup.Start(context);
else GameStartup.Launch(context);
if (options.ShowAd is { } ad) HouseAdPreview.ShowWhenReady(context, ad);
if (options.TourDir is { } dir) host.StartTour(new ScreenTour(context), dir);
using var moments = options.SoundCheckPath is { } momentsPath ? new StreamWriter(momentsPath) : null;
if (moments is not null) host.StartSoundCheck(new SoundCheck(context, moments));
return host.Run();
