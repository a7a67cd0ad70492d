namespace Tolva;

/// <summary>Asks whether to leave the game; the back key keeps the player in.</summary>
public sealed class UIExit : Popup
{
    public void Back() => SceneManager.Instance!.ClosePopup();

    public void Exit() => Context.App.Quit();

    public override void OnBackButtonPressed() => Back();
}
