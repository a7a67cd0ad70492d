using Xunit;

namespace Tolva.Tests.Data;

public class PreferenceTests
{
    [Theory]
    [InlineData(null, true)]
    [InlineData(-1, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    public void A_stored_switch_is_on_when_greater_than_zero(int? stored, bool on)
    {
        using var run = new DataHost();
        var store = run.Host.Context.Preferences;
        if (stored is { } v)
        {
            store.SetInt("OPTION_SFX", v);
            store.SetInt("OPTION_VIBRATION", v);
            store.SetInt("OPTION_MUSIC", v);
        }

        var preference = Preference.Instance!;

        Assert.Equal(on, preference.SfxOn);
        Assert.Equal(on, preference.VibrationOn);
        Assert.Equal(stored is null ? false : on, preference.MusicOn); // no stored music: the configured default
    }

    [Fact]
    public void Music_follows_the_configuration_only_while_no_switch_is_stored()
    {
        using var run = new DataHost();
        var preference = Preference.Instance!;
        Assert.False(preference.MusicOn);

        Config.Instance!.DefaultMusic = true;
        preference.SetMusicToDefault();
        Assert.True(preference.MusicOn);
        Assert.False(run.Host.Context.Preferences.HasKey("OPTION_MUSIC")); // re-reading writes nothing

        preference.MusicOn = false;
        preference.SetMusicToDefault();
        Assert.False(preference.MusicOn);
    }

    [Fact]
    public void Switches_and_counters_are_written_through_and_survive_a_restart()
    {
        var folder = DataHost.NewFolder();
        try
        {
            using (var run = new DataHost(folder))
            {
                Assert.Equal((false, 0), (Statistics.Instance!.RatingRequestShown, Statistics.Instance.PlayCount));
                Preference.Instance!.SfxOn = false;
                Preference.Instance.VibrationOn = false;
                Preference.Instance.MusicOn = true;
                Statistics.Instance.RatingRequestShown = true;
                Statistics.Instance.PlayCount += 3;

                var store = run.Host.Context.Preferences;
                Assert.Equal((0, 0, 1, 1, 3),
                    (store.GetInt("OPTION_SFX", -9), store.GetInt("OPTION_VIBRATION", -9), store.GetInt("OPTION_MUSIC", -9),
                     store.GetInt("RatingRequestShown", -9), store.GetInt("PlayCount", -9)));
                run.Host.StepFrame();
            }
            using (new DataHost(folder))
            {
                Assert.Equal((false, false, true), (Preference.Instance!.SfxOn, Preference.Instance.VibrationOn, Preference.Instance.MusicOn));
                Assert.Equal((true, 3), (Statistics.Instance!.RatingRequestShown, Statistics.Instance.PlayCount));
            }
        }
        finally
        {
            DataHost.Delete(folder);
        }
    }
}
