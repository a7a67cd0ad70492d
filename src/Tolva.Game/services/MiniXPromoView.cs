using Tolva.Engine;

namespace Tolva;

/// <summary>The cross-promotion surface; hidden while cross-promotion is off.</summary>
public sealed class MiniXPromoView : Component
{
    protected override void OnStart()
    {
        if (!Config.Instance!.MiniXPromoEnabled) SceneObject.SetActive(false);
    }

    /// <summary>Starts a prepared promotion video; with cross-promotion off none is ever prepared, so the box hides.</summary>
    public bool Play()
    {
        SceneObject.SetActive(false);
        return false;
    }
}
