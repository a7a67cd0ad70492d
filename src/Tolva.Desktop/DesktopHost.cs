using System.Runtime.InteropServices;
using Tolva;
using System.Diagnostics;
using Raylib_cs;
using Tolva.Engine;

namespace Tolva.Desktop;

/// <summary>
/// The game's window: owns the engine context, feeds it real frame times and input, draws its
/// scene model letterboxed at 9:16, and turns window events into the app's pause and quit hooks.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    public const string NoDisplayMessage =
        "Tolva needs a display to open its window; without one, run it under a virtual display: xvfb-run -a Tolva.Desktop [options]";

    private readonly FrameTimer _timer = new(MonotonicClock.Seconds);
    private readonly PosixSignalRegistration[] _quitSignals;
    private volatile bool _quitSignalled;
    private readonly DesktopInput _input = new();
    private readonly FocusPause _focus = new();
    private readonly GameView _view;
    private readonly FrameRenderer _renderer;
    private readonly RaylibAudioOutput? _audio;
    private readonly string? _capturePath;
    private readonly int _captureFrames;
    private ScreenTour? _tour;
    private ReplayRecorder? _recorder;
    private ReplayReader? _replay;
    private SoundCheck? _soundCheck;
    private string _tourDir = "";
    private int _frames;
    private readonly MemoryLog? _memoryLog;

    /// <summary>Logged once the first frame is on the screen.</summary>
    public const string FirstFrameLine = "First frame presented";
    private int _targetFps = -1;

    private DesktopHost(DesktopOptions options, string dataFolder, DataFolderLock folderLock, Task<PreparedFonts> fonts, (string, Task<PicturesAhead.Decoded?>) titlePicture)
    {
        Context = new EngineContext(new EngineOptions
        {
            AppName = GameStartup.AppName,
            LogFileName = GameStartup.LogFileName,
            DataFolder = dataFolder,
            FolderLock = folderLock,
            SettingsFromEnvironment = true,
            Settings = options.Settings,
            Rumble = new GamepadRumble(),
        });
        _capturePath = options.ScreenshotPath;
        _captureFrames = options.Frames;
        _view = new GameView(options.Supersample ? 2 : 1);
        _renderer = new FrameRenderer(Context.Log, fonts, titlePicture);
        _memoryLog = MemoryLog.From(Context);
        _audio = RaylibAudioOutput.TryOpen(Context.Log);
        if (_audio is not null) Context.Audio.Output = _audio;
        _quitSignals = [PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnQuitSignal), PosixSignalRegistration.Create(PosixSignal.SIGINT, OnQuitSignal)];
        UpdateView();
    }

    // A terminal's Ctrl+C or a session ending quits as closing the window does: the frame loop
    // ends, the game saves and the window's placement is kept. A second signal, for a game that
    // no longer answers, ends the process at once.
    private void OnQuitSignal(PosixSignalContext signal)
    {
        if (_quitSignalled) return;
        signal.Cancel = true;
        _quitSignalled = true;
    }

    public EngineContext Context { get; }
    public FrameRenderer Renderer => _renderer;

    /// <summary>The window's size now.</summary>
    public WindowSize Window => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>Frame time fed to the engine instead of the measured one; captures use 1/60 s so they show the same moment every run.</summary>
    public float? FixedFrameTime { get; set; }

    /// <summary>Runs the screenshot tour on fixed 1/60 s frames, saving its pictures into <paramref name="dir"/>; the run ends with it.</summary>
    public void StartTour(ScreenTour tour, string dir)
    {
        Directory.CreateDirectory(dir);
        _tour = tour;
        _tourDir = dir;
        FixedFrameTime = 1f / 60f;
    }

    /// <summary>Writes every frame to <paramref name="recorder"/> from now on (kept until the window closes).</summary>
    public void StartRecording(ReplayRecorder recorder) => _recorder = recorder;

    /// <summary>Plays <paramref name="replay"/> in place of the player; the run ends with its last frame.</summary>
    public void StartReplay(ReplayReader replay) => _replay = replay;

    /// <summary>Frames run so far.</summary>
    public int Frames => _frames;

    /// <summary>Plays the scripted listening level in real time; the run ends with it.</summary>
    public void StartSoundCheck(SoundCheck check) => _soundCheck = check;

    /// <summary>The title card's picture file, where the game's resources put it.</summary>
    public static string TitlePicturePath => Path.Combine(AppContext.BaseDirectory, "Resources", SplashArt.ResourcePath + ".png");

    /// <summary>Opens the window, or explains on one line why it cannot and answers null.</summary>
    public static DesktopHost? Open(DesktopOptions options, TextWriter errors)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            errors.WriteLine(NoDisplayMessage);
            return null;
        }
        var dataFolder = options.DataDir ?? DataFolders.Default(GameStartup.AppName);
        if (!CanUse(dataFolder, errors) || TakeFolder(dataFolder, errors) is not { } folderLock) return null;
        StartupJitProfile.Start(StartupJitProfile.DefaultFolder(GameStartup.AppName));
        NativeHeap.GiveBackLargeBlocks();
        // A size asked for wins over the placement of the last run.
        var placement = options.Window is null ? WindowPlacement.Load(dataFolder) : null;
        var size = options.Window ?? (placement is null ? WindowSize.Default : new WindowSize(placement.Width, placement.Height));
        // raylib's start-up chatter stays out of the console; its warnings still show.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // Rasterising the fonts and decoding the title card's picture need no window: they run while the window opens.
        var fonts = FontLibrary.Prepare();
        var titlePicture = (TitlePicturePath, PicturesAhead.DecodeSoon(TitlePicturePath));
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(size.Width, size.Height, "Tolva");
        if (!Raylib.IsWindowReady())
        {
            folderLock.Dispose();
            errors.WriteLine(NoDisplayMessage);
            return null;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(WindowPlacement.SmallestWidth, WindowPlacement.SmallestHeight);
        if (placement is not null && placement.IsReachableOn(Monitors())) Raylib.SetWindowPosition(placement.X, placement.Y);
        var host = new DesktopHost(options, dataFolder, folderLock, fonts, titlePicture);
        if (options.ScreenshotPath is not null) host.FixedFrameTime = 1f / 60f;
        return host;
    }

    /// <summary>A second game on the folder says so and stops before its window opens, touching nothing.</summary>
    private static DataFolderLock? TakeFolder(string dataFolder, TextWriter errors)
    {
        try
        {
            return DataFolderLock.Take(dataFolder);
        }
        catch (DataFolderInUseException e)
        {
            errors.WriteLine(e.Message);
            return null;
        }
    }

    private static bool CanUse(string dataDir, TextWriter errors)
    {
        try
        {
            Directory.CreateDirectory(dataDir);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            errors.WriteLine($"Tolva cannot keep its files in '{dataDir}': {e.Message}");
            return false;
        }
    }

    /// <summary>Runs frames until the window closes, the game quits or the capture is taken. Answers the exit code.</summary>
    public int Run()
    {
        int code;
        while ((code = RunFrame()) < 0) { }
        Context.Quit();
        return code;
    }

    /// <summary>One frame: window events, input, the engine's frame, drawing. Negative while the run goes on, else the exit code.</summary>
    public int RunFrame()
    {
        if (Raylib.WindowShouldClose() || Context.App.QuitRequested || _quitSignalled) return 0;
        long frameStart = Stopwatch.GetTimestamp();
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
#if DEBUG
        if (Raylib.IsKeyPressed(KeyboardKey.F1)) DeveloperTuning.Toggle(Context);
#endif
        var box = UpdateView();
        if (_replay is not null)
        {
            // The recording's input, pauses and times; the window only shows them.
            if (!_replay.Next(Context, out float recordedStep, out double recordedReal)) return 0;
            Context.Frame(recordedStep, recordedReal);
        }
        else
        {
            if (_capturePath is null && _tour is null) _focus.Follow(Context, Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized());
            _input.Report(Context.Input, box, _view.PixelScale);
            var (step, real) = _timer.Next();
            if (FixedFrameTime is { } fixedStep) (step, real) = (fixedStep, fixedStep);
            _recorder?.Frame(Context, step, real);
            // While the title card shows, the play field and the home screen get their icons painted.
            if (_frames == 0) IconPainter.PaintAhead(Context);
            Context.Frame(step, real);
        }
        _audio?.Update();
        _memoryLog?.Tick();
        _soundCheck?.Advance(frameStart);
        FollowTargetFrameRate();

        Raylib.BeginDrawing();
        _renderer.Draw(Context, _view, box);
        _frames++;
        int code = -1;
        if (_capturePath is not null && _frames >= _captureFrames) code = Capture(_capturePath);
        else if (_tour is not null) code = TourFrame(_tour);
        else if (_soundCheck is { Finished: true }) code = _soundCheck.Failure is null ? 0 : 1;
        else if (Raylib.IsKeyPressed(KeyboardKey.F12)) Capture(Screenshots.NextPath(Context.DataFolder));
        Raylib.EndDrawing();
        // The start-up benchmark times a published build to this line.
        if (_frames == 1) Context.Log.Info(FirstFrameLine);
        // The taskbar's icon waits for the first picture: setting it is a round trip to the display server.
        if (_frames == 1) WindowIcon.Apply();
        // Past the first frame, so as not to hold it up; long before play calls most of them.
        if (_frames == 1) _ = NativeEntryPoints.BindAhead();
        return code;
    }

    private Letterbox UpdateView()
    {
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        var box = Letterbox.Fit(width, height);
        _view.Fit(box, width, height);
        Context.Input.ScreenSize = _view.Size;
        return box;
    }

    private void FollowTargetFrameRate()
    {
        int target = Context.Clock.TargetFrameRate;
        if (target == _targetFps) return;
        _targetFps = target;
        Raylib.SetTargetFPS(Math.Max(0, target));
    }

    private int TourFrame(ScreenTour tour)
    {
        if (tour.Advance() is { } moment && Capture(Path.Combine(_tourDir, moment + ".png")) != 0) return 1;
        if (!tour.Finished) return -1;
        return tour.Failure is null ? 0 : 1;
    }

    private int Capture(string path)
    {
        try
        {
            if (Screenshots.SaveWindow(path))
            {
                Context.Log.Info($"Screenshot saved: {Path.GetFullPath(path)}");
                return 0;
            }
            Context.Log.Error($"Screenshot could not be saved to '{path}'.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Context.Log.Error($"Screenshot could not be saved to '{path}': {e.Message}");
        }
        return 1;
    }

    private static List<ScreenRect> Monitors()
    {
        var monitors = new List<ScreenRect>();
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            monitors.Add(new ScreenRect((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return monitors;
    }

    /// <summary>Remembers where the window is for the next run; a fullscreen or minimised window keeps the last ordinary placement.</summary>
    private void RememberPlacement()
    {
        if (Raylib.IsWindowFullscreen() || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowMinimized()) return;
        var at = Raylib.GetWindowPosition();
        var placement = new WindowPlacement((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (!placement.TrySave(Context.DataFolder)) Context.Log.Warning("The window's placement could not be saved.");
    }

    public void Dispose()
    {
        foreach (var registration in _quitSignals) registration.Dispose();
        _recorder?.Dispose();
        _input.Dispose();
        _replay?.Dispose();
        RememberPlacement();
        Context.Dispose();
        _renderer.Dispose();
        _view.Dispose();
        _audio?.Dispose();
        Raylib.CloseWindow();
    }
}
