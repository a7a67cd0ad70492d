using Xunit;

namespace Tolva.Tests.Tower;

public class ShapeCatalogueTests
{
    private static string Entries(params ShapeGroup[] groups) =>
        string.Join(" ", ShapeManager.BuildCatalogue(groups).Select(e => e.SegmentCount + ":" + string.Join("", e.Prefixes)));

    [Theory]
    [InlineData(new[] { "A" }, new[] { 8, 10 }, "8:A 10:A")]
    [InlineData(new[] { "A", "B" }, new[] { 8, 12 }, "8:AB 12:AB")]
    [InlineData(new[] { "A", "B", "C" }, new[] { 12 }, "12:AA 12:AB 12:AC 12:BB 12:BC 12:CC")]
    [InlineData(new[] { "A", "B", "C" }, new[] { 6, 9 }, "6:AA 9:AA 6:AB 9:AB 6:AC 9:AC 6:BB 9:BB 6:BC 9:BC 6:CC 9:CC")]
    public void Groups_become_catalogue_entries_in_order(string[] prefixes, int[] counts, string expected)
    {
        Assert.Equal(expected, Entries(new ShapeGroup { Prefixes = [.. prefixes], Segments = [.. counts] }));
    }

    [Fact]
    public void Groups_follow_one_another()
    {
        Assert.Equal("6:A 7:BC",
            Entries(new ShapeGroup { Prefixes = ["A"], Segments = [6] }, new ShapeGroup { Prefixes = ["B", "C"], Segments = [7] }));
    }

    [Fact]
    public void The_shipped_catalogue_offers_three_styles_for_every_count_and_all_its_templates_exist()
    {
        using var tower = new TowerHost();
        var manager = ShapeManager.Instance!;

        Assert.Contains(manager.data!.groups, g => g.Prefixes.Count >= 3);
        for (int n = 6; n <= 12; n++)
        {
            var styles = manager.shapes.Where(e => e.SegmentCount == n).SelectMany(e => e.Prefixes).Distinct().Count();
            Assert.True(styles >= 3, $"{n} segments come in {styles} styles");
        }
        foreach (var entry in manager.shapes)
            foreach (var prefix in entry.Prefixes)
                Assert.NotNull(tower.Context.Resources.Load<Tolva.Engine.Template>(ShapeManager.TemplatePath(prefix, entry.SegmentCount)));
    }

    [Fact]
    public void Random_shapes_carry_the_templates_of_their_entry()
    {
        using var tower = new TowerHost();
        var manager = ShapeManager.Instance!;
        for (int i = 0; i < 50; i++)
        {
            var shape = manager.RandomShape;
            Assert.InRange(shape.Fragments.Length, 1, 2);
            Assert.All(shape.Fragments, t => Assert.EndsWith(shape.SegmentCount.ToString(), t.Name));
            Assert.Contains(manager.shapes, e => e.SegmentCount == shape.SegmentCount
                && e.Prefixes.Select(p => ShapeManager.TemplatePath(p, e.SegmentCount)).SequenceEqual(shape.Fragments.Select(t => t.Name)));
        }
    }

    [Fact]
    public void The_circle_shape_is_nine_finish_segments()
    {
        using var tower = new TowerHost();
        var shape = ShapeManager.Instance!.CircleShape;
        Assert.Equal(9, shape.SegmentCount);
        Assert.Equal(ShapeManager.FinishTemplatePath, Assert.Single(shape.Fragments).Name);
    }
}
