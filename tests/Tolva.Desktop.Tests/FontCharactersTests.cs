using Tolva.Engine;

namespace Tolva.Desktop.Tests;

/// <summary>The font atlases hold only the characters the game writes in, so every text it shows must keep to them.</summary>
public sealed class FontCharactersTests
{
    [Fact]
    public void Every_text_on_every_screen_of_the_tour_is_in_the_atlases_characters()
    {
        using var host = new HeadlessHost();
        GameStartup.Register(host.Context, new GameLaunchOptions { Seed = 1, Level = ScreenTour.StartLevel, Autoplay = true });
        GameStartup.Launch(host.Context);
        var tour = new ScreenTour(host.Context);
        var texts = new List<Text>();
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        var moments = new List<string>();
        int shown = 0;
        while (!tour.Finished)
        {
            host.StepFrame();
            if (tour.Advance() is { } moment) moments.Add(moment);
            texts.Clear();
            host.World.FindComponents(texts);
            foreach (var text in texts)
            {
                if (text.Content.Length > 0) shown++;
                if (text.Content.Any(c => c != '\n' && !FontAtlas.Holds(c))) missing.Add(text.Content);
            }
        }

        Assert.Null(tour.Failure);
        Assert.Equal(ScreenTour.Moments, moments);
        Assert.True(shown > 1000, $"only {shown} texts were seen over the tour");
        Assert.True(missing.Count == 0, "texts with characters the atlases lack: " + string.Join(" | ", missing));
    }
}
