using Tolva.Engine;
using Xunit;

namespace Tolva.Tests.Core;

/// <summary>The managers' single-instance base: find, else make on a surviving object; nothing once gone.</summary>
public sealed class SingletonTests
{
    private static bool AnyObjectNamed(World world, string name) =>
        world.LoadedScenes.Append(world.PersistentScene).Any(s => s.RootObjects.Any(o => o.Name == name));

    [Fact]
    public void A_manager_already_in_a_loaded_scene_is_the_instance_and_no_host_is_made()
    {
        using var host = new HeadlessHost();
        var placed = new SceneObject("Managers").AddComponent<EventManager>();
        Assert.Same(placed, EventManager.Instance);
        Assert.False(AnyObjectNamed(host.World, "Tolva.EventManager (Singleton)"));
    }

    [Fact]
    public void A_missing_manager_is_made_once_on_a_named_object_that_survives_scene_loads()
    {
        using var host = new HeadlessHost();
        host.World.Catalogue.Register("Empty", _ => { });
        var config = Config.Instance!;
        Assert.Equal("Tolva.Config (Singleton)", config.SceneObject.Name);
        Assert.Same(host.World.PersistentScene, config.SceneObject.Scene);

        host.World.LoadScene("Empty");
        host.StepFrames(2);
        Assert.Same(config, Config.Instance);
        Assert.True(config.IsValid);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_quitting_or_losing_its_instance_a_type_answers_null_with_a_warning_every_time(bool quit)
    {
        using var host = new HeadlessHost();
        var bus = EventManager.Instance!;
        var config = Config.Instance!;
        if (quit) host.Context.Quit();
        else
        {
            SceneObject.Destroy(bus.SceneObject);
            host.StepFrame();
        }

        const string warning = "[Singleton] Instance 'Tolva.EventManager' already destroyed. Returning null.";
        Assert.Null(EventManager.Instance);
        Assert.Null(EventManager.Instance);
        Assert.Equal(2, host.Log.Recent.Count(l => l.Level == LogLevel.Warning && l.Message == warning));
        // The flag belongs to each type: a manager still alive stays reachable until the quit reaches it too.
        if (quit) Assert.Null(Config.Instance);
        else Assert.Same(config, Config.Instance);
    }

    [Theory]
    [InlineData(typeof(SceneManager))]
    [InlineData(typeof(SoundManager))]
    public void A_manager_with_authored_references_asked_for_before_the_managers_scene_is_an_error(Type manager)
    {
        using var host = new HeadlessHost();
        GameStartup.Register(host.Context, new GameLaunchOptions { Seed = 7 });
        Func<object?> ask = manager == typeof(SceneManager) ? () => SceneManager.Instance : () => SoundManager.Instance;

        var error = Assert.Throws<InvalidOperationException>(ask);
        Assert.Contains($"'{manager.Name}' was asked for before the managers' scene made it", error.Message);

        // Once the scene is there, it is the one with its references.
        host.World.LoadScene(GameStartup.ManagerScene);
        Assert.NotNull(ask());
    }

    [Fact]
    public void Outside_a_test_a_manager_asked_for_too_early_is_made_bare_with_a_logged_error()
    {
        using var host = new HeadlessHost(new EngineOptions { RethrowExceptions = false, LogToConsole = false });
        GameStartup.Register(host.Context, new GameLaunchOptions { Seed = 7 });

        Assert.NotNull(SceneManager.Instance);
        Assert.Contains(host.Log.Recent, l => l.Level == LogLevel.Error && l.Message.Contains("'SceneManager' was asked for before the managers' scene made it"));
    }
}
