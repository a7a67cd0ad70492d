using Tolva.Engine;
using Tolva.Tests.Support;

namespace Tolva.Tests.Tower;

/// <summary>A headless engine with the game's content registered, and helpers to build towers from it.</summary>
public sealed class TowerHost : IDisposable
{
    /// <summary>With a seed every random draw of the tower repeats from run to run.</summary>
    public TowerHost(int? seed = null)
    {
        Host = new HeadlessHost();
        GameStartup.Register(Host.Context, new GameLaunchOptions { Seed = seed });
        SilentServices.Install();
        Host.World.LoadScene(GameStartup.ManagerScene);
    }

    public HeadlessHost Host { get; }
    public EngineContext Context => Host.Context;
    public Config Config => Config.Instance!;

    public static Shape ShapeOf(string prefix, int count) => new(count, [Load(ShapeManager.TemplatePath(prefix, count))]);

    public static Template Load(string path) => EngineContext.Current.Resources.Load<Template>(path)
        ?? throw new InvalidOperationException($"No template '{path}'.");

    /// <summary>A bare level of the given shape, to which a test adds sections.</summary>
    public static Level NewLevel(Shape shape)
    {
        var level = Load(Gameplay.LevelTemplatePath).Instantiate<Level>();
        level.shape = shape;
        return level;
    }

    /// <summary>A level whose single section holds <paramref name="layers"/> rings of the given kinds pattern.</summary>
    public static Level LevelWithRings(Shape shape, int layers)
    {
        var level = NewLevel(shape);
        var section = new SceneObject("Section", level.SceneObject);
        for (int i = 0; i < layers; i++)
        {
            var layer = Load(Pattern.LayerTemplatePath).Instantiate<Layer>(section.Transform);
            layer.CreateLayer(shape);
            layer.SetupLayer([0], FragmentType.Glass);
        }
        return level;
    }

    /// <summary>A controller part holding the shipped section templates, without its per-frame life.</summary>
    public static Gameplay NewAssembler()
    {
        var obj = new SceneObject("Assembler");
        obj.SetActive(false);
        var gameplay = obj.AddComponent<Gameplay>();
        TowerContent.AssignPatterns(gameplay);
        return gameplay;
    }

    public void Dispose() => Host.Dispose();
}
