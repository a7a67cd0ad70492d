using System.Numerics;
using Tolva.Engine;

namespace Tolva;

/// <summary>
/// Holds a finger of its own for the ball, for demos and captures: down while the ring the ball
/// will next meet turns glass under it (or a super combo runs), up in time to bounce off an
/// obstacle instead. It reports through the engine's input like a real finger.
/// </summary>
public sealed class BallAutoPlayer : Component
{
    /// <summary>Seconds of watching the ball bounce before the first touch.</summary>
    public float firstTouchDelay = 0.8f;

    /// <summary>Frames of look-ahead: the finger reaches the ball a frame or two after it moves.</summary>
    public int leadFrames = 3;

    [Authored] public Ball? ball;

    private float _waited;

    protected override void OnUpdate()
    {
        var gameplay = Gameplay.Instance;
        if (ball is null || gameplay?.Level is not { } level || gameplay.State is not PlayState)
        {
            Report(false);
            return;
        }
        _waited += Context.Clock.DeltaTime;
        if (_waited < firstTouchDelay) return;
        Report(ShouldHold(ball, level));
    }

    private void Report(bool down) =>
        Context.Input.ReportFinger(AutoPlayer.FingerId, down, Context.Input.ScreenSize * new Vector2(0.5f, 0.6f));

    private bool ShouldHold(Ball ball, Level level)
    {
        var config = Config.Instance!;
        float frame = MathF.Max(Context.Clock.SmoothDeltaTime, 1f / 60f);
        float lead = leadFrames * frame;
        if (ball.superTime > lead + 0.2f) return true;
        var top = level.TopLayer;
        if (top.stageLayer) return true;

        float smashSpeed = config.SmashSpeed * config.LayerStep;
        float y = ball.Transform.LocalPosition.Y;
        float untilContact;
        switch (ball.State)
        {
            case BallState.Smashing:
                untilContact = MathF.Max(0, y - ball.RadiusMin - top.PositionY) / smashSpeed;
                break;
            case BallState.GoingUp:
                float g = config.Gravity;
                float toPeak = MathF.Max(0, ball.v0 / g - ball.t) / ball.TimeRatio;
                float peak = ball.y0 + ball.v0 * ball.v0 / (2 * g);
                untilContact = toPeak + MathF.Max(0, peak - ball.RadiusMin - top.PositionY) / smashSpeed;
                break;
            default:
                return false;
        }
        float yaw = top.Transform.EulerAngles.Y;
        return IsGlass(top, yaw + config.RotationSpeed * untilContact)
            && IsGlass(top, yaw + config.RotationSpeed * (untilContact + lead));
    }

    private static bool IsGlass(Layer layer, float yaw)
    {
        var fragments = layer.Fragments;
        int index = Layer.HitIndex(yaw, layer.Transform.ChildCount);
        return fragments[index < fragments.Count ? index : 0].Type == FragmentType.Glass;
    }
}
