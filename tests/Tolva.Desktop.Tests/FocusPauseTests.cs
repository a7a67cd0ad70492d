using Tolva.Engine;

namespace Tolva.Desktop.Tests;

public class FocusPauseTests
{
    private sealed class PauseProbe : Component
    {
        public List<bool> Calls { get; } = new();
        protected override void OnAppPause(bool paused) => Calls.Add(paused);
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("0 0 0", "")]                 // never focused (no window manager): never paused
    [InlineData("1 0", "P")]                  // focus lost: the home button
    [InlineData("1 0 0 1", "P R")]            // one pause for a long absence, then resume
    [InlineData("0 1 0 1 1", "P R")]
    public void Focus_changes_send_pause_and_resume_once_each(string focusPerFrame, string expected)
    {
        using var host = new HeadlessHost();
        var probe = new SceneObject("probe").AddComponent<PauseProbe>();
        var focus = new FocusPause();

        foreach (var f in focusPerFrame.Split(' ', StringSplitOptions.RemoveEmptyEntries)) focus.Follow(host.Context, f == "1");

        Assert.Equal(expected, string.Join(' ', probe.Calls.Select(p => p ? "P" : "R")));
    }
}
