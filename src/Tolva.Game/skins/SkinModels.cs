using Tolva.Engine;

namespace Tolva;

/// <summary>
/// Every skin's turret model, registered as a template at the resource path equal to the skin id.
/// A skin's meshes are made on its first load and shared by every gun that wears it.
/// </summary>
public static class SkinModels
{
    private static readonly (string id, Func<TurretSkin> make)[] Skins =
    [
        ("skin_classic", () => new ClassicTurret()),
        ("skin_gatling", () => new GatlingTurret()),
        ("skin_ember", () => new EmberTurret()),
        ("skin_frost", () => new FrostTurret()),
        ("skin_nova", () => new NovaTurret()),
        ("skin_royal", () => new RoyalTurret()),
        ("skin_neon", () => new NeonTurret()),
        ("skin_toxic", () => new ToxicTurret()),
        ("skin_golden", () => new GoldenTurret()),
    ];

    public static void Register(EngineContext context)
    {
        foreach (var (id, make) in Skins)
            context.Resources.Register(id, () =>
            {
                var skin = make();
                return new Template(id, () => skin.Build(id));
            });
    }
}
