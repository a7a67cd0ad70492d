using Tolva.Engine;

namespace Tolva;

/// <summary>
/// The single owner of the screens. Every request is queued and carried out one at a time: at
/// most one new action starts per frame, and an action that waits for a load or an animation
/// holds back every later one. Loaded screens are lifted out of their scene file into one of
/// three containers (visible scenes, popups, pool of closed screens that stay alive), and the
/// emptied scene file is unloaded. The back key goes to the top popup, else to the top scene.
/// It also fronts the start-up splash and the loading shield.
/// </summary>
public sealed partial class SceneManager : Singleton<SceneManager>
{
    public const float PopupShieldOpacity = 0.7f;
    public const float SplashFadeTime = 0.2f;
    public const float SplashMinimumTime = 1.2f;

    // Authored references; a manager made on first use, outside the start-up scene, has none.
    [Authored] public Image? loadingScreen;
    [Authored] public SceneShield? popupShield;
    [Authored] public LoadingShield? loadingShield;

    private SceneObject? sceneNode;
    private SceneObject? popupNode;
    private Action? action;
    private SceneObject? poolNode;
    private readonly List<Scene> visibleScenes = new(4);
    private readonly List<Popup> visiblePopups = new(4);
    private readonly Queue<Action> actions = new(4);
    private readonly Dictionary<string, SceneBase> scenes = new(10);

    // The scene file the current action waits for, while its load is under way.
    private string? awaitedFile;
    private double createdAt;
    private bool splashHiding;

    private sealed class RunState { public bool initialized; }

    /// <summary>A manager has been created in this run.</summary>
    public static bool Initialized => EngineContext.Current.Static<RunState>().initialized;

    public IReadOnlyList<Scene> VisibleScenes => visibleScenes;
    public IReadOnlyList<Popup> VisiblePopups => visiblePopups;
    public bool IsBusy => action is not null;

    /// <summary>The screen in front: the top popup, else the top scene.</summary>
    public SceneBase? TopScreen => visiblePopups.Count > 0 ? visiblePopups[^1] : visibleScenes.Count > 0 ? visibleScenes[^1] : null;
    public int PendingRequests => actions.Count;

    // --- creation --------------------------------------------------------------------------

    protected override void OnCreated()
    {
        Context.Static<RunState>().initialized = true;
        createdAt = Context.Clock.RealtimeSinceStartup;
        Context.World.SceneLoaded += OnSceneLoaded;
        poolNode = new SceneObject("pool", SceneObject);
        // Room for every screen kept closed: the home screen joins it as the first level's play starts.
        poolNode.Transform.ReserveChildren((int)SceneID.END);
        sceneNode = new SceneObject("scenes", SceneObject);
        popupNode = new SceneObject("popups", SceneObject);
        AdoptLoadedScreens();
        // The dimmer lies above the scenes and below the popups, however the start-up scene placed it.
        if (popupShield is not null) popupShield.Transform.SiblingIndex = sceneNode.Transform.SiblingIndex;
    }

    protected override void OnDestroyed()
    {
        Context.World.SceneLoaded -= OnSceneLoaded;
        base.OnDestroyed();
    }

    /// <summary>Screens whose files were loaded before the manager existed become its visible screens.</summary>
    private void AdoptLoadedScreens()
    {
        var loaded = Context.World.LoadedScenes;
        for (int i = 0; i < loaded.Count; i++)
        {
            var file = loaded[i];
            if (file == SceneObject.Scene || GetScene(file) is not { } screen) continue;
            Adopt(screen, file);
        }
    }

    private void Adopt(SceneBase screen, LoadedScene file)
    {
        screen.id = SceneNames.GetSceneID(file.Name);
        screen.SceneObject.Name = file.Name;
        scenes[file.Name] = screen;
        if (screen is Scene scene)
        {
            visibleScenes.Add(scene);
            screen.Transform.SetParent(sceneNode!.Transform, false);
        }
        else
        {
            visiblePopups.Add((Popup)screen);
            screen.Transform.SetParent(popupNode!.Transform, false);
        }
        UnloadFile(file);
    }

    // --- queued requests -------------------------------------------------------------------

    public void OpenScene(SceneID sceneId, object? data, SceneOpenType openType) => actions.Enqueue(new SceneOpenAction(sceneId, openType, data));

    public void PreloadScene(SceneID sceneId) => actions.Enqueue(new SceneAction(ActionType.PreloadScene, sceneId));

    /// <summary>Closes the top scene.</summary>
    public void CloseScene() => actions.Enqueue(new SceneAction(ActionType.CloseScene, SceneID.END));

    public void CloseScene(SceneID sceneId) => actions.Enqueue(new SceneAction(ActionType.CloseScene, sceneId));

    public void CloseScenes() => actions.Enqueue(new Action(ActionType.CloseScenes));

    public void ReloadScene(SceneID sceneId, object? data) => actions.Enqueue(new SceneReloadAction(sceneId, data));

    public void ReloadScenes() => actions.Enqueue(new Action(ActionType.ReloadScenes));

    public void OpenPopup(SceneID sceneId, object? data) => actions.Enqueue(new PopupOpenAction(sceneId, data));

    public void ClosePopup() => actions.Enqueue(new Action(ActionType.ClosePopup));

    public void ClosePopups() => actions.Enqueue(new Action(ActionType.ClosePopups));

    // --- immediate operations --------------------------------------------------------------

    /// <summary>Queues the play field; its first state puts the home screen over it, as it does for every level.</summary>
    public void LoadMainScene() => OpenScene(SceneID.Gameplay, null, SceneOpenType.Additive);

    public void ShowLoading(bool loadingAnimationEnabled, float opacity, System.Action? onComplete)
    {
        if (loadingShield is not null) loadingShield.Show(loadingAnimationEnabled, opacity, onComplete);
        else onComplete?.Invoke();
    }

    public void HideLoading() => loadingShield?.Hide();

    /// <summary>
    /// Fades the start-up splash out; only the first call finds it up. When the start-up was quicker
    /// than <see cref="SplashMinimumTime"/>, the fade waits until then, so the title card is seen
    /// rather than flashed.
    /// </summary>
    public void HideSplash()
    {
        if (loadingScreen is null || splashHiding) return;
        var splash = loadingScreen.Transform.Parent?.SceneObject;
        if (splash is not { ActiveSelf: true }) return;
        splashHiding = true;
        float wait = SplashMinimumTime - (float)(Context.Clock.RealtimeSinceStartup - createdAt);
        Context.Tweens.Alpha(loadingScreen, 0, SplashFadeTime).SetDelay(Math.Max(0, wait)).SetUnscaled()
            .OnComplete(() => splash.SetActive(false));
    }

    /// <summary>Takes the splash down at once, for tools and captures that start playing straight away.</summary>
    public void SkipSplash()
    {
        splashHiding = true;
        loadingScreen?.Transform.Parent?.SceneObject.SetActive(false);
    }

    public SceneBase? GetLoadedScene(SceneID sceneId) => scenes.GetValueOrDefault(SceneNames.GetSceneName(sceneId));

    /// <summary>The screen of a loaded scene file: on a root object itself, else the first among its descendants.</summary>
    public static SceneBase? GetScene(LoadedScene loadedScene)
    {
        var roots = loadedScene.RootObjects;
        for (int i = 0; i < roots.Count; i++)
            if (roots[i].GetComponentInChildren<SceneBase>(includeInactive: true) is { } screen) return screen;
        return null;
    }

    // --- processing ------------------------------------------------------------------------

    protected override void OnUpdate()
    {
        var input = Context.Input;
        if (input.GetKeyDown(Key.Escape)) TopScreen?.OnBackButtonPressed();
        // Enter goes on as the main button would, once the screen has settled.
        if (input.GetKeyDown(Key.Enter) && action is null) TopScreen?.MainButton?.Press();
        if (action is not null || actions.Count == 0) return;
        action = actions.Dequeue();
        Start(action);
    }

    private void Start(Action current)
    {
        switch (current.type)
        {
            case ActionType.OpenScene:
            case ActionType.PreloadScene:
                LoadScene(((SceneAction)current).sceneId);
                break;
            case ActionType.CloseScene:
                CloseSceneNow(((SceneAction)current).sceneId);
                break;
            case ActionType.CloseScenes:
                foreach (var scene in visibleScenes) ConsumeScene(scene);
                visibleScenes.Clear();
                EndAction();
                break;
            case ActionType.ReloadScene:
                ReloadSceneNow(((SceneReloadAction)current).sceneId);
                break;
            case ActionType.ReloadScenes:
                foreach (var scene in visibleScenes)
                {
                    OpenScene(scene.id, null, SceneOpenType.Additive);
                    ConsumeScene(scene);
                }
                visibleScenes.Clear();
                EndAction();
                break;
            case ActionType.OpenPopup:
                OpenPopupNow(((PopupOpenAction)current).sceneId);
                break;
            case ActionType.ClosePopup:
            case ActionType.ClosePopups:
                if (visiblePopups.Count == 0) { EndAction(); break; }
                var top = visiblePopups[^1];
                visiblePopups.RemoveAt(visiblePopups.Count - 1);
                top.AnimateOut();
                if (visiblePopups.Count == 0) popupShield?.Hide();
                break;
        }
    }

    private void CloseSceneNow(SceneID sceneId)
    {
        Scene? scene;
        if (sceneId == SceneID.END) scene = visibleScenes.Count > 0 ? visibleScenes[^1] : null;
        else scene = GetLoadedScene(sceneId) as Scene;
        if (scene is null) { EndAction(); return; }
        RemoveVisible(scene);
        scene.AnimateOut();
    }

    // By reference: the list's own Remove makes the type's equality comparer at its first use, as the first level's play starts.
    private void RemoveVisible(Scene scene)
    {
        int at = 0;
        while (at < visibleScenes.Count && visibleScenes[at] != scene) at++;
        if (at < visibleScenes.Count) visibleScenes.RemoveAt(at);
    }

    private void OpenPopupNow(SceneID sceneId)
    {
        if (GetLoadedScene(sceneId) is { SceneObject.ActiveSelf: true }) { EndAction(); return; }
        if (visiblePopups.Count == 0)
        {
            popupShield?.Show(PopupShieldOpacity, null);
            LoadScene(sceneId);
        }
        else visiblePopups[^1].AnimateOut();
    }

    private void LoadScene(SceneID sceneId)
    {
        var name = SceneNames.GetSceneName(sceneId);
        if (scenes.TryGetValue(name, out var screen) && !screen.IsValid)
        {
            scenes.Remove(name);
            screen = null;
        }
        if (screen is null) { LoadFile(name); return; }
        if (screen.SceneObject.ActiveSelf)
        {
            // Harmless, but a caller asking for what is already up usually has the flow wrong.
            Context.Log.Info($"SceneManager: '{name}' is already open; request ignored.");
            EndAction();
            return;
        }
        screen.SceneObject.SetActive(true);
        OnSceneLoaded(screen);
    }

    private void LoadFile(string name)
    {
        var world = Context.World;
        if (!world.Catalogue.Contains(name))
        {
            Fail($"SceneManager: no screen '{name}' in this build; request dropped.");
            return;
        }
        awaitedFile = name;
        var operation = world.LoadSceneAsync(name);
        var waitingFor = action;
        operation.Completed += op =>
        {
            if (op.Failed && action == waitingFor && awaitedFile == name)
                Fail($"SceneManager: the screen file '{name}' could not be loaded; request dropped.");
        };
    }

    private void ReloadSceneNow(SceneID sceneId)
    {
        var reload = (SceneReloadAction)action!;
        var name = SceneNames.GetSceneName(sceneId);
        if (!scenes.TryGetValue(name, out var screen) || !screen.IsValid || !screen.SceneObject.ActiveSelf) { EndAction(); return; }
        if (screen.AliveAfterClose)
        {
            screen.Init(reload.data);
            EndAction();
            return;
        }
        reload.index = screen.Transform.SiblingIndex;
        if (screen is Scene scene) RemoveVisible(scene);
        scenes.Remove(name);
        SceneObject.Destroy(screen.SceneObject);
        LoadFile(name);
    }

    // --- loads and reports -----------------------------------------------------------------

    private void OnSceneLoaded(LoadedScene loadedScene)
    {
        if (loadedScene == SceneObject.Scene) return;
        bool awaited = action is not null && awaitedFile == loadedScene.Name;
        var screen = GetScene(loadedScene);
        if (screen is null)
        {
            if (awaited) Fail($"SceneManager: the scene file '{loadedScene.Name}' holds no screen; request dropped.");
            return;
        }
        if (!awaited)
        {
            // Loaded past the queue: it joins the visible screens as at start-up, instead of going with its file.
            Adopt(screen, loadedScene);
            return;
        }
        awaitedFile = null;
        screen.SceneObject.Name = loadedScene.Name;
        scenes[loadedScene.Name] = screen;
        OnSceneLoaded(screen);
        UnloadFile(loadedScene);
    }

    /// <summary>The screen has been loaded or reactivated for the current action.</summary>
    private void OnSceneLoaded(SceneBase screen)
    {
        switch (action)
        {
            case SceneOpenAction open:
                if (open.openType == SceneOpenType.Single)
                {
                    foreach (var visible in visibleScenes) ConsumeScene(visible);
                    visibleScenes.Clear();
                }
                screen.Transform.SetParent(sceneNode!.Transform, false);
                screen.id = open.sceneId;
                if (screen is Scene opened) visibleScenes.Add(opened);
                screen.Init(open.data);
                screen.AnimateIn();
                break;
            case SceneReloadAction reload:
                screen.Transform.SetParent(sceneNode!.Transform, false);
                screen.id = reload.sceneId;
                if (screen is Scene rebuilt) visibleScenes.Insert(Math.Min(reload.index, visibleScenes.Count), rebuilt);
                screen.Init(reload.data);
                screen.AnimateIn();
                break;
            case SceneAction { type: ActionType.PreloadScene } preload:
                screen.Transform.SetParent(poolNode!.Transform, false);
                screen.SceneObject.SetActive(false);
                screen.id = preload.sceneId;
                EndAction();
                break;
            case PopupOpenAction open:
                screen.Transform.SetParent(popupNode!.Transform, false);
                screen.id = open.sceneId;
                if (screen is Popup popup)
                {
                    // A popup hidden lower in the stack comes to the top rather than being listed twice.
                    visiblePopups.Remove(popup);
                    visiblePopups.Add(popup);
                }
                screen.Init(open.data);
                screen.AnimateIn();
                break;
        }
    }

    /// <summary>Reported by a screen once its entry animation has ended.</summary>
    public void OnSceneAnimatedIn(SceneBase scene) => EndAction();

    /// <summary>Reported by a screen once its exit animation has ended.</summary>
    public void OnSceneAnimatedOut(SceneBase scene)
    {
        switch (action?.type)
        {
            case ActionType.CloseScene:
                ConsumeScene(scene);
                EndAction();
                break;
            case ActionType.OpenPopup:
                scene.SceneObject.SetActive(false);
                LoadScene(((PopupOpenAction)action).sceneId);
                break;
            case ActionType.ClosePopup:
                ConsumeScene(scene);
                if (visiblePopups.Count > 0)
                {
                    var below = visiblePopups[^1];
                    below.SceneObject.SetActive(true);
                    below.AnimateIn();
                }
                else EndAction();
                break;
            case ActionType.ClosePopups:
                ConsumeScene(scene);
                foreach (var popup in visiblePopups) ConsumeScene(popup);
                visiblePopups.Clear();
                popupShield?.Hide();
                EndAction();
                break;
        }
    }

    /// <summary>A closed screen goes to the pool when it stays alive, else it is destroyed.</summary>
    private void ConsumeScene(SceneBase scene)
    {
        if (scene.AliveAfterClose)
        {
            scene.SceneObject.SetActive(false);
            scene.Transform.SetParent(poolNode!.Transform, false);
            return;
        }
        scenes.Remove(scene.SceneObject.Name);
        SceneObject.Destroy(scene.SceneObject);
    }

    private void EndAction()
    {
        action = null;
        awaitedFile = null;
    }

    /// <summary>
    /// The current action cannot be carried out (no such screen file, or one without a screen):
    /// it ends with a log line instead of blocking the queue. A popup hidden for it comes back.
    /// </summary>
    private void Fail(string message)
    {
        Context.Log.Error(message);
        awaitedFile = null;
        if (action is PopupOpenAction && visiblePopups.Count > 0 && !visiblePopups[^1].SceneObject.ActiveSelf)
        {
            var hidden = visiblePopups[^1];
            hidden.SceneObject.SetActive(true);
            hidden.AnimateIn();
            return;
        }
        if (action is PopupOpenAction && visiblePopups.Count == 0) popupShield?.Hide();
        EndAction();
    }

    private void UnloadFile(LoadedScene file)
    {
        // Only scene files go; the engine's holder of loose objects is not one.
        if (Context.World.Catalogue.Contains(file.Name)) Context.World.UnloadSceneAsync(file);
    }
}
