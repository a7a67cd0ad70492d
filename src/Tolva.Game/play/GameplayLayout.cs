using System.Numerics;

namespace Tolva;

/// <summary>
/// Where things stand on the play field. The camera looks at the tower from the +Z side, and the
/// gun's muzzle hangs over the rings on that side, so the segment under the muzzle is the one
/// nearest the player's eye. Segment meshes are modelled so that the hit test names that segment.
/// </summary>
public static class GameplayLayout
{
    /// <summary>Horizontal bearing of the muzzle from the tower's axis (unit vector in the ground plane).</summary>
    public static readonly Vector3 MuzzleDirection = Vector3.UnitZ;

    /// <summary>Distance of the muzzle from the tower's axis, in world units; every ring spans it.</summary>
    public const float MuzzleRadius = 1.55f;

    /// <summary>Height of the muzzle above the top surface of the top layer while the camera follows the tower.</summary>
    public const float MuzzleHeight = 4.6f;
}
