namespace Tolva.Engine;

public sealed record EngineOptions
{
    /// <summary>The app's own name: its default data folder, and the prefix of its environment settings.</summary>
    public string AppName { get; init; } = "engine";

    /// <summary>Name of the log file in the data folder; null gives the app name with ".log".</summary>
    public string? LogFileName { get; init; }

    /// <summary>Let environment variables <c>APPNAME_KEY</c> set settings (the desktop build does; tests do not).</summary>
    public bool SettingsFromEnvironment { get; init; }

    /// <summary>Settings that override the file and the environment (the command line, or a test's own).</summary>
    public IReadOnlyDictionary<string, string>? Settings { get; init; }

    /// <summary>Folder for the log, preferences and the game's own files. Null picks the platform default.</summary>
    public string? DataFolder { get; init; }

    /// <summary>Folder that holds the Resources data files. Null means next to the executable.</summary>
    public string? ResourceFolder { get; init; }

    /// <summary>Tests want a failing component to fail the test; the game logs and carries on.</summary>
    public bool RethrowExceptions { get; init; }

    public bool LogToConsole { get; init; } = true;

    public IUrlLauncher? UrlLauncher { get; init; }

    /// <summary>Motors the player can feel (a gamepad's); none by default.</summary>
    public IRumble? Rumble { get; init; }

    /// <summary>Time-out, size limit and (in tests) the handler that answers in place of the network.</summary>
    public HttpOptions? Http { get; init; }

    /// <summary>The data folder's lock when the host took it already (to refuse a second game before its window opens); the engine owns it from then on.</summary>
    public DataFolderLock? FolderLock { get; init; }
}

/// <summary>
/// All engine state of one run: clock, input, world, resources, preferences and the
/// game's per-run statics. A host creates one and drives <see cref="Frame"/>.
/// </summary>
public sealed class EngineContext : IDisposable
{
    private const int MaxFixedStepsPerFrame = 5;
    // Flow-local rather than global: test classes run in parallel, each with its own engine,
    // and an awaited continuation keeps the engine it started in.
    private static readonly AsyncLocal<EngineContext?> _current = new();
    private readonly Dictionary<Type, object> _statics = new();
    private readonly Action<Exception> _reportPostFailure;
    private readonly DataFolderLock _folderLock;
    private float _fixedAccumulator;
    private EngineContext? _previous;
    private bool _disposed;

    public EngineContext(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        RethrowExceptions = options.RethrowExceptions;
        _reportPostFailure = e => ReportException("work posted to the main thread", e);
        Log = new EngineLog { WriteToConsole = options.LogToConsole };
        DataFolder = options.DataFolder ?? DataFolders.Default(options.AppName);
        Directory.CreateDirectory(DataFolder);
        // Before anything of the folder is touched: a second game on it stops here.
        _folderLock = options.FolderLock ?? DataFolderLock.Take(DataFolder);
        AtomicFile.RemoveLeftovers(DataFolder);
        Log.OpenFile(Path.Combine(DataFolder, options.LogFileName ?? options.AppName + ".log"));
        if (_folderLock.Problem is { } problem) Log.Warning(problem);
        Settings = EngineSettings.Read(DataFolder, Log,
            options.SettingsFromEnvironment ? ChildEnvironment.SettingsPrefix(options.AppName) : null, options.Settings);
        _previous = _current.Value;
        MakeCurrent();
        World = new World(this);
        Routines = new RoutineRunner(this);
        Resources = new ResourceStore(this, options.ResourceFolder ?? Path.Combine(AppContext.BaseDirectory, "Resources"));
        Preferences = new PreferenceStore(Path.Combine(DataFolder, "preferences.json"), Log, Clock);
        Tweens = new TweenRunner(this);
        Physics = new PhysicsWorld();
        Ui = new UiEventSystem(this);
        Audio = new AudioSystem(Log);
        App = new AppControl(this, options.UrlLauncher ?? new SystemUrlLauncher(settingsPrefix: ChildEnvironment.SettingsPrefix(options.AppName)), options.Rumble);
        Http = new HttpFetcher(MainThread, options.Http);
    }

    /// <summary>The context of the running host. Statics of the game are a front onto it.</summary>
    public static EngineContext Current => _current.Value ?? throw new InvalidOperationException("No engine is running.");

    public static bool HasCurrent => _current.Value is not null;

    public bool RethrowExceptions { get; }
    public string DataFolder { get; }

    /// <summary>Read once at start: settings.json of the data folder, the environment when asked, explicit values.</summary>
    public EngineSettings Settings { get; }
    public EngineLog Log { get; }
    public Clock Clock { get; } = new();
    public InputState Input { get; } = new();
    public World World { get; }
    public RoutineRunner Routines { get; }
    public ResourceStore Resources { get; }

    /// <summary>The picture files the game will show soon; the desktop renderer decodes those ahead and frees the rest.</summary>
    public PictureDemand Pictures { get; } = new();
    public PreferenceStore Preferences { get; }
    public TweenRunner Tweens { get; }
    public PhysicsWorld Physics { get; }
    public UiEventSystem Ui { get; }
    public AudioSystem Audio { get; }
    public AppControl App { get; }
    public MainThreadContext MainThread { get; } = new();
    public DelayedCalls Delayed { get; } = new();
    public HttpFetcher Http { get; }

    public bool IsPaused { get; private set; }
    public bool IsQuitting { get; private set; }

    /// <summary>Per-run state keyed by type, for what the game would otherwise keep in statics.</summary>
    public T Static<T>() where T : class, new()
    {
        if (!_statics.TryGetValue(typeof(T), out var value)) _statics[typeof(T)] = value = new T();
        return (T)value;
    }

    /// <summary>
    /// One frame: input, fixed steps, starts, updates, routines and delayed calls, late updates,
    /// tweens, trails and particles, end-of-frame destroys, scene loads, main-thread posts, preference writes.
    /// </summary>
    public void Frame(float unscaledDeltaSeconds) => Frame(unscaledDeltaSeconds, unscaledDeltaSeconds);

    /// <summary>
    /// One frame whose game step is <paramref name="unscaledDeltaSeconds"/> while
    /// <paramref name="realSeconds"/> of real time passed since the last one (more after a stall,
    /// when the host caps the step at <see cref="Clock.LongestStep"/>).
    /// </summary>
    public void Frame(float unscaledDeltaSeconds, double realSeconds)
    {
        MakeCurrent();
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread);
        try
        {
            Clock.Advance(unscaledDeltaSeconds, realSeconds);
            Input.BeginFrame();
            Ui.ProcessInput();
            RunFixedSteps();
            World.RunStarts();
            World.RunUpdates();
            Routines.StepAll();
            Delayed.Run(Clock, this);
            World.RunLateUpdates();
            Tweens.Update();
            World.RunDestroys();
            World.RunSceneOperations();
            MainThread.Drain(_reportPostFailure);
            Preferences.SaveIfChanged();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    private void RunFixedSteps()
    {
        _fixedAccumulator += Clock.DeltaTime;
        int steps = 0;
        Clock.InFixedStep = true;
        while (_fixedAccumulator >= Clock.FixedDeltaTime && steps < MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= Clock.FixedDeltaTime;
            World.RunFixedUpdates();
            Physics.Step(World, Clock.FixedDeltaTime);
            steps++;
        }
        Clock.InFixedStep = false;
        // After a hitch, drop the backlog rather than spiral.
        if (steps == MaxFixedStepsPerFrame) _fixedAccumulator = 0;
    }

    /// <summary>
    /// Drops the part of a fixed step built up so far: the fixed steps from now on fall on the
    /// frames they would fall on after a fresh start, whatever ran before (a new level's physics
    /// then plays the same whether it is the first of the run or a later one).
    /// </summary>
    public void RestartFixedSteps() => _fixedAccumulator = 0;

    /// <summary>The host tells the game it lost or regained the foreground.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        MakeCurrent();
        World.SendAppPause(paused);
    }

    /// <summary>Runs the quit hooks once and saves the preferences.</summary>
    public void Quit()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        MakeCurrent();
        World.SendAppQuit();
        Preferences.SaveIfChanged();
    }

    internal void ReportException(Component? component, Exception e) =>
        ReportException(component is null ? "main thread" : $"{component.GetType().Name} on '{component.Name}'", e);

    internal void ReportException(string where, Exception e)
    {
        Log.Error($"Exception in {where}: {e}");
        if (RethrowExceptions) throw new ComponentException(where, e);
    }

    public void Dispose()
    {
        if (!IsQuitting) Quit();
        World.DestroyEverything();
        Http.Dispose();
        Log.Dispose();
        _folderLock.Dispose();
        _disposed = true;
        // An engine made inside another's run hands the flow back to it.
        if (_current.Value == this) _current.Value = _previous is { _disposed: false } ? _previous : null;
        _previous = null;
    }

    // Setting an async-local allocates; skip it when nothing changes, as on every frame.
    private void MakeCurrent()
    {
        if (_current.Value != this) _current.Value = this;
    }
}

public sealed class ComponentException(string where, Exception inner)
    : Exception($"Exception in {where}: {inner.Message}", inner);
