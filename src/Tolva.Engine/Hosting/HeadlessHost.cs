using System.Numerics;

namespace Tolva.Engine;

/// <summary>
/// Runs the engine without a window: exact frame times, scripted fingers and keys, and the log.
/// Tests, benchmarks and simulations drive the game through it. Disposing it runs the quit hooks
/// and removes its temporary data folder.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly string? _ownedFolder;
    private Vector2 _fingerPosition;
    private bool _fingerDown;

    /// <summary>Without options: a fresh temporary data folder, exceptions rethrown, no console output.</summary>
    public HeadlessHost(EngineOptions? options = null, float frameTime = 1f / 60f, Vector2? screenSize = null)
    {
        options ??= new EngineOptions { RethrowExceptions = true, LogToConsole = false };
        if (options.DataFolder is null)
        {
            _ownedFolder = Path.Combine(Path.GetTempPath(), "tolva-test-" + Guid.NewGuid().ToString("N"));
            options = options with { DataFolder = _ownedFolder };
        }
        Context = new EngineContext(options);
        Context.Input.ScreenSize = screenSize ?? new Vector2(540, 960);
        FrameTime = frameTime;
    }

    public EngineContext Context { get; }
    public float FrameTime { get; set; }
    public EngineLog Log => Context.Log;
    public World World => Context.World;
    public Vector2 ScreenSize => Context.Input.ScreenSize;
    public Vector2 ScreenCenter => Context.Input.ScreenSize / 2;

    /// <summary>With one, every frame is written to it as the desktop's --record writes them.</summary>
    public ReplayRecorder? Recorder { get; set; }

    public void StepFrame() => Feed(FrameTime, FrameTime);

    public void StepFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Feed(FrameTime, FrameTime);
    }

    /// <summary>Plays the rest of a replay: its input, pauses and times, frame by frame. Answers the frames played.</summary>
    public int Play(ReplayReader replay)
    {
        int frames = 0;
        while (replay.Next(Context, out float step, out double real))
        {
            Feed(step, real);
            frames++;
        }
        return frames;
    }

    private void Feed(float step, double real)
    {
        Recorder?.Frame(Context, step, real);
        Context.Frame(step, real);
    }

    public void StepSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameTime - 1e-4f);
        StepFrames(Math.Max(1, frames));
    }

    /// <summary>
    /// One frame after a stall of <paramref name="realSeconds"/> (a hitch, the machine asleep): as
    /// the desktop does, game time steps by at most <see cref="Clock.LongestStep"/> and real time
    /// counts the stall in full.
    /// </summary>
    public void Stall(double realSeconds) => Feed(MathF.Min((float)realSeconds, Clock.LongestStep), realSeconds);

    /// <summary>Steps until the condition holds; fails with the message after maxFrames.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames, string message)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            StepFrame();
        }
        if (condition()) return maxFrames;
        throw new TimeoutException($"{message} (not reached within {maxFrames} frames)");
    }

    // --- input ---------------------------------------------------------------------

    public void TouchDown(Vector2? position = null)
    {
        _fingerPosition = position ?? ScreenCenter;
        _fingerDown = true;
        Context.Input.ReportFinger(0, true, _fingerPosition);
    }

    public void TouchMove(Vector2 position)
    {
        _fingerPosition = position;
        Context.Input.ReportFinger(0, _fingerDown, position);
    }

    public void TouchUp()
    {
        _fingerDown = false;
        Context.Input.ReportFinger(0, false, _fingerPosition);
    }

    /// <summary>Finger down for one frame and up the next, at a screen point.</summary>
    public void Tap(Vector2 position)
    {
        TouchDown(position);
        StepFrame();
        TouchUp();
        StepFrame();
    }

    /// <summary>Taps the centre of an interface element as the player would see it.</summary>
    public void TapOn(Component element) => Tap(CentreOf(element));

    /// <summary>
    /// A click whose press and release both come before the next frame (a touchpad's tap, a quick
    /// click), on the centre of an interface element; then the frame and the next.
    /// </summary>
    public void ClickWithinFrame(Component element)
    {
        var point = CentreOf(element);
        Context.Input.ReportFinger(0, true, point);
        Context.Input.ReportFinger(0, false, point);
        StepFrame();
        StepFrame();
    }

    private static Vector2 CentreOf(Component element)
    {
        var rect = element.SceneObject.GetComponent<RectTransform>()
            ?? throw new InvalidOperationException($"'{element.Name}' is not an interface element.");
        var canvas = element.SceneObject.GetComponentInParent<Canvas>()
            ?? throw new InvalidOperationException($"'{element.Name}' is not on a canvas.");
        return rect.WorldRect.Center * canvas.ScaleFactor;
    }

    /// <summary>Key down for one frame and up the next.</summary>
    public void PressKey(Key key)
    {
        Context.Input.ReportKey(key, true);
        StepFrame();
        Context.Input.ReportKey(key, false);
        StepFrame();
    }

    public void Dispose()
    {
        Context.Dispose();
        if (_ownedFolder is null) return;
        try { Directory.Delete(_ownedFolder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
