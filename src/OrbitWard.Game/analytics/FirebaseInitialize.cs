/*
 * Checks the analytics SDK's dependencies at start and, if they are reported available, configures
 * collection and logs a login. Start passes a callback that stores the status and either calls
 * InitializeFirebase or logs an error. The other public methods send one event or reset the data
 * through the same cached SDK object, without consulting firebaseInitialized.
 */
using OrbitWard.Engine;
using OrbitWard.Engine.Facades;
using OrbitWard.Sdks.Analytics;

namespace OrbitWard;

/// <summary>Starts analytics once its dependencies are there, and records one login event.</summary>
public sealed class FirebaseInitialize : Behaviour
{
    /// <summary>The most recently created copy; nothing reads it.</summary>
    public static FirebaseInitialize? instance { get => CurrentRun.Get<FirebaseInitialize>(); set => CurrentRun.Set(value); }

    /// <summary>
    /// Begins as unavailable, so Status cannot read Available before the check has reported.
    /// </summary>
    private DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;
    private bool firebaseInitialized;
    private AnalyticsSdk? sdk;

    internal DependencyStatus Status => dependencyStatus;
    internal bool Initialized => firebaseInitialized;

    /// <summary>
    /// Looked up on first use and then kept; Start triggers that lookup, so the later callback does
    /// not go through Engine again.
    /// </summary>
    private AnalyticsSdk Sdk => sdk ??= Engine.Game.Sdks.Analytics;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        // The completion may come after this scene has gone; it needs only the SDK, taken now.
        var analytics = Sdk;
        analytics.CheckAndFixDependencies(status =>
        {
            dependencyStatus = status;
            if (status == DependencyStatus.Available) InitializeFirebase();
            else Log.Error("Could not resolve all Firebase dependencies: " + status);
        });
    }

    public void InitializeFirebase()
    {
        Sdk.SetAnalyticsCollectionEnabled(true);
        Sdk.SetUserProperty(AnalyticsNames.UserPropertySignUpMethod, "Google");
        Sdk.SetSessionTimeoutDuration(TimeSpan.FromMinutes(30));
        // Set after the three settings calls, so it stays false if one of them throws; a failing
        // login event leaves it true.
        firebaseInitialized = true;
        AnalyticsLogin();
    }

    public void AnalyticsLogin() => Sdk.LogEvent(AnalyticsNames.EventLogin);

    public void PurchaseEvent()
    {
        try { Sdk.LogEvent(AnalyticsNames.EventPurchase); }
        catch (Exception e) { Log.Info(e.Message); }
    }

    public void ShareEvent()
    {
        try { Sdk.LogEvent(AnalyticsNames.EventShare); }
        catch (Exception e) { Log.Info(e.Message); }
    }

    /// <summary>
    /// The argument becomes the event name itself, sent without parameters.
    /// </summary>
    public void LogEvent1(string value) => Sdk.LogEvent(value);

    public void AnalyticsScore()
    {
        Log.Info("Logging a post-score event.");
        Sdk.LogEvent(AnalyticsNames.EventPostScore, AnalyticsNames.ParameterScore, 42L);
    }

    public void AnalyticsGroupJoin()
    {
        Log.Info("Logging a group join event.");
        Sdk.LogEvent(AnalyticsNames.EventJoinGroup, AnalyticsNames.ParameterGroupId, "spoon_welders");
    }

    public void AnalyticsLevelUp()
    {
        Log.Info("Logging a level up event.");
        // Widening 3.14f to double gives about 3.1400001, so that is the accuracy value sent, not
        // exactly 3.14.
        Sdk.LogEvent(AnalyticsNames.EventLevelUp,
            new AnalyticsParameter(AnalyticsNames.ParameterLevel, 5L),
            new AnalyticsParameter(AnalyticsNames.ParameterCharacter, "mrspoon"),
            new AnalyticsParameter("hit_accuracy", (double)3.14f));
    }

    public void ResetAnalyticsData()
    {
        Log.Info("Reset analytics data.");
        Sdk.ResetAnalyticsData();
    }
}
