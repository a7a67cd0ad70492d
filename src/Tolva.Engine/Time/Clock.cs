namespace Tolva.Engine;

/// <summary>Frame time as the game sees it. The host feeds it one unscaled frame duration per frame.</summary>
public sealed class Clock
{
    private const int SmoothWindow = 8;
    private readonly float[] _recent = new float[SmoothWindow];
    private int _recentCount;
    private int _recentNext;
    private float _timeScale = 1f;

    public const float FixedDeltaTime = 0.02f;

    /// <summary>
    /// A host stalled for longer than this (a dragged window, a debugger, the machine asleep) steps
    /// game time by this much, so that the game does not leap; real time counts the stall in full.
    /// </summary>
    public const float LongestStep = 0.25f;

    private float _deltaTime;

    /// <summary>Scaled duration of this frame; inside the fixed-step phase, the fixed step.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : _deltaTime;

    /// <summary>Running average of the last few scaled frame durations.</summary>
    public float SmoothDeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled time since start.</summary>
    public float Time => (float)TimeAsDouble;

    /// <summary>
    /// Scaled time since start, summed without rounding: deadlines kept against it fall on the
    /// same frame however long the run has lasted.
    /// </summary>
    public double TimeAsDouble { get; private set; }

    public float UnscaledTime => (float)UnscaledTimeAsDouble;

    public double UnscaledTimeAsDouble { get; private set; }

    /// <summary>
    /// Real seconds since start, as the host's monotonic clock measured them: it keeps running
    /// while the time scale is 0 and counts a stall or a sleep in full.
    /// </summary>
    public double RealtimeSinceStartup { get; private set; }

    public int FrameCount { get; private set; }
    public int TargetFrameRate { get; set; } = 60;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) ? Math.Max(0f, value) : _timeScale;
    }

    /// <summary>True inside the fixed-step phase; then <see cref="DeltaTime"/> is the fixed step.</summary>
    public bool InFixedStep { get; internal set; }

    internal void Advance(float unscaledDelta, double realElapsed)
    {
        // A broken host clock must not poison every timer of the run.
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0f) unscaledDelta = 0f;
        if (!double.IsFinite(realElapsed) || realElapsed < 0) realElapsed = unscaledDelta;
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        _deltaTime = unscaledDelta * _timeScale;
        UnscaledTimeAsDouble += unscaledDelta;
        RealtimeSinceStartup += realElapsed;
        TimeAsDouble += _deltaTime;

        _recent[_recentNext] = _deltaTime;
        _recentNext = (_recentNext + 1) % SmoothWindow;
        if (_recentCount < SmoothWindow) _recentCount++;
        float sum = 0;
        for (int i = 0; i < _recentCount; i++) sum += _recent[i];
        SmoothDeltaTime = sum / _recentCount;
    }
}
