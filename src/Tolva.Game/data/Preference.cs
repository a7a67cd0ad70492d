using Tolva.Engine;

namespace Tolva;

/// <summary>The player's three switches, kept in the preference store. A stored value above 0 means on.</summary>
public sealed class Preference : Singleton<Preference>
{
    public const string OPTION_SFX = "OPTION_SFX";
    public const string OPTION_MUSIC = "OPTION_MUSIC";
    public const string OPTION_VIBRATION = "OPTION_VIBRATION";

    private bool sfxOn = true;
    private bool musicOn = true;
    private bool vibrationOn = true;

    public bool SfxOn
    {
        get => sfxOn;
        set { sfxOn = value; Write(OPTION_SFX, value); }
    }

    public bool MusicOn
    {
        get => musicOn;
        set { musicOn = value; Write(OPTION_MUSIC, value); }
    }

    public bool VibrationOn
    {
        get => vibrationOn;
        set { vibrationOn = value; Write(OPTION_VIBRATION, value); }
    }

    /// <summary>Music follows the stored switch if there is one, else the configuration's default.</summary>
    public void SetMusicToDefault()
    {
        var store = Context.Preferences;
        musicOn = store.HasKey(OPTION_MUSIC) ? store.GetInt(OPTION_MUSIC) > 0 : Config.Instance?.DefaultMusic ?? false;
    }

    protected override void OnCreated()
    {
        var store = Context.Preferences;
        sfxOn = store.GetInt(OPTION_SFX, 1) > 0;
        SetMusicToDefault();
        vibrationOn = store.GetInt(OPTION_VIBRATION, 1) > 0;
    }

    private void Write(string key, bool on) => Context.Preferences.SetInt(key, on ? 1 : 0);
}
