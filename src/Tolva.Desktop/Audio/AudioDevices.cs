namespace Tolva.Desktop;

/// <summary>Whether opening an audio device is worth trying: a sound card, or a sound server to talk to.</summary>
public static class AudioDevices
{
    public static bool MayExist()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        return HasSoundCard("/proc/asound/cards");
    }

    /// <summary>ALSA lists one card per numbered line; without any it says "--- no soundcards ---".</summary>
    public static bool HasSoundCard(string cardsFile)
    {
        try
        {
            if (!File.Exists(cardsFile)) return false;
            foreach (var line in File.ReadLines(cardsFile))
            {
                var trimmed = line.TrimStart();
                if (trimmed.Length > 0 && char.IsDigit(trimmed[0])) return true;
            }
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
