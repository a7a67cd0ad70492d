using System.Numerics;
using Tolva.Engine;

namespace Tolva;

/// <summary>
/// The player's turret: fires pooled bullets down at the tower at a fixed rate while the finger is
/// down, and fills the combo meter with every shot; a full meter starts the super combo, a few
/// seconds in which every bullet breaks whatever it hits.
/// </summary>
public sealed class Gun : Component
{
    public const int PoolSize = 25;
    private static readonly Color SuperComboRed = new(1, 0, 0);

    // Authored references.
    /// <summary>Template of one pooled bullet; its root carries the <see cref="Bullet"/>.</summary>
    [Authored] public Template? bulletPrefab;
    [Authored] public MeshRenderer? GunColor;
    [Authored] public OverheatBarObject? overheatBar;
    [Authored] public Transform? spawnPos;
    [Authored] public Transform? core;
    [Authored] public Animator? animGun;
    [Authored] public SceneObject? comboProgress;
    [Authored] public Image? progressIndicator;

    public readonly Bullet?[] argoProjectiles = new Bullet?[PoolSize];
    public int iNext;
    public float lastFireTime;
    public float bulletSize = 0.6f;
    public GunDecoration? decoration;
    public float superTime = -1f;

    // The play field that set the gun up; its bullets are handed the same one.
    private Gameplay? gameplay;

    /// <summary>Raised after every shot.</summary>
    public event Action? OnShooted;

    public bool InSuperCombo { get; set; }

    public float fireRate { get; set; }

    /// <summary>The meter's fill, always kept in 0..1.</summary>
    public float ComboProgress
    {
        get => progressIndicator?.FillAmount ?? 0f;
        set { if (progressIndicator is not null) progressIndicator.FillAmount = value; }
    }

    public void Init(Gameplay owner)
    {
        gameplay = owner;
        var config = Config.Instance!;
        fireRate = 1f / config.SmashSpeed * config.LayerStep;

        MountDecoration();

        var accent = ColorManager.Instance!.BallColor;
        var parent = Transform.Parent;
        var pool = BulletPool.Instance!;
        for (int i = 0; i < argoProjectiles.Length; i++)
        {
            if (argoProjectiles[i] is { } earlier) pool.Give(bulletPrefab!, earlier);
            var bullet = pool.Take(bulletPrefab!, parent);
            bullet.Transform.LocalScale = new Vector3(bulletSize);
            bullet.SetTrailWidthMultiplier(bulletSize);
            bullet.SetColor(accent);
            bullet.gameplay = owner;
            argoProjectiles[i] = bullet;
        }
        // A fired bullet's trail (and in a super combo its flame) joins the world's list of live ones:
        // room for all of them now, so that the lists do not grow in play.
        Context.World.ReserveEnlisted<TrailRenderer>(argoProjectiles.Length);
        Context.World.ReserveEnlisted<ParticleEmitter>(argoProjectiles.Length);

        overheatBar?.SceneObject.SetActive(false);
        if (GunColor is not null) GunColor.Material.Color = accent;
        decoration?.SetColor(accent);
    }

    /// <summary>The bullets go back to the pool for the next level's gun (the play field is going).</summary>
    public void GiveBackBullets()
    {
        var pool = BulletPool.Instance;
        for (int i = 0; i < argoProjectiles.Length; i++)
        {
            if (argoProjectiles[i] is { } bullet) pool?.Give(bulletPrefab!, bullet);
            argoProjectiles[i] = null;
        }
    }

    private void MountDecoration()
    {
        if (core is null) return;
        var skin = Profile.Instance!.CharacterSkinName;
        var model = Context.Resources.Load<Template>(skin);
        if (model is null)
        {
            // A save from a build with other skins: wear the default skin rather than a bare hub.
            var fallback = ShopManager.Instance is { CharacterSkins: [var first, ..] } ? first.id : "";
            model = Context.Resources.Load<Template>(fallback);
            Context.Log.Warning($"No turret model for the skin '{skin}'; wearing '{fallback}'.");
        }
        if (model is null) return;
        decoration = model.Instantiate(core).GetComponent<GunDecoration>();
    }

    public void Fire()
    {
        var clock = Context.Clock;
        float now = (float)clock.RealtimeSinceStartup;
        float lead = MathF.Abs(Transform.Position.Y - gameplay!.Level!.TopLayer.Transform.Position.Y) / Config.Instance!.BulletSpeed * clock.SmoothDeltaTime;
        if (now < lastFireTime + fireRate - lead) return;

        var bullet = argoProjectiles[iNext]!;
        lastFireTime = now;
        iNext = (iNext + 1) % argoProjectiles.Length;

        bullet.SceneObject.SetActive(true);
        bullet.Transform.Position = spawnPos!.Position;
        // A bullet taken from a bounce or from mid-flight must not streak back to the muzzle.
        bullet.Trail?.Clear();
        bullet.canMove = true;
        bullet.SuperCombo(InSuperCombo);

        OnShooted?.Invoke();
        animGun?.SetFloat("recoil", 0.5f);
        animGun?.SetTrigger("fire");
        GainCombo();
        decoration?.Fire();
    }

    private void GainCombo()
    {
        if (superTime > 0) return;
        var config = Config.Instance!;
        // A tuning of 0 shots makes one shot fill the meter (the gain is infinite and the fill clamps).
        ComboProgress += 1f / config.SuperCombo;
        if (ComboProgress >= 1)
        {
            superTime = config.SuperComboDuration;
            comboProgress?.SetActive(true);
            if (progressIndicator is not null) progressIndicator.Color = SuperComboRed;
            SoundManager.Instance?.PlaySFX("combo", 1f);
            SoundManager.Instance?.PlayFire(true);
            InSuperCombo = true;
        }
        else if (ComboProgress >= config.LightComboThreshold && comboProgress is { ActiveSelf: false })
        {
            comboProgress.SetActive(true);
        }
    }

    public void Release()
    {
        SoundManager.Instance?.Accelerate(false);
        decoration?.Release();
    }

    public void SetActiveBullets(bool isActive)
    {
        foreach (var bullet in argoProjectiles) bullet?.SceneObject.SetActive(isActive);
    }

    protected override void OnUpdate()
    {
        var config = Config.Instance!;
        float dt = Context.Clock.SmoothDeltaTime;
        if (superTime > 0)
        {
            superTime -= dt;
            ComboProgress = superTime / config.SuperComboDuration;
            if (superTime <= 0) EndSuperCombo();
            return;
        }
        // A super combo tuned to last no time at all ends on the frame after it started.
        if (InSuperCombo)
        {
            EndSuperCombo();
            return;
        }
        if (gameplay is { Touched: false } && ComboProgress > 0)
        {
            ComboProgress -= config.ComboDimSpeed * dt;
            if (ComboProgress <= 0)
            {
                ComboProgress = 0;
                comboProgress?.SetActive(false);
            }
        }
    }

    // The fire loop plays on the sound manager, which outlives the play field: a play field
    // rebuilt during a super combo must not leave it burning.
    protected override void OnDestroyed()
    {
        if (InSuperCombo) SoundManager.Instance?.PlayFire(false);
    }

    private void EndSuperCombo()
    {
        InSuperCombo = false;
        ComboProgress = 0;
        comboProgress?.SetActive(false);
        if (progressIndicator is not null) progressIndicator.Color = Color.White;
        SoundManager.Instance?.PlayFire(false);
    }
}
