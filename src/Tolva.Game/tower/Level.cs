using System.Numerics;
using Tolva.Engine;

namespace Tolva;

/// <summary>
/// The tower of a level: ordinary rings stacked bottom (index 0) to top, plus the stage ring at
/// its foot. At most <see cref="VisibleWindow"/> rings are shown; the window slides down as rings break.
/// </summary>
public sealed class Level : Component
{
    public const int VisibleWindow = 26;
    public const float StageScale = 0.9f;
    public const float StageDrop = 2.5f;

    public bool isRandom;
    public List<Pattern> listPattern = new();
    public Shape? shape;
    public float LayerOverDistanceScale = 0.12f;
    public float LayerOverDistanceStep = 0.2f;

    private PairGradientColor _rdmColor = PlainShade;

    // Shade used when no colour theme is loaded.
    private static readonly PairGradientColor PlainShade = new(new Color(0.85f, 0.9f, 1f), new Color(0.55f, 0.65f, 0.9f));

    /// <summary>The stage ring of the level template.</summary>
    [Authored] public Layer StageLayer { get; set; } = null!;

    public List<Layer> Layers { get; private set; } = new(100);
    public int CurrentVisible { get; set; }
    public int TopVisible { get; private set; }
    public int BottomVisible { get; private set; }
    public float Height { get; private set; }

    /// <summary>Degrees per segment of the bottom ring.</summary>
    public float A { get; private set; }

    public Color Color => _rdmColor.color1;

    private bool HasOrdinaryTop => TopVisible >= 0 && TopVisible < Layers.Count;

    public Layer TopLayer => HasOrdinaryTop ? Layers[TopVisible] : StageLayer;

    /// <summary>Top surface of the current top ring, or 0 once only the stage is left.</summary>
    public float BouncePositionY => HasOrdinaryTop ? Layers[TopVisible].PositionY : 0f;

    /// <summary>Where broken rings fly apart, handed over by the play field that set the tower up; none in a bare tower.</summary>
    public SceneObject? BrokenRings { get; set; }

    /// <summary>Stacks, twists, waves and shades the rings, opens the window (making its rings' segments) and builds the stage ring.</summary>
    public void Init()
    {
        CollectLayers();
        var config = Config.Instance!;
        Height = 0;
        bool wave = GameRandom.Range(0, 2) == 0;
        int phase = GameRandom.Range(0, 10);
        float twist = 1f / config.SmashSpeed * config.RotationSpeed;
        _rdmColor = StackGradient();

        int count = Layers.Count;
        var names = RingNames(count);
        for (int k = 0; k < count; k++)
        {
            var layer = Layers[k];
            float e = wave ? MathF.Sin((phase + k) * LayerOverDistanceStep) * LayerOverDistanceScale + 1f : 1f;
            layer.SceneObject.SetActive(false);
            layer.Transform.Position = new Vector3(0, config.LayerStep * k, 0);
            layer.Transform.LocalScale = new Vector3(e, config.LayerThickness, e);
            layer.Transform.LocalRotation = EulerMath.FromEuler(0, twist * k, 0);
            Height += config.LayerStep;
            layer.InitLayer();
            layer.SceneObject.Name = names[k];
            layer.SetColor(Color.Lerp(_rdmColor.color1, _rdmColor.color2, (float)(count - k) / count));
        }

        TopVisible = count - 1;
        BottomVisible = Math.Max(0, count - VisibleWindow);
        for (int k = BottomVisible; k <= TopVisible; k++) Show(Layers[k]);

        StageLayer.CreateLayer(ShapeManager.Instance!.CircleShape);
        StageLayer.Transform.LocalScale = new Vector3(StageScale);
        StageLayer.Transform.Position = new Vector3(0, -config.LayerStep - StageDrop, 0);

        A = count > 0 ? 360f / Layers[0].SegmentCount : 0f;
    }

    // A ring coming into view gets its segments, as planned for it, then shows.
    private static void Show(Layer ring)
    {
        ring.MakeSegments();
        ring.SceneObject.SetActive(true);
    }

    /// <summary>Breaks the top ring and slides the shown window down by one.</summary>
    public void BreakTopLayer()
    {
        if (!HasOrdinaryTop) return;
        var top = Layers[TopVisible];
        top.Break(BrokenRings);
        Layers.RemoveAt(TopVisible);
        if (TopVisible > 0)
        {
            TopVisible--;
            BottomVisible--;
            if (BottomVisible >= 0) Show(Layers[BottomVisible]);
        }
        SoundManager.Instance?.PlaySFX("hop", 1f);
    }

    // Sections are children of the level, each holding its rings in creation order; the first
    // ring of the first section ends up on top.
    private void CollectLayers()
    {
        int count = 0;
        for (int i = 0; i < Transform.ChildCount; i++) count += Transform.GetChild(i).ChildCount;
        Layers = new List<Layer>(count);
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var section = Transform.GetChild(i);
            for (int j = 0; j < section.ChildCount; j++)
                if (section.GetChild(j).SceneObject.GetComponent<Layer>() is { } layer) Layers.Add(layer);
        }
        Layers.Reverse();
    }

    private sealed class RingNameList { public readonly List<string> names = new(); }

    // Made once per height and kept: a new tower names its rings without new strings.
    private static List<string> RingNames(int count)
    {
        var names = EngineContext.Current.Static<RingNameList>().names;
        while (names.Count < count) names.Add("Layer_" + names.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return names;
    }

    private static PairGradientColor StackGradient() => ColorManager.Instance?.GetStackGradient() ?? PlainShade;
}
