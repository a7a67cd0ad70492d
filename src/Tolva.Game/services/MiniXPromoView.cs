using Tolva.Engine;

namespace Tolva;

/// <summary>The cross-promotion surface of the play field; hidden while cross-promotion is off.</summary>
public sealed class MiniXPromoView : Component
{
    protected override void OnStart()
    {
        if (!Config.Instance!.MiniXPromoEnabled) SceneObject.SetActive(false);
    }
}
