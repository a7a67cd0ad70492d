/*
 * Covers how a single ring is built from a shape and how its segments become glass or obstacle.
 * Most tests get a ring from the Ring helper inside a live TowerHost and then inspect its
 * Fragments, with Kinds turning them into a short string. The rest check even spacing, the stage
 * ring's immunity to setup, the one-time collection of segments and the meshes given to colliders.
 */
using Tolva.Engine;
using Xunit;

namespace Tolva.Tests.Tower;

public class LayerSetupTests
{
    /// <summary>
    /// Callers create their TowerHost first and keep it alive while they use the ring. No
    /// SetupLayer call is made here, so the segments come back in their starting state.
    /// </summary>
    private static Layer Ring(int count, bool stage = false)
    {
        var layer = TowerHost.Load(Pattern.LayerTemplatePath).Instantiate<Layer>();
        layer.stageLayer = stage;
        layer.CreateLayer(TowerHost.ShapeOf("Bevel", count));
        return layer;
    }

    /// <summary>
    /// One letter per segment in index order: G for glass, o for anything else.
    /// </summary>
    private static string Kinds(Layer layer) => string.Concat(layer.Fragments.Select(f => f.Type == FragmentType.Glass ? 'G' : 'o'));

    /// <summary>
    /// Listed segments get the target kind and the others get the opposite, so an empty obstacle
    /// list yields a ring of pure glass. Indexes outside 0 to 7, such as 8, 9 and −1, are ignored,
    /// and a repeated index changes nothing.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 2 }, FragmentType.Glass, "GoGooooo")]
    [InlineData(new[] { 9 }, FragmentType.Glass, "oooooooo")]
    [InlineData(new[] { 8, -1 }, FragmentType.Glass, "oooooooo")]
    [InlineData(new[] { 3 }, FragmentType.Obstacle, "GGGoGGGG")]
    [InlineData(new int[0], FragmentType.Obstacle, "GGGGGGGG")]
    [InlineData(new[] { 1, 1, 7 }, FragmentType.Glass, "oGoooooG")]
    public void Setup_sets_the_listed_segments_and_the_rest_to_the_other_kind(int[] indexes, FragmentType target, string expected)
    {
        using var tower = new TowerHost();
        var layer = Ring(8);
        layer.SetupLayer(indexes, target);

        Assert.Equal(expected, Kinds(layer));
        var glass = tower.Context.Resources.Load<Material>(Fragment.GlassMaterialPath);
        var obstacle = tower.Context.Resources.Load<Material>(Fragment.ObstacleMaterialPath);
        // Same, not Equal: segments must share the loaded material itself rather than hold copies
        // of it.
        foreach (var f in layer.Fragments)
            Assert.Same(f.Type == FragmentType.Glass ? glass : obstacle, f.GetComponent<MeshRenderer>()!.SharedMaterial);
    }

    [Fact]
    public void Segments_are_spaced_evenly_and_start_as_obstacles()
    {
        using var tower = new TowerHost();
        var layer = Ring(7);

        Assert.Equal("ooooooo", Kinds(layer));
        for (int i = 0; i < 7; i++)
        {
            var euler = layer.Fragments[i].Transform.LocalEulerAngles;
            // With 7 segments the step is 360 / 7 = 51.43 degrees, so the angle must be computed
            // in floating point. Whole-number division would give 51 and leave a gap at the end.
            Assert.Equal(360f / 7 * i, euler.Y, 2);
            Assert.Equal(180f, euler.Z, 2);
        }
    }

    [Fact]
    public void The_stage_ring_ignores_setup()
    {
        using var tower = new TowerHost();
        var stage = TowerHost.Load(Pattern.LayerTemplatePath).Instantiate<Layer>();
        stage.stageLayer = true;
        stage.CreateLayer(ShapeManager.Instance!.CircleShape);
        // Materials are recorded before the call, because the stage must keep both its kind and
        // its look.
        var before = stage.Fragments.Select(f => f.GetComponent<MeshRenderer>()!.SharedMaterial).ToArray();

        stage.SetupLayer([0, 1, 2], FragmentType.Glass);

        Assert.All(stage.Fragments, f => Assert.Equal(FragmentType.Obstacle, f.Type));
        Assert.Equal(before, stage.Fragments.Select(f => f.GetComponent<MeshRenderer>()!.SharedMaterial));
    }

    [Fact]
    public void Segments_are_collected_once_in_child_order()
    {
        using var tower = new TowerHost();
        var layer = Ring(6);
        var first = layer.Fragments;
        // The extra child arrives after the segments were collected. A second InitLayer must keep
        // the same list, so the count stays 6 although a seventh fragment now hangs under the
        // ring.
        new SceneObject("Extra", layer.SceneObject).AddComponent<Fragment>();

        layer.InitLayer();

        Assert.Same(first, layer.Fragments);
        Assert.Equal(6, layer.Fragments.Count);
        for (int i = 0; i < 6; i++) Assert.Same(layer.Transform.GetChild(i).SceneObject, layer.Fragments[i].SceneObject);
    }

    [Fact]
    public void Colliders_take_the_segment_meshes()
    {
        using var tower = new TowerHost();
        var layer = Ring(6);
        layer.AddCollider();

        Assert.All(layer.Fragments, f =>
        {
            var collider = f.GetComponent<MeshCollider>()!;
            Assert.True(collider.Convex);
            // The collider must use the very mesh that is drawn, so that physics and picture
            // agree.
            Assert.Same(f.GetComponent<MeshRenderer>()!.Mesh, collider.Mesh);
        });
    }
}
