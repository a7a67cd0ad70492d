namespace Tolva.Engine;

/// <summary>
/// The log's view of something that may fail over and over (a full disk, a read-only folder):
/// the first failure is a warning, the repeats are quiet, and the first success after them says
/// so in one line.
/// </summary>
public sealed class OnceWarning(EngineLog log)
{
    public bool Failing { get; private set; }

    /// <summary>Logs the warning unless the failure is already told; answers whether this was the first.</summary>
    public bool Failed(string warning)
    {
        if (Failing) return false;
        Failing = true;
        log.Warning(warning);
        return true;
    }

    public void Succeeded(string recovered)
    {
        if (!Failing) return;
        Failing = false;
        log.Info(recovered);
    }
}
