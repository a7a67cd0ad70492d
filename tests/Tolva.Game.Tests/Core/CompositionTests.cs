using Tolva.Engine;
using Xunit;

namespace Tolva.Tests.Core;

/// <summary>The start-up scene holds the managers; every scene file and template is complete.</summary>
public sealed class CompositionTests
{
    [Fact]
    public void The_start_up_scene_creates_every_manager_once_in_the_declared_order()
    {
        using var host = new HeadlessHost();
        GameStartup.Register(host.Context, new GameLaunchOptions { Seed = 7 });
        var created = new List<Type>();
        var managerTypes = GameManagerScene.Managers.Select(m => m.Type).ToHashSet();

        host.World.LoadScene(GameStartup.ManagerScene);

        var all = new List<Component>();
        host.World.FindComponents(all);
        created.AddRange(all.Select(c => c.GetType()).Where(managerTypes.Contains));
        Assert.Equal(GameManagerScene.Managers.Select(m => m.Type), created);
        Assert.Same(all.OfType<SoundManager>().Single(), SoundManager.Instance);
        Assert.Same(all.OfType<SceneManager>().Single(), SceneManager.Instance);
        Assert.DoesNotContain(host.World.PersistentScene.RootObjects, o => o.Name.EndsWith("(Singleton)"));
        // No manager asked for one that comes later in the order.
        Assert.DoesNotContain(host.Log.Recent, l => l.Message.StartsWith("[Singleton]"));

        // The sound manager's loops are authored on their own channels.
        var sound = SoundManager.Instance!;
        Assert.Equal(SoundLibrary.FireLoop, sound.fireAS!.Clip!.Name);
        Assert.True(sound.accelerateAS!.Loop);
        Assert.Equal(4, sound.SceneObject.Components.OfType<AudioSource>().Count());
    }

    [Fact]
    public void A_manager_made_on_first_use_before_the_start_up_scene_stays_the_only_one()
    {
        using var host = new HeadlessHost();
        GameStartup.Register(host.Context, new GameLaunchOptions { Seed = 7 });
        var early = Config.Instance!;
        early.MinLayers = 5;

        host.World.LoadScene(GameStartup.ManagerScene);

        var configs = new List<Config>();
        host.World.FindComponents(configs);
        Assert.Same(early, Assert.Single(configs));
        Assert.Same(early, Config.Instance);
        Assert.Equal(5, Config.Instance!.MinLayers);
    }

    [Fact]
    public void Managers_run_before_the_play_field_each_frame()
    {
        using var host = new HeadlessHost();
        GameStartup.Register(host.Context, new GameLaunchOptions { Seed = 7 });
        // A play-field component made before the managers still runs after them.
        var probe = new SceneObject("probe").AddComponent<BusProbe>();
        host.World.LoadScene(GameStartup.ManagerScene);
        EventManager.Instance!.Subscribe(EventType.CoinAmountChanged, _ => probe.DeliveredFrame = host.Context.Clock.FrameCount);
        probe.AnnounceAt = 3;

        host.StepFrames(5);

        // Announced in frame 3 after the bus ran: delivered at the start of frame 4, before the probe looked.
        Assert.Equal(4, probe.DeliveredFrame);
        Assert.Equal(4, probe.SawDeliveryFrame);
    }

    private sealed class BusProbe : Component
    {
        public int AnnounceAt = -1;
        public int DeliveredFrame = -1;
        public int SawDeliveryFrame = -1;

        protected override void OnUpdate()
        {
            int frame = Context.Clock.FrameCount;
            if (DeliveredFrame >= 0 && SawDeliveryFrame < 0) SawDeliveryFrame = frame;
            if (frame == AnnounceAt) EventManager.Instance!.Annouce(EventType.CoinAmountChanged, null);
        }
    }

    [Fact]
    public void Every_scene_file_and_template_of_the_game_loads_with_its_authored_references_set()
    {
        using var host = new HeadlessHost(new EngineOptions { LogToConsole = false });
        GameStartup.Register(host.Context, new GameLaunchOptions { Seed = 7 });
        var failures = new List<string>();

        foreach (var name in host.World.Catalogue.Names.OrderBy(n => n != GameStartup.ManagerScene).ToList())
            if (host.World.LoadScene(name) is null) failures.Add($"scene '{name}'");
        int templates = 0;
        foreach (var path in host.Context.Resources.RegisteredPaths.Order().ToList())
        {
            if (host.Context.Resources.Load<object>(path) is not Template template) continue;
            templates++;
            try { template.Instantiate(); }
            catch (InvalidOperationException e) { failures.Add(e.Message); }
        }

        Assert.Empty(failures);
        Assert.DoesNotContain(host.Log.Recent, l => l.Level == LogLevel.Error);
        Assert.True(templates > 10, $"only {templates} templates found");
    }
}
