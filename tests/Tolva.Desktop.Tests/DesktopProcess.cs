using System.Diagnostics;

namespace Tolva.Desktop.Tests;

/// <summary>Runs the built desktop executable (copied next to the tests) as a player would start it.</summary>
internal static class DesktopProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    public static string Executable => Path.Combine(AppContext.BaseDirectory, "Tolva.Desktop.dll");

    public static bool HasXvfbRun => FindOnPath("xvfb-run") is not null;

    /// <summary>A file the running game still writes (its log), read without disturbing it; empty when not there yet.</summary>
    public static string ReadShared(string path)
    {
        if (!File.Exists(path)) return "";
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    public static Result Run(IEnumerable<string> arguments, bool underXvfb, Action<ProcessStartInfo>? adjust = null)
    {
        var start = new ProcessStartInfo(underXvfb ? FindOnPath("xvfb-run")! : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (underXvfb)
        {
            start.ArgumentList.Add("-a");
            start.ArgumentList.Add("-s");
            start.ArgumentList.Add("-screen 0 1280x1024x24");
            start.ArgumentList.Add("dotnet");
        }
        start.ArgumentList.Add(Executable);
        foreach (var a in arguments) start.ArgumentList.Add(a);
        adjust?.Invoke(start);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The desktop executable did not finish within two minutes.");
        }
        return new Result(process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>Starts the game under xvfb-run and leaves it running; its output is not read.</summary>
    public static Process Start(IEnumerable<string> arguments)
    {
        var start = new ProcessStartInfo(FindOnPath("xvfb-run")!) { UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet", Executable }) start.ArgumentList.Add(a);
        foreach (var a in arguments) start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }

    /// <summary>The id of the game's own process among the descendants of <paramref name="wrapper"/> (xvfb-run starts it as a child).</summary>
    public static int GameUnder(int wrapper, TimeSpan wait)
    {
        var deadline = DateTime.UtcNow + wait;
        do
        {
            foreach (var dir in Directory.EnumerateDirectories("/proc"))
            {
                if (!int.TryParse(Path.GetFileName(dir), out int pid) || pid == wrapper) continue;
                try
                {
                    if (File.ReadAllText(Path.Combine(dir, "comm")).Trim() != "dotnet") continue;
                    if (!File.ReadAllText(Path.Combine(dir, "cmdline")).Contains("Tolva.Desktop.dll")) continue;
                    if (DescendsFrom(pid, wrapper)) return pid;
                }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
            Thread.Sleep(50);
        } while (DateTime.UtcNow < deadline);
        throw new TimeoutException("The game's process did not appear under xvfb-run.");
    }

    private static bool DescendsFrom(int pid, int ancestor)
    {
        for (int i = 0; i < 8 && pid > 1; i++)
        {
            if (pid == ancestor) return true;
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // The parent follows the command name in brackets, which may hold spaces.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            pid = int.Parse(fields[1], System.Globalization.CultureInfo.InvariantCulture);
        }
        return false;
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
