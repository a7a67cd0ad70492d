namespace Tolva;

/// <summary>One entry of the skin catalogue and the rule by which the player obtains it.</summary>
public class ShopItemData
{
    /// <summary>Unique name; for a skin also the resource path of its turret model.</summary>
    public string id = "";

    /// <summary>Above 0: price in coins; below 0: unlocked by a rewarded video; 0: no price.</summary>
    public int price;

    /// <summary>Picture, loaded as "Sprites/" + image.</summary>
    public string image = "";

    /// <summary>Above 0: the player's level at which the item becomes available.</summary>
    public int levelToUnlock;

    /// <summary>Sort key of the catalogue.</summary>
    public int order;
}
