using System.Globalization;

namespace Tolva;

/// <summary>
/// What the screens call a skin and how they count the way to it. A skin unlocks once the
/// player's level reaches its <c>levelToUnlock</c>, that is when level <c>levelToUnlock</c> − 1 is
/// won; the badge, the item reveal and the complete screen all count to that win. With
/// <see cref="Config.AgreeingTexts"/> off the texts are the original ones, whose teaser names the
/// level one too far.
/// </summary>
public static class UnlockTexts
{
    /// <summary>The one name of the skins on every screen.</summary>
    public const string Item = "TURRET";
    public const string Items = "TURRETS";

    private static bool Agreeing => Config.Instance?.AgreeingTexts ?? true;

    /// <summary>Levels still to win, the one being played included, before the skin unlocks.</summary>
    public static int LevelsToWin(ShopItemData item, int playerLevel) => Math.Abs(item.levelToUnlock - playerLevel);

    /// <summary>The level whose win unlocks the skin.</summary>
    public static int UnlockingWin(ShopItemData item) => item.levelToUnlock - 1;

    /// <summary>The item reveal's count: "Only 2 more levels to unlock".</summary>
    public static string ToGo(int levels)
    {
        string unit = Agreeing ? "level" : "stage";
        return levels < 2
            ? "Only 1 more " + unit + " to unlock"
            : "Only " + levels.ToString(CultureInfo.InvariantCulture) + " more " + unit + "s to unlock";
    }

    /// <summary>The complete screen's teaser: the level to win for the skin.</summary>
    public static string Teaser(ShopItemData item) =>
        "COMPLETE LEVEL " + (Agreeing ? UnlockingWin(item) : item.levelToUnlock).ToString(CultureInfo.InvariantCulture) + " TO UNLOCK";

    public static string RevealTitle(bool character) =>
        !character ? "UNLOCK NEW THEME" : Agreeing ? "UNLOCK NEW " + Item : "UNLOCK NEW CHARACTER";

    public static string RevealMore(bool character) =>
        !character ? "MORE THEMES" : Agreeing ? "MORE " + Items : "MORE CHARACTERS";
}
