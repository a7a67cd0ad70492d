using Tolva.Engine;

namespace Tolva;

/// <summary>
/// Base of the game's managers: <see cref="Instance"/> finds the one component of the type in the
/// loaded scenes or makes it on an object of its own that survives scene loads, and answers null
/// once the application quits or the instance is destroyed. The per-type state lives in the
/// running engine context, so every new run starts clean.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>, new()
{
    private sealed class State
    {
        public bool m_ShuttingDown;
        public readonly object m_Lock = new();
        public T? m_Instance;
    }

    private static State Statics => EngineContext.Current.Static<State>();

    // The per-type state is made with the manager, not at the first ask: some are first asked in
    // play (the vibration at the first ring's break).
    protected Singleton()
    {
        if (EngineContext.HasCurrent) _ = Statics;
    }

    public static T? Instance
    {
        get
        {
            var state = Statics;
            if (state.m_ShuttingDown)
            {
                EngineContext.Current.Log.Warning($"[Singleton] Instance '{typeof(T).FullName}' already destroyed. Returning null.");
                return null;
            }
            // Asked for many times a frame: a live instance is answered without the lock.
            if (state.m_Instance is { IsValid: true } live) return live;
            lock (state.m_Lock)
            {
                if (state.m_Instance is null || !state.m_Instance.IsValid)
                    state.m_Instance = FindLoaded(EngineContext.Current.World);
                if (state.m_Instance is null)
                {
                    if (GameManagerScene.IsAuthored(typeof(T))) MissingAuthoredManager();
                    var host = SceneObject.CreateSurvivor(typeof(T).FullName + " (Singleton)");
                    state.m_Instance = host.AddComponent<T>();
                }
                return state.m_Instance;
            }
        }
    }

    // Made bare, a manager with authored references would quietly do nothing where it should show
    // a shield or play a sound: in a test that is a failure, in the game a logged error.
    private static void MissingAuthoredManager()
    {
        var message = $"[Singleton] '{typeof(T).Name}' was asked for before the managers' scene made it; it has no authored references.";
        if (EngineContext.Current.RethrowExceptions) throw new InvalidOperationException(message);
        EngineContext.Current.Log.Error(message);
    }

    // A manager of a scene that is coming alive counts before its own creation step has run:
    // one created earlier in the scene's order may ask for one created later.
    private static T? FindLoaded(World world)
    {
        if (world.FindComponent<T>() is { } live) return live;
        if (world.FindComponent<T>(includeInactive: true) is not { SceneObject.ActiveInHierarchy: true } waking) return null;
        EngineContext.Current.Log.Warning($"[Singleton] '{typeof(T).FullName}' was asked for before its creation step ran; create it earlier.");
        return waking;
    }

    protected override void OnAppQuit() => Statics.m_ShuttingDown = true;

    protected override void OnDestroyed() => Statics.m_ShuttingDown = true;
}
