using System.Globalization;

namespace Tolva;

/// <summary>
/// The one way to log an analytics event. This first form keeps the events of the run in order
/// and writes each to the engine log; the outside services are connected by their own work.
/// </summary>
public sealed class Analytics : Singleton<Analytics>
{
    public readonly record struct LoggedEvent(string name, string? paramName, string? paramValue);

    private readonly List<LoggedEvent> logged = new();

    public IReadOnlyList<LoggedEvent> Logged => logged;

    public void LogEvent(string name) => Append(new LoggedEvent(name, null, null));

    public void LogEvent(string name, string paramName, string paramValue) => Append(new LoggedEvent(name, paramName, paramValue));

    /// <summary>Logs an event whose name carries a number in place of "{0}" ("level_{0}_start").</summary>
    public void LogEvent(string nameFormat, int number) => LogEvent(string.Format(CultureInfo.InvariantCulture, nameFormat, number));

    private void Append(LoggedEvent e)
    {
        logged.Add(e);
        Context.Log.Info(e.paramName is null ? $"Analytics: {e.name}" : $"Analytics: {e.name} {e.paramName}={e.paramValue}");
    }
}
