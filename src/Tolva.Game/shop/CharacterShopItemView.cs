using System.Globalization;

namespace Tolva;

/// <summary>A shop slot for a character skin: owned and worn skins come from the player's profile.</summary>
public sealed class CharacterShopItemView : ShopItemView
{
    public override bool Owned(string itemId) => Profile.Instance!.CharacterSkinOwned(itemId);

    public override bool Active(string itemId) => string.Equals(Profile.Instance!.CharacterSkinName, itemId, StringComparison.Ordinal);

    public override void SetActive(string itemId)
    {
        Analytics.Instance!.LogEvent(string.Format(CultureInfo.InvariantCulture, "character_select_{0}", itemId));
        Profile.Instance!.CharacterSkinName = itemId;
    }

    public override void Collect(string itemId)
    {
        Analytics.Instance!.LogEvent(string.Format(CultureInfo.InvariantCulture, "character_buy_{0}", itemId));
        var profile = Profile.Instance!;
        profile.AddCharacterSkin(itemId);
        profile.CharacterSkinName = itemId;
        Select();
    }
}
