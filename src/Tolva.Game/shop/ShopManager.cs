using Tolva.Engine;

namespace Tolva;

/// <summary>
/// Holds the skin catalogue and answers the screens' questions about it. Every query is a scan
/// from the start of the sorted list, so <c>order</c> decides between several matches.
/// </summary>
public sealed class ShopManager : Singleton<ShopManager>
{
    public const string SHOP_DATA = "ShopData";

    /// <summary>The catalogue in use: authored on the manager's object, else loaded from "ShopData".</summary>
    public ShopData? data;

    public List<CharacterSkin> CharacterSkins => data?.characterSkins ?? Empty;

    private static readonly List<CharacterSkin> Empty = new();

    protected override void OnCreated()
    {
        data ??= SceneObject.GetComponent<ShopData>() ?? LoadCatalogue();
        data?.Sort();
    }

    private ShopData? LoadCatalogue()
    {
        var asset = Context.Resources.Load<TextAsset>(SHOP_DATA);
        if (asset is null)
        {
            Context.Log.Error(SHOP_DATA + " not exist");
            return null;
        }
        var instance = new SceneObject(SHOP_DATA, SceneObject);
        var shop = instance.AddComponent<ShopData>();
        shop.characterSkins = ShopData.Parse(asset.Text);
        return shop;
    }

    /// <summary>A skin's picture, as the shop and the screens that name skins show it.</summary>
    public Sprite? PictureOf(ShopItemData item) => Context.Resources.Load<Sprite>("Sprites/" + item.image);

    /// <summary>Wants every skin's picture for <paramref name="hold"/>'s owner: a screen showing them, or one a tap from the shop.</summary>
    public void WantPictures(PictureHold hold)
    {
        foreach (var skin in CharacterSkins) hold.Want(PictureOf(skin));
    }

    /// <summary>The skin with this id, else the catalogue's first skin; null only for an empty catalogue.</summary>
    public CharacterSkin? GetCharacterSkin(string? id)
    {
        var skins = CharacterSkins;
        foreach (var skin in skins)
            if (skin.id == id) return skin;
        return skins.Count > 0 ? skins[0] : null;
    }

    public bool HasCharacterSkin(string? itemId) => GetCharacterSkin(itemId) is not null;

    public CharacterSkin? GetItemByLevel(int level)
    {
        foreach (var skin in CharacterSkins)
            if (skin.levelToUnlock != 0 && skin.levelToUnlock == level) return skin;
        return null;
    }

    /// <summary>The first skin, in catalogue order, that unlocks one to three levels after <paramref name="level"/>.</summary>
    public CharacterSkin? GetNearItem(int level)
    {
        foreach (var skin in CharacterSkins)
            if (skin.levelToUnlock != 0 && skin.levelToUnlock > level && skin.levelToUnlock <= level + 3) return skin;
        return null;
    }

    /// <summary>The skin that the next level brings.</summary>
    public CharacterSkin? GetNextCharacter() => FirstUnlockingAt(PlayerLevel + 1);

    /// <summary>The skin the player's current level has just unlocked.</summary>
    public CharacterSkin? GetNewCharacter() => FirstUnlockingAt(PlayerLevel);

    /// <summary>The skin that unlocks soonest after <paramref name="level"/> by level; none once all of them are unlocked.</summary>
    public CharacterSkin? GetComingCharacter(int level)
    {
        CharacterSkin? soonest = null;
        foreach (var skin in CharacterSkins)
            if (skin.levelToUnlock > level && (soonest is null || skin.levelToUnlock < soonest.levelToUnlock)) soonest = skin;
        return soonest;
    }

    /// <summary>The cheapest skin sold for coins that the player does not own yet.</summary>
    public CharacterSkin? GetCoinGoal()
    {
        var profile = Profile.Instance;
        CharacterSkin? cheapest = null;
        foreach (var skin in CharacterSkins)
        {
            if (skin.levelToUnlock > 0 || skin.price <= 0 || (cheapest is not null && skin.price >= cheapest.price)) continue;
            if (profile is not null && profile.CharacterSkinOwned(skin.id)) continue;
            cheapest = skin;
        }
        return cheapest;
    }

    private static int PlayerLevel => Profile.Instance!.Level;

    private CharacterSkin? FirstUnlockingAt(int level)
    {
        foreach (var skin in CharacterSkins)
            if (skin.levelToUnlock == level) return skin;
        return null;
    }
}
