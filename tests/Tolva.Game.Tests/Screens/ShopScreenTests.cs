/*
 * Plays the shop as a player would: the constructor brings up the home screen over the play field,
 * `OpenShop` taps the shop button, and the tests then tap or press keys and let the rig settle.
 * They check the profile, the logged events, the stack of scenes and whether the play field was
 * kept or rebuilt. Profile and catalogue are reached through their global instances and are set
 * before `OpenShop`, since the views take on their state when the shop opens. Further tests
 * measure the layout, probe where taps land, read the words on the cards and watch rewarded
 * videos.
 */
using Tolva.Engine;
using Tolva.Tests.Support;
using Xunit;

namespace Tolva.Tests.Screens;

/// <summary>The real shop over the real home screen and play field, opened with the home screen's shop button.</summary>
public sealed class ShopScreenTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case gets its own
    /// rig, which `Dispose` takes down.
    /// </summary>
    private readonly ScreenRig _rig = new();

    public ShopScreenTests()
    {
        // `OpenShop` needs the home screen up, so the load must have settled before a test body
        // runs. This is also the one `Gameplay` load that later counts start from.
        _rig.Manager.LoadMainScene();
        _rig.Settle();
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Looked up at each use, so it follows the current instance; it can only be read once the rig
    /// exists.
    /// </summary>
    private static Profile Profile => Profile.Instance!;
    /// <summary>
    /// The manager's own list, not a copy: tests change prices and remove entries in it before the
    /// shop opens.
    /// </summary>
    private static List<CharacterSkin> Catalogue => ShopManager.Instance!.CharacterSkins;
    /// <summary>
    /// A lazy query over the log: each enumeration reads the events logged up to that moment, so
    /// the same property gives different answers before and after a tap.
    /// </summary>
    private IEnumerable<string> Events => Analytics.Instance!.Logged.Select(e => e.name);

    /// <summary>
    /// Opens the shop by a real tap on the home screen, so the home screen must be on top. The
    /// exact stack is asserted, and if the shop is missing the last ten log messages serve as the
    /// failure text.
    /// </summary>
    private UIShop OpenShop()
    {
        var home = _rig.Screen<UIHome>(SceneID.Home);
        _rig.Host.TapOn(home.shopButton!);
        _rig.Settle();
        Assert.True(_rig.Scenes.Contains(SceneID.Shop), string.Join("\n", _rig.Host.Log.Recent.TakeLast(10).Select(l => l.Message)));
        Assert.Equal([SceneID.Gameplay, SceneID.Home, SceneID.Shop], _rig.Scenes);
        return _rig.Screen<UIShop>(SceneID.Shop);
    }

    /// <summary>
    /// `Single` throws when no view, or more than one, holds the skin. Slots without an entry have
    /// null `data` and are passed over.
    /// </summary>
    private static ShopItemView View(UIShop shop, string id) => shop.targetItems.Single(v => v!.data?.id == id)!;

    /// <summary>The view's visible parts, by name, in a fixed order.</summary>
    private static string Shown(ShopItemView view)
    {
        // The parts are added in a fixed order, so one string states both what shows and, by
        // omission, what is hidden. A visible price button that cannot be pressed reads "buy 750
        // (off)".
        var parts = new List<string>();
        if (view.image!.SceneObject.ActiveSelf) parts.Add("picture");
        if (view.comingSoon!.ActiveSelf) parts.Add("coming soon");
        if (view.selectedIcon!.ActiveSelf) parts.Add("worn");
        if (view.selectButton!.SceneObject.ActiveSelf) parts.Add("select");
        if (view.levelText!.SceneObject.ActiveSelf) parts.Add(view.levelText.Content);
        if (view.buyButton!.SceneObject.ActiveSelf) parts.Add($"buy {view.priceText!.Content}" + (view.buyButton.Interactable ? "" : " (off)"));
        if (view.adButton!.SceneObject.ActiveSelf) parts.Add("video");
        return string.Join(", ", parts);
    }

    /// <summary>
    /// The rows stand on both sides of each limit: level 2 against 3, level 14 against 15, and 749
    /// coins against 750. Reaching the level or holding the exact price is enough, and a skin
    /// already owned shows "select" whatever its offer was.
    /// </summary>
    public static TheoryData<string, int, int, string?, string> States => new()
    {
        // skin, player level, coins, also owned, what the view shows
        { "skin_classic", 1, 0, null, "picture, worn" },
        { "skin_gatling", 2, 0, null, "picture, Level 3" },
        { "skin_gatling", 3, 0, null, "picture, select" },
        { "skin_frost", 14, 0, null, "picture, Level 15" },
        { "skin_frost", 20, 0, null, "picture, select" },
        { "skin_neon", 1, 0, null, "picture, video" },
        { "skin_neon", 1, 0, "skin_neon", "picture, select" },
        { "skin_golden", 1, 749, null, "picture, buy 750 (off)" },
        { "skin_golden", 1, 750, null, "picture, buy 750" },
        { "skin_golden", 1, 5000, "skin_golden", "picture, select" },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void Each_view_shows_the_state_of_its_skin(string skin, int level, int coins, string? owned, string expected)
    {
        // Level, coins and ownership are set before the shop opens, because the view is expected
        // to reflect them on opening.
        Profile.Level = level;
        Profile.CoinAmount = coins;
        if (owned is not null) Profile.AddCharacterSkin(owned);

        var view = View(OpenShop(), skin);

        Assert.Equal(expected, Shown(view));
        if (view.image!.SceneObject.ActiveSelf) Assert.NotNull(view.image.Sprite);
    }

    [Fact]
    public void A_slot_without_a_catalogue_entry_is_coming_soon_and_a_skin_without_an_offer_shows_only_its_picture()
    {
        Catalogue.Single(s => s.id == "skin_golden").price = 0;
        // The catalogue fills the nine slots in order, so without its last entry the slot at index
        // 8 has nothing to show.
        Catalogue.RemoveAt(Catalogue.Count - 1);
        Catalogue.Single(s => s.id == "skin_toxic").price = 0;

        var shop = OpenShop();

        Assert.Equal("coming soon", Shown(shop.targetItems[8]!));
        Assert.Null(shop.targetItems[8]!.data);
        Assert.Equal("picture", Shown(View(shop, "skin_toxic")));
    }

    [Fact]
    public void The_header_shows_the_coin_balance_and_every_view_its_own_picture()
    {
        Profile.CoinAmount = 1234;
        var shop = OpenShop();

        Assert.Equal("1234", shop.coinsText!.Content);
        // The slots follow the order of the catalogue, first entry in the first slot.
        Assert.Equal(Catalogue.Take(9).Select(s => s.id), shop.targetItems.Select(v => v!.data!.id));
        // Two views sharing a sprite would bring the distinct count below nine.
        Assert.Equal(9, shop.targetItems.Select(v => v!.image!.Sprite).Distinct().Count());
    }

    [Fact]
    public void Buying_with_exactly_the_price_leaves_no_coins_and_wears_the_skin_on_a_rebuilt_play_field()
    {
        Profile.CoinAmount = 750;
        var shop = OpenShop();
        // Kept to tell a rebuilt play field from the old one: after the purchase
        // `Gameplay.Instance` must be another object, and the load count must have gone up by
        // exactly one.
        var before = Gameplay.Instance;
        int loads = _rig.Loads(SceneID.Gameplay);

        _rig.Host.TapOn(View(shop, "skin_golden").buyButton!);
        _rig.Settle();

        Assert.Equal(0, Profile.CoinAmount);
        Assert.Contains("skin_golden", Profile.data!.characterSkins);
        Assert.Equal("skin_golden", Profile.CharacterSkinName);
        Assert.Contains("character_buy_skin_golden", Events);
        // A purchase also puts the skin on, but it is logged as a buy alone and must not count as
        // a selection too.
        Assert.DoesNotContain("character_select_skin_golden", Events);
        Assert.Equal(loads + 1, _rig.Loads(SceneID.Gameplay));
        Assert.NotSame(before, Gameplay.Instance);
        Assert.Equal([SceneID.Gameplay, SceneID.Home], _rig.Scenes);
    }

    [Fact]
    public void A_buy_the_player_cannot_afford_does_nothing()
    {
        Profile.CoinAmount = 749;
        var shop = OpenShop();
        var view = View(shop, "skin_golden");

        _rig.Host.TapOn(view.buyButton!);
        // The tap meets a button that is switched off, so it never proves the check inside `Buy`.
        // Calling the method directly does: at 749 coins it must refuse by itself.
        view.Buy();
        _rig.Settle();

        Assert.Equal(749, Profile.CoinAmount);
        Assert.Equal("skin_classic", Profile.CharacterSkinName);
        Assert.DoesNotContain(Events, e => e.StartsWith("character_", StringComparison.Ordinal));
        Assert.Equal([SceneID.Gameplay, SceneID.Home, SceneID.Shop], _rig.Scenes);
    }

    [Fact]
    public void Selecting_a_skin_unlocked_by_level_logs_it_wears_it_and_restarts_the_level_instead_of_resuming()
    {
        Profile.Level = 3;
        var shop = OpenShop();
        // Opening the shop pauses the level. That is the starting point from which the test tells
        // a restart from a resume.
        Assert.IsType<PauseState>(Gameplay.Instance!.State);
        var before = Gameplay.Instance;

        _rig.Host.TapOn(View(shop, "skin_gatling").selectButton!);
        _rig.Settle();

        Assert.Equal("skin_gatling", Profile.CharacterSkinName);
        // Comparing the whole filtered list also rules out a second select event or a buy event.
        Assert.Equal(["character_select_skin_gatling"], Events.Where(e => e.StartsWith("character_", StringComparison.Ordinal)));
        Assert.NotSame(before, Gameplay.Instance);
        Assert.Equal(3, Profile.Level);
        Assert.Equal([SceneID.Gameplay, SceneID.Home], _rig.Scenes);
        // The new gun must carry the chosen skin, so the choice has to be saved before the play
        // field is rebuilt.
        Assert.Equal("skin_gatling", Gameplay.Instance!.Gun.decoration!.SceneObject.Name);
    }

    [Fact]
    public void Selecting_the_worn_skin_still_rebuilds_the_play_field_and_closes_the_shop_without_a_select_event()
    {
        var shop = OpenShop();
        // The baseline for the rebuild: choosing the skin already worn must not be cut short as no
        // change.
        int loads = _rig.Loads(SceneID.Gameplay);

        // The worn skin shows no select button; a collect of the worn skin takes this way.
        View(shop, "skin_classic").Select();
        _rig.Settle();

        Assert.Equal(loads + 1, _rig.Loads(SceneID.Gameplay));
        Assert.Equal([SceneID.Gameplay, SceneID.Home], _rig.Scenes);
        Assert.DoesNotContain(Events, e => e.StartsWith("character_select", StringComparison.Ordinal));
    }

    /// <summary>
    /// Three ways out with one result. The Escape and Enter keys are sent to the host, while the
    /// button is found by its object name, which must be unique in the shop.
    /// </summary>
    [Theory]
    [InlineData("close button")]
    [InlineData("back key")]
    [InlineData("main button key")]
    public void Closing_the_shop_by_its_button_or_the_back_key_resumes_the_paused_level(string how)
    {
        var shop = OpenShop();
        var level = Gameplay.Instance!;
        Assert.IsType<PauseState>(level.State);

        if (how == "back key") _rig.Host.PressKey(Key.Escape);
        else if (how == "main button key") _rig.Host.PressKey(Key.Enter);
        else _rig.Host.TapOn(shop.SceneObject.GetComponentsInChildren<Button>().Single(b => b.SceneObject.Name == "CloseButton"));
        _rig.Settle();

        Assert.Equal([SceneID.Gameplay, SceneID.Home], _rig.Scenes);
        // The same object, back in `PlayState`, and still only the load made by the constructor:
        // closing without a choice must not cost the player the level under way.
        Assert.Same(level, Gameplay.Instance);
        Assert.IsType<PlayState>(level.State);
        Assert.Equal(1, _rig.Loads(SceneID.Gameplay));
    }

    [Fact]
    public void Reopening_the_shop_shows_the_new_state_of_each_view()
    {
        var shop = OpenShop();
        _rig.Host.PressKey(Key.Escape);
        _rig.Settle();
        // Changed while the shop is closed, so the views can only show it if they are refreshed on
        // each opening.
        Profile.Level = 3;

        var again = OpenShop();

        // The screen object is reused, so work done only when it is first created would leave the
        // old state on the cards.
        Assert.Same(shop, again);
        Assert.Equal("picture, select", Shown(View(again, "skin_gatling")));
    }

    [Fact]
    public void The_item_reveal_s_more_button_opens_the_shop_over_the_paused_level_and_closing_it_resumes_the_level()
    {
        EventManager.Instance!.Annouce(EventType.AvaibleItem, null);
        // The item badge on the play overlay gets 0.6 s after the announcement before it is
        // tapped; that tap leads to the reveal popup.
        _rig.Host.StepSeconds(0.6f);
        _rig.Host.TapOn(_rig.Screen<GameplayScene>(SceneID.Gameplay).avaibleItemRT!);
        _rig.Settle();
        var reveal = _rig.Screen<ShowItemPopup>(SceneID.ShowItemPopup);

        _rig.Host.TapOn(reveal.SceneObject.GetComponentsInChildren<Button>().Single(b => b.SceneObject.Name == "MoreButton"));
        _rig.Settle();

        // The reveal must be gone by the time the shop is up, or it would still stand among the
        // open popups.
        Assert.Empty(_rig.Popups);
        Assert.Equal(SceneID.Shop, _rig.Scenes[^1]);
        // Read after the shop has opened and used again after it closes, so the pause and the
        // resume are checked on one and the same level.
        var level = Gameplay.Instance!;
        Assert.IsType<PauseState>(level.State);

        _rig.Host.PressKey(Key.Escape);
        _rig.Settle();
        Assert.DoesNotContain(SceneID.Shop, _rig.Scenes);
        Assert.IsType<PlayState>(level.State);
    }

    private static UiRect RectOf(SceneObject obj) => obj.GetComponent<RectTransform>()!.WorldRect;

    private static UiRect RectOf(Component part) => RectOf(part.SceneObject);

    /// <summary>
    /// Finds hidden parts as well, and throws unless exactly one object under the parent has the
    /// name. Renaming or doubling such a part in the scene breaks the layout test here.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name) =>
        parent.GetComponentsInChildren<RectTransform>(includeInactive: true).Single(r => r.SceneObject.Name == name).SceneObject;

    /// <summary>
    /// Half a unit of slack on every side, so parts that share an edge with their container, or
    /// miss it by rounding, count as inside.
    /// </summary>
    private static bool Inside(UiRect inner, UiRect outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.Max.X <= outer.Max.X + 0.5f && inner.Max.Y <= outer.Max.Y + 0.5f;

    /// <summary>
    /// Parts must share more than half a unit on both axes to overlap. If one ends at 100, a
    /// neighbour starting at 99.6 is clear of it and one starting at 99 is not.
    /// </summary>
    private static bool Overlap(UiRect a, UiRect b) =>
        a.X < b.Max.X - 0.5f && b.X < a.Max.X - 0.5f && a.Y < b.Max.Y - 0.5f && b.Y < a.Max.Y - 0.5f;

    /// <summary>
    /// Where a part shows: a label's letters (their box is often wider than they are, and best fit
    /// only shrinks them to fit it; a bold capital or digit is taken as 0.7 of the size wide), else
    /// its rectangle.
    /// </summary>
    private static UiRect Shows(SceneObject part)
    {
        var rect = RectOf(part);
        // Anything with an image fills its whole rectangle, so the letters are only estimated for
        // parts that have a text and no image.
        if (part.GetComponent<Image>() is not null || part.GetComponent<Text>() is not { } text) return rect;
        // Four letters at size 50 are taken as 4 × 50 × 0.7 = 140 wide and 50 high, set in the
        // middle of the box and never larger than the box itself.
        float width = MathF.Min(rect.Width, text.Content.Length * text.FontSize * 0.7f);
        float height = MathF.Min(rect.Height, text.FontSize);
        return new UiRect(rect.Center.X - width / 2, rect.Center.Y - height / 2, width, height);
    }

    /// <summary>Every pair of the parts whose shown areas overlap, by name.</summary>
    private static IEnumerable<string> Overlaps(IReadOnlyList<SceneObject> parts) =>
        from i in Enumerable.Range(0, parts.Count)
        from j in Enumerable.Range(i + 1, parts.Count - i - 1)
        where Overlap(Shows(parts[i]), Shows(parts[j]))
        select $"{parts[i].Name} overlaps {parts[j].Name}";

    // Every card part that draws (plates, pictures, buttons with their faces and icons), shown or not:
    // text boxes are left out, since their letters only shrink to fit and never grow to fill them.
    private static IEnumerable<SceneObject> Drawn(SceneObject card) =>
        card.GetComponentsInChildren<Image>(includeInactive: true).Select(i => i.SceneObject);

    [Fact]
    public void The_header_the_cards_and_their_parts_stay_on_the_screen_inside_their_cards_and_clear_of_each_other()
    {
        var shop = OpenShop();
        var root = shop.SceneObject;
        var screen = RectOf(root);
        // Faults are gathered and asserted once at the end, so one run names every misplaced part
        // instead of stopping at the first.
        var problems = new List<string>();

        // The header, the grid and the hint: on the screen, none over another (the backdrop is under them all).
        var header = root.Transform.Children.Select(c => c.SceneObject).Where(c => c.Name != "Background").ToList();
        // Guards the checks below: with an empty or shortened list they would pass without having
        // looked at anything.
        Assert.True(header.Count >= 6, string.Join(", ", header.Select(h => h.Name)));
        problems.AddRange(header.Where(h => !Inside(Shows(h), screen)).Select(h => $"{h.Name} leaves the screen"));
        problems.AddRange(Overlaps(header));
        var coins = Child(root, "Coins");
        // The parts of the coin plate are measured against the plate itself and not the screen, so
        // a long balance may not spill over its edge.
        var coinParts = coins.Transform.Children.Select(c => c.SceneObject).ToList();
        problems.AddRange(coinParts.Where(p => !Inside(Shows(p), RectOf(coins))).Select(p => $"{p.Name} leaves the coin plate"));
        problems.AddRange(Overlaps(coinParts));

        // The nine cards: wholly in the grid's window (nothing cut off by its edge), none over another.
        var grid = RectOf(Child(root, "Grid"));
        var cards = shop.targetItems.Select(v => v!.SceneObject).ToList();
        problems.AddRange(cards.Where(c => !Inside(RectOf(c), grid)).Select(c => $"{c.Name} is cut off by the grid's edge"));
        problems.AddRange(Overlaps(cards));

        foreach (var view in shop.targetItems.Select(v => v!))
        {
            var card = RectOf(view.SceneObject);
            string at = view.SceneObject.Name;
            // `Drawn` includes hidden parts, so the result does not depend on which state a card
            // happens to be in.
            problems.AddRange(Drawn(view.SceneObject).Where(p => !Inside(RectOf(p), card)).Select(p => $"{at}: {p.Name} leaves the card"));

            // One strip of controls under the picture: the picture's halo stays above every strip.
            var halo = RectOf(Child(view.SceneObject, "Halo"));
            // All five strips are measured on every card, although a card shows only the one its
            // state calls for. Hidden objects still have a rectangle, so a single opening covers
            // every state.
            var strips = new[] { view.selectButton!.SceneObject, view.selectedIcon!, view.levelText!.SceneObject, view.buyButton!.SceneObject, view.adButton!.SceneObject };
            problems.AddRange(strips.Where(s => Overlap(RectOf(s), halo)).Select(s => $"{at}: {s.Name} covers the picture"));

            // A locked card's veil lies over the picture's halo and leaves the level strip clear.
            var veil = RectOf(Child(view.levelText.SceneObject, "Veil"));
            // The veil has to cover the whole halo, while the next check keeps it off the strip
            // whose level it would otherwise hide. Moving either part must satisfy both.
            if (!Inside(halo, veil)) problems.Add($"{at}: the veil misses the picture");
            if (Overlap(veil, RectOf(view.levelText))) problems.Add($"{at}: the veil covers the level strip");

            // The worn mark's tick beside its words, the coming-soon mark above its words.
            problems.AddRange(Overlaps(view.selectedIcon!.Transform.Children.Select(c => c.SceneObject).ToList()).Select(o => $"{at}: {o}"));
            problems.AddRange(Overlaps(view.comingSoon!.Transform.Children.Select(c => c.SceneObject).ToList()).Select(o => $"{at}: {o}"));
        }

        Assert.Empty(problems);
    }

    [Fact]
    public void The_shop_takes_every_tap_so_none_reaches_the_home_screen_or_the_level_beneath()
    {
        var shop = OpenShop();
        var home = _rig.Screen<UIHome>(SceneID.Home);
        var ui = _rig.Host.Context.Ui;

        var missed = new List<string>();
        // Probes the screen in 25 columns by 50 rows, from 0.02 to 0.98 across and 0.01 to 0.99
        // down, which makes 1250 points. The points are fractions of the screen size, so they
        // follow any resolution.
        for (float x = 0.02f; x < 1; x += 0.04f)
            for (float y = 0.01f; y < 1; y += 0.02f)
            {
                var point = _rig.Host.ScreenSize * new System.Numerics.Vector2(x, y);
                var hit = ui.Raycast(point);
                // It is enough that the object hit lies somewhere under this shop; hitting nothing
                // is a miss too, as the tap would then not be taken by the shop.
                if (hit is null || hit.SceneObject.GetComponentInParent<UIShop>() != shop) missed.Add($"({x:F2}, {y:F2}): {hit?.SceneObject.Name ?? "nothing"}");
            }
        Assert.Empty(missed);

        // Where the home screen's sound switch lies under the shop, a tap changes nothing.
        bool sfx = Preference.Instance!.SfxOn;
        // The tap goes to the place of the home screen's switch, where the shop now lies on top.
        // The sound setting, the stack and the pause must all be as before.
        _rig.Host.TapOn(home.SceneObject.GetComponentsInChildren<Button>().Single(b => b.SceneObject.Name == "SoundSwitch"));
        _rig.Settle();
        Assert.Equal(sfx, Preference.Instance.SfxOn);
        Assert.Equal([SceneID.Gameplay, SceneID.Home, SceneID.Shop], _rig.Scenes);
        Assert.IsType<PauseState>(Gameplay.Instance!.State);
    }

    /// <summary>The words shown on the view, in paint order.</summary>
    private static string Words(SceneObject part) =>
        string.Join(" | ", part.GetComponentsInChildren<Text>().Where(t => t.SceneObject.ActiveInHierarchy).Select(t => t.Content));

    [Fact]
    public void The_shop_reads_as_written_on_every_kind_of_card()
    {
        Catalogue.Remove(Catalogue.Single(s => s.id == "skin_royal")); // the last slot stays empty
        // Level 3 unlocks the second turret and leaves the next three locked, and 1234 coins cover
        // the price of 750, so the nine cards show every kind of state at once.
        Profile.Level = 3;
        Profile.CoinAmount = 1234;
        var shop = OpenShop();

        // The grid is left out because its cards are read separately below, and header parts
        // without words, such as the backdrop, drop out as empty strings.
        var header = shop.SceneObject.Transform.Children.Select(c => c.SceneObject).Where(c => c.Name != "Grid").Select(Words).Where(w => w != "");
        Assert.Equal(["1234", "SHOP", "CHOOSE YOUR TURRET", "WIN LEVELS TO UNLOCK MORE TURRETS"], header);
        // Ten strings come from nine cards: the empty last slot gives two, its "?" and "COMING
        // SOON".
        Assert.Equal(
            ["IN USE", "SELECT", "Level 8", "Level 15", "Level 24", "FREE", "FREE", "750", "?", "COMING SOON"],
            shop.targetItems.SelectMany(v => Words(v!.SceneObject).Split(" | ")));

        // The signs beside the words: the coin at the balance, the tick of the worn turret, the lock of every locked one.
        Assert.Contains(InterfaceIcons.Load(InterfaceIcons.Coin), Signs(Child(shop.SceneObject, "Coins")));
        Assert.Contains(InterfaceIcons.Load(InterfaceIcons.Check), Signs(shop.targetItems[0]!.SceneObject));
        // `Assert.All` passes on an empty list, but the words checked above already prove that
        // three cards show a level.
        Assert.All(shop.targetItems.Where(v => v!.levelText!.SceneObject.ActiveSelf),
            v => Assert.Contains(PlayFlowArt.Load(PlayFlowArt.Lock), Signs(v!.SceneObject)));
    }

    /// <summary>
    /// Only images really on screen count, so a lock or tick that is present but hidden does not
    /// satisfy the checks.
    /// </summary>
    private static IEnumerable<Sprite?> Signs(SceneObject part) =>
        part.GetComponentsInChildren<Image>().Where(i => i.SceneObject.ActiveInHierarchy).Select(i => i.Sprite);

    /// <summary>
    /// Starts the ads and steps the host until a rewarded video can be shown. It must run before
    /// the video button is tapped, and returns the service so that the test can get at the video on
    /// show.
    /// </summary>
    private HouseAdService StartAds()
    {
        var service = (HouseAdService)ServiceSdks.Current.AdMediation;
        Ads.Instance!.Init("85460dcd");
        _rig.Host.StepUntil(service.IsRewardedVideoAvailable, 180, "a rewarded video loaded");
        return service;
    }

    [Fact]
    public void A_video_watched_to_the_end_unlocks_equips_and_closes_the_shop()
    {
        var service = StartAds();
        var shop = OpenShop();

        _rig.Host.TapOn(View(shop, "skin_neon").adButton!);
        // The overlay is given two frames to come up before `Showing` is read.
        _rig.Host.StepFrames(2);
        var video = Assert.IsType<HouseAdOverlay>(service.Showing);
        // The margin takes the clock past the point where the reward is earned; only then is the
        // video closed.
        _rig.Host.StepSeconds(HouseAdOverlay.RewardSeconds + 0.2f);
        _rig.Host.TapOn(video.CloseButton);
        _rig.Settle();

        var events = Events.ToList();
        int unlock = events.IndexOf("character_unlock_by_ad_skin_neon");
        // `IndexOf` gives -1 for a missing event, hence the check against 0. The unlock must come
        // before the buy, and a missing buy fails as well, since no index is below -1.
        Assert.True(unlock >= 0 && unlock < events.IndexOf("character_buy_skin_neon"), string.Join(", ", events));
        Assert.Contains("ad_rw_clicked", events);
        // The click is logged together with the place it came from, here the shop.
        Assert.Equal("SkinShop", Analytics.Instance!.Logged.First(e => e.name == "ad_rw_clicked").paramValue);
        Assert.Contains("skin_neon", Profile.data!.characterSkins);
        Assert.Equal("skin_neon", Profile.CharacterSkinName);
        Assert.Equal([SceneID.Gameplay, SceneID.Home], _rig.Scenes);
    }

    [Fact]
    public void A_video_closed_early_changes_nothing_and_the_shop_stays_open()
    {
        var service = StartAds();
        var shop = OpenShop();
        var view = View(shop, "skin_neon");

        _rig.Host.TapOn(view.adButton!);
        _rig.Host.StepFrames(2);
        var video = Assert.IsType<HouseAdOverlay>(service.Showing);
        // Waits just long enough for the close button to work. The test relies on this moment
        // falling before `RewardSeconds`; if the delay grew past it, the video would count as
        // watched.
        _rig.Host.StepSeconds(HouseAdOverlay.CloseDelay + 0.2f);
        _rig.Host.TapOn(video.CloseButton);
        _rig.Settle();

        Assert.DoesNotContain("skin_neon", Profile.data!.characterSkins);
        Assert.Equal("skin_classic", Profile.CharacterSkinName);
        // The card must still offer its video, so the player can try again without reopening the
        // shop.
        Assert.Equal("picture, video", Shown(view));
        Assert.Equal([SceneID.Gameplay, SceneID.Home, SceneID.Shop], _rig.Scenes);
    }
}
