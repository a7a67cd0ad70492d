/*
 * Checks how a camera rig follows a target height: by steady approach, by an immediate jump, or
 * not at all when chasing is off. Rig supplies a bare host and one controller, and the test that
 * receives them must dispose the host.
 */
using System.Numerics;
using Tolva.Engine;
using Xunit;

namespace Tolva.Tests.Play;

public sealed class CameraControllerTests
{
    /// <summary>
    /// The position is set before the component is added, so the controller starts with its target
    /// at startY. X and Z are non-zero so that unwanted sideways movement would show.
    /// </summary>
    private static (HeadlessHost host, CameraController camera) Rig(float startY)
    {
        var host = new HeadlessHost();
        var obj = new SceneObject("Rig");
        obj.Transform.LocalPosition = new Vector3(2, startY, -5);
        return (host, obj.AddComponent<CameraController>());
    }

    /// <summary>
    /// A frame covers 7/60, about 0.117 units. A gap of 0.05 is therefore closed in one frame, and
    /// a climb of 2 ends after about 18 frames and holds for the rest.
    /// </summary>
    [Theory]
    [InlineData(10.05f, 10f, 1, 10f)]      // the last step snaps onto the target
    [InlineData(10f, 0f, 60, 3f)]         // 7 units per second
    [InlineData(0f, 2f, 60, 2f)]          // upward as well, then holds
    public void Approaches_the_target_at_seven_units_per_second(float start, float target, int frames, float expected)
    {
        var (host, camera) = Rig(start);
        using (host)
        {
            camera.Target = target;
            host.StepFrames(frames);
            Assert.Equal(expected, camera.Transform.LocalPosition.Y, 2);
            Assert.Equal(new Vector2(2, -5), new Vector2(camera.Transform.LocalPosition.X, camera.Transform.LocalPosition.Z));
        }
    }

    [Fact]
    public void Set_moves_at_once_and_ChaseDown_only_lowers_the_target()
    {
        var (host, camera) = Rig(4);
        using (host)
        {
            Assert.Equal(4, camera.Target);
            // No frame is stepped, so the jump comes from Set itself. It moves the target too,
            // which is why ChaseDown(12) then leaves 10 in place.
            camera.Set(10);
            Assert.Equal(10, camera.Transform.LocalPosition.Y);
            camera.ChaseDown(12);
            Assert.Equal(10, camera.Target);
            camera.ChaseDown(8);
            Assert.Equal(8, camera.Target);
            camera.Chase(9);
            Assert.Equal(9, camera.Target);
        }
    }

    [Fact]
    public void Without_chasing_the_rig_stays_where_a_tween_puts_it()
    {
        var (host, camera) = Rig(10);
        using (host)
        {
            camera.chase = false;
            host.Context.Tweens.Move(camera.Transform, new Vector3(2, 6, -5), 0.1f);
            // At 7 units per second a chasing rig could climb the 4 units back to 10 within this
            // second, so resting at 6 shows that the chase is really off.
            host.StepSeconds(1);
            Assert.Equal(6, camera.Transform.Position.Y, 3);
        }
    }
}
