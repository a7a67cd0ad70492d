using System.Numerics;
using Tolva.Engine;

namespace Tolva;

/// <summary>
/// The "Complete" scene file: the level just won as the title, then the hero of the screen: the
/// next skin behind a lock with the level that unlocks it, or the new skin in spinning rays with
/// its use-now button, or the promotion video box, or what comes next; beneath them the block
/// with the button to the next level (moved up into the middle when nothing stands above it),
/// and under it the balance with the coins the level paid. A shade over the top keeps the turret
/// and the combo meter from showing through the titles.
/// </summary>
public static class CompleteScreen
{
    public const string Name = "Complete";

    // The hero area between the title and the button block under a panel.
    private const float HeroTop = 540;
    private const float HeroHeight = 860;
    private static readonly Color RayColor = Color.FromHex("#FFE27A");

    public static void Register(EngineContext context) => context.World.Catalogue.Register(Name, Build);

    private static void Build(LoadedScene scene)
    {
        var root = ScreenKit.Screen<UIComplete>(Name, out var complete);
        complete.canvasGroup = root.GetComponent<CanvasGroup>();
        ScreenKit.Fill(root, ScreenStyle.Ink.WithAlpha(0.7f), name: "Dim").RaycastTarget = true;
        ScreenKit.TitleShade(root);

        var star = InterfaceIcons.Load(InterfaceIcons.Star);
        ScreenKit.Picture(root, Slot.Top(80, 130, 130, -175), star, ScreenStyle.Primary, "StarLeft");
        ScreenKit.Picture(root, Slot.Top(40, 170, 170), star, ScreenStyle.Primary, "StarMiddle");
        ScreenKit.Picture(root, Slot.Top(80, 130, 130, 175), star, ScreenStyle.Primary, "StarRight");
        complete.levelText = ScreenKit.Title(root, Slot.Top(230, 960, 160), "LEVEL 1");
        ScreenKit.Label(root, Slot.Top(390, 900, 100), "COMPLETED!", ScreenStyle.HeadingSize, ScreenStyle.Primary, outline: true, name: "Completed");

        BuildNextBall(root, complete);
        BuildNewBall(root, complete);
        BuildPromotion(root, complete);
        BuildSummary(root, complete);
        BuildCoins(root, complete);

        var block = ScreenKit.Group(root, "CompleteBlock", new Slot(new Vector2(0.5f, 1), new Vector2(0, UIComplete.AloneHeight), new Vector2(760, 200)));
        var blockRect = block.GetComponent<RectTransform>()!;
        // The block's top edge is what the screen moves.
        blockRect.Pivot = new Vector2(0.5f, 0);
        var next = ScreenKit.RoundButton(block, Slot.Center(0, 0, 760, 200), "NEXT LEVEL", ScreenStyle.Primary, complete.Next, InterfaceIcons.Load(InterfaceIcons.Play));
        next.SceneObject.Name = "NextButton";
        complete.mainButton = next;
        complete.completeRT = blockRect;
    }

    /// <summary>The teaser: the next skin dimmed on a plate, with a lock and the level that unlocks it.</summary>
    private static void BuildNextBall(SceneObject root, UIComplete complete)
    {
        var panel = ScreenKit.Panel(root, Slot.Top(HeroTop, 860, HeroHeight), ScreenStyle.Plate, name: "NextBall").SceneObject;
        ScreenKit.Label(panel, Slot.Top(50, 760, 80), "NEXT " + UnlockTexts.Item, ScreenStyle.LabelSize, ScreenStyle.Primary, name: "Heading");
        ScreenKit.Picture(panel, Slot.Top(160, 480, 480), PlayFlowArt.Load(PlayFlowArt.Disc), ScreenStyle.Paper.WithAlpha(0.12f), "Halo");
        complete.nextBallImage = ScreenKit.Picture(panel, Slot.Top(190, 420, 420), null, name: "Picture");
        var lockPlate = ScreenKit.Picture(panel, Slot.Top(510, 140, 140, 180), PlayFlowArt.Load(PlayFlowArt.Disc), ScreenStyle.Primary, "LockPlate");
        ScreenKit.Picture(lockPlate.SceneObject, Slot.Center(0, -4, 76, 76), PlayFlowArt.Load(PlayFlowArt.Lock), ScreenStyle.Ink, "Lock");
        complete.nextBallText = ScreenKit.Label(panel, Slot.Top(690, 760, 130), "", ScreenStyle.LabelSize, ScreenStyle.Paper, name: "Unlock");
        complete.nextBall = panel;
    }

    /// <summary>The new skin as the hero: rays turning behind it, and the button to wear it now.</summary>
    private static void BuildNewBall(SceneObject root, UIComplete complete)
    {
        var panel = ScreenKit.Group(root, "NewBall", Slot.Top(HeroTop, 1000, HeroHeight));
        var shine = ScreenKit.Picture(panel, Slot.Top(-60, 1000, 1000), PlayFlowArt.Load(PlayFlowArt.Rays), RayColor, "Shine");
        shine.PreserveAspect = false;
        ScreenKit.Label(panel, Slot.Top(20, 900, 80), "NEW " + UnlockTexts.Item + " UNLOCKED!", ScreenStyle.LabelSize, ScreenStyle.Paper, outline: true, name: "Heading");
        complete.newBallImage = ScreenKit.Picture(panel, Slot.Top(190, 500, 500), null, name: "Picture");
        var use = ScreenKit.RoundButton(panel, Slot.Top(HeroHeight - 170, 560, 170), "USE NOW", ScreenStyle.Positive, complete.UseNow);
        use.SceneObject.Name = "UseNowButton";
        complete.shineRT = shine.GetComponent<RectTransform>();
        complete.newBall = panel;
    }

    /// <summary>The promotion box, centred in the hero area; it hides itself unless a video plays.</summary>
    private static void BuildPromotion(SceneObject root, UIComplete complete)
    {
        var area = ScreenKit.Group(root, "Promotion", Slot.Top(HeroTop, 1000, HeroHeight));
        complete.miniXPromoView = XPromoContent.BuildView(area);
    }

    /// <summary>What comes next, when no skin news fills the hero area: a row by level and a row for coins.</summary>
    private static void BuildSummary(SceneObject root, UIComplete complete)
    {
        var panel = ScreenKit.Panel(root, Slot.Top(HeroTop, 860, HeroHeight), ScreenStyle.Plate, name: "Summary").SceneObject;
        var summary = panel.AddComponent<CompleteSummary>();
        ScreenKit.Label(panel, Slot.Top(50, 760, 80), "COMING NEXT", ScreenStyle.LabelSize, ScreenStyle.Primary, name: "Heading");

        var levelRow = SummaryRow(panel, 170, "LevelRow", out summary.levelImage);
        summary.levelText = ScreenKit.Label(levelRow, Slot.Center(RowTextX, 0, RowTextWidth, 220), "", ScreenStyle.LabelSize, ScreenStyle.Paper, name: "Unlock");
        summary.levelRow = levelRow;

        var coinRow = SummaryRow(panel, 510, "CoinRow", out summary.coinImage);
        summary.coinText = ScreenKit.Label(coinRow, Slot.Center(RowTextX, -50, RowTextWidth, 90), "", ScreenStyle.LabelSize, ScreenStyle.Paper, name: "Progress");
        var track = ScreenKit.Panel(coinRow, Slot.Center(RowTextX, 55, CoinBarWidth, 56), ScreenStyle.Paper.WithAlpha(0.16f), 28, name: "Track").SceneObject;
        var fill = ScreenKit.Panel(track, new Slot(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(0, 56)), ScreenStyle.Primary, 28, name: "Fill");
        summary.coinBar = fill.GetComponent<RectTransform>();
        summary.coinBarWidth = CoinBarWidth;
        summary.coinRow = coinRow;
        complete.summary = summary;
    }

    private const float RowTextX = 140;
    private const float RowTextWidth = 480;
    private const float CoinBarWidth = 440;

    /// <summary>A row of the summary: the turret's picture on a soft disc at the left, the text beside it.</summary>
    private static SceneObject SummaryRow(SceneObject panel, float top, string name, out Image? picture)
    {
        var row = ScreenKit.Group(panel, name, Slot.Top(top, 800, 300));
        ScreenKit.Picture(row, Slot.Center(-250, 0, 280, 280), PlayFlowArt.Load(PlayFlowArt.Disc), ScreenStyle.Paper.WithAlpha(0.12f), "Halo");
        picture = ScreenKit.Picture(row, Slot.Center(-250, 0, 250, 250), null, name: "Picture");
        return row;
    }

    /// <summary>The balance under the button block, with the coins the level paid beside it.</summary>
    private static void BuildCoins(SceneObject root, UIComplete complete)
    {
        var plate = ScreenKit.Panel(root, Slot.Bottom(70, 460, 124), ScreenStyle.Plate, 62, name: "Coins").SceneObject;
        ScreenKit.Picture(plate, Slot.Center(-160, 0, 84, 84), InterfaceIcons.Load(InterfaceIcons.Coin), ScreenStyle.Primary, "CoinIcon");
        complete.coinsText = ScreenKit.Label(plate, Slot.Center(-10, 0, 190, 90), "0", ScreenStyle.LabelSize, ScreenStyle.Paper, name: "Balance");
        complete.earnedText = ScreenKit.Label(plate, Slot.Center(150, 0, 130, 90), "", ScreenStyle.LabelSize, ScreenStyle.Primary, name: "Earned");
        complete.coinsPlate = plate;
    }
}
