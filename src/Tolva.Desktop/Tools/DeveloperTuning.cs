using Tolva.Engine;

namespace Tolva.Desktop;

/// <summary>
/// Developer builds only: F1 shows or hides the tuning panel, loaded on first use with the play
/// values a designer turns most, each applied to the running game as its slider moves.
/// </summary>
public static class DeveloperTuning
{
    public static void Toggle(EngineContext context)
    {
        var panel = context.World.FindComponent<UITuning>(includeInactive: true);
        if (panel is null)
        {
            context.World.LoadScene(TuningPanel.Name);
            panel = context.World.FindComponent<UITuning>(includeInactive: true);
            if (panel is null) return;
            RegisterConfig(panel, Config.Instance!);
        }
        panel.toggleHide!.IsOn = !panel.toggleHide.IsOn;
    }

    private static void RegisterConfig(UITuning panel, Config config)
    {
        panel.AddNewTunningOption("RotationSpeed", config.RotationSpeed, -240, 240, v => config.RotationSpeed = v);
        panel.AddNewTunningOption("BulletSpeed", config.BulletSpeed, 10, 80, v => config.BulletSpeed = v);
        panel.AddNewTunningOption("GunMaxRotationSpeed", config.GunMaxRotationSpeed, 100, 2000, v => config.GunMaxRotationSpeed = v);
        panel.AddNewTunningOption("GunAcceleration", config.GunAcceleration, 100, 5000, v => config.GunAcceleration = v);
        panel.AddNewTunningOption("GunDeacceleration", config.GunDeacceleration, 100, 5000, v => config.GunDeacceleration = v);
        panel.AddNewTunningOption("SuperComboDuration", config.SuperComboDuration, 0.5f, 6, v => config.SuperComboDuration = v);
        panel.AddNewTunningOption("ComboDimSpeed", config.ComboDimSpeed, 0.05f, 1, v => config.ComboDimSpeed = v);
        panel.AddNewTunningOption("TimeToSafe", config.TimeToSafe, 0, 1, v => config.TimeToSafe = v);
        panel.AddNewTunningOption("JumpHeight", config.JumpHeight, 0.3f, 4, v => config.JumpHeight = v);
        panel.AddNewTunningOption("Gravity", config.Gravity, 2, 30, v => config.Gravity = v);
        // The stored values of a previous session apply at once.
        panel.Load();
    }
}
