using Tolva.Engine;

namespace Tolva;

/// <summary>
/// The desktop stand-in of the phone's host activity: its package manager and the device's
/// default vibration, felt as a camera shake.
/// </summary>
public sealed class HostActivity
{
    /// <summary>The default vibration of the device: about half a second, fairly strong.</summary>
    public const int DefaultVibrationMilliseconds = 400;
    public const int DefaultVibrationAmplitude = 180;

    private VibrationShake? _vibrator;

    private HostActivity() { }

    /// <summary>The activity of the running game.</summary>
    public static HostActivity currentActivity
    {
        get
        {
            var holder = EngineContext.Current.Static<Holder>();
            return holder.Activity ??= new HostActivity();
        }
    }

    /// <summary>Counts every vibration the device was asked for.</summary>
    public int VibrationCount { get; private set; }

    public PackageManager getPackageManager() => new(GameSettings.Current.InstalledApps);

    /// <summary>The device's own vibration, used when a level is lost.</summary>
    public void Vibrate() => Vibrate(DefaultVibrationMilliseconds, DefaultVibrationAmplitude);

    internal void Vibrate(int milliseconds, int amplitude)
    {
        VibrationCount++;
        Vibrator.Vibrate(milliseconds, amplitude);
    }

    /// <summary>The shake lives on an object of its own that outlasts every screen.</summary>
    public VibrationShake Vibrator
    {
        get
        {
            if (_vibrator is { IsValid: true }) return _vibrator;
            var host = SceneObject.CreateSurvivor("Vibrator (Device)");
            return _vibrator = host.AddComponent<VibrationShake>();
        }
    }

    private sealed class Holder
    {
        public HostActivity? Activity;
    }
}

/// <summary>Answers which apps are installed and launchable: on the desktop, those of the installed_apps setting.</summary>
public sealed class PackageManager(IReadOnlyList<string> launchable)
{
    /// <summary>A launch intent for the package, or null when no launchable app has that name.</summary>
    public string? getLaunchIntentForPackage(string packageName)
    {
        foreach (var id in launchable)
            if (string.Equals(id, packageName, StringComparison.Ordinal)) return "launch:" + packageName;
        return null;
    }
}

/// <summary>The device's default vibration, as the engine offers it on a phone.</summary>
public static class Handheld
{
    public static void Vibrate() => HostActivity.currentActivity.Vibrate();
}
