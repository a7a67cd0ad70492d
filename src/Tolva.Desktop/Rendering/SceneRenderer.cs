using System.Numerics;
using Raylib_cs;
using Tolva.Engine;
using Camera = Tolva.Engine.Camera;
using Color = Tolva.Engine.Color;
using Material = Tolva.Engine.Material;
using Mesh = Tolva.Engine.Mesh;
using RlMaterial = Raylib_cs.Material;

namespace Tolva.Desktop;

/// <summary>
/// Draws the 3D part of the scene model from the main camera: unlit backdrops behind
/// everything, then opaque meshes, then transparent meshes, sprites, trails and particles
/// blended back to front.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    // Sized for a tower in view with a broken ring's pieces flying, so the lists do not grow in play.
    private readonly List<MeshRenderer> _meshes = new(1024);
    private readonly List<SpriteRenderer> _sprites = new(64);
    private readonly List<TrailRenderer> _trails = new(64);
    private readonly List<ParticleEmitter> _emitters = new(64);
    private readonly TransparentQueue _transparent = new();
    private readonly SiblingBatcher _batcher = new();
    private readonly LitShader _lit;
    private readonly LitShader _litTextured;
    private readonly MeshCache _meshCache;
    private readonly TextureCache _textures;
    private readonly EffectDrawer _effects;
    private RlMaterial _litMaterial;
    private RlMaterial _litTexturedMaterial;
    private RlMaterial _unlitMaterial;
    private RlMaterial _flatMaterial;
    private readonly VertexColorShader _flat;
    private uint _whiteTexture;
    private int _warmUpStep;
    private int _framesDrawn;

    /// <summary>
    /// Merged ring meshes a tower in view needs at once, by size class (vertices, meshes), the most
    /// used first: the glass and obstacle groups of about 26 rings and of those breaking, as tours
    /// of the game's towers from levels 1 and 5 use them. They are made and uploaded a few a frame
    /// from the first frame on, while the title card is up, so no frame of play makes one.
    /// </summary>
    private static readonly (int Vertices, int Count)[] MergedMeshesAhead = [(1024, 52), (4096, 28), (2048, 24), (512, 16), (256, 12)];
    private const int MergedMeshesMadePerFrame = 4;

    public SceneRenderer(EngineLog log, TextureCache textures)
    {
        _textures = textures;
        _meshCache = new MeshCache(log);
        _batcher.Meshes.MeshChanged = _meshCache.Keep;
        _effects = new EffectDrawer(textures);
        _lit = new LitShader(textured: false);
        if (!_lit.IsValid) log.Warning("The lighting shader did not compile; meshes are drawn unlit.");
        _litMaterial = Raylib.LoadMaterialDefault();
        if (_lit.IsValid) _litMaterial.Shader = _lit.Shader;
        _litTextured = new LitShader(textured: true);
        if (!_litTextured.IsValid) log.Warning("The textured lighting shader did not compile; patterned meshes are drawn without their pattern.");
        _litTexturedMaterial = Raylib.LoadMaterialDefault();
        if (_litTextured.IsValid) _litTexturedMaterial.Shader = _litTextured.Shader;
        _unlitMaterial = Raylib.LoadMaterialDefault();
        _whiteTexture = _unlitMaterial.Maps[0].Texture.Id;
        _flat = new VertexColorShader();
        _flatMaterial = Raylib.LoadMaterialDefault();
        if (_flat.IsValid) _flatMaterial.Shader = _flat.Shader;
    }

    /// <summary>Mesh draw calls of the last frame, for the frame profiler.</summary>
    public int MeshDraws { get; private set; }

    /// <summary>Triangles those draw calls sent, for the frame profiler's plain raylib reference.</summary>
    public int MeshTriangles { get; private set; }

    public int UploadedMeshes => _meshCache.Count;

    /// <summary>Where the last frame's drawing went, for the frame profiler.</summary>
    public DrawTimings Timings { get; private set; }

    /// <summary>Off, the blended part (glass, trails, particles, sprites) is left out, so the frame profiler can tell what it costs.</summary>
    public bool DrawsBlended { get; set; } = true;

    private bool WarmedUp => _warmUpStep == MergedMeshesAhead.Length;

    /// <summary>Draws from the main camera; a <paramref name="background"/> replaces the camera's opaque clear colour, see-through parts included.</summary>
    public void Draw(World world, float time, Color? background = null)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        int made = _batcher.Meshes.MadeCount;
        // From the second frame on: the first is the title card's, wanted on the screen at once.
        if (_framesDrawn > 0) WarmUp();
        DrawScene(world, time, background);
        _framesDrawn++;
        Timings = new DrawTimings(System.Diagnostics.Stopwatch.GetTimestamp() - start, _batcher.MergeTicks, _meshCache.UploadTicks,
            _meshCache.Uploads, _meshCache.UpdatesInPlace, _batcher.Meshes.MadeCount - made, GC.GetAllocatedBytesForCurrentThread() - bytes);
        _meshCache.EndFrame();
    }

    private void WarmUp()
    {
        int budget = MergedMeshesMadePerFrame;
        while (!WarmedUp)
        {
            var (vertices, count) = MergedMeshesAhead[_warmUpStep];
            if (!_batcher.Meshes.Reserve(vertices, count, ref budget)) return;
            _warmUpStep++;
        }
    }

    private void DrawScene(World world, float time, Color? background)
    {
        MeshDraws = 0;
        MeshTriangles = 0;
        var camera = MainCamera(world);
        // Opaque whatever the camera says: the view is a picture, not a see-through overlay.
        Raylib.ClearBackground(ColorConvert.ToRaylib(background ?? (camera?.ClearColor ?? new Color(0.1f, 0.1f, 0.12f)).WithAlpha(1)));
        if (camera is null)
        {
            // From the third frame: the first is the title card's, the second makes the game's managers.
            if (_framesDrawn >= 2) WarmVariants();
            return;
        }

        _meshes.Clear(); _sprites.Clear(); _trails.Clear(); _emitters.Clear();
        _meshes.AddRange(world.Enlisted<MeshRenderer>());
        _sprites.AddRange(world.Enlisted<SpriteRenderer>());
        _trails.AddRange(world.Enlisted<TrailRenderer>());
        _emitters.AddRange(world.Enlisted<ParticleEmitter>());

        var eye = camera.Transform.Position + camera.ShakeOffset;
        var forward = camera.Transform.Forward;
        Rlgl.SetClipPlanes(camera.Near, camera.Far);
        Raylib.BeginMode3D(new Camera3D
        {
            Position = eye,
            Target = eye + forward,
            Up = camera.Transform.Up,
            FovY = camera.FieldOfView,
            Projection = CameraProjection.Perspective,
        });
        _lit.SetViewPosition(eye);
        if (_litTextured.IsValid) _litTextured.SetViewPosition(eye);

        DrawBackdrops();
        DrawOpaque(eye, forward);
        // Software GL's threads fill the opaque scene while this thread goes on with the blended part and the interface.
        GlFlush.Now();
        if (DrawsBlended)
        {
            CollectEffects(eye, forward);
            DrawTransparent(eye, camera.Transform.Right, camera.Transform.Up, time);
        }
        else _transparent.Clear();

        Raylib.EndMode3D();
    }

    /// <summary>
    /// Software GL compiles a shader variant the first time each kind of draw meets the screen
    /// (lit, patterned, backdrop, see-through, additive). Before there is a camera (the title card's
    /// frames) they are drawn here, two a frame, on a speck at the middle of the view that the
    /// card covers, with the states the play field draws them with, so that the play field's
    /// first frames find them compiled.
    /// </summary>
    private void WarmVariants()
    {
        if (_variantsWarmed >= WarmUpMaterials.Length) return;
        Raylib.BeginMode3D(new Camera3D { Position = new Vector3(0, 0, 10), Target = Vector3.Zero, Up = Vector3.UnitY, FovY = 45, Projection = CameraProjection.Perspective });
        _lit.SetViewPosition(new Vector3(0, 0, 10));
        for (int i = 0; i < VariantsWarmedPerFrame && _variantsWarmed < WarmUpMaterials.Length; i++)
        {
            var material = WarmUpMaterials[_variantsWarmed++];
            if (material.Shader == ShaderKind.UnlitVertexColor)
            {
                Rlgl.DisableDepthTest();
                Rlgl.DisableDepthMask();
                Rlgl.DisableBackfaceCulling();
                Rlgl.DisableColorBlend();
                DrawMesh(Speck, Matrix4x4.Identity, material);
                Rlgl.EnableColorBlend();
                Rlgl.EnableBackfaceCulling();
                Rlgl.EnableDepthMask();
                Rlgl.EnableDepthTest();
            }
            else if (IsBlended(material))
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                if (material.Shader == ShaderKind.Additive) Blending.Additive();
                DrawMesh(Speck, Matrix4x4.Identity, material);
                if (material.Shader == ShaderKind.Additive) Blending.Alpha();
                Rlgl.EnableDepthMask();
            }
            else DrawMesh(Speck, Matrix4x4.Identity, material);
        }
        Raylib.EndMode3D();
    }

    private const int VariantsWarmedPerFrame = 2;
    private int _variantsWarmed;

    // A triangle a few pixels across at the middle of the view, coloured like the game's meshes.
    private static readonly Mesh Speck = new("Speck")
    {
        Positions = [new(-0.02f, -0.02f, 0), new(0.02f, -0.02f, 0), new(0, 0.02f, 0)],
        Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
        Colors = [Color.White, Color.White, Color.White],
        Uvs = [new(0, 0), new(1, 0), new(0.5f, 1)],
        Triangles = [0, 1, 2],
    };

    private static readonly Texture SpeckPattern = Texture.FromPixels("SpeckPattern", 1, 1, [255, 255, 255, 255]);

    // The play field's first frames, most used first: its opaque rings and turret, its glass, its backdrop, its patterned and glowing parts.
    private static readonly Material[] WarmUpMaterials =
    [
        new("WarmLit"),
        new("WarmGlass") { Transparent = true },
        new("WarmBackdrop", ShaderKind.UnlitVertexColor),
        new("WarmPattern") { Texture = SpeckPattern },
        new("WarmGlow", ShaderKind.Additive),
        new("WarmSprite", ShaderKind.Sprite) { Transparent = true, Texture = SpeckPattern },
    ];

    private void DrawBackdrops()
    {
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        foreach (var r in _meshes)
        {
            if (r.SharedMaterial is not { Shader: ShaderKind.UnlitVertexColor } material || !Drawable(r)) continue;
            // An opaque backdrop covers what is behind it: blending it would only cost its pixels a read.
            if (!material.Transparent) Rlgl.DisableColorBlend();
            DrawMesh(r.Mesh!, r.Transform.LocalToWorld, material);
            if (!material.Transparent) Rlgl.EnableColorBlend();
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.EnableDepthTest();
    }

    /// <summary>Draws the opaque meshes, ring segments merged where they can be, and queues the blended ones.</summary>
    private void DrawOpaque(Vector3 eye, Vector3 forward)
    {
        _transparent.Clear();
        _batcher.Begin();
        foreach (var r in _meshes)
        {
            if (!Drawable(r)) continue;
            var material = r.SharedMaterial ?? DefaultMaterial;
            if (material.Shader == ShaderKind.UnlitVertexColor) continue;
            if (r.Transform.Parent is not null && r.SharedMaterial is not null) _batcher.Add(r, material);
            else DrawOrQueue(r, material, eye, forward);
        }
        _batcher.End();
        foreach (var group in _batcher.Active)
        {
            if (!group.IsMerged)
            {
                foreach (var r in group.Members) DrawOrQueue(r, group.Material, eye, forward);
                continue;
            }
            var material = group.DrawMaterial!;
            if (IsBlended(material))
            {
                if (_meshCache.TryGet(group.Merged!, out _, out var center))
                    _transparent.Add(group.First, DrawKind.Batch, Depth(group.Key.Parent.TransformPoint(center), eye, forward), group);
            }
            else DrawMerged(group, material);
        }
    }

    private void DrawOrQueue(MeshRenderer r, Material material, Vector3 eye, Vector3 forward)
    {
        if (!IsBlended(material))
        {
            DrawMesh(r.Mesh!, r.Transform.LocalToWorld, material);
            return;
        }
        if (_meshCache.TryGet(r.Mesh!, out _, out var center))
            _transparent.Add(r, DrawKind.Mesh, Depth(r.Transform.TransformPoint(center), eye, forward));
    }

    private static bool IsBlended(Material m) => m.Transparent || m.Shader == ShaderKind.Additive;

    private void CollectEffects(Vector3 eye, Vector3 forward)
    {
        foreach (var s in _sprites)
            if (Visible(s) && s.Sprite is not null) _transparent.Add(s, DrawKind.Sprite, Depth(s.Transform.Position, eye, forward));
        foreach (var t in _trails)
            if (Visible(t) && t.PointCount > 0) _transparent.Add(t, DrawKind.Trail, Depth(t.Transform.Position, eye, forward));
        foreach (var e in _emitters)
            if (Visible(e) && e.Count > 0) _transparent.Add(e, DrawKind.Particles, Depth(e.Transform.Position, eye, forward));
        _transparent.Sort();
    }

    private void DrawTransparent(Vector3 eye, Vector3 right, Vector3 up, float time)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        bool additive = false, quads = false;
        for (int i = 0; i < _transparent.Count; i++)
        {
            ref var item = ref _transparent[i];
            var material = item.Renderer.SharedMaterial;
            // Quads in a row (trails, particles, sprites) share raylib's batch and reach the GPU together,
            // before the next mesh, which draws at once, and before culling comes back.
            bool isQuads = item.Kind is not (DrawKind.Mesh or DrawKind.Batch);
            if (isQuads != quads)
            {
                if (quads) Rlgl.DrawRenderBatchActive();
                if (isQuads) Rlgl.DisableBackfaceCulling(); else Rlgl.EnableBackfaceCulling();
                quads = isQuads;
            }
            bool wanted = material?.Shader == ShaderKind.Additive;
            if (wanted != additive)
            {
                if (wanted) Blending.Additive(); else Blending.Alpha();
                additive = wanted;
            }
            switch (item.Kind)
            {
                case DrawKind.Mesh:
                    DrawMesh(((MeshRenderer)item.Renderer).Mesh!, item.Renderer.Transform.LocalToWorld, material ?? DefaultMaterial);
                    break;
                case DrawKind.Batch:
                    DrawMerged(item.Batch!, item.Batch!.DrawMaterial);
                    break;
                case DrawKind.Sprite:
                    _effects.DrawSprite((SpriteRenderer)item.Renderer);
                    break;
                case DrawKind.Trail:
                    _effects.DrawTrail((TrailRenderer)item.Renderer, eye, time);
                    break;
                case DrawKind.Particles:
                    _effects.DrawParticles((ParticleEmitter)item.Renderer, right, up);
                    break;
            }
        }
        if (additive) Blending.Alpha();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        _transparent.Clear();
    }

    // Only the members' triangles: the folded tail's degenerate ones (often most of a borrowed mesh)
    // would each still cost software GL its vertex work and triangle setup.
    private void DrawMerged(BatchGroup group, Material material) =>
        DrawMesh(group.Merged!, group.Key.Parent.LocalToWorld, material, group.MergedIndices / 3);

    private void DrawMesh(Mesh source, Matrix4x4 localToWorld, Material material, int triangles = int.MaxValue)
    {
        if (!_meshCache.TryGet(source, out var mesh, out _)) return;
        mesh.TriangleCount = Math.Min(mesh.TriangleCount, triangles);
        MeshTriangles += mesh.TriangleCount;
        var transform = Matrix4x4.Transpose(localToWorld);
        if (material.Shader != ShaderKind.Lit || !_lit.IsValid)
        {
            var texture = _whiteTexture;
            if (material.Texture is { } t && _textures.TryGet(t, out var uploaded)) texture = uploaded.Id;
            if (texture == _whiteTexture)
            {
                _flatMaterial.Maps[0].Color = ColorConvert.ToRaylib(material.Color);
                Raylib.DrawMesh(mesh, _flatMaterial, transform);
                MeshDraws++;
                return;
            }
            _unlitMaterial.Maps[0].Color = ColorConvert.ToRaylib(material.Color);
            _unlitMaterial.Maps[0].Texture.Id = texture;
            Raylib.DrawMesh(mesh, _unlitMaterial, transform);
            _unlitMaterial.Maps[0].Texture.Id = _whiteTexture;
        }
        else if (material.Texture is { } pattern && _litTextured.IsValid && _textures.TryGet(pattern, out var uploaded))
        {
            _litTextured.SetSurface(material.Glossiness, material.Emission);
            _litTexturedMaterial.Maps[0].Color = ColorConvert.ToRaylib(material.Color);
            _litTexturedMaterial.Maps[0].Texture.Id = uploaded.Id;
            Raylib.DrawMesh(mesh, _litTexturedMaterial, transform);
            _litTexturedMaterial.Maps[0].Texture.Id = _whiteTexture;
        }
        else
        {
            _lit.SetSurface(material.Glossiness, material.Emission);
            _litMaterial.Maps[0].Color = ColorConvert.ToRaylib(material.Color);
            Raylib.DrawMesh(mesh, _litMaterial, transform);
        }
        MeshDraws++;
    }

    private static Camera? MainCamera(World world) => world.Enlisted<Camera>() is { Count: > 0 } cameras ? cameras[0] : null;

    private static bool Visible(Renderer r) => r.Visible && r.IsActiveAndEnabled;

    private static bool Drawable(MeshRenderer r) => Visible(r) && r.Mesh is { Positions.Length: > 0 };

    private static float Depth(Vector3 point, Vector3 eye, Vector3 forward) => Vector3.Dot(point - eye, forward);

    private static readonly Material DefaultMaterial = new("Default");

    public void Dispose()
    {
        _meshCache.Dispose();
        _effects.Dispose();
        // The lit shader is unloaded on its own; the materials' maps are freed by raylib.
        _litMaterial.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        Raylib.UnloadMaterial(_litMaterial);
        _litTexturedMaterial.Shader = _litMaterial.Shader;
        _litTexturedMaterial.Maps[0].Texture.Id = _whiteTexture;
        Raylib.UnloadMaterial(_litTexturedMaterial);
        Raylib.UnloadMaterial(_unlitMaterial);
        _flatMaterial.Shader = _litMaterial.Shader;
        Raylib.UnloadMaterial(_flatMaterial);
        _flat.Dispose();
        _lit.Dispose();
        _litTextured.Dispose();
    }
}

/// <summary>One frame of scene drawing in stopwatch ticks (all of it, the merging of ring groups, the mesh uploads); how many uploads, updates in place and new merged meshes it took; the managed bytes it allocated.</summary>
public readonly record struct DrawTimings(long DrawTicks, long MergeTicks, long UploadTicks, int Uploads, int UpdatesInPlace, int MergedMeshesMade, long Bytes);
