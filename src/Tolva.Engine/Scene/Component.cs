using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Tolva.Engine;

/// <summary>
/// Base of everything that lives on a scene object. Hook order:
/// <list type="number">
/// <item><see cref="OnCreated"/> once, when the component first sits on an active object (at once when added to one).</item>
/// <item><see cref="OnEnabled"/> each time it becomes enabled on an active object.</item>
/// <item><see cref="OnStart"/> once, at the start of the first frame update phase after it was first enabled; the per-frame hooks run from then on.</item>
/// <item>Per frame: <see cref="OnFixedUpdate"/> (per fixed step), <see cref="OnUpdate"/>, routines, <see cref="OnLateUpdate"/>.</item>
/// <item><see cref="OnDisabled"/> when disabled, deactivated or destroyed while enabled; its routines stop when the object is deactivated or destroyed.</item>
/// <item><see cref="OnDestroyed"/> at the end of the frame of the destroy call, when it was created.</item>
/// </list>
/// <see cref="OnAppPause"/> and <see cref="OnAppQuit"/> are sent to every created component by the host.
/// </summary>
// The engine reads its hooks and authored references by reflection; this keeps them in a trimmed build.
[DynamicallyAccessedMembers(ComponentReflection.Members)]
public abstract class Component
{
    private SceneObject? _sceneObject;
    private bool _enabled = true;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("Component is not attached.");
    public Transform Transform => SceneObject.Transform;
    public EngineContext Context => SceneObject.Context;
    public string Name => _sceneObject?.Name ?? GetType().Name;

    public bool IsValid { get; private set; }
    public bool IsCreated { get; private set; }
    public bool IsStarted { get; internal set; }

    /// <summary>
    /// Its per-frame hooks run: from the first start phase after it came alive, and again so after
    /// <see cref="World.RunAsNew"/> (a kept object waits a frame as a new one does).
    /// </summary>
    internal bool IsRunning { get; set; }

    /// <summary>Place in the world's run order; unranked components run after every ranked one.</summary>
    internal int RunRank { get; set; } = int.MaxValue;

    /// <summary>True while the hooks of an enabled component on an active object run.</summary>
    public bool IsActiveAndEnabled { get; private set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!IsValid || !SceneObject.ActiveInHierarchy) return;
            // Switching a component off leaves its routines running; they stop with the object.
            if (value) Activate(); else Deactivate(stopRoutines: false);
        }
    }

    protected virtual void OnCreated() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnStart() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnLateUpdate() { }
    protected virtual void OnFixedUpdate() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnDestroyed() { }
    protected virtual void OnAppPause(bool paused) { }
    protected virtual void OnAppQuit() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    // --- routines ------------------------------------------------------------------

    /// <summary>
    /// Runs an iterator once per frame; it stops when this object is deactivated or destroyed,
    /// not when the component is merely switched off. Allowed from <see cref="OnCreated"/> on,
    /// while the object is active.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        if (!IsValid || !SceneObject.ActiveInHierarchy)
            throw new InvalidOperationException($"Routine started on inactive component {GetType().Name} of '{Name}'.");
        return Context.Routines.Start(this, routine);
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();
    public void StopAllRoutines() => Context.Routines.StopAll(this);

    // --- lifecycle plumbing (called by the scene object) ------------------------------

    internal void Attach(SceneObject owner)
    {
        if (_sceneObject is not null) throw new InvalidOperationException("Component already attached.");
        _sceneObject = owner;
        IsValid = true;
    }

    internal void Activate()
    {
        if (!IsValid) return;
        if (!IsCreated)
        {
            IsCreated = true;
            Context.World.Register(this);
            try { OnCreated(); } catch (Exception e) { Context.ReportException(this, e); }
            if (!IsValid || !SceneObject.ActiveInHierarchy) return;
        }
        if (_enabled && !IsActiveAndEnabled)
        {
            IsActiveAndEnabled = true;
            Enlist(Context.World);
            if (!IsRunning) Context.World.QueueStart(this);
            try { OnEnabled(); } catch (Exception e) { Context.ReportException(this, e); }
        }
    }

    internal void Deactivate(bool stopRoutines = true)
    {
        if (stopRoutines && IsCreated) Context.Routines.StopAll(this);
        if (!IsActiveAndEnabled) return;
        IsActiveAndEnabled = false;
        Delist(Context.World);
        try { OnDisabled(); } catch (Exception e) { Context.ReportException(this, e); }
    }

    internal void DestroyNow()
    {
        if (!IsValid) return;
        Deactivate();
        if (IsCreated) try { OnDestroyed(); } catch (Exception e) { Context.ReportException(this, e); }
        Context.Routines.StopAll(this);
        IsValid = false;
    }

    internal void SendAppPause(bool paused)
    {
        try { OnAppPause(paused); } catch (Exception e) { Context.ReportException(this, e); }
    }

    internal void SendAppQuit()
    {
        try { OnAppQuit(); } catch (Exception e) { Context.ReportException(this, e); }
    }

    /// <summary>
    /// Kinds the frame loop or a backend looks up (canvases, renderers) join the world's lists
    /// while enabled on an active object, so nobody scans every component to find them.
    /// </summary>
    internal virtual void Enlist(World world) { }
    internal virtual void Delist(World world) { }

    // The frame loop calls these; no delegates, so a frame allocates nothing.
    internal void RunStart()
    {
        try { OnStart(); } catch (Exception e) { Context.ReportException(this, e); }
    }

    internal void RunUpdate()
    {
        try { OnUpdate(); } catch (Exception e) { Context.ReportException(this, e); }
    }

    internal void RunLateUpdate()
    {
        try { OnLateUpdate(); } catch (Exception e) { Context.ReportException(this, e); }
    }

    internal void RunFixedUpdate()
    {
        try { OnFixedUpdate(); } catch (Exception e) { Context.ReportException(this, e); }
    }
}
