using Tolva;
using Tolva.Desktop;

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
    PlaySimulation.Print(Console.Out, options.FirstLevel, options.LastLevel, options.Attempts);
    return 0;
}

using var host = DesktopHost.Open(options, Console.Error);
if (host is null) return 1;
var context = host.Context;
GameStartup.Register(context, new GameLaunchOptions { Seed = options.Seed, Level = options.Level, Autoplay = options.Autoplay });
DemoScene.Register(context);
bool game = !options.Demo && context.World.Catalogue.Contains(GameStartup.FirstScene);
if (!game && !options.Demo) context.Log.Info($"The game's scene '{GameStartup.FirstScene}' is not there yet; showing the demo scene.");
context.World.LoadScene(game ? GameStartup.FirstScene : DemoScene.Name);
// Stand-in for the start-up sequence of the services: the title card shows for a moment, then the
// play field and the home screen are asked for.
if (game) context.Delayed.After(0.8f, () => SceneManager.Instance?.LoadMainScene(), realTime: true);
return host.Run();
