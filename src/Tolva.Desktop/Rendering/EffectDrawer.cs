/*
 * Builds camera-facing ribbons for trails, camera-facing quads for particles and flat quads for
 * sprites, and feeds them to raylib's batch through Vertex. Each draw method reserves room in the
 * batch, begins a run with one texture, emits four vertices per quad and ends the run. Trails use
 * the soft dot made in the constructor, and particles fall back to it when their material has no
 * texture ready.
 */
using System.Numerics;
using Raylib_cs;
using Tolva.Engine;
using Color = Tolva.Engine.Color;

namespace Tolva.Desktop;

/// <summary>
/// Trails, particles and world sprites, drawn as textured quads through raylib's batch:
/// a whole emitter or trail is one run of vertices, not a draw call per quad.
/// </summary>
public sealed class EffectDrawer : IDisposable
{
    private const int SoftDotSize = 64;
    private readonly TextureCache _textures;
    private Texture2D _softDot;

    public EffectDrawer(TextureCache textures)
    {
        _textures = textures;
        // The mask is full at d = 0 and reaches zero at d = 1; the exponent above one makes it
        // drop faster than a straight ramp.
        _softDot = TextureCache.LoadRadialMask(SoftDotSize, d => MathF.Pow(1 - d, 1.4f));
    }

    /// <summary>A round spot that fades to nothing at its rim: the default particle, and the cross-section of a trail.</summary>
    public void DrawTrail(TrailRenderer trail, Vector3 eye, float now)
    {
        int count = trail.PointCount;
        if (count == 0) return;
        var tint = trail.SharedMaterial?.Color ?? Color.White;
        bool head = trail.Emitting;
        // While the trail emits, the object's position is added as a last point, so 5 stored
        // points give 6 in total and 5 quads. A single point has no length to draw.
        int total = count + (head ? 1 : 0);
        if (total < 2) return;

        // Room is asked for before the run begins, because a full batch is flushed here. The count
        // is slightly generous: n points need n - 1 quads.
        Rlgl.CheckRenderBatchLimit(total * 4);
        QuadBatch.Begin(_softDot.Id);
        Vector3 lastPos = default, lastSide = default;
        Raylib_cs.Color lastColor = default;
        for (int i = 0; i < total; i++)
        {
            var (pos, age) = Point(trail, i, count, now);
            // The direction at a point runs from its previous to its next neighbour, which smooths
            // the bends; at either end the point stands in for the missing one.
            var before = i > 0 ? Point(trail, i - 1, count, now).position : pos;
            var after = i + 1 < total ? Point(trail, i + 1, count, now).position : pos;
            var side = Side(trail, before, after, eye, age);
            var color = ColorConvert.ToRaylib(Color.Lerp(trail.StartColor, trail.EndColor, age) * tint);
            // The first point has nothing to join to and just fills the last values; each later
            // point closes a quad back to the one before, sharing its edge so the ribbon has no
            // gaps.
            if (i > 0)
            {
                // Across the ribbon the soft dot's middle row gives a bright core and soft edges.
                Vertex(lastPos - lastSide, 0, 0.5f, lastColor);
                Vertex(pos - side, 0, 0.5f, color);
                Vertex(pos + side, 1, 0.5f, color);
                Vertex(lastPos + lastSide, 1, 0.5f, lastColor);
            }
            lastPos = pos; lastSide = side; lastColor = color;
        }
        QuadBatch.End();
    }

    // Point i of the ribbon, oldest first; the object itself is the newest point while it emits.
    private static (Vector3 position, float age) Point(TrailRenderer trail, int i, int count, float now) =>
        i < count ? trail.GetPoint(i, now) : (trail.Transform.Position, 0f);

    private static Vector3 Side(TrailRenderer trail, Vector3 from, Vector3 to, Vector3 eye, float age)
    {
        var along = to - from;
        // The cross product is at right angles to both the trail and the line to the eye, which
        // turns the ribbon's flat side to the viewer.
        var side = Vector3.Cross(along, eye - (from + to) * 0.5f);
        float length = side.Length();
        // Coinciding neighbours, or a trail pointing straight at the eye, give no usable
        // direction; the ribbon pinches to a point there instead of dividing by almost zero.
        if (length < 1e-6f) return Vector3.Zero;
        // Age 0 gives StartWidth and age 1 EndWidth. From 0.4 to 0 at age 0.5 the width is 0.2, so
        // the returned offset is 0.1 to each side.
        float width = trail.StartWidth + (trail.EndWidth - trail.StartWidth) * age;
        return side / length * (width * 0.5f);
    }

    public void DrawParticles(ParticleEmitter emitter, Vector3 camRight, Vector3 camUp)
    {
        int count = emitter.Count;
        if (count == 0) return;
        var material = emitter.SharedMaterial;
        var tint = material?.Color ?? Color.White;
        uint texture = _softDot.Id;
        if (material?.Texture is { } t && _textures.TryGet(t, out var uploaded)) texture = uploaded.Id;

        Rlgl.CheckRenderBatchLimit(count * 4);
        QuadBatch.Begin(texture);
        for (int i = 0; i < count; i++)
        {
            ref readonly var p = ref emitter.GetParticle(i);
            var color = ColorConvert.ToRaylib(emitter.ColorAt(p) * tint);
            float half = p.Size * 0.5f;
            float angle = p.Rotation * (MathF.PI / 180f);
            float cos = MathF.Cos(angle) * half, sin = MathF.Sin(angle) * half;
            // The camera's axes are rotated by the particle's angle and scaled to half its size.
            // At 0 degrees right is camRight times half; at 90 it is camUp times half and up is
            // minus camRight times half, a counter-clockwise turn on screen.
            var right = camRight * cos + camUp * sin;
            var up = camUp * cos - camRight * sin;
            Vertex(p.Position - right + up, 0, 0, color);
            Vertex(p.Position - right - up, 0, 1, color);
            Vertex(p.Position + right - up, 1, 1, color);
            Vertex(p.Position + right + up, 1, 0, color);
        }
        QuadBatch.End();
    }

    /// <summary>A sprite as a quad in its object's XY plane, centred on the object.</summary>
    public void DrawSprite(SpriteRenderer sprite)
    {
        // A sprite with no image, or whose texture the cache does not supply, is skipped for this
        // call.
        if (sprite.Sprite is not { } image || !_textures.TryGet(image.Texture, out var texture)) return;
        var world = sprite.Transform.LocalToWorld;
        var half = sprite.Size * 0.5f;
        var color = ColorConvert.ToRaylib(sprite.Color * (sprite.SharedMaterial?.Color ?? Color.White));
        var (u, v, w, h) = image.Region;
        Rlgl.CheckRenderBatchLimit(4);
        QuadBatch.Begin(texture.Id);
        Vertex(Vector3.Transform(new Vector3(-half.X, half.Y, 0), world), u, v, color);
        Vertex(Vector3.Transform(new Vector3(-half.X, -half.Y, 0), world), u, v + h, color);
        Vertex(Vector3.Transform(new Vector3(half.X, -half.Y, 0), world), u + w, v + h, color);
        Vertex(Vector3.Transform(new Vector3(half.X, half.Y, 0), world), u + w, v, color);
        QuadBatch.End();
    }

    private static void Vertex(Vector3 p, float u, float v, Raylib_cs.Color c)
    {
        // Colour and texture coordinate apply to the vertex that follows, so both must be set
        // before Vertex3f.
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// The soft dot is the one texture created here; the cache was passed in and is left to its
    /// owner.
    /// </summary>
    public void Dispose() => Raylib.UnloadTexture(_softDot);
}
