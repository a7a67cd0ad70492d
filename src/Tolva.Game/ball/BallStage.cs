using System.Numerics;
using Tolva.Engine;

namespace Tolva;

/// <summary>
/// The ball's object for the play field, with its authored parts: the streak behind it, the flame
/// of its super combo and the eight pieces it bursts into. It stands in the gun's lane, so the
/// segment it meets is the one the hit test names.
/// </summary>
public static class BallStage
{
    /// <summary>
    /// Drop of the camera rig's base below the play field: the ball chases the rig to 2 above the
    /// top surface, and from there the camera frames the top ring with room for the bounce above it.
    /// </summary>
    public const float CameraRigDrop = 3.6f;

    public static Ball Build(SceneObject parent, SceneObject meter, Image fill)
    {
        var root = new SceneObject("Ball", parent);
        root.Transform.LocalPosition = GameplayLayout.MuzzleDirection * GameplayLayout.MuzzleRadius;
        var ball = root.AddComponent<Ball>();
        ball.comboProgress = meter;
        ball.progressIndicator = fill;

        var trail = new SceneObject("Trail", root).AddComponent<TrailRenderer>();
        trail.SharedMaterial = new Material("BallTrail", ShaderKind.Sprite) { Transparent = true };
        trail.Lifetime = 0.28f;
        trail.MinVertexDistance = 0.04f;
        ball.trail = trail;

        ball.fireFx = Flame(root);

        var parts = new Rigidbody[BallMeshes.PieceCount];
        for (int i = 0; i < parts.Length; i++)
        {
            var piece = new SceneObject("Piece" + i, root);
            piece.SetActive(false);
            piece.AddComponent<MeshRenderer>().Mesh = BallMeshes.Piece(i, 0.5f);
            var body = piece.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            body.AngularDrag = 0.5f;
            piece.AddComponent<BallPiece>().body = body;
            parts[i] = body;
        }
        ball.ballParts = parts;
        return ball;
    }

    /// <summary>Flames licking up off the ball while it smashes down in a super combo.</summary>
    private static ParticleEmitter Flame(SceneObject root)
    {
        var flame = new SceneObject("Fire", root).AddComponent<ParticleEmitter>();
        flame.SharedMaterial = new Material("BallFlame", ShaderKind.Sprite) { Transparent = true };
        flame.PlayOnEnable = false;
        flame.MaxParticles = 200;
        flame.Rate = 340;
        flame.Lifetime = 0.34f;
        flame.LifetimeJitter = 0.08f;
        flame.Speed = 5f;
        flame.SpeedJitter = 1.5f;
        flame.Direction = Vector3.UnitY;
        flame.Spread = 18;
        flame.ShapeRadius = 0.28f;
        flame.StartSize = 0.8f;
        flame.EndSize = 0.12f;
        flame.StartColor = new Color(1f, 0.72f, 0.12f, 1f);
        flame.EndColor = new Color(0.9f, 0.08f, 0.02f, 0.1f);
        flame.Seed(31);
        return flame;
    }
}
