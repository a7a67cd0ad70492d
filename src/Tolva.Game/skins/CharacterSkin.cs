using Tolva.Engine;

namespace Tolva;

/// <summary>A skin: what the turret and the ball wear.</summary>
public class CharacterSkin : ShopItemData
{
    /// <summary>Resource path of the ball model.</summary>
    public string ballAsset = "";

    /// <summary>Colour of the ball's trail.</summary>
    public Color color = Color.White;

    /// <summary>Material, loaded as "Materials/" + material.</summary>
    public string material = "";
}
