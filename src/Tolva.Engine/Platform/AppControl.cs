using System.Diagnostics;

namespace Tolva.Engine;

public interface IUrlLauncher
{
    void Launch(Uri address);
}

/// <summary>
/// Opens an address with the desktop's opener, passed as one argument, never through a shell; the
/// opener's environment holds none of the settings starting with <paramref name="settingsPrefix"/>.
/// </summary>
public sealed class SystemUrlLauncher(string? opener = null, string? settingsPrefix = null) : IUrlLauncher
{
    private readonly string _opener = opener ?? (OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open");

    public void Launch(Uri address)
    {
        var start = new ProcessStartInfo(_opener) { UseShellExecute = false };
        start.ArgumentList.Add(address.AbsoluteUri);
        if (settingsPrefix is not null) ChildEnvironment.DropSettings(start, settingsPrefix);
        using var _ = Process.Start(start);
    }
}

/// <summary>Motors that make the player feel something, such as a gamepad's.</summary>
public interface IRumble
{
    /// <summary>Runs the motors at <paramref name="strength"/> (0..1) for that many seconds.</summary>
    void Rumble(float strength, float seconds);
}

/// <summary>Quitting, opening web addresses and rumbling the player's motors.</summary>
public sealed class AppControl
{
    private readonly EngineContext _context;
    private readonly IUrlLauncher _launcher;
    private readonly IRumble? _rumble;

    internal AppControl(EngineContext context, IUrlLauncher launcher, IRumble? rumble = null)
    {
        _context = context;
        _launcher = launcher;
        _rumble = rumble;
    }

    /// <summary>Rumbles the host's motors, when it has any; strength is kept to 0..1.</summary>
    public void Rumble(float strength, float seconds)
    {
        if (_rumble is null || !(seconds > 0) || !(strength > 0)) return;
        _rumble.Rumble(Math.Min(strength, 1f), seconds);
    }

    /// <summary>Set by <see cref="Quit"/>; the host ends its loop and runs the quit hooks.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    /// <summary>Opens http and https addresses; anything else is refused with a log line.</summary>
    public bool OpenUrl(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _context.Log.Warning($"Refused to open '{address}': only http and https addresses are opened.");
            return false;
        }
        try
        {
            _launcher.Launch(uri);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            _context.Log.Warning($"Could not open '{uri.AbsoluteUri}': {e.Message}");
            return false;
        }
    }
}
