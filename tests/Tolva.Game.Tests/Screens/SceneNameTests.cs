/*
 * Checks the mapping between screen ids and scene file names in both directions, through
 * SceneNames and the GetName extension.
 */
using Tolva.Engine;
using Xunit;

namespace Tolva.Tests.Screens;

public sealed class SceneNameTests
{
    [Theory]
    [InlineData(SceneID.Shop, "Shop")]
    [InlineData(SceneID.Gameplay, "Gameplay")]
    [InlineData(SceneID.GameManager, "InvalidScene")]
    [InlineData(SceneID.END, "InvalidScene")]
    [InlineData((SceneID)(-1), "InvalidScene")]
    public void Screen_ids_name_their_scene_files(SceneID id, string name)
    {
        Assert.Equal(name, SceneNames.GetSceneName(id));
        Assert.Equal(name, id.GetName());
    }

    /// <summary>
    /// GameManager resolves in this direction but not the other, and matching is case-sensitive, so
    /// "shop" gives END.
    /// </summary>
    [Theory]
    [InlineData("Shop", SceneID.Shop)]
    [InlineData("GameManager", SceneID.GameManager)]
    [InlineData("shop", SceneID.END)]
    public void Scene_files_name_their_ids(string name, SceneID id) => Assert.Equal(id, SceneNames.GetSceneID(name));
}
