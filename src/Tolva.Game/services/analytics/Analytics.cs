namespace Tolva;

/// <summary>One event waiting for the analytics SDK.</summary>
public sealed record FirebaseEvent(string name, Parameter[]? parameters);

/// <summary>One event waiting for the social network's analytics SDK.</summary>
public sealed record FacebookEvent(string name, Dictionary<string, object>? parameters);

/// <summary>
/// The one way to log an analytics event. Each event goes to the analytics SDK and to the social
/// network's SDK; while a service is not ready yet its events wait in a queue of their own and are
/// sent in order, every frame, once it is.
/// </summary>
public sealed class Analytics : Singleton<Analytics>
{
    public const string FirebaseExceptionMessage = "Firebase analytics exception: ";

    public readonly record struct LoggedEvent(string name, string? paramName, string? paramValue);

    private readonly Queue<FirebaseEvent> firebaseEvents = new(4);
    private readonly Queue<FacebookEvent> facebookEvents = new(4);
    private readonly List<LoggedEvent> logged = new();

    /// <summary>Every event the game logged this run, in order, whether or not a service has it yet.</summary>
    public IReadOnlyList<LoggedEvent> Logged => logged;

    public int PendingFirebaseEvents => firebaseEvents.Count;

    public void LogEvent(string name)
    {
        logged.Add(new LoggedEvent(name, null, null));
        var sdks = ServiceSdks.Current;
        if (GameManager.FirebaseOK) SendToFirebase(sdks.Analytics, name, null);
        else firebaseEvents.Enqueue(new FirebaseEvent(name, null));

        if (sdks.SocialAnalytics.IsInitialized) sdks.SocialAnalytics.LogAppEvent(name);
        else facebookEvents.Enqueue(new FacebookEvent(name, null));
    }

    public void LogEvent(string name, string paramName, string paramValue)
    {
        logged.Add(new LoggedEvent(name, paramName, paramValue));
        var sdks = ServiceSdks.Current;
        Parameter[] parameters = [new Parameter(paramName, paramValue)];
        if (GameManager.FirebaseOK) SendToFirebase(sdks.Analytics, name, parameters);
        else firebaseEvents.Enqueue(new FirebaseEvent(name, parameters));

        var dictionary = new Dictionary<string, object> { [paramName] = paramValue };
        if (sdks.SocialAnalytics.IsInitialized) sdks.SocialAnalytics.LogAppEvent(name, 1f, dictionary);
        else facebookEvents.Enqueue(new FacebookEvent(name, dictionary));
    }

    /// <summary>Logs an event whose name carries a number in place of "{0}" ("level_{0}_start").</summary>
    public void LogEvent(string nameFormat, int number) => LogEvent(AnalyticsEvents.WithNumber(nameFormat, number));

    protected override void OnUpdate()
    {
        if (firebaseEvents.Count == 0 && facebookEvents.Count == 0) return;
        var sdks = ServiceSdks.Current;
        if (GameManager.FirebaseOK)
        {
            while (firebaseEvents.Count > 0)
            {
                var e = firebaseEvents.Dequeue();
                SendToFirebase(sdks.Analytics, e.name, e.parameters);
            }
        }
        if (sdks.SocialAnalytics.IsInitialized)
        {
            // Queued events always carry the value 1, also those logged without a parameter.
            while (facebookEvents.Count > 0)
            {
                var e = facebookEvents.Dequeue();
                sdks.SocialAnalytics.LogAppEvent(e.name, 1f, e.parameters);
            }
        }
    }

    private void SendToFirebase(IAnalyticsSdk sdk, string name, Parameter[]? parameters)
    {
        try
        {
            if (parameters is null) sdk.LogEvent(name);
            else sdk.LogEvent(name, parameters);
        }
        catch (Exception e)
        {
            Context.Log.Error(FirebaseExceptionMessage + e);
        }
    }
}
