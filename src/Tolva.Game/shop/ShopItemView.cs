using System.Globalization;
using Tolva.Engine;

namespace Tolva;

/// <summary>
/// One slot of the shop: the item's picture and, by the item's rule and the player's progress,
/// a select button, the worn mark, the level it needs, a coin price with a buy button, or a
/// watch-video button. Subclasses bind ownership and wearing to a kind of item.
/// </summary>
public class ShopItemView : Component
{
    public const string RewardedPlace = "SkinShop";

    [Authored] public Image? background;
    [Authored] public Image? image;
    [Authored] public Text? priceText;
    [Authored] public Button? selectButton;
    [Authored] public SceneObject? selectedIcon;
    [Authored] public Button? buyButton;
    [Authored] public Button? adButton;
    [Authored] public SceneObject? comingSoon;
    [Authored] public Text? levelText;

    public ShopItemData? data;

    public virtual bool Owned(string itemId) => true;
    public virtual bool Active(string itemId) => true;
    public virtual void SetActive(string itemId) { }
    public virtual void Collect(string itemId) { }

    public void Set(ShopItemData? item)
    {
        data = item;
        Refresh();
    }

    public void Refresh()
    {
        levelText!.SceneObject.SetActive(false);
        selectButton!.SceneObject.SetActive(false);
        selectedIcon!.SetActive(false);
        buyButton!.SceneObject.SetActive(false);
        adButton!.SceneObject.SetActive(false);
        comingSoon!.SetActive(false);

        if (data is null)
        {
            image!.SceneObject.SetActive(false);
            comingSoon.SetActive(true);
            return;
        }
        image!.SceneObject.SetActive(true);
        image.Sprite = Context.Resources.Load<Sprite>("Sprites/" + data.image);

        if (!Owned(data.id))
        {
            if (data.levelToUnlock > 0)
            {
                if (PlayerLevel < data.levelToUnlock)
                {
                    levelText.Content = "Level " + data.levelToUnlock.ToString(CultureInfo.InvariantCulture);
                    levelText.SceneObject.SetActive(true);
                    return;
                }
            }
            else
            {
                if (data.price > 0)
                {
                    priceText!.Content = data.price.ToString(CultureInfo.InvariantCulture);
                    buyButton.SceneObject.SetActive(true);
                    buyButton.SetClickable(Coins >= data.price);
                }
                else if (data.price < 0) adButton.SceneObject.SetActive(true);
                return;
            }
        }
        if (Active(data.id)) selectedIcon.SetActive(true);
        else selectButton.SceneObject.SetActive(true);
    }

    /// <summary>Wears the item (if it is not worn yet), rebuilds the play field with it and closes the shop.</summary>
    public void Select()
    {
        if (data is null) return;
        if (!Active(data.id)) SetActive(data.id);
        var scenes = SceneManager.Instance!;
        scenes.ReloadScene(SceneID.Gameplay, null);
        scenes.CloseScene(SceneID.Shop);
    }

    public void Buy()
    {
        if (data is null || data.price <= 0 || Coins < data.price) return;
        Profile.Instance!.CoinAmount = Coins - data.price;
        Collect(data.id);
        Refresh();
    }

    public void WatchAd()
    {
        var item = data;
        if (item is null) return;
        Ads.Instance!.ShowRewardedVideo(RewardedPlace, state =>
        {
            if (state != RewardedVideoState.Watched || !IsValid) return;
            Analytics.Instance!.LogEvent(AnalyticsEvents.WithId(item is CharacterSkin ? AnalyticsEvents.CharacterUnlockByAd : AnalyticsEvents.ThemeUnlockByAd, item.id));
            Collect(item.id);
            Refresh();
        });
    }

    private static int PlayerLevel => Profile.Instance!.Level;

    private static int Coins => Profile.Instance!.CoinAmount;
}
