/*
 * Checks the order in which the state machine calls Enter, Execute and Exit, using states that
 * write their calls to a shared log.
 */
using Xunit;

namespace Tolva.Tests.Play;

public sealed class GameStateManagerTests
{
    /// <summary>
    /// Enter logs before it runs the callback, so a change of state made inside it appears after
    /// the entry.
    /// </summary>
    private sealed class Recording(string name, List<string> log, Action? onEnter = null) : GameState
    {
        public override void Enter() { log.Add(name + ".enter"); onEnter?.Invoke(); }
        public override void Exit() => log.Add(name + ".exit");
        public override void Execute() => log.Add(name + ".execute");
    }

    [Fact]
    public void Changing_state_exits_the_old_enters_the_new_and_ignores_the_current_one()
    {
        var log = new List<string>();
        var machine = new GameStateManager();
        var a = new Recording("a", log);
        var b = new Recording("b", log);
        // With no state set yet, this update must add nothing to the log.
        machine.Update();
        machine.ChangeState(a);
        machine.ChangeState(a);
        machine.Update();
        machine.ChangeState(b);
        Assert.Equal(["a.enter", "a.execute", "a.exit", "b.enter"], log);
    }

    [Fact]
    public void An_enter_that_changes_state_again_leaves_the_machine_in_the_later_state()
    {
        var log = new List<string>();
        var machine = new GameStateManager();
        var later = new Recording("later", log);
        var first = new Recording("first", log, () => machine.ChangeState(later));
        machine.ChangeState(first);
        // The outer ChangeState resumes after the nested one and must not put its own state back.
        Assert.Same(later, machine.state);
        Assert.Equal(["first.enter", "first.exit", "later.enter"], log);
    }
}
