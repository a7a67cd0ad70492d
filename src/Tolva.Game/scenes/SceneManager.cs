using Tolva.Engine;

namespace Tolva;

/// <summary>
/// Opens and closes screens through one request queue, one request at a time. This first form
/// knows no screen classes yet: it loads a requested scene file alongside the loaded ones when
/// the file exists and logs and drops requests for screens that have no file. Until the
/// level-complete and revive screens exist, asking for them leads on the only way there is
/// without them: the play field reloads (the next level after a win, a new try after a loss).
/// </summary>
public sealed class SceneManager : Singleton<SceneManager>
{
    // The win has had its moment before the complete screen is asked for; a loss gets time to be seen.
    private const float ContinueAfterWin = 0.5f;
    private const float ContinueAfterLoss = 2f;

    private readonly record struct Request(SceneID sceneId, bool reload);

    private readonly Queue<Request> actions = new(4);
    private SceneOperation? action;
    private string? reopen;

    public void OpenScene(SceneID sceneId, object? data, SceneOpenType openType) => actions.Enqueue(new Request(sceneId, false));

    public void OpenPopup(SceneID sceneId, object? data) => actions.Enqueue(new Request(sceneId, false));

    public void ReloadScene(SceneID sceneId, object? data) => actions.Enqueue(new Request(sceneId, true));

    /// <summary>Queues the play field and then the home screen.</summary>
    public void LoadMainScene()
    {
        OpenScene(SceneID.Gameplay, null, SceneOpenType.Additive);
        OpenScene(SceneID.Home, null, SceneOpenType.Additive);
    }

    /// <summary>There is no start-up splash in this build yet, so there is nothing to hide.</summary>
    public void HideSplash() { }

    /// <summary>There is no loading shield in this build yet: nothing covers the display, and the completion runs at once.</summary>
    public void ShowLoading(bool loadingAnimationEnabled, float opacity, Action? onComplete) => onComplete?.Invoke();

    /// <summary>There is no loading shield in this build yet, so there is nothing to hide.</summary>
    public void HideLoading() { }

    public int PendingRequests => actions.Count;

    protected override void OnUpdate()
    {
        if (action is { IsDone: false }) return;
        action = null;
        if (reopen is { } name)
        {
            reopen = null;
            action = Context.World.LoadSceneAsync(name);
            return;
        }
        if (actions.Count > 0) Run(actions.Dequeue());
    }

    private void Run(Request request)
    {
        var name = SceneNames.GetSceneName(request.sceneId);
        var world = Context.World;
        if (!world.Catalogue.Contains(name))
        {
            if (request.sceneId is SceneID.Complete or SceneID.Revive && world.Catalogue.Contains(SceneNames.GetSceneName(SceneID.Gameplay)))
            {
                Context.Log.Info($"SceneManager: no screen '{name}' in this build; the play field reloads instead.");
                float delay = request.sceneId == SceneID.Complete ? ContinueAfterWin : ContinueAfterLoss;
                Context.Delayed.After(delay, () => ReloadScene(SceneID.Gameplay, null), realTime: true);
                return;
            }
            Context.Log.Info($"SceneManager: no screen '{name}' in this build; request ignored.");
            return;
        }
        var loaded = world.FindScene(name);
        if (loaded is null) { action = world.LoadSceneAsync(name); return; }
        if (!request.reload) return;
        action = world.UnloadSceneAsync(loaded);
        reopen = name;
    }
}
