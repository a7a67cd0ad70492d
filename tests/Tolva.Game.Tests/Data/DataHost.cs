using Tolva.Engine;
using Tolva.Tests.Support;

namespace Tolva.Tests.Data;

/// <summary>A headless run with the game's data content, on a data folder that may outlive it (for restarts).</summary>
public sealed class DataHost : IDisposable
{
    private readonly bool _ownsFolder;

    /// <summary>Without a folder: a fresh one, removed with the run. Settings are the run's own.</summary>
    public DataHost(string? folder = null, IReadOnlyDictionary<string, string>? settings = null)
    {
        _ownsFolder = folder is null;
        Folder = folder ?? NewFolder();
        Host = new HeadlessHost(new EngineOptions { DataFolder = Folder, RethrowExceptions = true, LogToConsole = false, Settings = settings });
        DataContent.Register(Host.Context);
    }

    /// <summary>The managers as the start-up scene authors them, with analytics that never answer.</summary>
    public void LoadManagers()
    {
        GameManagerScene.Register(Host.Context);
        SilentServices.Install();
        Host.World.LoadScene(GameStartup.ManagerScene);
    }

    public HeadlessHost Host { get; }
    public string Folder { get; }
    public string SavePath => Path.Combine(Folder, "save.dat");
    public string PassPhrase => GameSettings.Current.SavePassphrase;

    public static string NewFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tolva-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>Authors the catalogue the way a scene would, before anything asks for it.</summary>
    public ShopManager UseCatalogue(params CharacterSkin[] skins)
    {
        var holder = new SceneObject("Shop");
        holder.AddComponent<ShopData>().characterSkins = skins.ToList();
        return holder.AddComponent<ShopManager>();
    }

    public static CharacterSkin Skin(string id, int levelToUnlock = 0, int order = 0, int price = 0) =>
        new() { id = id, levelToUnlock = levelToUnlock, order = order, price = price };

    public string ReadSave() => SaveFileFormat.Read(File.ReadAllText(SavePath), PassPhrase);

    public void Dispose()
    {
        Host.Dispose();
        if (_ownsFolder) Delete(Folder);
    }

    public static void Delete(string folder)
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }
}
