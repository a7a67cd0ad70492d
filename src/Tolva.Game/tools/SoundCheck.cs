using System.Globalization;
using Tolva.Engine;

namespace Tolva;

/// <summary>
/// A scripted level to listen to: after a second untouched, the autoplay player holds, breaks ring
/// after ring and fills the combo meter; a moment into the first super combo the finger lifts and
/// the play field is rebuilt (as a retry does) and left untouched while its fire loop should fade,
/// then the level is played to its win and the
/// fanfare is let ring out. Each moment that should sound is written as a line "SECONDS KIND UPDATE":
/// the start of the frame it happened in on the monotonic clock (<see cref="System.Diagnostics.Stopwatch"/>),
/// so a recording made beside the game can be laid against it, and the seconds the frame took to
/// hand its sounds over (input, the game's update and the sound output's). The kinds: "hold" (a touch-down: the
/// first shot and the acceleration loop), "lift" (silent, but it lets the break sound's pitch fall),
/// "break", "combo", "win", and "closed" (the play field gone), then "end". The host calls
/// <see cref="Advance"/> after every frame.
/// </summary>
public sealed class SoundCheck
{
    /// <summary>
    /// Seconds the play field waits untouched at first: a sound server starts playing a new
    /// stream a moment after it opens, and on a busy machine the first touch can come before.
    /// </summary>
    public const float SoundSettles = 1f;

    /// <summary>Seconds of the super combo heard before the play field goes.</summary>
    public const float ComboHeard = 0.6f;

    /// <summary>Seconds left untouched after the play field went: the fire loop fades over one.</summary>
    public const float QuietAfterClose = 1.8f;

    /// <summary>Seconds after the win: the fanfare lasts 1.8.</summary>
    public const float AfterWin = 2.2f;

    /// <summary>Seconds any one step may take before the check gives up.</summary>
    private const float Patience = 40f;

    private readonly EngineContext _context;
    private readonly TextWriter _moments;
    private readonly IEnumerator<bool> _script;
    private Gameplay? _watched;
    private int _rings;
    private bool _touched, _inCombo, _won;
    private bool _playerOn;
    private long _frameStart, _updated;

    public SoundCheck(EngineContext context, TextWriter moments)
    {
        _context = context;
        _moments = moments;
        _script = Script().GetEnumerator();
    }

    public bool Finished { get; private set; }

    /// <summary>What kept the check from its end, or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>After a frame that began at <paramref name="frameStart"/> (a Stopwatch timestamp): notes what sounded in it and moves the script on.</summary>
    public void Advance(long frameStart)
    {
        if (Finished) return;
        _frameStart = frameStart;
        _updated = System.Diagnostics.Stopwatch.GetTimestamp();
        if (Gameplay.Instance?.SceneObject.GetComponent<AutoPlayer>() is { } player) player.Enabled = _playerOn;
        Watch();
        try
        {
            if (_script.MoveNext()) return;
            Write("end");
        }
        catch (CheckStuck stuck)
        {
            Failure = stuck.Message;
            _context.Log.Error($"Sound check: {Failure}.");
        }
        Finished = true;
        _moments.Flush();
    }

    private void Watch()
    {
        var gameplay = Gameplay.Instance;
        if (_watched is not null && !ReferenceEquals(gameplay, _watched))
        {
            Write("closed");
            _watched = null;
        }
        if (gameplay?.Level is not { } level || gameplay.gun is not { } gun) return;
        if (_watched is null)
        {
            _watched = gameplay;
            _rings = level.Layers.Count;
            _touched = _inCombo = _won = false;
        }
        if (gameplay.Touched && !_touched && gameplay.State is PlayState) Write("hold");
        if (!gameplay.Touched && _touched) Write("lift");
        for (int broken = _rings - level.Layers.Count; broken > 0; broken--) Write("break");
        if (gun.InSuperCombo && !_inCombo) Write("combo");
        if (gameplay.State is WinState && !_won) Write("win");
        _touched = gameplay.Touched;
        _rings = level.Layers.Count;
        _inCombo = gun.InSuperCombo;
        _won = gameplay.State is WinState;
    }

    private IEnumerable<bool> Script()
    {
        foreach (var f in Until(() => Gameplay.Instance?.State is PlayState, "the play field")) yield return f;
        foreach (var f in For(SoundSettles)) yield return f;
        _playerOn = true;
        foreach (var f in Until(() => Gameplay.Instance?.gun is { InSuperCombo: true }, "a super combo")) yield return f;
        foreach (var f in For(ComboHeard)) yield return f;

        // The player lets go first, as before any retry; the super combo burns on without the finger.
        _playerOn = false;
        foreach (var f in Until(() => Gameplay.Instance is { Touched: false }, "the finger lifted")) yield return f;
        var old = Gameplay.Instance;
        SceneManager.Instance!.ReloadScene(SceneID.Gameplay, null);
        foreach (var f in Until(() => Gameplay.Instance is { Level: not null } g && g != old, "the rebuilt play field")) yield return f;
        foreach (var f in For(QuietAfterClose)) yield return f;

        _playerOn = true;
        foreach (var f in Until(() => Gameplay.Instance?.State is WinState, "the win")) yield return f;
        _playerOn = false;
        foreach (var f in For(AfterWin)) yield return f;
    }

    private IEnumerable<bool> Until(Func<bool> condition, string what)
    {
        double giveUp = _context.Clock.RealtimeSinceStartup + Patience;
        while (!condition())
        {
            if (_context.Clock.RealtimeSinceStartup > giveUp) throw new CheckStuck($"waited in vain for {what}");
            yield return true;
        }
    }

    private IEnumerable<bool> For(float seconds)
    {
        double until = _context.Clock.RealtimeSinceStartup + seconds;
        while (_context.Clock.RealtimeSinceStartup < until) yield return true;
    }

    private void Write(string kind)
    {
        double frequency = System.Diagnostics.Stopwatch.Frequency;
        _moments.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{_frameStart / frequency:F6} {kind} {(_updated - _frameStart) / frequency:F6}"));
    }

    private sealed class CheckStuck(string message) : Exception(message);
}
