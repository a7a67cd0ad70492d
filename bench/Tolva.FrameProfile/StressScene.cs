using System.Numerics;
using Tolva.Desktop;
using Tolva.Engine;

namespace Tolva.FrameProfile;

/// <summary>What the stress scene shows: the tower of a level, a number of bullets in flight, a window size.</summary>
public sealed record StressSetup(int Level, int Bullets, WindowSize Window, string? Skin, bool SuperCombo)
{
    public override string ToString() => $"level {Level}, {Bullets} bullets in flight{(SuperCombo ? " in the super combo's flame" : "")}, window {Window}"
        + (Skin is null ? "" : ", gun wearing " + Skin);
}

/// <summary>
/// The game's own play field at a chosen level, its interface over it, the tower spinning, and a
/// chosen number of bullets falling from the gun's muzzle onto the top ring without end: a steady
/// load of the drawing a player meets, which neither breaks the tower nor ends the level.
/// </summary>
public static class StressScene
{
    /// <summary>Loads the play field of <paramref name="setup"/> into the window's context; the bullets join once the level is built.</summary>
    public static void Load(EngineContext context, StressSetup setup)
    {
        GameStartup.Register(context, new GameLaunchOptions { Seed = 1, Level = setup.Level, Skin = setup.Skin, Screens = false });
        GameStartup.Start(context);
        var stream = new SceneObject("Bullet stream").AddComponent<BulletStream>();
        stream.Count = setup.Bullets;
        stream.SuperCombo = setup.SuperCombo;
    }

    /// <summary>Bullets the stream keeps falling now; fewer than asked means the play field had no gun to take them from.</summary>
    public static int BulletsInFlight(EngineContext context) => context.World.FindComponent<BulletStream>()?.InFlight ?? 0;

    /// <summary>Rings of the tower being shown, the stage ring not counted.</summary>
    public static int Rings => Gameplay.Instance?.Level?.Layers.Count ?? 0;
}

/// <summary>
/// Bullets made from the gun's own bullet template, spaced evenly between the muzzle and the top
/// ring and falling at the game's bullet speed; one reaching the ring starts again at the muzzle,
/// so it never hits.
/// </summary>
public sealed class BulletStream : Component
{
    public int Count;

    /// <summary>The bullets burn with the super combo's flame instead of trailing their streak.</summary>
    public bool SuperCombo;
    private Bullet[] _bullets = [];
    private float _travelled;

    public int InFlight => _bullets.Length;

    protected override void OnUpdate()
    {
        if (Gameplay.Instance is not { Level: { } level, gun: { bulletPrefab: { } template, spawnPos: { } muzzle } gun }) return;
        if (_bullets.Length != Count) _bullets = Make(template, gun);

        var from = muzzle.Position;
        float length = MathF.Max(0.1f, from.Y - level.TopLayer.PositionY);
        float step = Config.Instance!.BulletSpeed * Context.Clock.SmoothDeltaTime;
        _travelled = (_travelled + step) % length;
        for (int i = 0; i < _bullets.Length; i++)
        {
            var bullet = _bullets[i];
            float fallen = (_travelled + length * i / _bullets.Length) % length;
            // Back at the muzzle: the trail must not streak up from the ring.
            if (fallen < step) bullet.Trail?.Clear();
            bullet.Transform.Position = from - new Vector3(0, fallen, 0);
        }
    }

    // Set up as the gun sets up its pool: its size, its trail's width, the level's accent colour.
    private Bullet[] Make(Template template, Gun gun)
    {
        var bullets = new Bullet[Count];
        var accent = ColorManager.Instance!.BallColor;
        for (int i = 0; i < bullets.Length; i++)
        {
            var bullet = template.Instantiate<Bullet>(gun.Transform.Parent);
            bullet.Transform.LocalScale = new Vector3(gun.bulletSize);
            bullet.SetTrailWidthMultiplier(gun.bulletSize);
            bullet.SetColor(accent);
            bullet.SuperCombo(SuperCombo);
            bullets[i] = bullet;
        }
        return bullets;
    }
}
