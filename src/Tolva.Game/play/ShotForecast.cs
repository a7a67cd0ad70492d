namespace Tolva;

/// <summary>
/// What a bullet fired on the next frame will meet, worked out as a player reads the tower: the
/// bullets already falling each take one ring, so the new one lands on the ring below theirs,
/// turned on by the tower's spin during its fall. The fall is known only within bounds (breaks
/// carry the gun, and the bullet with it, down while it falls; the hit is seen up to a frame
/// late), so every bearing the ring can have in that time must show glass.
/// </summary>
public static class ShotForecast
{
    // Frames between the decision and the shot (the finger is read next frame), and after the
    // landing before the hit is tested, with one more either side to spare.
    private const int FramesBefore = 2;
    private const int FramesAfter = 3;

    public static bool NextShotBreaks(Gameplay gameplay) => ShotBreaks(gameplay, 0);

    /// <summary>
    /// Whether every shot of a hold kept up for <paramref name="seconds"/> more breaks glass: the
    /// shots after the next each land one ring lower and one shot's time later. Tells a warning
    /// early enough for a player who needs that long to let go.
    /// </summary>
    public static bool ShotsBreak(Gameplay gameplay, float seconds)
    {
        int later = (int)(seconds / MathF.Max(gameplay.Gun.fireRate, 0.01f));
        for (int i = 0; i <= later; i++)
            if (!ShotBreaks(gameplay, i)) return false;
        return true;
    }

    /// <summary>The bullets fired and still on their way down.</summary>
    public static int Falling(Gun gun)
    {
        int count = 0;
        foreach (var bullet in gun.argoProjectiles)
            if (bullet is { canMove: true, isReflect: false } && bullet.SceneObject.ActiveSelf) count++;
        return count;
    }

    // The shot fired `later` shots after the next one.
    private static bool ShotBreaks(Gameplay gameplay, int later)
    {
        var gun = gameplay.Gun;
        var level = gameplay.Level!;
        var config = Config.Instance!;
        float frame = MathF.Max(gameplay.Context.Clock.SmoothDeltaTime, 1f / 120f);

        int ahead = Falling(gun) + later;
        int target = level.TopVisible - ahead;
        if (target < 0 || target >= level.Layers.Count) return true;
        var layer = level.Layers[target];

        float wait = later * gun.fireRate;
        float drop = MathF.Max(0, gun.spawnPos!.Position.Y - layer.PositionY);
        float carried = MathF.Min(drop, ahead * config.LayerStep);
        float earliest = wait + (drop - carried) / config.BulletSpeed - FramesBefore * frame;
        float latest = wait + drop / config.BulletSpeed + FramesAfter * frame;

        // The meter shows how long the super combo has left; it must outlast the landing.
        if (gun.InSuperCombo && gun.ComboProgress * config.SuperComboDuration > latest + frame) return true;
        return GlassThroughout(layer, config.RotationSpeed, MathF.Max(0, earliest), latest);
    }

    /// <summary>Whether the segment under the gun is glass at every moment from <paramref name="from"/> to <paramref name="to"/> seconds on.</summary>
    public static bool GlassThroughout(Layer layer, float degreesPerSecond, float from, float to)
    {
        float yaw = layer.Transform.EulerAngles.Y;
        int count = layer.SegmentCount;
        // Steps of under half a segment cannot jump over one.
        float sweep = MathF.Abs(degreesPerSecond * (to - from));
        int steps = Math.Max(1, (int)MathF.Ceiling(sweep / (180f / count)));
        for (int i = 0; i <= steps; i++)
        {
            float t = from + (to - from) * i / steps;
            if (!IsGlass(layer, yaw + degreesPerSecond * t)) return false;
        }
        return true;
    }

    // Through the ring's plan: a ring the forecast looks at may lie below the view, its segments not made yet.
    private static bool IsGlass(Layer layer, float yaw)
    {
        int count = layer.SegmentCount;
        int index = Layer.HitIndex(yaw, count);
        return layer.KindAt(index < count ? index : 0) == FragmentType.Glass;
    }
}
