using System.Diagnostics;

namespace Tolva.TestSupport;

/// <summary>
/// A tiny file system of its own (a tmpfs, which only root may mount) that a test fills up, to
/// see what the game does on a full disk. Where it cannot be mounted the test skips.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private readonly string _filler;

    private SmallDisk(string path)
    {
        Path = path;
        _filler = System.IO.Path.Combine(path, "filler");
    }

    public string Path { get; }

    /// <summary>Mounts a disk of the size, or answers null and why not.</summary>
    public static SmallDisk? TryMount(int kilobytes, out string whyNot)
    {
        whyNot = "";
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root")
        {
            whyNot = "mounting a small tmpfs needs root on Linux";
            return null;
        }
        var path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tolva-small-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        var (code, errors) = Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", path);
        if (code == 0) return new SmallDisk(path);
        Directory.Delete(path);
        whyNot = $"mount failed: {errors.Trim()}";
        return null;
    }

    /// <summary>Fills the disk up to <paramref name="leaveBytes"/> of free space.</summary>
    public void Fill(int leaveBytes = 0)
    {
        using (var filler = new FileStream(_filler, FileMode.Append, FileAccess.Write))
        {
            var block = new byte[4096];
            try
            {
                while (true)
                {
                    filler.Write(block);
                    filler.Flush();
                }
            }
            catch (IOException) { }
        }
        using var shrink = new FileStream(_filler, FileMode.Open, FileAccess.Write);
        shrink.SetLength(Math.Max(0, shrink.Length - leaveBytes));
    }

    /// <summary>Space comes back.</summary>
    public void Free() => File.Delete(_filler);

    /// <summary>The disk turns read-only (or writable again), as a full or failing disk may be remounted.</summary>
    public void SetReadOnly(bool readOnly)
    {
        var (code, errors) = Run("mount", "-o", readOnly ? "remount,ro" : "remount,rw", Path);
        if (code != 0) throw new IOException($"remount failed: {errors.Trim()}");
    }

    public long FreeBytes => new DriveInfo(Path).AvailableFreeSpace;

    public void Dispose()
    {
        // A file a test still holds open keeps the mount busy; lazily it goes once that closes.
        if (Run("umount", Path).Code != 0) Run("umount", "-l", Path);
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }

    private static (int Code, string Errors) Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(start)!;
            var errors = process.StandardError.ReadToEnd();
            process.WaitForExit();
            return (process.ExitCode, errors);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, e.Message);
        }
    }
}
