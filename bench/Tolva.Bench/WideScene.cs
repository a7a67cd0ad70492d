using System.Numerics;
using Tolva.Engine;

namespace Tolva.Bench;

/// <summary>
/// A scene of 20,000 live components of which only a few hundred have a per-frame hook: the
/// shape of a play field with a few screens loaded beside it, where most components are data
/// (renderers, colliders, rectangles, images) and few do work each frame.
/// </summary>
public sealed class WideScene : IDisposable
{
    public const int Components = 20_000;
    public const int Hooked = 300;
    private readonly HeadlessHost _host = new();

    public WideScene()
    {
        var mesh = new Mesh("quad") { Positions = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], Triangles = [0, 1, 2] };
        var material = new Material("plain");
        var field = new SceneObject("Field");
        new SceneObject("Main Camera", field).AddComponent<Camera>();
        int made = 1;
        for (int i = 0; made < Components / 2; i++)
        {
            var piece = new SceneObject($"piece{i}", field);
            var renderer = piece.AddComponent<MeshRenderer>();
            renderer.Mesh = mesh;
            renderer.SharedMaterial = material;
            piece.AddComponent<MeshCollider>().Mesh = mesh;
            made += 2;
            if (i < Hooked / 3) { piece.AddComponent<Spin>(); made++; }
            if (i < Hooked / 3) { piece.AddComponent<Settle>(); made++; }
        }
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>().Stretch();
        made += 2;
        for (int i = 0; made < Components; i++)
        {
            var cell = new SceneObject($"cell{i}", canvas);
            cell.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(i % 40 * 20 - 400, i / 40 * 4 - 800), new Vector2(18, 3));
            cell.AddComponent<Image>().RaycastTarget = false;
            made += 2;
            if (i < Hooked / 3) { cell.AddComponent<Blink>(); made++; }
        }
        _host.StepFrame();
    }

    public int ComponentCount => _host.World.ComponentCount;

    /// <summary>Frames as the game runs them: the play field asks whether the finger is over the interface.</summary>
    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            _host.StepFrame();
            _ = _host.Context.Ui.IsPointerOverUi(_host.ScreenCenter);
            _ = Camera.Main;
        }
    }

    public void Dispose() => _host.Dispose();

    private sealed class Spin : Component
    {
        protected override void OnUpdate() => Transform.Rotate(new Vector3(0, 90 * Context.Clock.DeltaTime, 0));
    }

    private sealed class Settle : Component
    {
        public float Height;
        protected override void OnLateUpdate() => Height = Transform.LocalPosition.Y;
    }

    private sealed class Blink : Component
    {
        private Image? _image;
        protected override void OnCreated() => _image = GetComponent<Image>();
        protected override void OnUpdate() => _image!.Color = _image.Color.WithAlpha(0.5f + 0.5f * MathF.Sin(Context.Clock.Time));
    }
}
