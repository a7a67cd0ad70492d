using Tolva.Engine;
using Tolva.Tests.Support;

namespace Tolva.Tests.Screens;

/// <summary>
/// The whole game headless as a player meets it: the start-up scene with its scene manager and
/// shields, the play field and the home screen over it, then the screens a run leads to. A test
/// may choose the player's level and the skin catalogue before the play field is built.
/// </summary>
public sealed class PlayFlowRig : IDisposable
{
    private readonly Dictionary<string, int> _loads = new();

    /// <param name="autoplay">The autoplay player plays the levels; the test still answers the screens.</param>
    public PlayFlowRig(int level = 1, IEnumerable<CharacterSkin>? skins = null, Action<Config>? tune = null, HouseAdOptions? ads = null,
        bool autoplay = false)
    {
        Host = new HeadlessHost();
        GameStartup.Register(Host.Context, new GameLaunchOptions { Seed = 1234, Autoplay = autoplay });
        tune?.Invoke(Config.Instance!);
        // The start-up waits for the analytics check, which never answers here: the rig opens the screens itself.
        ServiceSdks.Current.Analytics = new RecordingAnalyticsSdk();
        Ads = new HouseAdService(ads ?? new HouseAdOptions { Seed = 7 }, Host.Context);
        ServiceSdks.Current.AdMediation = Ads;
        Host.World.SceneLoaded += s => _loads[s.Name] = Loads(s.Name) + 1;
        Host.World.SceneLoaded += s => { if (s.Name == PlayFieldScene) ShieldAlphaAtRebuilds.Add(SceneManager.Instance!.loadingShield!.image!.Color.A); };
        Host.World.LoadScene(GameStartup.ManagerScene);
        Tolva.Ads.Instance!.Init("85460dcd");
        Manager = SceneManager.Instance!;
        Profile.Instance!.Level = level;
        if (skins is not null) ShopManager.Instance!.data!.characterSkins = skins.ToList();
        Manager.LoadMainScene();
        Settle();
        // The first touch closes the home screen and fires; a glass tower keeps that shot harmless.
        foreach (var layer in Level.Layers) GameplayHarness.PaintLayer(layer, FragmentType.Glass);
        Host.TouchDown(PlayFieldPoint);
        Host.StepFrame();
        Host.TouchUp();
        Settle();
    }

    private const string PlayFieldScene = GameStartup.FirstScene;

    public HeadlessHost Host { get; }

    /// <summary>The house-ad service the advertising controller drives.</summary>
    public HouseAdService Ads { get; }
    public SceneManager Manager { get; }
    public Gameplay Gameplay => Gameplay.Instance ?? throw new InvalidOperationException("No play field is loaded.");
    public Level Level => Gameplay.Level!;
    public System.Numerics.Vector2 PlayFieldPoint => Host.ScreenSize * new System.Numerics.Vector2(0.5f, 0.6f);

    /// <summary>The loading shield's opacity each time the play field was built after start-up.</summary>
    public List<float> ShieldAlphaAtRebuilds { get; } = new();

    /// <summary>How many times the scene file has been built.</summary>
    public int Loads(string name) => _loads.GetValueOrDefault(name);

    public int PlayFieldBuilds => Loads(PlayFieldScene);

    public SceneID[] Scenes => Manager.VisibleScenes.Select(s => s.id).ToArray();
    public SceneID[] Popups => Manager.VisiblePopups.Select(s => s.id).ToArray();

    public T Screen<T>(SceneID id) where T : SceneBase =>
        (T)(Manager.GetLoadedScene(id) ?? throw new InvalidOperationException($"'{id}' is not loaded."));

    /// <summary>Steps until no request is running or waiting.</summary>
    public void Settle(int maxFrames = 600) => ScreenRig.SettleQueue(Host, Manager, maxFrames);

    /// <summary>The first obstacle hit ends the run; steps until the revive screen is up.</summary>
    public UIRevive Lose()
    {
        GameplayHarness.PaintLayer(Level.TopLayer, FragmentType.Obstacle);
        Host.TouchDown(PlayFieldPoint);
        Host.StepUntil(() => Gameplay.State is LoseState, 240, "the loss");
        Host.TouchUp();
        Host.StepUntil(() => Scenes.Contains(SceneID.Revive), 120, "the revive screen open");
        return Screen<UIRevive>(SceneID.Revive);
    }

    /// <summary>Holds through a glass tower until the level is won and its complete screen is up.</summary>
    public UIComplete Win()
    {
        foreach (var layer in Level.Layers) GameplayHarness.PaintLayer(layer, FragmentType.Glass);
        Host.TouchDown(PlayFieldPoint);
        Host.StepUntil(() => Gameplay.State is WinState, 2400, "the win");
        Host.TouchUp();
        Host.StepUntil(() => Scenes.Contains(SceneID.Complete), 240, "the complete screen open");
        Settle();
        return Screen<UIComplete>(SceneID.Complete);
    }

    /// <summary>Steps until a new play field is built and playing.</summary>
    public Gameplay WaitForNewPlayField(Gameplay old, int maxFrames = 600)
    {
        Host.StepUntil(() => Gameplay.Instance is { } g && g != old && g.State is PlayState, maxFrames, "the play field rebuilt");
        return Gameplay;
    }

    /// <summary>Interstitials may come at any time: no caps after launch, after a video or between them.</summary>
    public static void NoAdPacing(Config c)
    {
        c.FirstInterstitialCappingTime = 0;
        c.InterstitialCappingTime = 0;
        c.InterstitialRewardedVideoCappingTime = 0;
    }

    /// <summary>The default skin, owned from the start, then frost, ember and nova unlocking at the given levels.</summary>
    public static CharacterSkin[] Catalogue(params int[] unlockLevels) =>
        [Skin("skin_classic", 0, 0), .. unlockLevels.Select((level, i) => Skin(SkinIds[i], level, i + 1))];

    private static readonly string[] SkinIds = ["skin_frost", "skin_ember", "skin_nova"];

    private static CharacterSkin Skin(string id, int levelToUnlock, int order) =>
        new() { id = id, image = id, levelToUnlock = levelToUnlock, order = order };

    public static Button ButtonOf(SceneBase screen, string name) =>
        screen.SceneObject.GetComponentsInChildren<Button>().Single(b => b.SceneObject.Name == name);

    public static bool Logged(string name) => Analytics.Instance!.Logged.Any(e => e.name == name);

    public static int Count(string name) => Analytics.Instance!.Logged.Count(e => e.name == name);

    public void Dispose() => Host.Dispose();
}
