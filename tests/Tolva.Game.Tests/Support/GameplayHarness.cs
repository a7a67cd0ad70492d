using System.Numerics;
using Tolva.Engine;

namespace Tolva.Tests.Support;

/// <summary>
/// Boots the real "Gameplay" scene headless: registers the game's content, loads the managers'
/// scene, lets a test tune the values, loads the play field and runs its first frame, after which the level is built and
/// the controller is playing. Fingers go through the engine's real input.
/// </summary>
public sealed class GameplayHarness : IDisposable
{
    /// <param name="beforeManagers">Runs once the content is registered and before the managers are made.</param>
    /// <param name="dataFolder">A data folder that outlives the run, for restarts; without it, a fresh one.</param>
    public GameplayHarness(Action<Config>? tune = null, GameLaunchOptions? options = null, float frameTime = 1f / 60f,
        Action<HeadlessHost>? beforeManagers = null, string? dataFolder = null)
    {
        Host = new HeadlessHost(dataFolder is null ? null : new EngineOptions { DataFolder = dataFolder, RethrowExceptions = true, LogToConsole = false },
            frameTime);
        GameStartup.Register(Host.Context, options ?? new GameLaunchOptions { Seed = 1234 });
        beforeManagers?.Invoke(Host);
        // The start-up waits for outside services that never answer: the play field is loaded here.
        SilentServices.Install();
        Host.World.LoadScene(GameStartup.ManagerScene);
        tune?.Invoke(Config.Instance!);
        Host.World.LoadScene(GameStartup.FirstScene);
        Host.StepFrame();
    }

    public HeadlessHost Host { get; }
    public Gameplay Gameplay => Gameplay.Instance ?? throw new InvalidOperationException("No play field is loaded.");
    public Level Level => Gameplay.Level!;
    public Gun Gun => Gameplay.Gun;
    public Config Config => Config.Instance!;

    /// <summary>A point of the play field away from every interface element.</summary>
    public Vector2 PlayFieldPoint => Host.ScreenSize * new Vector2(0.5f, 0.6f);

    public void Hold() => Host.TouchDown(PlayFieldPoint);
    public void Lift() => Host.TouchUp();

    /// <summary>Makes every segment of the remaining ordinary layers the given kind.</summary>
    public void PaintTower(FragmentType type)
    {
        foreach (var layer in Level.Layers) PaintLayer(layer, type);
    }

    public static void PaintLayer(Layer layer, FragmentType type)
    {
        foreach (var fragment in layer.Fragments) fragment.SetType(type);
    }

    /// <summary>Bullets out of the pool; without resting ones, only those still falling.</summary>
    public int ActiveBullets(bool includeResting = true)
    {
        int n = 0;
        foreach (var b in Gun.argoProjectiles)
            if (b is { } bullet && bullet.SceneObject.ActiveSelf && (includeResting || bullet.canMove)) n++;
        return n;
    }

    public void Dispose() => Host.Dispose();
}
