namespace Tolva.Desktop.Tests;

public class CommandLineTests
{
    [Theory]
    [InlineData("", null, null, null, false, null, CommandLine.DefaultCaptureFrames)]
    [InlineData("--data-dir /tmp/tolva --seed 42 --level 3", "/tmp/tolva", 42, 3, false, null, CommandLine.DefaultCaptureFrames)]
    [InlineData("--seed -7 --autoplay", null, -7, null, true, null, CommandLine.DefaultCaptureFrames)]
    [InlineData("--screenshot shot.png --frames 5", null, null, null, false, "shot.png", 5)]
    [InlineData("--frames 30 --screenshot out/a.png", null, null, null, false, "out/a.png", 30)]
    public void Valid_arguments_give_the_options(string line, string? dataDir, int? seed, int? level, bool autoplay, string? screenshot, int frames)
    {
        var parsed = CommandLine.Parse(Split(line));

        Assert.True(parsed.IsValid, parsed.Error);
        var o = parsed.Options!;
        Assert.Equal(dataDir, o.DataDir);
        Assert.Equal(seed, o.Seed);
        Assert.Equal(level, o.Level);
        Assert.Equal(autoplay, o.Autoplay);
        Assert.Equal(screenshot, o.ScreenshotPath);
        Assert.Equal(frames, o.Frames);
        Assert.False(o.ShowHelp);
    }

    [Fact]
    public void Settings_on_the_command_line_are_collected_the_last_one_winning()
    {
        var parsed = CommandLine.Parse(Split("--set ads_fill_rate=0.5 --set store_page_url=https://x/?id= --set ads_fill_rate=0"));
        Assert.True(parsed.IsValid, parsed.Error);
        Assert.Equal(new Dictionary<string, string> { ["ads_fill_rate"] = "0", ["store_page_url"] = "https://x/?id=" }, parsed.Options!.Settings);
    }

    [Theory]
    [InlineData("--fullscreen", "unknown option '--fullscreen'")]
    [InlineData("--seed", "--seed needs a whole number")]
    [InlineData("--seed abc", "--seed needs a whole number")]
    [InlineData("--level 0", "--level needs a whole number of 1 or more")]
    [InlineData("--frames -3 --screenshot a.png", "--frames needs a whole number of 1 or more")]
    [InlineData("--screenshot --frames 3", "--screenshot needs a file name")]
    [InlineData("--data-dir", "--data-dir needs a folder")]
    [InlineData("--frames 10", "--frames goes with --screenshot")]
    [InlineData("stray", "unknown option 'stray'")]
    [InlineData("--skin", "--skin needs a skin id")]
    [InlineData("--set", "--set needs KEY=VALUE")]
    [InlineData("--set =1", "--set needs KEY=VALUE")]
    [InlineData("--set ads_fill_rate", "--set needs KEY=VALUE")]
    [InlineData("--skin --autoplay", "--skin needs a skin id")]
    [InlineData("--render-skins", "--render-skins needs a folder")]
    [InlineData("--tour", "--tour needs a folder")]
    [InlineData("--tour --autoplay", "--tour needs a folder")]
    [InlineData("--tour out --screenshot a.png", "--tour and --screenshot do not go together")]
    [InlineData("--sound-check", "--sound-check needs a file name")]
    [InlineData("--sound-check moments.txt --tour out", "--sound-check goes with neither --tour nor --screenshot")]
    [InlineData("--screenshot a.png --sound-check moments.txt", "--sound-check goes with neither --tour nor --screenshot")]
    [InlineData("--simulate --levels 7-3", "--levels needs a range such as 1-30")]
    [InlineData("--simulate --levels 0-3", "--levels needs a range such as 1-30")]
    [InlineData("--simulate --levels 2-", "--levels needs a range such as 1-30")]
    [InlineData("--simulate --attempts 0", "--attempts needs a whole number of 1 or more")]
    [InlineData("--record", "--record needs a file name")]
    [InlineData("--replay --headless", "--replay needs a file name")]
    [InlineData("--headless", "--headless goes with --replay")]
    [InlineData("--record a.replay --replay b.replay", "--record and --replay do not go together")]
    [InlineData("--replay a.replay --tour out", "--replay plays the recording alone: no --tour or --screenshot with it")]
    [InlineData("--levels 1-5", "--levels and --attempts go with --simulate")]
    [InlineData("--simulate --player", "--player needs skilled or novice")]
    [InlineData("--simulate --player expert", "--player needs skilled or novice")]
    [InlineData("--player novice", "--player goes with --simulate or --autoplay")]
    [InlineData("--show-ad", "--show-ad needs interstitial or rewarded")]
    [InlineData("--show-ad banner", "--show-ad needs interstitial or rewarded")]
    [InlineData("--window", "--window needs a size such as 1080x1920, at least 180x320")]
    [InlineData("--window 1080", "--window needs a size such as 1080x1920, at least 180x320")]
    [InlineData("--window 1080x", "--window needs a size such as 1080x1920, at least 180x320")]
    [InlineData("--window 179x1920", "--window needs a size such as 1080x1920, at least 180x320")]
    [InlineData("--window 1080x319", "--window needs a size such as 1080x1920, at least 180x320")]
    [InlineData("--window -540x960", "--window needs a size such as 1080x1920, at least 180x320")]
    [InlineData("--window 540x960x2", "--window needs a size such as 1080x1920, at least 180x320")]
    public void Wrong_arguments_are_refused_with_the_reason(string line, string error)
    {
        var parsed = CommandLine.Parse(Split(line));

        Assert.False(parsed.IsValid);
        Assert.Equal(error, parsed.Error);
    }

    [Theory]
    [InlineData("--skin skin_neon --autoplay", "skin_neon", null)]
    [InlineData("--render-skins out/sprites", null, "out/sprites")]
    [InlineData("--level 4", null, null)]
    public void A_skin_and_the_picture_folder_are_taken_as_given(string line, string? skin, string? renderDir)
    {
        var o = CommandLine.Parse(Split(line)).Options!;

        Assert.Equal(skin, o.Skin);
        Assert.Equal(renderDir, o.RenderSkinsDir);
    }

    [Theory]
    [InlineData("--window 1080x1920", 1080, 1920)]
    [InlineData("--window 180x320 --seed 2", 180, 320)]
    public void A_window_size_is_read_as_width_by_height(string line, int width, int height)
    {
        Assert.Equal(new WindowSize(width, height), CommandLine.Parse(Split(line)).Options!.Window);
    }

    [Fact]
    public void Without_a_window_size_the_last_placement_decides() => Assert.Null(CommandLine.Parse(Split("--level 2")).Options!.Window);

    [Theory]
    [InlineData("--show-ad interstitial", HouseAdKind.Interstitial)]
    [InlineData("--show-ad rewarded --seed 3", HouseAdKind.RewardedVideo)]
    [InlineData("--seed 3", null)]
    public void A_house_ad_can_be_asked_for_by_kind(string line, HouseAdKind? kind)
    {
        Assert.Equal(kind, CommandLine.Parse(Split(line)).Options!.ShowAd);
    }

    [Theory]
    [InlineData("--simulate", 1, CommandLine.DefaultLastSimulatedLevel, CommandLine.DefaultAttempts)]
    [InlineData("--simulate --levels 3-7 --attempts 4", 3, 7, 4)]
    [InlineData("--attempts 2 --levels 12 --simulate", 12, 12, 2)]
    public void A_simulation_takes_its_levels_and_attempts(string line, int first, int last, int attempts)
    {
        var o = CommandLine.Parse(Split(line)).Options!;

        Assert.True(o.Simulate);
        Assert.Equal((first, last, attempts), (o.FirstLevel, o.LastLevel, o.Attempts));
    }

    [Theory]
    [InlineData("--simulate", 0f)]
    [InlineData("--simulate --player skilled", 0f)]
    [InlineData("--simulate --player novice --levels 1-10", AutoPlayer.NoviceReaction)]
    [InlineData("--autoplay --player novice", AutoPlayer.NoviceReaction)]
    public void The_player_is_the_skilled_one_unless_the_novice_is_asked_for(string line, float reaction)
    {
        Assert.Equal(reaction, CommandLine.Parse(Split(line)).Options!.Reaction);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--seed 4 --help")]
    public void Help_is_asked_for(string line) => Assert.True(CommandLine.Parse(Split(line)).Options!.ShowHelp);

    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
