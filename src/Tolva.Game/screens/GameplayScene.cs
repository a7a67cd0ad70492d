namespace Tolva;

/// <summary>The play field's screen: the overlay drawn over the level. The back key is ignored here.</summary>
public sealed class GameplayScene : Scene
{
    /// <summary>Rebuilds the play field from its file.</summary>
    public void Restart() => SceneManager.Instance?.ReloadScene(SceneID.Gameplay, null);
}
