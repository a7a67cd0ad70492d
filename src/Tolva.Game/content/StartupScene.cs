using Tolva.Engine;

namespace Tolva;

/// <summary>The first scene file: it holds the start-up for the whole run.</summary>
public static class StartupScene
{
    public const string Name = "GameManager";

    public static void Register(EngineContext context)
    {
        context.World.Catalogue.Register(Name, scene =>
        {
            var root = new SceneObject("GameManager");
            root.SetActive(false);
            root.AddComponent<GameManager>();
            root.SetActive(true);
        });
    }
}
