using System.Globalization;

namespace Tolva;

/// <summary>
/// The analytics SDK on the desktop: each event, user property and user id becomes a JSON line
/// of its journal. The dependency check answers after a short while on a thread of its own, as
/// the phone's SDK does (on the desktop there is nothing to fix, so it answers at once); the
/// <c>analytics_unavailable</c> setting makes it report the SDK unusable. In a repeatable run it
/// answers in the call, so that the start-up goes on at the same frame every time.
/// </summary>
public sealed class DesktopAnalyticsSdk(AnalyticsJournal journal, bool unavailable, bool answerAtOnce = false) : IAnalyticsSdk
{
    public string UserPropertySignUpMethod => "sign_up_method";

    public bool CollectionEnabled { get; private set; } = true;

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        var status = unavailable ? DependencyStatus.UnavailableMissing : DependencyStatus.Available;
        return answerAtOnce ? Task.FromResult(status) : Task.Run(() => status);
    }

    public void LogEvent(string name)
    {
        if (CollectionEnabled) journal.Event(name, null, null);
    }

    public void LogEvent(string name, Parameter[] parameters)
    {
        if (!CollectionEnabled) return;
        journal.Event(name, parameters.Select(p => KeyValuePair.Create(p.name, p.value)), null);
    }

    public void SetAnalyticsCollectionEnabled(bool enabled)
    {
        CollectionEnabled = enabled;
        journal.Note(enabled ? "collection_enabled" : "collection_disabled");
    }

    public void SetUserProperty(string name, string value) => journal.UserProperty(name, value);

    public void SetUserId(string id) => journal.UserId(id);
}

/// <summary>
/// The social network's analytics SDK on the desktop: initialising completes a moment later on a
/// thread of its own (in a repeatable run, in the call); app events (with their value to sum)
/// become JSON lines of its journal.
/// </summary>
public sealed class DesktopSocialAnalyticsSdk(AnalyticsJournal journal, bool initAtOnce = false) : ISocialAnalyticsSdk
{
    private static readonly TimeSpan InitTime = TimeSpan.FromMilliseconds(200);
    private volatile bool _initialized;

    public bool IsInitialized => _initialized;

    public void Init()
    {
        if (_initialized) return;
        if (initAtOnce)
        {
            _initialized = true;
            return;
        }
        _ = Task.Run(async () =>
        {
            await Task.Delay(InitTime).ConfigureAwait(false);
            _initialized = true;
        });
    }

    public void LogAppEvent(string name, float? valueToSum = null, Dictionary<string, object>? parameters = null)
    {
        if (!_initialized) throw new InvalidOperationException("The social analytics SDK is not initialised yet.");
        journal.Event(name, parameters?.Select(p => KeyValuePair.Create(p.Key, Convert.ToString(p.Value, CultureInfo.InvariantCulture) ?? "")), valueToSum);
    }
}
