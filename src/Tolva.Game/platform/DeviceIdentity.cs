using Tolva.Engine;

namespace Tolva;

/// <summary>
/// Identifiers of this installation: random values made on first use and kept in the data folder.
/// Nothing is derived from the hardware, so they say nothing about the machine and go with the data.
/// </summary>
public static class DeviceIdentity
{
    /// <summary>The analytics user id (the engine's "device unique identifier").</summary>
    public static string UniqueIdentifier => Kept("device_id");

    /// <summary>The id the ad service reports as the advertiser id.</summary>
    public static string AdvertiserId => Kept("advertiser_id");

    private static string Kept(string name)
    {
        var context = EngineContext.Current;
        var cache = context.Static<Cache>();
        if (cache.Ids.TryGetValue(name, out var id)) return id;
        var path = Path.Combine(context.DataFolder, name);
        try
        {
            if (File.Exists(path) && Guid.TryParse(File.ReadAllText(path).Trim(), out var kept)) id = kept.ToString("D");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            context.Log.Warning($"Could not read '{path}': {e.Message}");
        }
        if (id is null)
        {
            id = Guid.NewGuid().ToString("D");
            try { AtomicFile.WriteAllText(path, id); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                context.Log.Warning($"Could not keep the id in '{path}': {e.Message}");
            }
        }
        return cache.Ids[name] = id;
    }

    private sealed class Cache
    {
        public readonly Dictionary<string, string> Ids = new();
    }
}
