using Tolva.Engine;
using Xunit;

namespace Tolva.Tests.Play;

public sealed class SceneRequestTests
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

    [Theory]
    [InlineData("Shop", SceneID.Shop)]
    [InlineData("GameManager", SceneID.GameManager)]
    [InlineData("shop", SceneID.END)]
    public void Scene_files_name_their_ids(string name, SceneID id) => Assert.Equal(id, SceneNames.GetSceneID(name));

    [Fact]
    public void Requests_run_one_per_frame_and_screens_without_a_file_are_dropped()
    {
        using var host = new HeadlessHost();
        int built = 0;
        host.World.Catalogue.Register("Home", _ => { built++; new SceneObject("HomeRoot"); });
        var scenes = SceneManager.Instance!;
        scenes.OpenScene(SceneID.Shop, null, SceneOpenType.Additive);
        scenes.OpenScene(SceneID.Home, null, SceneOpenType.Additive);
        scenes.OpenScene(SceneID.Home, null, SceneOpenType.Additive);
        scenes.HideSplash();
        scenes.HideLoading();

        host.StepFrame();
        Assert.True(host.Log.Contains("no screen 'Shop'"));
        Assert.Equal(2, scenes.PendingRequests);
        host.StepFrames(5);
        Assert.Equal(1, built);
        Assert.NotNull(host.World.FindScene("Home"));
    }
}
