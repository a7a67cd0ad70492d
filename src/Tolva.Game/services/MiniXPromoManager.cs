namespace Tolva;

/// <summary>Cross-promotion videos; switched off in this build (<see cref="Config.MiniXPromoEnabled"/>).</summary>
public sealed class MiniXPromoManager : Singleton<MiniXPromoManager>
{
    /// <summary>Prepares the next promotion video; nothing to prepare while cross-promotion is off.</summary>
    public void PrepareVideo() { }
}
