using System.Numerics;
using Xunit;

namespace Tolva.Engine.Tests;

public sealed class ResourceTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tolva-res-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;

    public ResourceTests()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "Sprites"));
        Directory.CreateDirectory(Path.Combine(_folder, "Sounds"));
        File.WriteAllText(Path.Combine(_folder, "ShopData.json"), "{\"items\":[]}");
        File.WriteAllBytes(Path.Combine(_folder, "Sprites", "coin.png"), [0x89, 0x50, 0x4E, 0x47]);
        File.WriteAllBytes(Path.Combine(_folder, "Sprites", "gem.png"), [0x89, 0x50, 0x4E, 0x47]);
        File.WriteAllBytes(Path.Combine(_folder, "Sounds", "break.wav"), Wav16Mono([0, 16384, -16384, 32767]));
        File.WriteAllBytes(Path.Combine(_folder, "Sounds", "broken.wav"), "RIFF...."u8.ToArray());
        _host = new HeadlessHost(new EngineOptions { ResourceFolder = _folder, RethrowExceptions = true, LogToConsole = false });
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private ResourceStore Resources => _host.Context.Resources;

    [Fact]
    public void A_path_that_names_nothing_answers_none()
    {
        Assert.Null(Resources.Load<Template>("Layers/Missing"));
        Assert.Null(Resources.Load<TextAsset>("NoData"));
        Assert.Null(Resources.Load<AudioClip>("Sounds/silence"));
        Assert.Null(Resources.Load<Sprite>("Sprites/none"));
        Assert.Null(Resources.Load<Template>(""));
        Assert.Null(Resources.Load<Template>(null));
        Assert.Null(Resources.Load<TextAsset>("../" + Path.GetFileName(_folder) + "/ShopData"));
        Assert.Null(Resources.Load<TextAsset>(Path.Combine(_folder, "ShopData")));
        // The wrong kind for a path that exists is none too.
        Assert.Null(Resources.Load<AudioClip>("ShopData"));
    }

    [Fact]
    public void Data_files_load_by_path_without_extension()
    {
        Assert.Equal("{\"items\":[]}", Resources.Load<TextAsset>("ShopData")!.Text);
        var clip = Resources.Load<AudioClip>("Sounds/break")!;
        Assert.Equal([0f, 0.5f, -0.5f, 32767f / 32768f], clip.Samples);
        Assert.Equal(22050, clip.SampleRate);

        var texture = Resources.Load<Texture>("Sprites/coin");
        var sprite = Resources.Load<Sprite>("Sprites/coin");
        Assert.NotNull(texture);
        Assert.NotNull(sprite);
        Assert.Same(sprite, Resources.Load<Sprite>("Sprites/coin"));
        Assert.Equal(["coin", "gem"], Resources.LoadAll<Sprite>("Sprites").Select(s => s.Name));
    }

    [Fact]
    public void An_unreadable_file_answers_none_with_a_log_line()
    {
        Assert.Null(Resources.Load<AudioClip>("Sounds/broken"));
        Assert.True(_host.Log.Contains("Sounds/broken"));
    }

    [Fact]
    public void A_template_builds_a_fresh_tree_each_time_and_keeps_its_local_placement_under_a_parent()
    {
        int builds = 0;
        Resources.RegisterTemplate("Layers/LayerPrefab", () =>
        {
            builds++;
            var layer = new SceneObject("Layer");
            new SceneObject("Segment", layer).Transform.LocalPosition = new Vector3(0, 0, 1);
            layer.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
            return layer;
        });
        var level = new SceneObject("Level");
        level.Transform.Position = new Vector3(0, 10, 0);
        var template = Resources.Load<Template>("Layers/LayerPrefab")!;
        var a = template.Instantiate(level.Transform);
        var b = template.Instantiate(level.Transform);
        Assert.NotSame(a, b);
        Assert.Equal(2, builds);
        Assert.Equal(new Vector3(0, 10.9f, 0), a.Transform.Position);
        Assert.Equal(1, a.Transform.ChildCount);
        Assert.Equal(2, level.Transform.ChildCount);
        Assert.Same(template, Resources.Load<Template>("Layers/LayerPrefab"));
    }

    [Fact]
    public void Unloading_unused_resources_frees_what_nothing_holds_and_keeps_what_the_game_uses()
    {
        int made = 0;
        Resources.Register("Materials/Glass", () => { made++; return new Material("Glass"); });
        Resources.Register("Materials/Retired", () => { made++; return new Material("Retired"); });
        var held = Resources.Load<Material>("Materials/Glass")!;
        LoadAndDrop("Materials/Retired");
        Assert.Equal(2, made);

        Resources.UnloadUnused();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.Same(held, Resources.Load<Material>("Materials/Glass"));
        Assert.Equal(2, made);
        Assert.NotNull(Resources.Load<Material>("Materials/Retired"));
        Assert.Equal(3, made);   // nothing held it: made anew
        Assert.Same(Resources.Load<Material>("Materials/Retired"), Resources.Load<Material>("Materials/Retired"));
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void LoadAndDrop(string path) => Assert.NotNull(Resources.Load<Material>(path));

    private static byte[] Wav16Mono(short[] samples)
    {
        using var s = new MemoryStream();
        using var w = new BinaryWriter(s);
        w.Write("RIFF"u8); w.Write(36 + samples.Length * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(22050); w.Write(44100); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples.Length * 2);
        foreach (var x in samples) w.Write(x);
        w.Flush();
        return s.ToArray();
    }
}
