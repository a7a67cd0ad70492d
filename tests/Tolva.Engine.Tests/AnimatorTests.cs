using Tolva.Engine;
using Xunit;

namespace Tolva.Engine.Tests;

public class AnimatorTests
{
    [Fact]
    public void A_new_animator_takes_its_first_parameters_without_allocating()
    {
        using var host = new HeadlessHost();
        // Another animator first, so that the code's own first run is not what is counted.
        Set(new SceneObject("Earlier").AddComponent<Animator>());
        var animator = new SceneObject("Gun").AddComponent<Animator>();

        long before = GC.GetAllocatedBytesForCurrentThread();
        Set(animator);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0.5f, animator.GetFloat("recoil"));
        Assert.True(animator.ConsumeTrigger("fire"));
        Assert.Equal(0, allocated);
    }

    private static void Set(Animator animator)
    {
        animator.SetFloat("recoil", 0.5f);
        animator.SetTrigger("fire");
    }
}
