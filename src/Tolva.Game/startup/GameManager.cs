using Tolva.Engine;

namespace Tolva;

/// <summary>
/// Starts the app from the first screen: fixes the frame rate, starts the analytics SDK's
/// dependency check and the social network's SDK. Once the check reports the SDK usable, the
/// remote configuration starts, whose completion starts advertising and opens the main screens.
/// </summary>
public sealed class GameManager : Component
{
    public const int FrameRate = 60;
    public const int TweensAtOnce = 96;

    private sealed class State
    {
        public bool FirebaseOK;
    }

    /// <summary>The analytics SDK is usable; set once, by the start-up.</summary>
    public static bool FirebaseOK
    {
        get => EngineContext.Current.Static<State>().FirebaseOK;
        private set => EngineContext.Current.Static<State>().FirebaseOK = value;
    }

    protected override void OnCreated() => Init();

    /// <summary>The start-up sequence.</summary>
    public void Init()
    {
        Context.Clock.TargetFrameRate = FrameRate;
        // The first tower's rings are made under the title card, a few a frame, instead of all in
        // the frame the first level starts.
        // Rings punched, the camera following the breaks, bullets bouncing, screens sliding: room for
        // the most tweens play runs at once, made now instead of one by one in a tower's first seconds.
        Context.Tweens.Reserve(TweensAtOnce);
        if (GameStartup.Launched) TowerPool.Instance!.FillAhead(Gameplay.RingsKeptAhead(Config.Instance!), ShapeManager.Instance!.MostSegments);
        var sdks = ServiceSdks.Current;
        MainThread.WhenDone(sdks.Analytics.CheckAndFixDependenciesAsync(), OnDependencies, DependencyStatus.UnavailableOther);
        sdks.SocialAnalytics.Init();
    }

    private void OnDependencies(DependencyStatus status)
    {
        if (status != DependencyStatus.Available)
        {
            // The game still opens: the remote configuration answers its defaults (or the last
            // good values), and events for the analytics SDK wait in their queue.
            Context.Log.Warning($"Analytics SDK dependencies unavailable ({status}); starting without it.");
            Config.Instance!.Init();
            return;
        }
        Config.Instance!.Init();
        var sdk = ServiceSdks.Current.Analytics;
        sdk.SetAnalyticsCollectionEnabled(true);
        sdk.SetUserProperty(sdk.UserPropertySignUpMethod, "Google");
        sdk.SetUserId(DeviceIdentity.UniqueIdentifier);
        FirebaseOK = true;
    }
}

/// <summary>Hands the end of an outside service's task to the main thread's frame loop.</summary>
public static class MainThread
{
    /// <summary>
    /// Runs <paramref name="then"/> on the main thread inside a frame once the task ends, with its
    /// result, or with <paramref name="onFault"/> when it failed or was cancelled.
    /// </summary>
    public static void WhenDone<T>(Task<T> task, Action<T> then, T onFault)
    {
        var context = EngineContext.Current;
        var main = context.MainThread;
        task.ContinueWith(t =>
        {
            var value = t.IsCompletedSuccessfully ? t.Result : onFault;
            if (t.IsFaulted) main.Post(_ => context.Log.Warning($"An outside service failed: {t.Exception!.GetBaseException().Message}"), null);
            main.Post(_ => then(value), null);
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }
}
