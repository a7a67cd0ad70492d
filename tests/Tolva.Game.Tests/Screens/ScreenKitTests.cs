/*
 * Builds a popup purely from ScreenKit helpers and tests it next to the real home screen, first
 * for how it handles taps and then for size and legibility. RegisterKitPopup puts the builder in
 * the catalogue under "Rate", so it must run before that popup is opened. The style test walks the
 * finished element tree: Backing finds the plate behind a text, Over flattens a translucent plate
 * onto a backdrop, and Contrast gives the ratio that is judged.
 */
using System.Numerics;
using Tolva.Engine;
using Tolva.Tests.Support;
using Xunit;

namespace Tolva.Tests.Screens;

/// <summary>The shared layout helpers as the screens use them, and the house style they promise.</summary>
public sealed class ScreenKitTests
{
    /// <summary>A popup built only from the kit: a card with a grid of nine buttons and a switch.</summary>
    public sealed class KitPopup : PopupTemplate
    {
        public readonly List<int> picked = new();
        public CustomToggle? toggle;
        public bool on = true;

        /// <summary>
        /// Starts from on = true, so the first tap turns the switch off. The field toggle is filled
        /// in by the builder after the switch exists, before a tap can reach this method.
        /// </summary>
        public void Flip()
        {
            on = !on;
            toggle!.Set(on);
        }
    }

    private static void RegisterKitPopup(ScreenRig rig) =>
        rig.Host.World.Catalogue.Register("Rate", _ =>
        {
            ScreenKit.PopupCard<KitPopup>("Rate", "PICK ONE", new Vector2(900, 1300), out var popup, out var card);
            ScreenKit.CloseButton(card, popup.Close);
            // The callback's index counts from 0 while the label shows i + 1, so the button marked
            // "5" sits in "Item4" and adds 4 to picked.
            ScreenKit.Items(card.SceneObject, Slot.Top(220, 840, 760), 9, 3, new Vector2(240, 240), 24, (item, i) =>
                ScreenKit.RoundButton(item, Slot.Center(0, 0, 240, 240), (i + 1).ToString(), ScreenStyle.Secondary, () => popup.picked.Add(i)));
            var (_, toggle) = ScreenKit.Switch(card.SceneObject, Slot.Bottom(120, 220, 116), InterfaceIcons.Load(InterfaceIcons.Sound), "SOUND", popup.Flip);
            popup.toggle = toggle;
        });

    /// <summary>
    /// Takes the first button of that name in tree order, and First throws when there is none.
    /// </summary>
    private static Button Named(SceneBase screen, string name) =>
        screen.SceneObject.GetComponentsInChildren<Button>().First(b => b.SceneObject.Name == name);

    [Fact]
    public void A_kit_popup_flies_in_over_the_home_screen_routes_its_buttons_and_blocks_taps_beneath()
    {
        using var rig = new ScreenRig();
        RegisterKitPopup(rig);
        rig.Manager.OpenScene(SceneID.Home, null, SceneOpenType.Additive);
        rig.Manager.OpenPopup(SceneID.Rate, null);
        rig.Settle();
        var home = rig.Screen<UIHome>(SceneID.Home);
        var popup = rig.Screen<KitPopup>(SceneID.Rate);
        var card = popup.animation!.GetComponent<RectTransform>()!;
        // The resting place of the card, which shows that its flight in has ended before the taps
        // begin.
        Assert.Equal(Vector2.Zero, card.AnchoredPosition);

        // The fifth item of the grid, and the switch: each does its own thing.
        var fifth = popup.SceneObject.GetComponentsInChildren<Button>().Single(b => b.SceneObject.Transform.Parent!.SceneObject.Name == "Item4");
        rig.Host.TapOn(fifth.GetComponent<RectTransform>()!);
        rig.Host.TapOn(Named(popup, "Switch").GetComponent<RectTransform>()!);
        Assert.Equal([4], popup.picked);
        Assert.Equal((false, true), (popup.toggle!.on!.ActiveSelf, popup.toggle.off!.ActiveSelf));

        // A tap beside the card lands on the dimmer, not on the home screen's sound switch beneath it.
        bool sfx = Preference.Instance!.SfxOn;
        rig.Host.TapOn(Named(home, "SoundSwitch").GetComponent<RectTransform>()!);
        Assert.Equal(sfx, Preference.Instance.SfxOn);
        // The home screen stays active under the popup, so it is the dimmer that kept the tap away
        // and not a disabled screen.
        Assert.True(home.active);

        rig.Host.TapOn(Named(popup, "Close").GetComponent<RectTransform>()!);
        rig.Settle();
        Assert.Empty(rig.Popups);
    }

    public static TheoryData<string> Screens => new() { "Home", "Rate" };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_control_is_large_and_every_text_is_readable_against_its_plate(string file)
    {
        using var rig = new ScreenRig();
        RegisterKitPopup(rig);
        if (file == "Home") rig.Manager.OpenScene(SceneID.Home, null, SceneOpenType.Additive);
        else rig.Manager.OpenPopup(SceneID.Rate, null);
        rig.Settle();
        var screen = rig.Manager.GetLoadedScene(SceneNames.GetSceneID(file))!.SceneObject;

        // Inactive elements are included, so states that are hidden at the moment, such as the
        // other face of a switch, are held to the same rules.
        var buttons = screen.GetComponentsInChildren<Button>(includeInactive: true);
        Assert.NotEmpty(buttons);
        Assert.All(buttons, b => Assert.True(b.GetComponent<RectTransform>()!.LayoutRect.Height >= ScreenStyle.MinButton, $"'{b.SceneObject.Name}' is too small to tap"));
        var texts = screen.GetComponentsInChildren<Text>(includeInactive: true);
        Assert.All(texts, t => Assert.True(t.FontSize >= ScreenStyle.CaptionSize, $"'{t.Content}' is set too small"));
        int judged = 0;
        foreach (var text in texts)
        {
            // Outlined texts and texts with no plate behind them are left out, as there is no
            // single background colour to measure them against.
            if (text.OutlineColor.A > 0 || Backing(text) is not { } plate) continue;
            judged++;
            // The plate may be translucent: judge it over the lightest and the darkest backdrop.
            foreach (var under in new[] { Color.White, Color.Black })
            {
                double ratio = Contrast(text.Color, Over(plate, under));
                Assert.True(ratio >= 4.5, $"'{text.Content}' stands {ratio:F2}:1 from its plate over {under}");
            }
        }
        // Guards against a loop that skipped nearly everything and so passed without judging.
        Assert.True(judged >= 3, $"only {judged} texts stand on a plate");
    }

    /// <summary>The nearest visible image behind a text: its own element's or an ancestor's.</summary>
    private static Color? Backing(Text text)
    {
        // The walk begins at the text's parent and goes up. Images with an alpha of 0.05 or less
        // are passed over, and null means that no plate was found.
        for (var t = text.Transform.Parent; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<Image>() is { Color.A: > 0.05f } image) return image.Color;
        return null;
    }

    /// <summary>
    /// Mixes by the plate's alpha and gives an opaque colour: black at alpha 0.7 over white comes
    /// out as a grey of 0.3.
    /// </summary>
    private static Color Over(Color top, Color under) => Color.Lerp(under, top.WithAlpha(1), top.A);

    private static double Contrast(Color a, Color b)
    {
        // Undoes the sRGB curve, because luminance has to be summed from linear light.
        static double Channel(float c) => c <= 0.03928 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        static double Luminance(Color c) => 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
        double la = Luminance(a), lb = Luminance(b);
        // The lighter colour goes on top, so the order of the arguments does not matter. White
        // against black gives 1.05 / 0.05 = 21, and equal colours give 1.
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }
}
