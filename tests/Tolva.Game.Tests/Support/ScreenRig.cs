using System.Numerics;
using Tolva.Engine;

namespace Tolva.Tests.Support;

/// <summary>
/// The game's real start-up scene ("GameManager": the managers, the scene manager with its splash
/// and shields) headless, with the game's scene files registered but the start-up sequence held;
/// tests add small screen files of their own under the ids they need and drive everything
/// through the scene manager's requests.
/// </summary>
public sealed class ScreenRig : IDisposable
{
    private readonly Dictionary<string, int> _loads = new();

    public ScreenRig(string? dataFolder = null, GameLaunchOptions? options = null, IUrlLauncher? launcher = null,
        IReadOnlyDictionary<string, string>? settings = null, IRumble? rumble = null)
    {
        Host = new HeadlessHost(new EngineOptions
        {
            RethrowExceptions = true, LogToConsole = false, DataFolder = dataFolder, UrlLauncher = launcher, Settings = settings, Rumble = rumble,
        });
        GameStartup.Register(Host.Context, options ?? new GameLaunchOptions { Seed = 1234 });
        // The start-up waits for the analytics check, which never answers here: the tests open the screens themselves.
        ServiceSdks.Current.Analytics = new RecordingAnalyticsSdk();
        Host.World.SceneLoaded += s => _loads[s.Name] = Loads(s.Name) + 1;
        Host.World.LoadScene(GameStartup.ManagerScene);
        Manager = SceneManager.Instance!;
    }

    public HeadlessHost Host { get; }
    public SceneManager Manager { get; }
    public SceneShield PopupShield => Manager.popupShield!;
    public LoadingShield LoadingShield => Manager.loadingShield!;

    /// <summary>How many times the scene file has been built.</summary>
    public int Loads(string name) => _loads.GetValueOrDefault(name);

    public int Loads(SceneID id) => Loads(SceneNames.GetSceneName(id));

    /// <summary>Registers a one-screen file under the id's name; the author sets its values.</summary>
    public void File<T>(SceneID id, Action<T>? author = null) where T : SceneBase, new() =>
        Host.World.Catalogue.Register(SceneNames.GetSceneName(id), _ =>
        {
            var root = new SceneObject("Root");
            root.AddComponent<Canvas>();
            root.AddComponent<RectTransform>().Stretch();
            var screen = root.AddComponent<T>();
            author?.Invoke(screen);
        });

    public T Screen<T>(SceneID id) where T : SceneBase =>
        (T)(Manager.GetLoadedScene(id) ?? throw new InvalidOperationException($"'{id}' is not loaded."));

    /// <summary>Steps until no request is running or waiting.</summary>
    public void Settle(int maxFrames = 240) => SettleQueue(Host, Manager, maxFrames);

    /// <summary>
    /// Steps until the screen queue is empty on two frames running: a scene that has just come
    /// alive makes its own requests on its first frame (the play field puts the home screen up).
    /// </summary>
    public static void SettleQueue(HeadlessHost host, SceneManager manager, int maxFrames)
    {
        int idle = 0;
        host.StepUntil(() => (idle = !manager.IsBusy && manager.PendingRequests == 0 ? idle + 1 : 0) >= 2, maxFrames, "the screen queue emptied");
    }

    public SceneID[] Scenes => Manager.VisibleScenes.Select(s => s.id).ToArray();
    public SceneID[] Popups => Manager.VisiblePopups.Select(s => s.id).ToArray();

    public void Dispose() => Host.Dispose();
}

/// <summary>A screen that records what the manager asks of it; its animations take <see cref="animationTime"/> seconds.</summary>
public class ProbeScene : Scene
{
    public float animationTime;
    public int inits, enables, animateIns, animateOuts, backs;
    public object? data;

    protected override void OnEnabled() => enables++;
    public override void Init(object? payload) { inits++; data = payload; }
    public override void OnBackButtonPressed() => backs++;

    public override void AnimateIn()
    {
        animateIns++;
        if (animationTime <= 0) base.AnimateIn();
        else Context.Delayed.After(animationTime, () => base.AnimateIn());
    }

    public override void AnimateOut()
    {
        animateOuts++;
        if (animationTime <= 0) base.AnimateOut();
        else Context.Delayed.After(animationTime, () => base.AnimateOut());
    }
}

/// <summary>A popup that records what the manager asks of it; with <see cref="fly"/> it gets a flying animation.</summary>
public sealed class ProbePopup : Popup
{
    public int inits, animateIns, animateOuts, backs;

    public override void Init(object? payload) => inits++;
    public override void OnBackButtonPressed() => backs++;

    public override void AnimateIn() { animateIns++; base.AnimateIn(); }
    public override void AnimateOut() { animateOuts++; base.AnimateOut(); }

    /// <summary>Gives the popup a card that flies between the two points.</summary>
    public void Fly(Vector2 from, Vector2 to, float duration)
    {
        var card = new SceneObject("Card", SceneObject);
        card.AddComponent<RectTransform>().Place(new Vector2(0.5f), Vector2.Zero, new Vector2(800, 600));
        var flying = card.AddComponent<PopupFlyingAnimation>();
        flying.popup = this;
        flying.target = card.Transform;
        flying.from = from;
        flying.to = to;
        flying.duration = duration;
        flying.Enabled = false;
        animation = flying;
    }
}

/// <summary>Keeps every rumble the game asked the host's motors for.</summary>
public sealed class RecordingRumble : IRumble
{
    public List<(float strength, float seconds)> Calls { get; } = new();

    public void Rumble(float strength, float seconds) => Calls.Add((strength, seconds));
}

/// <summary>Keeps the addresses the game asked the platform to open.</summary>
public sealed class RecordingUrlLauncher : IUrlLauncher
{
    public List<string> Opened { get; } = new();

    public void Launch(Uri address) => Opened.Add(address.AbsoluteUri);
}
