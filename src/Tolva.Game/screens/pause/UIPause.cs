using Tolva.Engine;

namespace Tolva;

/// <summary>
/// The pause popup over a level in play: resume it, leave it for the home screen, or switch the
/// sound. It holds the level still from its opening until resume; the back key, the gamepad's
/// Start and Enter resume too.
/// </summary>
public sealed class UIPause : Popup
{
    [Authored] public CustomToggle? sfxToggle;

    // Leaving for home is under way: the play field is rebuilt once.
    private bool leaving;

    protected override void OnEnabled() => sfxToggle!.Set(Preference.Instance!.SfxOn);

    public override void Init(object? data)
    {
        leaving = false;
        var gameplay = Gameplay.Instance;
        // A finger held when the game was paused must not fire on resume.
        gameplay?.ReleaseTouch();
        gameplay?.Pause();
    }

    protected override void OnUpdate()
    {
        if (Context.Input.GetKeyDown(Key.Pause) && SceneManager.Instance!.TopScreen == this) Resume();
    }

    public void Resume()
    {
        if (leaving) return;
        Gameplay.Instance?.Resume();
        SceneManager.Instance!.ClosePopup();
    }

    /// <summary>Gives the level up: the play field is rebuilt behind the loading shield and opens on the home screen.</summary>
    public void Home()
    {
        if (leaving) return;
        leaving = true;
        var scenes = SceneManager.Instance!;
        scenes.ClosePopup();
        scenes.ShowLoading(false, 1, () => scenes.ReloadScene(SceneID.Gameplay, null));
    }

    public void ToggleSfx()
    {
        var preferences = Preference.Instance!;
        preferences.SfxOn = !preferences.SfxOn;
        sfxToggle!.Set(preferences.SfxOn);
    }

    public override void OnBackButtonPressed() => Resume();
}
