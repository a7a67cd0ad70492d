using System.Numerics;
using Tolva.Engine;
using Tolva.Tests.Support;
using Xunit;

namespace Tolva.Tests.Play;

/// <summary>The bouncing ball on the real play field, played through the ball launch option.</summary>
public sealed class BallTests
{
    private const int MaxFrames = 600;

    private static GameplayHarness Field(Action<Config>? tune = null) =>
        new(c => { c.MinLayers = 20; c.MaxLayers = 20; c.SuperCombo = 1000; tune?.Invoke(c); },
            new GameLaunchOptions { Seed = 1234, Ball = true });

    private static Ball BallOf(GameplayHarness h) => h.Host.World.FindComponent<Ball>()!;

    private static float Y(Ball ball) => ball.Transform.LocalPosition.Y;

    /// <summary>Top ring of one kind, every ring below it of the other.</summary>
    private static void PaintTopAndBelow(GameplayHarness h, FragmentType top, FragmentType below)
    {
        h.PaintTower(below);
        GameplayHarness.PaintLayer(h.Level.TopLayer, top);
    }

    [Theory]
    [InlineData(false, 1.5f)]
    [InlineData(true, 0.3f)]
    public void A_jump_peaks_its_height_above_the_launch_at_twice_the_frame_time_and_is_round_at_the_top(bool low, float height)
    {
        using var h = Field();
        var ball = BallOf(h);
        ball.Stop();
        ball.Jump(low);
        ball.Transform.LocalPosition = ball.Transform.LocalPosition with { Y = ball.y0 };
        ball.UpdateStretch();
        Assert.Equal(2 * ball.RadiusMax, ball.Transform.LocalScale.Y, 4);

        float launch = ball.y0, peak = float.MinValue, elapsed = 0;
        while (true)
        {
            h.Host.StepFrame();
            elapsed += h.Host.FrameTime;
            if (ball.Step() < 0) break;
            peak = Y(ball);
            ball.UpdateStretch();
        }

        Assert.Equal(h.Level.BouncePositionY + ball.RadiusMin, launch, 4);
        Assert.Equal(height, peak - launch, 2);
        // Simulated time runs at twice the frame time: the rise of sqrt(2h/g) takes half as long.
        float rise = MathF.Sqrt(2 * height / h.Config.Gravity) / ball.TimeRatio;
        Assert.InRange(elapsed, rise, rise + 2 * h.Host.FrameTime);
        Assert.Equal(2 * ball.RadiusNorm, ball.Transform.LocalScale.Y, 1);
    }

    [Fact]
    public void Without_the_finger_the_ball_keeps_bouncing_on_the_top_ring_and_breaks_nothing()
    {
        using var h = Field();
        var ball = BallOf(h);
        int layers = h.Level.Layers.Count;
        float surface = h.Level.BouncePositionY;
        float lowest = float.MaxValue, highest = float.MinValue;
        var seen = new HashSet<BallState>();

        for (int i = 0; i < 240; i++)
        {
            h.Host.StepFrame();
            lowest = MathF.Min(lowest, Y(ball));
            highest = MathF.Max(highest, Y(ball));
            seen.Add(ball.State);
        }

        Assert.Equal(layers, h.Level.Layers.Count);
        Assert.IsType<PlayState>(h.Gameplay.State);
        Assert.Equal(surface + ball.RadiusMin, lowest, 2);
        Assert.Equal(surface + ball.RadiusMin + h.Config.JumpHeight, highest, 2);
        Assert.Equal([BallState.GoingUp, BallState.Falling, BallState.Bouncing], seen.Order());
    }

    [Fact]
    public void A_protected_ball_bounces_low_off_an_obstacle_once_and_the_next_hit_loses()
    {
        using var h = Field();
        var ball = BallOf(h);
        PaintTopAndBelow(h, FragmentType.Glass, FragmentType.Obstacle);
        int layers = h.Level.Layers.Count;
        var obstacle = h.Level.Layers[h.Level.TopVisible - 1];
        var ringScale = obstacle.Transform.LocalScale;

        h.Hold();
        // Smashing the glass ring lifts the meter over the light threshold, which protects the ball.
        h.Host.StepUntil(() => h.Level.TopLayer == obstacle, MaxFrames, "the glass ring smashed");
        Assert.True(ball.Safe);
        Assert.True(ball.comboProgress!.ActiveSelf);
        h.Host.StepUntil(() => ball.State == BallState.Bouncing, MaxFrames, "the bounce off the obstacle");

        Assert.IsType<PlayState>(h.Gameplay.State);
        Assert.False(ball.Safe);
        Assert.Equal(layers - 1, h.Level.Layers.Count);
        h.Host.StepFrames(3);
        Assert.NotEqual(ringScale, obstacle.Transform.LocalScale); // the ring shakes

        float peak = float.MinValue;
        h.Host.StepUntil(() =>
        {
            peak = MathF.Max(peak, Y(ball));
            return ball.State == BallState.Smashing;
        }, MaxFrames, "the next smash");
        Assert.Equal(obstacle.PositionY + ball.RadiusMin + h.Config.JumpHeightLow, peak, 2);

        h.Host.StepUntil(() => h.Gameplay.State is LoseState, MaxFrames, "the loss on the second hit");
        Assert.Same(obstacle, h.Level.TopLayer);
        Assert.False(ball.comboProgress!.ActiveSelf);
    }

    [Fact]
    public void With_safety_kept_in_a_combo_the_ball_never_smashes_from_a_jump_and_stays_protected_after_a_hit()
    {
        using var h = Field(c => c.SafeInCombo = true);
        var ball = BallOf(h);
        PaintTopAndBelow(h, FragmentType.Glass, FragmentType.Obstacle);
        int layers = h.Level.Layers.Count;

        h.Hold();
        for (int i = 0; i < 180; i++)
        {
            h.Host.StepFrame();
            Assert.NotEqual(BallState.Smashing, ball.State);
        }
        Assert.Equal(layers, h.Level.Layers.Count);

        // Only an owner's smash takes it down: through the glass, then off the obstacle, still protected.
        ball.Smash();
        h.Host.StepUntil(() => ball.State != BallState.Smashing, MaxFrames, "the end of the smash");
        Assert.Equal(layers - 1, h.Level.Layers.Count);
        Assert.True(ball.Safe);
        Assert.Equal(BallState.Bouncing, ball.State);

        h.Host.StepSeconds(2f);
        Assert.IsType<PlayState>(h.Gameplay.State);
        Assert.Equal(layers - 1, h.Level.Layers.Count);
    }

    [Theory]
    [InlineData(FragmentType.Glass, 1)]
    [InlineData(FragmentType.Obstacle, 0)]
    public void Lifting_the_finger_while_smashing_bounces_off_the_ring_and_lands_on_the_one_left(FragmentType top, int broken)
    {
        using var h = Field();
        var ball = BallOf(h);
        PaintTopAndBelow(h, top, FragmentType.Obstacle);
        int layers = h.Level.Layers.Count;

        h.Hold();
        h.Host.StepUntil(() => ball.State == BallState.Smashing, MaxFrames, "the smash");
        h.Lift();
        h.Host.StepUntil(() => ball.State == BallState.Bouncing, MaxFrames, "the bounce");
        Assert.Equal(layers - broken, h.Level.Layers.Count);

        // Up, down onto the top ring that is left, and up again from its surface.
        h.Host.StepUntil(() => ball.State == BallState.Falling, MaxFrames, "the fall");
        float lowest = float.MaxValue;
        h.Host.StepUntil(() =>
        {
            lowest = MathF.Min(lowest, Y(ball));
            return ball.State == BallState.GoingUp;
        }, MaxFrames, "the next jump");
        Assert.Equal(h.Level.BouncePositionY + ball.RadiusMin, lowest, 2);
        Assert.IsType<PlayState>(h.Gameplay.State);
    }

    [Theory]
    [InlineData(FragmentType.Obstacle, true)]
    [InlineData(FragmentType.Glass, false)]
    public void Landing_with_the_finger_down_loses_only_on_an_obstacle(FragmentType top, bool loses)
    {
        using var h = Field();
        var ball = BallOf(h);
        h.PaintTower(top);
        h.Host.StepUntil(() => ball.State == BallState.Falling, MaxFrames, "the fall");
        h.Hold();
        h.Host.StepUntil(() => ball.State != BallState.Falling, MaxFrames, "the landing");

        Assert.Equal(loses, h.Gameplay.State is LoseState);
        Assert.Equal(BallState.Bouncing, ball.State);
    }

    [Fact]
    public void A_super_combo_smashes_obstacles_and_its_end_leaves_the_held_ball_protected()
    {
        using var h = Field(c => { c.SuperCombo = 3; c.SuperComboDuration = 0.5f; });
        var ball = BallOf(h);
        h.PaintTower(FragmentType.Obstacle);
        for (int k = 0; k < 3; k++) GameplayHarness.PaintLayer(h.Level.Layers[h.Level.TopVisible - k], FragmentType.Glass);
        int layers = h.Level.Layers.Count;

        h.Hold();
        h.Host.StepUntil(() => ball.superTime > 0, MaxFrames, "the super combo");
        Assert.True(ball.fireFx!.IsPlaying);
        Assert.Equal(new Color(1, 0, 0), ball.progressIndicator!.Color);
        Assert.Equal(layers - 3, h.Level.Layers.Count);

        h.Host.StepUntil(() => ball.superTime <= 0, MaxFrames, "the end of the super combo");
        Assert.True(h.Level.Layers.Count < layers - 3, "obstacle rings were smashed");
        Assert.IsType<PlayState>(h.Gameplay.State);
        Assert.False(ball.fireFx.IsPlaying);
        Assert.False(ball.comboProgress!.ActiveSelf);
        Assert.Equal(Color.White, ball.progressIndicator.Color);
        Assert.True(ball.Safe);
    }

    [Fact]
    public void Smashing_through_the_last_ring_wins_and_announces_the_next_item_ten_rings_in()
    {
        using var h = Field(c => { c.MinLayers = 12; c.MaxLayers = 12; });
        var ball = BallOf(h);
        h.PaintTower(FragmentType.Glass);
        int announced = 0, layersWhenAnnounced = -1;
        EventManager.Instance!.Subscribe(EventType.AvaibleItem, _ => { announced++; layersWhenAnnounced = h.Level.Layers.Count; });

        h.Hold();
        h.Host.StepUntil(() => h.Gameplay.State is WinState, MaxFrames, "the win");
        h.Host.StepFrames(2);

        Assert.Empty(h.Level.Layers);
        Assert.Equal(1, announced);
        Assert.InRange(layersWhenAnnounced, 0, 2);
        Assert.False(ball.comboProgress!.ActiveSelf);
        Assert.Equal(0f, ball.bounceY);
    }

    [Fact]
    public void A_lost_ball_bursts_into_its_pieces_and_a_revive_puts_it_back_together()
    {
        using var h = Field();
        var ball = BallOf(h);
        h.PaintTower(FragmentType.Obstacle);
        h.Hold();
        h.Host.StepUntil(() => h.Gameplay.State is LoseState, MaxFrames, "the loss");
        h.Lift();
        h.Host.StepFrame();

        Assert.False(ball.Model!.SceneObject.ActiveSelf);
        Assert.All(h.Level.TopLayer.Fragments, f => Assert.NotNull(f.GetComponent<MeshCollider>()));
        var start = ball.ballParts.Select(p => p.Transform.Position).ToArray();
        Assert.All(ball.ballParts, p => Assert.True(p.SceneObject.ActiveSelf));
        h.Host.StepSeconds(0.2f);
        Assert.All(ball.ballParts.Zip(start), pair => Assert.True(pair.First.Transform.Position.Y > pair.Second.Y, "a piece flies up"));
        Assert.True(ball.ballParts.Select(p => p.Transform.Position).Distinct().Count() > 1, "the pieces fly apart");

        // Pieces come down on the ring that broke the ball, or tumble off past its edge.
        h.Host.StepSeconds(1.2f);
        float surface = h.Level.BouncePositionY;
        Assert.All(ball.ballParts, p =>
        {
            var at = p.Transform.Position;
            float radius = new Vector2(at.X, at.Z).Length();
            if (radius is >= BallPiece.RingInner and <= BallPiece.RingOuter) Assert.Equal(surface + BallPiece.Rest, at.Y, 1);
            else Assert.True(at.Y < surface, "a piece off the ring falls past it");
        });
        Assert.Contains(ball.ballParts, p => MathF.Abs(p.Transform.Position.Y - surface - BallPiece.Rest) < 0.05f);

        h.Gameplay.Revive();
        h.Host.StepFrame();
        Assert.True(ball.Model.SceneObject.ActiveSelf);
        Assert.All(ball.ballParts, p =>
        {
            Assert.False(p.SceneObject.ActiveSelf);
            Assert.Equal(Vector3.Zero, p.Transform.LocalPosition);
        });
        h.Host.StepUntil(() => ball.State == BallState.GoingUp, MaxFrames, "bouncing again");
        Assert.IsType<PlayState>(h.Gameplay.State);
    }

    [Fact]
    public void A_skin_worn_between_levels_colours_the_next_ball()
    {
        using var h = Field();
        var worn = BallOf(h).trail!.StartColor;
        var other = ShopManager.Instance!.CharacterSkins.First(s => s.color != worn);
        Profile.Instance!.CharacterSkinName = other.id;

        var first = h.Gameplay;
        SceneManager.Instance!.ReloadScene(SceneID.Gameplay, null);
        h.Host.StepUntil(() => Gameplay.Instance is { } g && g != first && g.State is PlayState, 120, "the play field rebuilt");
        Assert.Equal(other.color, BallOf(h).trail!.StartColor);
    }
}
