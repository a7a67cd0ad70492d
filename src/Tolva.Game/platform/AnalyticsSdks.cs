namespace Tolva;

/// <summary>What the analytics SDK's dependency check found.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableUpdaterequired,
    UnavailableOther,
}

/// <summary>One string parameter of an analytics event.</summary>
public sealed record Parameter(string name, string value);

/// <summary>The analytics SDK: the vendor that also serves the remote configuration.</summary>
public interface IAnalyticsSdk
{
    /// <summary>The SDK's predefined user-property name for the sign-up method.</summary>
    string UserPropertySignUpMethod { get; }

    /// <summary>Completes on a thread of the SDK's own; hand the result to the main thread before using it.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    void LogEvent(string name);
    void LogEvent(string name, Parameter[] parameters);
    void SetAnalyticsCollectionEnabled(bool enabled);
    void SetUserProperty(string name, string value);
    void SetUserId(string id);
}

/// <summary>The social network's analytics SDK.</summary>
public interface ISocialAnalyticsSdk
{
    /// <summary>Starts initialising; <see cref="IsInitialized"/> turns true some time later.</summary>
    void Init();

    bool IsInitialized { get; }

    void LogAppEvent(string name, float? valueToSum = null, Dictionary<string, object>? parameters = null);
}
