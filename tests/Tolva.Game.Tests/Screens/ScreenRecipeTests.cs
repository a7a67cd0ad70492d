using Tolva.Engine;
using Tolva.Tests.Support;
using Xunit;

namespace Tolva.Tests.Screens;

/// <summary>Every screen id has its file, its builder and its component, so a screen half added fails here by name.</summary>
public sealed class ScreenRecipeTests
{
    public static TheoryData<SceneID> Screens()
    {
        var ids = new TheoryData<SceneID>();
        for (var id = SceneID.Home; id < SceneID.END; id++) ids.Add(id);
        return ids;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Each_screen_id_opens_a_built_screen_of_its_own(SceneID id)
    {
        using var rig = new ScreenRig();
        var name = SceneNames.GetSceneName(id);
        Assert.True(name != SceneNames.INVALID_SCENE, $"'{id}' has no name in SceneNames.ScenesNameArray");
        Assert.True(rig.Host.World.Catalogue.Contains(name), $"no builder registered for '{name}': add its line to ScreenContent.Register");

        // The scene manager takes a screen out of its file as soon as it is built: count what is new in the world.
        var before = Screens(rig);
        var scene = rig.Host.World.LoadScene(name);
        Assert.True(scene is not null, $"'{name}' did not build: {rig.Host.Log.Recent.LastOrDefault().Message}");
        var made = Screens(rig).Except(before).ToList();
        Assert.True(made.Count == 1, $"'{name}' holds {made.Count} screen components; its builder makes exactly one");
    }

    private static List<SceneBase> Screens(ScreenRig rig)
    {
        var found = new List<SceneBase>();
        rig.Host.World.FindComponents(found, includeInactive: true);
        return found;
    }
}
