using Tolva.Engine;

namespace Tolva;

/// <summary>Device services: vibration, the installed-app test and whether the play field is touched.</summary>
public sealed class Utils : Singleton<Utils>
{
    private HostActivity? activityContext;
    private UtilsPlugin? plugin;

    protected override void OnCreated()
    {
        activityContext = HostActivity.currentActivity;
        plugin = UtilsPlugin.createInstance(activityContext);
    }

    /// <summary>One vibration, only when the player has vibration switched on.</summary>
    public void Vibrate(int miliseconds, int amplitude)
    {
        if (!(Preference.Instance?.VibrationOn ?? false)) return;
        plugin?.Vibrate(miliseconds, amplitude);
    }

    /// <summary>True when an app with this package name is installed and launchable.</summary>
    public static bool IsAppInstalled(string? bundleId)
    {
        if (string.IsNullOrEmpty(bundleId)) return false;
        try
        {
            return HostActivity.currentActivity.getPackageManager().getLaunchIntentForPackage(bundleId) is not null;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException)
        {
            return false;
        }
    }

    /// <summary>True while the first finger is down outside every interface element.</summary>
    public static bool NonUITouched()
    {
        var context = EngineContext.Current;
        var input = context.Input;
        if (input.TouchCount == 0) return false;
        var touch = input.GetTouch(0);
        if (touch.Phase is TouchPhase.Ended or TouchPhase.Cancelled) return false;
        return !context.Ui.IsPointerOverUi(touch.Position);
    }
}
