using Tolva.Engine;

namespace Tolva;

/// <summary>
/// Plays a ball on the play field in place of the gun, for the ball launch option: starts it once
/// the level is built, steps it every frame, bursts it when the run is lost, brings it back on a
/// revive and gives it the winning face on a win.
/// </summary>
public sealed class BallRunner : Component
{
    [Authored] public Ball? ball;

    private bool _started;
    private GameState? _lastState;

    protected override void OnUpdate()
    {
        if (ball is null || Gameplay.Instance is not { Level: not null } gameplay) return;
        if (!_started)
        {
            _started = true;
            ball.Init();
            ball.Play();
        }

        var state = gameplay.State;
        if (state != _lastState)
        {
            if (state is LoseState) ball.Explode();
            else if (_lastState is LoseState && state is PlayState) ball.Revive();
            _lastState = state;
        }
        if (state is LoseState) return;
        ball.UpdateFrame();
        // The ball beams for the rest of a won level, whichever way it bounces.
        if (state is WinState) ball.expression?.ExpressWin();
    }
}
