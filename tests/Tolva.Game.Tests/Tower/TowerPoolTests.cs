using System.Globalization;
using System.Numerics;
using System.Text;
using Tolva.Engine;
using Tolva.Tests.Support;
using Xunit;

namespace Tolva.Tests.Tower;

public class TowerPoolTests
{
    // Everything of a tower a player or the play could tell apart: rings in order, and for each
    // segment its kind, look, placement, state and body.
    private static string Structure(Level level)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"rings {level.Layers.Count} height {level.Height:0.###} window {level.BottomVisible}-{level.TopVisible}\n");
        foreach (var ring in level.Layers.Append(level.StageLayer)) Describe(text, ring);
        return text.ToString();
    }

    private static void Describe(StringBuilder text, Layer ring)
    {
        var t = ring.Transform;
        text.Append(CultureInfo.InvariantCulture,
            $"{ring.SceneObject.Name} stage={ring.stageLayer} on={ring.SceneObject.ActiveSelf} {Place(t)} children={t.ChildCount} listed={ring.Fragments.Count}\n");
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            var kinds = string.Join(",", child.Components.Where(c => c.IsValid).Select(c => c.GetType().Name));
            var fragment = child.GetComponent<Fragment>()!;
            var renderer = child.GetComponent<MeshRenderer>()!;
            var body = child.GetComponent<Rigidbody>()!;
            var material = renderer.SharedMaterial!;
            var resources = EngineContext.Current.Resources;
            bool shared = material == resources.Load<Material>(Fragment.GlassMaterialPath) || material == resources.Load<Material>(Fragment.ObstacleMaterialPath);
            text.Append(CultureInfo.InvariantCulture,
                $"  {child.Name} [{kinds}] {fragment.Type} on={child.ActiveSelf} {Place(child.Transform)} mesh={renderer.Mesh?.Name} "
                + $"material={material.Name} {material.Color} {material.Transparent} shared={shared} "
                + $"body kinematic={body.IsKinematic} v={body.Velocity} w={body.AngularVelocity} {Body(body)}\n");
        }
    }

    private static string Body(Rigidbody body) => string.Create(CultureInfo.InvariantCulture,
        $"mass={body.Mass} inertia={body.Inertia} com={body.CenterOfMass} drag={body.Drag}/{body.AngularDrag} gravity={body.UseGravity} cap={body.MaxAngularVelocity}");

    // What a segment's template gives it, before the ring sets its kind and place.
    private static string Look(SceneObject segment)
    {
        var renderer = segment.GetComponent<MeshRenderer>()!;
        var kinds = string.Join(",", segment.Components.Where(c => c.IsValid).Select(c => c.GetType().Name));
        return $"{segment.Name} [{kinds}] mesh={renderer.Mesh?.Name} visible={renderer.Visible} kinematic={segment.GetComponent<Rigidbody>()!.IsKinematic} {Body(segment.GetComponent<Rigidbody>()!)}";
    }

    private static string Place(Transform t) => string.Create(CultureInfo.InvariantCulture,
        $"at {Round(t.LocalPosition)} turn {Round(t.LocalEulerAngles)} scale {Round(t.LocalScale)}");

    private static string Round(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.###},{v.Y:0.###},{v.Z:0.###})");

    // What a level goes through in play: rings broken and flying, a punch, solid segments for a
    // ball, a stage segment knocked out, all of it given time to act.
    private static void Play(HeadlessHost host, Level level)
    {
        level.TopLayer.Punch();
        level.TopLayer.AddCollider();
        level.BreakTopLayer();
        level.BreakTopLayer();
        level.StageLayer.Fragments[2].SceneObject.SetActive(false);
        host.StepSeconds(0.4f);
        level.BreakTopLayer();
        host.StepSeconds(1.2f);
    }

    private static Level BuildAndInit(Gameplay assembler, int level, Shape shape)
    {
        var tower = assembler.NewRandomLevel(level, shape);
        tower.Init();
        tower.SceneObject.SetActive(true);
        return tower;
    }

    [Theory]
    [InlineData("Round", 12, "Plain", 7)]
    [InlineData("Plain", 6, "Bevel", 12)]
    [InlineData("Slim", 9, "Slim", 9)]
    public void A_tower_built_from_a_played_tower_is_the_tower_built_fresh(string firstStyle, int firstCount, string nextStyle, int nextCount)
    {
        // Two runs with the same seed play the same first tower; one gives it back, the other destroys it.
        string Next(bool giveBack, out int ringsMadeForNext, out int reused, out int rings)
        {
            using var tower = new TowerHost(seed: 42);
            var assembler = TowerHost.NewAssembler();
            var first = BuildAndInit(assembler, 4, TowerHost.ShapeOf(firstStyle, firstCount));
            var firstRings = first.SceneObject.GetComponentsInChildren<Layer>(includeInactive: true).ToHashSet();
            Play(tower.Host, first);
            if (giveBack) TowerPool.Instance!.GiveTower(first, null);
            SceneObject.Destroy(first.SceneObject);
            tower.Host.StepFrame();

            int made = TowerPool.Instance!.RingsMade;
            var next = BuildAndInit(assembler, 3, TowerHost.ShapeOf(nextStyle, nextCount));
            ringsMadeForNext = TowerPool.Instance!.RingsMade - made;
            reused = next.Layers.Count(firstRings.Contains);
            rings = next.Layers.Count;
            // Each segment is what its template makes, whatever it was before.
            foreach (var ring in next.Layers.Append(next.StageLayer))
                foreach (var fragment in ring.Fragments)
                {
                    var template = TowerHost.Load(ShapeManager.TemplateFolder + fragment.SceneObject.Name).Instantiate();
                    Assert.Equal(Look(template), Look(fragment.SceneObject));
                    SceneObject.Destroy(template);
                }
            return Structure(next);
        }

        var fresh = Next(giveBack: false, out int freshMade, out _, out _);
        var fromPool = Next(giveBack: true, out int poolMade, out int reused, out int rings);

        Assert.Equal(fresh, fromPool);
        Assert.True(freshMade > 0);
        // The first tower was the taller: the next takes all its rings from it and builds none.
        Assert.Equal(0, poolMade);
        Assert.Equal(rings, reused);
    }

    [Fact]
    public void Rings_taken_from_the_pool_fit_the_new_shape_and_the_spare_segments_serve_the_next()
    {
        using var tower = new TowerHost(seed: 5);
        var pool = TowerPool.Instance!;
        var first = TowerHost.LevelWithRings(TowerHost.ShapeOf("Round", 12), 10);
        first.Init();
        pool.GiveTower(first, null);
        SceneObject.Destroy(first.SceneObject);
        tower.Host.StepFrame();
        int segments = 10 * 12 + ShapeManager.FinishSegmentCount;
        Assert.Equal((10, segments, segments), (pool.FreeRings, pool.FreeSegments, pool.SegmentsMade));

        var section = new SceneObject("Section").Transform;
        List<Layer> Take(int count, Shape shape) => Enumerable.Range(0, count).Select(_ =>
        {
            var ring = pool.TakeRing(section);
            ring.CreateLayer(shape);
            return ring;
        }).ToList();

        var narrow = Take(10, TowerHost.ShapeOf("Plain", 6));
        Assert.All(narrow, ring => Assert.Equal(Enumerable.Repeat("Plain6", 6), ring.Fragments.Select(f => f.SceneObject.Name)));
        Assert.Equal((0, segments - 60), (pool.FreeRings, pool.FreeSegments));

        // New rings of twelve take the six spare segments each of the narrow ones gave up.
        var wide = Take(5, TowerHost.ShapeOf("Bevel", 12));
        Assert.All(wide, ring => Assert.Equal(Enumerable.Repeat("Bevel12", 12), ring.Fragments.Select(f => f.SceneObject.Name)));
        Assert.Equal((0, ShapeManager.FinishSegmentCount), (pool.FreeRings, pool.FreeSegments));
        Assert.Equal((5, segments), (pool.RingsMade, pool.SegmentsMade));
    }

    [Fact]
    public void The_pool_stops_growing_once_the_tallest_level_has_been_prepared()
    {
        using var h = new GameplayHarness();
        var pool = TowerPool.Instance!;
        int rings = pool.RingsMade, segments = pool.SegmentsMade;
        Assert.True(rings >= h.Config.MaxLayers, $"{rings} rings kept ahead at the first start");

        // Levels up and down, rings broken and flying each time, the play field reloaded as for
        // the next level or a restart.
        foreach (var level in new[] { 30, 2, 25, 9, 40, 1 })
        {
            h.PaintTower(FragmentType.Glass);
            h.Hold();
            h.Host.StepSeconds(0.5f);
            h.Lift();
            Profile.Instance!.Level = level;
            SceneObject.Destroy(h.Gameplay.SceneObject);
            h.Host.StepFrame();
            h.Host.World.LoadScene(GameStartup.FirstScene);
            h.Host.StepFrame();
            Assert.True(h.Level.Layers.Count > 0);
        }

        Assert.Equal(rings, pool.RingsMade);
        Assert.Equal(segments, pool.SegmentsMade);
    }

    [Fact]
    public void Launched_as_a_player_starts_it_the_first_towers_rings_are_made_a_few_a_frame_before_its_level_starts()
    {
        using var host = new HeadlessHost();
        GameStartup.Register(host.Context, new GameLaunchOptions { Seed = 3, Level = 1 });
        GameStartup.Launch(host.Context);
        var madeEachFrame = new List<int>();
        int madeBefore = 0;
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (Gameplay.Instance?.Level is null)
        {
            Assert.True(DateTime.UtcNow < deadline, "the first level never started");
            host.StepFrame();
            int made = TowerPool.Instance?.RingsMade ?? 0;
            madeEachFrame.Add(made - madeBefore);
            madeBefore = made;
            Thread.Sleep(1); // the outside services answer from other threads
        }
        int rings = Gameplay.RingsKeptAhead(Config.Instance!);
        Assert.Equal(0, madeEachFrame[^1]);
        Assert.InRange(madeEachFrame.Max(), 1, TowerPool.RingsMadePerFrame);
        Assert.True(TowerPool.Instance!.RingsMade >= rings, $"{TowerPool.Instance.RingsMade} rings made for a first tower of up to {rings}");
    }
}
