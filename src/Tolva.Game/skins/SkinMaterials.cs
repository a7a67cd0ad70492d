using Tolva.Engine;

namespace Tolva;

/// <summary>The ball material each catalogue skin names, tinted with the skin's colour.</summary>
public static class SkinMaterials
{
    public static void Register(EngineContext context)
    {
        var asset = context.Resources.Load<TextAsset>(ShopManager.SHOP_DATA);
        if (asset is null) return;
        foreach (var skin in ShopData.Parse(asset.Text))
        {
            if (string.IsNullOrEmpty(skin.material)) continue;
            var color = skin.color;
            var name = skin.material;
            context.Resources.Register("Materials/" + name, () => new Material(name) { Color = color, Glossiness = 0.8f });
        }
    }
}
