using System.Collections;

namespace Tolva.Engine;

/// <summary>Something a routine can yield to wait on. Yielding null waits one frame.</summary>
public abstract class Wait
{
    public abstract bool KeepWaiting(Clock clock);
    internal virtual void Begin(Clock clock) { }
}

/// <summary>Waits seconds of game time (scaled).</summary>
public sealed class WaitSeconds(float seconds) : Wait
{
    private double _until;
    internal override void Begin(Clock clock) => _until = clock.TimeAsDouble + seconds;
    public override bool KeepWaiting(Clock clock) => clock.TimeAsDouble < _until;
}

/// <summary>Waits real seconds, unaffected by the time scale.</summary>
public sealed class WaitRealSeconds(float seconds) : Wait
{
    private double _until;
    internal override void Begin(Clock clock) => _until = clock.RealtimeSinceStartup + seconds;
    public override bool KeepWaiting(Clock clock) => clock.RealtimeSinceStartup < _until;
}

public sealed class WaitUntil(Func<bool> condition) : Wait
{
    public override bool KeepWaiting(Clock clock) => !condition();
}

/// <summary>A running routine; yield it from another routine to wait for it.</summary>
public sealed class Routine : Wait
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _current;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Component Owner { get; }
    public bool IsRunning { get; private set; } = true;

    public void Stop() => IsRunning = false;

    public override bool KeepWaiting(Clock clock) => IsRunning;

    /// <summary>Runs until the next wait. Returns false when finished.</summary>
    internal bool Step(EngineContext context)
    {
        if (!IsRunning) return false;
        if (!StillWaiting(context.Clock))
        {
            _current = null;
            while (_stack.Count > 0)
            {
                var top = _stack.Peek();
                bool more;
                try { more = top.MoveNext(); }
                catch (Exception e)
                {
                    IsRunning = false;
                    context.ReportException(Owner, e);
                    return false;
                }
                if (!IsRunning) return false;
                if (!more) { _stack.Pop(); continue; }
                var yielded = top.Current;
                if (yielded is IEnumerator nested) { _stack.Push(nested); continue; }
                if (yielded is Wait wait) wait.Begin(context.Clock);
                _current = yielded;
                break;
            }
            if (_stack.Count == 0) IsRunning = false;
        }
        return IsRunning;
    }

    private bool StillWaiting(Clock clock) => _current switch
    {
        null => false,
        Wait w => w.KeepWaiting(clock),
        Task t => !t.IsCompleted,
        SceneOperation op => !op.IsDone,
        _ => false,
    };
}

/// <summary>The routines of all components, stepped once per frame after the updates.</summary>
public sealed class RoutineRunner
{
    private readonly EngineContext _context;
    private readonly List<Routine> _routines = new();

    internal RoutineRunner(EngineContext context) => _context = context;

    public int Count => _routines.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        _routines.Add(routine);
        // Like the frame loop, a new routine runs up to its first wait at once.
        routine.Step(_context);
        return routine;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) r.Stop();
    }

    internal void StepAll()
    {
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsRunning && r.Owner.IsValid && r.Owner.SceneObject.ActiveInHierarchy) r.Step(_context);
        }
        _routines.RemoveAll(static r => !r.IsRunning);
    }
}
