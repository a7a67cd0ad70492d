namespace Tolva;

/// <summary>A shop slot for a character skin: owned and worn skins come from the player's profile.</summary>
public sealed class CharacterShopItemView : ShopItemView
{
    public override bool Owned(string itemId) => Profile.Instance!.CharacterSkinOwned(itemId);

    public override bool Active(string itemId) => string.Equals(Profile.Instance!.CharacterSkinName, itemId, StringComparison.Ordinal);

    public override void SetActive(string itemId)
    {
        Analytics.Instance!.LogEvent(AnalyticsEvents.WithId(AnalyticsEvents.CharacterSelect, itemId));
        Profile.Instance!.CharacterSkinName = itemId;
    }

    public override void Collect(string itemId)
    {
        Analytics.Instance!.LogEvent(AnalyticsEvents.WithId(AnalyticsEvents.CharacterBuy, itemId));
        var profile = Profile.Instance!;
        profile.AddCharacterSkin(itemId);
        profile.CharacterSkinName = itemId;
        Select();
    }
}
