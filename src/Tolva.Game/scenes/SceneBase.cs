using Tolva.Engine;

namespace Tolva;

/// <summary>
/// Base of every screen. The scene manager opens a screen with <see cref="Init"/> and then
/// <see cref="AnimateIn"/>, and closes it with <see cref="AnimateOut"/>. Every call of the two
/// animations must lead to exactly one report back to the manager (the base operations are
/// those reports); until it comes, every later request waits in the manager's queue.
/// </summary>
public abstract class SceneBase : Component
{
    /// <summary>Closing keeps the screen in the manager's pool for reuse; off, closing destroys it.</summary>
    public bool aliveAfterClose = true;

    /// <summary>Set by the manager when the screen is opened.</summary>
    public SceneID id;

    /// <summary>
    /// The button a player presses to go on from this screen, if it has one: Enter presses it and
    /// the autoplay player taps it.
    /// </summary>
    public Button? mainButton;

    public bool AliveAfterClose => aliveAfterClose;

    public Button? MainButton => mainButton;

    /// <summary>Receives the payload of the request that opened the screen.</summary>
    public virtual void Init(object? data) { }

    /// <summary>The back key while this is the top screen; ignored unless a screen says otherwise.</summary>
    public virtual void OnBackButtonPressed() { }

    public virtual void AnimateIn() => SceneManager.Instance?.OnSceneAnimatedIn(this);

    public virtual void AnimateOut() => SceneManager.Instance?.OnSceneAnimatedOut(this);
}

/// <summary>A full screen; the manager stacks scenes apart from popups.</summary>
public abstract class Scene : SceneBase { }
