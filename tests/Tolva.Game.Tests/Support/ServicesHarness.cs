using System.Text.Json;
using Tolva.Engine;

namespace Tolva.Tests.Support;

/// <summary>
/// A run of the game from its first scene, with settings of the test's own
/// and, where a test needs them, outside services of its own in place of the desktop stand-ins.
/// Without <c>content</c> only the managers' scene is there (no play field to open), for tests of
/// the services alone.
/// </summary>
public sealed class ServicesHarness : IDisposable
{
    private readonly string? _ownedFolder;

    public ServicesHarness(IReadOnlyDictionary<string, object>? settings = null, bool content = true,
        Action<ServiceSdks>? sdks = null, string? dataFolder = null, GameLaunchOptions? launch = null)
    {
        if (dataFolder is null)
        {
            _ownedFolder = Path.Combine(Path.GetTempPath(), "tolva-services-" + Guid.NewGuid().ToString("N"));
            dataFolder = _ownedFolder;
        }
        var own = settings?.ToDictionary(p => p.Key, p => Convert.ToString(p.Value, System.Globalization.CultureInfo.InvariantCulture) ?? "");
        Host = new HeadlessHost(new EngineOptions { DataFolder = dataFolder, RethrowExceptions = true, LogToConsole = false, Settings = own });
        if (content) GameStartup.Register(Host.Context, launch ?? new GameLaunchOptions { Seed = 1234 });
        else
        {
            GameManagerScene.Register(Host.Context);
            DataContent.Register(Host.Context);
        }
        sdks?.Invoke(ServiceSdks.Current);
    }

    public HeadlessHost Host { get; }
    public string DataFolder => Host.Context.DataFolder;
    public Config Config => Config.Instance!;

    /// <summary>The managers alone, with analytics that never answer, so the start-up goes no further.</summary>
    public void LoadManagers()
    {
        SilentServices.Install();
        Host.World.LoadScene(GameStartup.ManagerScene);
    }

    /// <summary>Launches the game and runs its first frames: the title card, then the managers' scene, whose start-up begins.</summary>
    public void Start()
    {
        GameStartup.Launch(Host.Context);
        Host.StepUntil(() => SceneManager.Initialized, 10, "the managers' scene after the title card");
    }

    /// <summary>Starts and waits until the main screens are open and a level is being played.</summary>
    public void StartAndWaitForPlay()
    {
        Start();
        Host.StepUntilReal(() => Gameplay.Instance is { State: PlayState }, "the play field playing");
    }

    /// <summary>The JSON lines a desktop stand-in wrote to a file of the data folder.</summary>
    public IReadOnlyList<JsonElement> Lines(string file)
    {
        var path = Path.Combine(DataFolder, file);
        if (!File.Exists(path)) return [];
        return File.ReadAllLines(path).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    /// <summary>Names of the events in a journal, in order.</summary>
    public IReadOnlyList<string> EventNames(string file) =>
        Lines(file).Where(l => l.GetProperty("kind").GetString() == "event").Select(l => l.GetProperty("name").GetString()!).ToList();

    public void Dispose()
    {
        Host.Dispose();
        if (_ownedFolder is null) return;
        try { Directory.Delete(_ownedFolder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>An analytics SDK whose dependency check the test completes, remembering every call.</summary>
public sealed class RecordingAnalyticsSdk : IAnalyticsSdk
{
    public TaskCompletionSource<DependencyStatus> Check { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    public List<string> Calls { get; } = new();

    /// <summary>Logging an event of one of these names throws, as a broken SDK would.</summary>
    public HashSet<string> Throwing { get; } = new();

    public IEnumerable<string> Events => Calls.Where(c => c.StartsWith("event ", StringComparison.Ordinal)).Select(c => c[6..]);

    public string UserPropertySignUpMethod => "sign_up_method";

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Check.Task;

    public void LogEvent(string name)
    {
        if (Throwing.Contains(name)) throw new InvalidOperationException("broken pipe to " + name);
        Calls.Add("event " + name);
    }

    public void LogEvent(string name, Parameter[] parameters)
    {
        if (Throwing.Contains(name)) throw new InvalidOperationException("broken pipe to " + name);
        Calls.Add("event " + name + string.Concat(parameters.Select(p => $" {p.name}={p.value}")));
    }

    public void SetAnalyticsCollectionEnabled(bool enabled) => Calls.Add("collection " + enabled);
    public void SetUserProperty(string name, string value) => Calls.Add($"property {name}={value}");
    public void SetUserId(string id) => Calls.Add("user_id " + id);
}

/// <summary>Outside services that never answer, for tests of the play field that load the managers' scene.</summary>
public static class SilentServices
{
    public static void Install()
    {
        var sdks = ServiceSdks.Current;
        sdks.Analytics = new RecordingAnalyticsSdk();
        sdks.SocialAnalytics = new RecordingSocialSdk();
    }
}

/// <summary>A social analytics SDK that is ready when the test says so.</summary>
public sealed class RecordingSocialSdk : ISocialAnalyticsSdk
{
    public bool Ready { get; set; }
    public int InitCalls { get; private set; }
    public List<(string name, float? value, string? parameters)> Events { get; } = new();

    public void Init() => InitCalls++;
    public bool IsInitialized => Ready;

    public void LogAppEvent(string name, float? valueToSum = null, Dictionary<string, object>? parameters = null) =>
        Events.Add((name, valueToSum, parameters is null ? null : string.Join(",", parameters.Select(p => $"{p.Key}={p.Value}"))));
}
