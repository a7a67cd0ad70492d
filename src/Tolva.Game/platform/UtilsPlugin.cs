namespace Tolva;

/// <summary>The desktop stand-in of the game's own device plug-in: vibration for a time at a strength.</summary>
public sealed class UtilsPlugin
{
    private readonly HostActivity _activity;

    private UtilsPlugin(HostActivity activity)
    {
        _activity = activity;
    }

    public static UtilsPlugin createInstance(HostActivity activity)
    {
        // The vibrator's object is made now, with the managers, rather than at the first buzz: a ring's break in play.
        _ = activity.Vibrator;
        return new(activity);
    }

    /// <summary>Vibrates once for <paramref name="milliseconds"/> at <paramref name="amplitude"/> (1..255).</summary>
    public void Vibrate(int milliseconds, int amplitude) => _activity.Vibrate(milliseconds, amplitude);
}
