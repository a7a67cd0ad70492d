using Tolva.Engine;

namespace Tolva;

/// <summary>
/// The player's progress: level, coins, selected and owned skins. Kept in one encrypted file; a
/// change only marks the record, and the file is written at most once per frame.
/// </summary>
public sealed class Profile : Singleton<Profile>
{
    /// <summary>The saved record. Field order is the key order of the saved text.</summary>
    public sealed class UserData
    {
        public int nCoins;
        public string characterSkin = "";
        public List<string> characterSkins = new(10);
        public string theme = "";
        public List<string> themes = new(10);
        public int level = 1;

        /// <summary>Not saved: reads as the zero date-time after a reload.</summary>
        public DateTime firstOpenTime;
    }

    public const string SAVE_FILE = "/save.dat";

    /// <summary>Shown once when progress stops reaching the disk; the game keeps trying.</summary>
    public const string SaveFailedText = "Your progress cannot be saved right now (is the disk full?). The game keeps trying.";

    /// <summary>How often a failed save is tried again while nothing changes.</summary>
    private const double RetrySeconds = 1.0;

    /// <summary>The save file's pass phrase, a build setting.</summary>
    public static string PASSPHASE => GameSettings.Current.SavePassphrase;

    public UserData? data;
    private CharacterSkin? characterSkin;
    private bool modifed;
    private OnceWarning? saveFailure;
    private double retryAt;

    public int Level
    {
        get => data?.level ?? 1;
        set
        {
            if (data is null) return;
            data.level = value;
            modifed = true;
        }
    }

    public int CoinAmount
    {
        get => data?.nCoins ?? 0;
        set
        {
            if (data is null) return;
            data.nCoins = value;
            EventManager.Instance?.Annouce(EventType.CoinAmountChanged, null);
            modifed = true;
        }
    }

    public string CharacterSkinName
    {
        get => data?.characterSkin ?? "";
        set
        {
            if (data is null) return;
            data.characterSkin = value;
            UpdateCharacterSkin();
            EventManager.Instance?.Annouce(EventType.BallSkinChanged, null);
            modifed = true;
        }
    }

    public CharacterSkin? CharacterSkin => characterSkin;

    public DateTime FirstOpenTime => data?.firstOpenTime ?? DateTime.Now;

    /// <summary>True once a change waits for the next frame's write.</summary>
    public bool Modified => modifed;

    private string SavePath => Context.DataFolder + SAVE_FILE;

    public void AddCharacterSkin(string id)
    {
        if (data is null || CharacterSkinOwned(id)) return;
        data.characterSkins.Add(id);
        modifed = true;
    }

    /// <summary>
    /// Ownership as the shop asks it: while any owned skin unlocks at or above the player's level
    /// every id counts as owned; otherwise an id is owned when some owned id contains it.
    /// </summary>
    public bool CharacterSkinOwned(string id)
    {
        if (data is null) return false;
        var shop = ShopManager.Instance;
        int level = Level;
        foreach (var owned in data.characterSkins)
        {
            var skin = shop?.GetCharacterSkin(owned);
            if (skin is not null && skin.levelToUnlock >= level && level != 0) return true;
            if (owned.Contains(id, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    public void UpdateCharacterSkin()
    {
        var shop = ShopManager.Instance;
        characterSkin = data is null
            ? (shop is { CharacterSkins.Count: > 0 } ? shop.CharacterSkins[0] : null)
            : shop?.GetCharacterSkin(data.characterSkin);
    }

    public void RequestSave() => modifed = true;

    public void Initialize() => LoadLocal();

    public void LoadCloud() => EventManager.Instance?.Annouce(EventType.ProfileReloaded, null);

    public void LoadLocal()
    {
        if (ReadFile() is { } read) data = read;
        if (data is null)
        {
            data = new UserData { firstOpenTime = DateTime.Now };
            modifed = true;
        }
        if (data.level <= 0) data.level = 1;
        var shop = ShopManager.Instance;
        if (string.IsNullOrEmpty(data.characterSkin) && shop is { CharacterSkins.Count: > 0 })
            data.characterSkin = shop.CharacterSkins[0].id;
        data.characterSkins ??= new List<string>(10);
        if (data.characterSkins.Count == 0) data.characterSkins.Add(data.characterSkin);
        UpdateCharacterSkin();
    }

    public void SaveLocal() => TrySave();

    /// <summary>Writes the record; a failure is told once (log and toast) and play goes on.</summary>
    private bool TrySave()
    {
        if (data is null) return true;
        saveFailure ??= new OnceWarning(Context.Log);
        try
        {
            AtomicFile.WriteAllText(SavePath, Security.Encrypt(UserDataJson.Write(data), PASSPHASE));
            saveFailure.Succeeded($"Progress saved again to '{SavePath}'.");
            return true;
        }
        catch (Exception e)
        {
            if (saveFailure.Failed($"Progress cannot be saved to '{SavePath}': {e.GetType().Name}: {e.Message}") && !Context.IsQuitting)
                Toast.makeText(HostActivity.currentActivity, SaveFailedText, Toast.LENGTH_LONG).show();
            return false;
        }
    }

    /// <summary>The saved record, or the one before it when the last file is missing or unreadable.</summary>
    private UserData? ReadFile()
    {
        var read = AtomicFile.Read(SavePath, path => UserDataJson.Read(Security.Decrypt(File.ReadAllText(path), PASSPHASE)));
        if (read.FromBackup)
        {
            Context.Log.Warning(read.Failure is null
                ? $"Save file '{SavePath}' is missing; recovered the previous copy."
                : $"Save file '{SavePath}' is unreadable ({read.Failure.Message}); recovered the previous copy.");
            modifed = true;
        }
        else if (read.Failure is not null)
        {
            Context.Log.Warning($"Save file '{SavePath}' is unreadable ({read.Failure.Message}); starting a fresh profile.");
        }
        return read.Value;
    }

    protected override void OnCreated()
    {
        // The first save's key is derived while the start-up goes on.
        Security.PrepareKey(PASSPHASE);
        LoadLocal();
    }

    protected override void OnUpdate() => SaveIfModified();

    /// <summary>Closing the window in the frame of a change must not lose it.</summary>
    protected override void OnAppQuit()
    {
        if (modifed || saveFailure is { Failing: true })
        {
            modifed = false;
            TrySave();
        }
        base.OnAppQuit();
    }

    // A change writes at the next frame; a failed write is tried again every second until it succeeds.
    private void SaveIfModified()
    {
        double now = Context.Clock.RealtimeSinceStartup;
        bool retryDue = saveFailure is { Failing: true } && now >= retryAt;
        if (!modifed && !retryDue) return;
        modifed = false;
        if (!TrySave()) retryAt = now + RetrySeconds;
    }
}
