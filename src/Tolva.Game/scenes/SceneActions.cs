namespace Tolva;

public sealed partial class SceneManager
{
    public enum ActionType
    {
        OpenScene = 0,
        CloseScene = 1,
        CloseScenes = 2,
        PreloadScene = 3,
        ReloadScene = 4,
        ReloadScenes = 5,
        OpenPopup = 6,
        ClosePopup = 7,
        ClosePopups = 8,
    }

    /// <summary>A queued request. Nested so that the game's own delegates keep the name <see cref="System.Action"/>.</summary>
    public class Action(ActionType type)
    {
        public ActionType type = type;
    }

    public class SceneAction(ActionType type, SceneID sceneId) : Action(type)
    {
        public SceneID sceneId = sceneId;
    }

    public sealed class SceneOpenAction(SceneID sceneId, SceneOpenType openType, object? data) : SceneAction(ActionType.OpenScene, sceneId)
    {
        public SceneOpenType openType = openType;
        public object? data = data;
    }

    public sealed class SceneReloadAction(SceneID sceneId, object? data) : SceneAction(ActionType.ReloadScene, sceneId)
    {
        public object? data = data;

        /// <summary>The old instance's place among the visible scenes, filled in while the action runs.</summary>
        public int index;
    }

    public sealed class PopupOpenAction(SceneID sceneId, object? data) : Action(ActionType.OpenPopup)
    {
        public SceneID sceneId = sceneId;
        public object? data = data;
    }
}
