using Tolva.Engine;

namespace Tolva;

/// <summary>
/// The outside services of this run: analytics, social analytics, remote configuration and ad
/// mediation. Each is the desktop stand-in made from the settings on first use, unless a test
/// put its own in first.
/// </summary>
public sealed class ServiceSdks
{
    public const string AnalyticsFile = "analytics.jsonl";
    public const string SocialAnalyticsFile = "social_analytics.jsonl";
    public const string OutboxFile = "analytics_outbox.jsonl";

    private IAnalyticsSdk? _analytics;
    private ISocialAnalyticsSdk? _social;
    private IRemoteConfigSdk? _remoteConfig;
    private IAdMediationSdk? _adMediation;
    private AnalyticsUploader? _uploader;
    private bool _uploaderMade;

    public static ServiceSdks Current => EngineContext.Current.Static<ServiceSdks>();

    public IAnalyticsSdk Analytics
    {
        get => _analytics ??= new DesktopAnalyticsSdk(Journal(AnalyticsFile, "analytics"), GameSettings.Current.AnalyticsUnavailable, Repeatable);
        set => _analytics = value;
    }

    public ISocialAnalyticsSdk SocialAnalytics
    {
        get => _social ??= new DesktopSocialAnalyticsSdk(Journal(SocialAnalyticsFile, "social"), Repeatable);
        set => _social = value;
    }

    public IRemoteConfigSdk RemoteConfig
    {
        get
        {
            if (_remoteConfig is not null) return _remoteConfig;
            var settings = GameSettings.Current;
            var source = new RemoteConfigSource
            {
                Url = Repeatable ? "" : settings.RemoteConfigUrl,
                File = Repeatable ? "" : settings.RemoteConfigFile,
                Timeout = TimeSpan.FromSeconds(settings.RemoteConfigTimeout),
            };
            return _remoteConfig = new DesktopRemoteConfig(source, EngineContext.Current);
        }
        set => _remoteConfig = value;
    }

    public IAdMediationSdk AdMediation
    {
        get
        {
            if (_adMediation is not null) return _adMediation;
            var settings = GameSettings.Current;
            var options = new HouseAdOptions
            {
                FillRate = settings.AdsFillRate, FailShow = settings.AdsFailShow, Seed = Repeatable ? GameRandom.RunSeed : null,
            };
            return _adMediation = new HouseAdService(options, EngineContext.Current);
        }
        set => _adMediation = value;
    }

    /// <summary>The analytics outbox when the analytics_url setting names a collector.</summary>
    public AnalyticsUploader? Uploader
    {
        get
        {
            if (_uploaderMade) return _uploader;
            _uploaderMade = true;
            var context = EngineContext.Current;
            var url = Repeatable ? "" : GameSettings.Current.AnalyticsUrl;
            if (url.Length > 0) _uploader = new AnalyticsUploader(url, Path.Combine(context.DataFolder, OutboxFile), context);
            return _uploader;
        }
    }

    private static bool Repeatable => GameStartup.Options.Repeatable;

    private AnalyticsJournal Journal(string file, string sdk)
    {
        var context = EngineContext.Current;
        return new AnalyticsJournal(Path.Combine(context.DataFolder, file), sdk, context.Log, Uploader);
    }
}
