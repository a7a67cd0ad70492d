namespace Tolva;

/// <summary>Scene-file names of the screens, indexed by <see cref="SceneID"/>.</summary>
public static class SceneNames
{
    public const string INVALID_SCENE = "InvalidScene";

    public static readonly string[] ScenesNameArray =
    [
        "GameManager", "Gameplay", "Home", "Shop", "Rate", "Revive", "Exit", "Complete", "ShowItemPopup", "Pause",
    ];

    /// <summary>The file of a screen; the start-up scene (0) and ids without a file give "InvalidScene".</summary>
    public static string GetSceneName(SceneID scene) =>
        scene > 0 && (int)scene < ScenesNameArray.Length ? ScenesNameArray[(int)scene] : INVALID_SCENE;

    public static SceneID GetSceneID(string name)
    {
        for (int i = 0; i < ScenesNameArray.Length; i++)
            if (string.Equals(ScenesNameArray[i], name, StringComparison.Ordinal)) return (SceneID)i;
        return SceneID.END;
    }
}
