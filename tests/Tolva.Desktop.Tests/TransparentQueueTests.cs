using Tolva.Engine;

namespace Tolva.Desktop.Tests;

public class TransparentQueueTests
{
    [Fact]
    public void Draws_go_by_sort_order_then_far_to_near_and_ties_keep_their_order()
    {
        using var host = new HeadlessHost();
        MeshRenderer Renderer(string name, int order)
        {
            var r = new SceneObject(name).AddComponent<MeshRenderer>();
            r.SortOrder = order;
            return r;
        }
        var near = Renderer("near", 0);
        var far = Renderer("far", 0);
        var overlay = Renderer("overlay", 1);
        var tieA = Renderer("tieA", 0);
        var tieB = Renderer("tieB", 0);
        var queue = new TransparentQueue();
        queue.Add(overlay, DrawKind.Mesh, 50);
        queue.Add(near, DrawKind.Mesh, 2);
        queue.Add(tieA, DrawKind.Mesh, 5);
        queue.Add(far, DrawKind.Mesh, 40);
        queue.Add(tieB, DrawKind.Mesh, 5);

        queue.Sort();

        var order = new string[queue.Count];
        for (int i = 0; i < queue.Count; i++) order[i] = queue[i].Renderer.Name;
        Assert.Equal(["far", "tieA", "tieB", "near", "overlay"], order);
    }
}
