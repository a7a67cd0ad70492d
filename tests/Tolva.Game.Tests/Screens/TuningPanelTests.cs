/*
 * Registers slider rows on the tuning panel and checks the shown number, the callback and the
 * preference store behind save and load. Rigs of one test share a temporary folder, which is how a
 * value saved before Restart can be read after it. Restart swaps both the rig and the panel, so
 * rows registered earlier belong to the old panel and must be registered again through Speed.
 */
using Tolva.Engine;
using Tolva.Tests.Support;
using Xunit;

namespace Tolva.Tests.Screens;

/// <summary>The real tuning panel file, with rows registered as a developer build registers them.</summary>
public sealed class TuningPanelTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tolva-tuning-" + Guid.NewGuid().ToString("N"));
    private ScreenRig _rig;
    private UITuning _panel;
    private readonly List<float> _applied = new();

    public TuningPanelTests() => (_rig, _panel) = Open();

    private (ScreenRig, UITuning) Open()
    {
        var rig = new ScreenRig(_folder);
        rig.Host.World.LoadScene(TuningPanel.Name);
        rig.Host.StepFrame();
        return (rig, rig.Host.World.FindComponent<UITuning>(includeInactive: true)!);
    }

    private void Restart()
    {
        // The old rig is closed before the next one opens on the same folder, and the list is
        // emptied so that it only holds values from the new run.
        _rig.Dispose();
        _applied.Clear();
        (_rig, _panel) = Open();
    }

    public void Dispose()
    {
        _rig.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private PreferenceStore Store => _rig.Host.Context.Preferences;
    private IEnumerable<string> Lines => _rig.Host.Log.Recent.Select(l => l.Message);

    /// <summary>
    /// Registering already reports the start value when it differs from what the slider holds: 5
    /// gives one call, 0 gives none.
    /// </summary>
    private UISlider Speed(float value = 5, float min = 0, float max = 10)
    {
        _panel.AddNewTunningOption("speed", value, min, max, _applied.Add);
        return _panel.dictUISlider["speed"];
    }

    private void Show()
    {
        // The tab toggles, so calling this on an open panel would hide it and fail the assertion.
        _rig.Host.TapOn(_panel.toggleHide!);
        Assert.True(_panel.TunningPanel!.ActiveSelf);
    }

    [Fact]
    public void The_panel_starts_hidden_and_its_tab_shows_and_hides_it()
    {
        Assert.False(_panel.TunningPanel!.ActiveSelf);
        Show();
        _rig.Host.TapOn(_panel.toggleHide!);
        Assert.False(_panel.TunningPanel.ActiveSelf);
    }

    [Fact]
    public void With_no_row_save_and_load_visit_nothing_and_log_nothing()
    {
        Show();
        int before = Lines.Count();
        _rig.Host.TapOn(_panel.btnSave!);
        _rig.Host.TapOn(_panel.btnLoad!);

        Assert.Equal(before, Lines.Count());
    }

    [Fact]
    public void A_saved_value_comes_back_after_a_restart_through_the_slider_and_the_callback()
    {
        var row = Speed();
        Assert.Equal([5f], _applied);
        Show();
        _rig.Host.TapOn(_panel.btnSave!);
        Assert.Equal(5f, Store.GetFloat("tunning_speed"));
        Assert.Contains("Save speed = 5", Lines);

        Restart();
        // Registers with 1 so that a loaded 5 cannot be mistaken for the start value; the text "1"
        // shows that registering alone does not read the store.
        row = Speed(value: 1);
        Assert.Equal("1", row.txtNumb!.Content);
        Show();
        _rig.Host.TapOn(_panel.btnLoad!);

        Assert.Equal(5f, row.value);
        Assert.Equal(5f, row.slider!.Value);
        Assert.Equal("5", row.txtNumb.Content);
        Assert.Equal([1f, 5f], _applied);
        Assert.Contains("Load speed = 5", Lines);
    }

    [Fact]
    public void A_stored_value_beyond_the_range_is_loaded_clamped_and_a_missing_key_only_logs()
    {
        Store.SetFloat("tunning_speed", 20);
        var row = Speed();
        // Has no stored value and no callback, so Load must skip it and leave 0.5 in place.
        _panel.AddNewTunningOption("spin", 0.5f, 0, 1, null);

        _panel.Load();

        Assert.Equal(10f, row.value);
        Assert.Equal("10", row.txtNumb!.Content);
        Assert.Equal(10f, _applied[^1]);
        Assert.Contains("Load speed = 10", Lines);
        Assert.Contains("Doesn't has key spin", Lines);
        Assert.Equal(0.5f, _panel.dictUISlider["spin"].value);
    }

    [Theory]
    [InlineData(0.5f, "0.5")]
    [InlineData(2f, "2")]
    [InlineData(0.123f, "0.12")]
    [InlineData(-60f, "-60")]
    [InlineData(7.999f, "8")]
    public void The_number_shows_up_to_two_decimals_without_trailing_zeros(float value, string shown)
    {
        // The wide range keeps -60 from being clamped before it is formatted.
        var row = Speed(value, -100, 100);
        Assert.Equal(shown, row.txtNumb!.Content);
    }

    [Fact]
    public void Init_with_the_value_the_slider_already_has_reports_nothing()
    {
        var row = Speed(value: 0, min: 0, max: 10);

        Assert.Empty(_applied);
        Assert.Equal(0f, row.value);
        Assert.Equal("0", row.txtNumb!.Content);
    }

    [Fact]
    public void A_second_registration_of_an_id_is_refused_and_leaves_the_first_row_as_it_was()
    {
        var row = Speed();
        var secondCallback = new List<float>();
        // Value and maximum both differ from the first row, so an overwrite would show in the
        // comparison with 5 and 10 below.
        _panel.AddNewTunningOption("speed", 9, 0, 100, secondCallback.Add);

        Assert.Contains(_rig.Host.Log.Recent, l => l.Level == LogLevel.Error && l.Message == "Already added this key: speed");
        Assert.Equal(["speed"], _panel.listKey);
        Assert.Single(_panel.content!.SceneObject.Transform.Children);
        Assert.Same(row, _panel.dictUISlider["speed"]);
        Assert.Equal((5f, 10f), (row.value, row.slider!.MaxValue));
        Assert.Empty(secondCallback);
    }

    [Fact]
    public void Dragging_a_row_s_slider_moves_the_value_within_its_range()
    {
        var row = Speed(value: 2);
        Show();
        _rig.Host.Context.World.FindComponent<ListLayout>()!.Arrange();

        // The tap lands halfway along the slider, which on 0 to 10 means 5 and a fill of 0.5; both
        // are compared to two decimals.
        _rig.Host.TapOn(row.slider!);

        Assert.Equal(5f, row.value, 2);
        Assert.Equal(row.value, _applied[^1]);
        Assert.Equal(0.5f, row.fill!.FillAmount, 2);
    }
}
