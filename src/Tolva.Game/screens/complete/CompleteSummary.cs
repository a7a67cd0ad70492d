using System.Globalization;
using System.Numerics;
using Tolva.Engine;

namespace Tolva;

/// <summary>
/// The complete screen's panel when no skin news stands there: what comes next. One row for the
/// turret that unlocks soonest by level, one for the cheapest turret for coins with the balance
/// filling a bar towards its price; a row without a turret to show stays hidden.
/// </summary>
public sealed class CompleteSummary : Component
{
    [Authored] public SceneObject? levelRow;
    [Authored] public Image? levelImage;
    [Authored] public Text? levelText;
    [Authored] public SceneObject? coinRow;
    [Authored] public Image? coinImage;
    [Authored] public Text? coinText;
    [Authored] public RectTransform? coinBar;
    [Authored] public float coinBarWidth;

    /// <summary>The turret the coin row counts towards, or none.</summary>
    public CharacterSkin? coinGoal;

    /// <summary>Fills the rows for the player's level and balance; false (and hidden) when neither has a turret.</summary>
    public bool Show(int playerLevel, LevelReward? reward)
    {
        var shop = ShopManager.Instance!;
        var coming = shop.GetComingCharacter(playerLevel);
        // Without coins to earn a price is no goal the player can work towards.
        coinGoal = (Config.Instance!.CoinsPerLevel > 0 || (Profile.Instance?.CoinAmount ?? 0) > 0) ? shop.GetCoinGoal() : null;

        levelRow!.SetActive(coming is not null);
        if (coming is not null)
        {
            levelImage!.Sprite = SpriteOf(coming);
            levelText!.Content = UnlockTexts.Teaser(coming);
        }
        coinRow!.SetActive(coinGoal is not null);
        if (coinGoal is not null)
        {
            coinImage!.Sprite = SpriteOf(coinGoal);
            ShowBalance(reward?.BalanceBefore ?? Profile.Instance?.CoinAmount ?? 0);
        }
        bool shown = coming is not null || coinGoal is not null;
        SceneObject.SetActive(shown);
        return shown;
    }

    public void Hide()
    {
        coinGoal = null;
        SceneObject.SetActive(false);
    }

    /// <summary>The coin row at this balance: how far towards the price, or that it can be bought.</summary>
    public void ShowBalance(int balance)
    {
        if (coinGoal is null) return;
        int price = coinGoal.price;
        coinText!.Content = balance >= price
            ? "BUY IT IN THE SHOP"
            : balance.ToString(CultureInfo.InvariantCulture) + " / " + price.ToString(CultureInfo.InvariantCulture) + " COINS";
        float share = Math.Clamp(balance / (float)price, 0, 1);
        coinBar!.SizeDelta = new Vector2(coinBarWidth * share, coinBar.SizeDelta.Y);
    }

    private Sprite? SpriteOf(ShopItemData item) => Context.Resources.Load<Sprite>("Sprites/" + item.image);
}
