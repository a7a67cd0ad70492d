using System.Collections;
using System.Text.Json;
using Tolva.Engine;

namespace Tolva;

/// <summary>
/// The small cross-promotion box: a configuration of promoted apps (downloaded, cached on the
/// device, or shipped with the game), their videos cached in a local folder with a version file
/// each, a search for the first item in priority order whose video can play (downloading videos
/// one at a time, skipping apps already installed), and the video player. Everything waits for
/// <see cref="Init"/>, which nothing calls while <see cref="Config.MiniXPromoEnabled"/> is off:
/// then no item is found, <see cref="ShowableOne"/> answers none and <see cref="PrepareVideo"/>
/// does nothing.
/// </summary>
public sealed class MiniXPromoManager : Singleton<MiniXPromoManager>
{
    public enum State { None = 0, Finding = 1, Found = 2 }

    public enum VideoState { None = 0, Preparing = 1, Prepared = 2 }

    public const string MINI_XPROMO_EMBEDED_CONFIG_FILE = "XPromo/Mini/Config";
    public const int MINI_XPROMO_EMBEDDED_CONFIG_VERSION = 1;
    public const string MINI_XPROMO_CONFIG_VERSION = "MiniXPromoConfigVersion";
    public const string MINI_XPROMO_VIDEO_PLAYER = "XPromo/Mini/VideoPlayer";
    public const float PREPARE_TIMEOUT = 2.0f;
    private const float PreparePoll = 0.1f;

    /// <summary>The local folder of downloaded videos and the cached configuration.</summary>
    public static string MINI_XPROMO_DIRECTORY => EngineContext.Current.DataFolder + "/MiniXPromo/";

    public static string MINI_XPROMO_CONFIG_FILE => MINI_XPROMO_DIRECTORY + "Config.json";

    private VideoPlayer? videoPlayer;
    public MiniXPromoList? xpromoList;
    public State state;
    public int iActive;
    public MiniXPromoItem? showableOne;
    public VideoState videoState;
    private Routine? preparing;

    /// <summary>The item whose video is prepared or playing.</summary>
    public MiniXPromoItem? ShowingOne { get; set; }

    /// <summary>The item the search found; none while cross-promotion is switched off.</summary>
    public MiniXPromoItem? ShowableOne => Config.Instance!.MiniXPromoEnabled ? showableOne : null;

    public bool VideoPrepared => videoState == VideoState.Prepared;

    /// <summary>The player made from its template on first use and kept beside the manager.</summary>
    public VideoPlayer? VideoPlayer
    {
        get
        {
            if (videoPlayer is { IsValid: true }) return videoPlayer;
            videoPlayer = Context.Resources.Load<Template>(MINI_XPROMO_VIDEO_PLAYER)?.Instantiate<VideoPlayer>(Transform);
            return videoPlayer;
        }
    }

    /// <summary>Starts with the configuration address and version of the remote configuration.</summary>
    public void Init(string? url, int version)
    {
        MiniXPromoItem.TryFile(() => Directory.CreateDirectory(MINI_XPROMO_DIRECTORY));
        int localVersion = Context.Preferences.GetInt(MINI_XPROMO_CONFIG_VERSION, -1);
        if (localVersion >= version || string.IsNullOrEmpty(url)) LoadLocal(localVersion);
        else StartRoutine(DownloadConfig(url, version, localVersion));
    }

    private IEnumerator DownloadConfig(string url, int version, int localVersion)
    {
        var request = Context.Http.GetTextAsync(url);
        yield return request;
        var result = request.Result;
        if (!result.Ok)
        {
            Context.Log.Info($"MiniXPromo: configuration not downloaded: {result.Error}");
            LoadLocal(localVersion);
            yield break;
        }
        var json = result.Value!;
        MiniXPromoList? downloaded;
        string problem;
        try
        {
            downloaded = MiniXPromoList.Parse(json);
            problem = "not a JSON object";
        }
        catch (JsonException e)
        {
            downloaded = null;
            problem = $"no JSON ({e.Message})";
        }
        if (downloaded is null)
        {
            // Kept out of the cache, and the version stays, so the next start asks again.
            Context.Log.Warning($"MiniXPromo: the downloaded configuration is {problem}.");
            LoadLocal(localVersion);
            yield break;
        }
        Load(downloaded);
        CleanUpStaleVideos();
        MiniXPromoItem.TryFile(() => AtomicFile.WriteAllText(MINI_XPROMO_CONFIG_FILE, json));
        Context.Preferences.SetInt(MINI_XPROMO_CONFIG_VERSION, version);
    }

    /// <summary>The cached configuration when it is newer than the shipped one, else the shipped one.</summary>
    public void LoadLocal(int localVersion)
    {
        if (localVersion <= MINI_XPROMO_EMBEDDED_CONFIG_VERSION)
        {
            LoadEmbedded();
            return;
        }
        try
        {
            Load(File.ReadAllText(MINI_XPROMO_CONFIG_FILE));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Context.Log.Info($"MiniXPromo: cached configuration unusable ({e.Message}); using the shipped one.");
            LoadEmbedded();
        }
    }

    public void LoadEmbedded()
    {
        var asset = Context.Resources.Load<TextAsset>(MINI_XPROMO_EMBEDED_CONFIG_FILE);
        if (asset is null || string.IsNullOrEmpty(asset.Text)) return;
        try
        {
            Load(asset.Text);
        }
        catch (JsonException e)
        {
            Context.Log.Warning($"MiniXPromo: the shipped configuration is no JSON ({e.Message}).");
        }
    }

    /// <summary>Parses, drops inactive items, resolves the rest, sorts them by priority and starts the search.</summary>
    public void Load(string json) => Load(MiniXPromoList.Parse(json));

    private void Load(MiniXPromoList? list)
    {
        xpromoList = list;
        var items = list?.items;
        if (items is null || items.Count == 0) return;
        for (int i = items.Count - 1; i >= 0; i--)
        {
            if (!items[i].Active) items.RemoveAt(i);
            else items[i].Init();
        }
        list!.items = items.OrderBy(item => item.priority).ToList();
        FindAppropriate();
    }

    /// <summary>Starts the search for a showable item, unless one is running.</summary>
    public void FindAppropriate()
    {
        if (state == State.Finding || xpromoList is null) return;
        if (xpromoList.items is not { Count: > 0 }) return;
        state = State.Finding;
        iActive = 0;
        StartRoutine(CheckNextItem());
    }

    /// <summary>Tries the items in order: the first available one, or the first whose video downloads.</summary>
    public IEnumerator CheckNextItem()
    {
        while (true)
        {
            var items = xpromoList?.items;
            if (items is null || iActive >= items.Count)
            {
                showableOne = null;
                state = State.None;
                yield break;
            }
            var item = items[iActive];
            if (item.Available)
            {
                Found(item);
                yield break;
            }
            if (!Utils.IsAppInstalled(item.packageName))
            {
                bool downloaded = false;
                yield return item.Download(ok => downloaded = ok);
                if (downloaded)
                {
                    Found(item);
                    yield break;
                }
            }
            iActive++;
        }
    }

    private void Found(MiniXPromoItem item)
    {
        showableOne = item;
        state = State.Found;
    }

    /// <summary>
    /// Deletes the downloaded videos of the previous cached configuration that the new one no
    /// longer names; a name that is not a plain file name of the local folder is never touched.
    /// </summary>
    private void CleanUpStaleVideos()
    {
        MiniXPromoList? previous;
        try
        {
            previous = MiniXPromoList.Parse(File.ReadAllText(MINI_XPROMO_CONFIG_FILE));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return;
        }
        if (previous?.items is not { Count: > 0 } old) return;

        var kept = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in xpromoList?.items ?? [])
            if (item.file is { } file) kept.Add(file);
        foreach (var item in old)
        {
            if (item.Embbeded || MiniXPromoItem.LocalPath(item.file) is not { } path || kept.Contains(path)) continue;
            MiniXPromoItem.TryFile(() => File.Delete(path));
            MiniXPromoItem.TryFile(() => File.Delete(path + MiniXPromoItem.VERSION_SUFFIX));
        }
    }

    /// <summary>Called when a level starts: prepares the found item's video, with cross-promotion switched on.</summary>
    public void PrepareVideo()
    {
        if (!Config.Instance!.MiniXPromoEnabled) return;
        if (ShowableOne is not { } item || !StartHourReached()) return;
        if (item == ShowingOne && videoState != VideoState.None) return;
        Prepare(item);
    }

    /// <summary>Promotions show from the configured hour of the day on; below 0 at any hour.</summary>
    private static bool StartHourReached()
    {
        int hour = Config.Instance!.MiniXPromoStartHour;
        return hour < 0 || DateTime.Now.Hour >= hour;
    }

    /// <summary>Points the player at the item's video and polls until it is prepared or the time is up.</summary>
    public void Prepare(MiniXPromoItem item)
    {
        if (VideoPlayer is not { } player) return;
        ShowingOne = item;
        player.Stop();
        player.Clip = item.Embbeded ? Context.Resources.Load<VideoClip>(item.file) : null;
        player.Url = item.Embbeded ? null : item.file;
        videoState = VideoState.Preparing;
        preparing?.Stop();
        preparing = StartRoutine(PreparePlayer(player));
    }

    private IEnumerator PreparePlayer(VideoPlayer player)
    {
        player.Prepare();
        float elapsed = 0;
        var poll = new WaitSeconds(PreparePoll);
        while (true)
        {
            if (player.IsPrepared)
            {
                videoState = VideoState.Prepared;
                yield break;
            }
            if (elapsed > PREPARE_TIMEOUT)
            {
                ShowingOne = null;
                state = State.None;
                yield break;
            }
            yield return poll;
            elapsed += PreparePoll;
        }
    }

    public void PlayVideo()
    {
        if (videoState == VideoState.Prepared && VideoPlayer is { IsPlaying: false } player) player.Play();
    }

    public void StopVideo()
    {
        if (videoState == VideoState.Prepared && VideoPlayer is { IsPlaying: true } player) player.Stop();
    }

    protected override void OnAppPause(bool paused)
    {
        if (!paused) FindAppropriate();
    }
}
