namespace Tolva;

/// <summary>One state of the play field. States hold no data; they reach the controller through <see cref="Gameplay.Instance"/>.</summary>
public abstract class GameState
{
    public virtual void Enter() { }
    public virtual void Exit() { }
    public virtual void Execute() { }

    protected static Gameplay Gameplay => Gameplay.Instance!;
}

public sealed class GameStateManager
{
    public GameState? state;

    /// <summary>Exits the current state and enters the next; a request for the current state is ignored.</summary>
    public void ChangeState(GameState nextState)
    {
        if (nextState == state) return;
        state?.Exit();
        state = nextState;
        nextState.Enter();
    }

    public void Update() => state?.Execute();
}

/// <summary>Opens the home screen over the play field, builds the level and starts play.</summary>
public sealed class InitState : GameState
{
    public override void Enter()
    {
        var scenes = SceneManager.Instance!;
        scenes.OpenScene(SceneID.Home, null, SceneOpenType.Additive);
        Gameplay.Init();
        scenes.HideSplash();
        scenes.HideLoading();
        Gameplay.Play();
        MiniXPromoManager.Instance!.PrepareVideo();
        Gameplay.OfferRating();
    }
}

/// <summary>The tower spins and the finger fires; no interstitial may interrupt.</summary>
public sealed class PlayState : GameState
{
    public override void Enter() => Ads.Instance!.InterstitialAllowed = false;
    public override void Execute() => Gameplay.UpdatePlay();
    public override void Exit() => Ads.Instance!.InterstitialAllowed = true;
}

/// <summary>A screen lies over the play field: no spin, no input.</summary>
public sealed class PauseState : GameState { }

public sealed class WinState : GameState
{
    public override void Enter() => Gameplay.EnterWin();
    public override void Execute() => Gameplay.UpdateWin();
}

public sealed class LoseState : GameState
{
    public override void Enter() => Gameplay.EnterLose();
}
