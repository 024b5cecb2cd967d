using System.Reflection;
using Engine;
using Engine.Services;
using Engine.Services.Ads;

namespace Glimwell.Tests.Ads;

/// <summary>
/// A world whose real-time clock the test sets, with its main-thread queue installed on the test thread,
/// a scripted ad SDK, recorded analytics and a preference store in memory. Resets the process-wide ad state.
/// </summary>
internal sealed class AdHarness : IDisposable
{
    public const string RewardedUnit = "rewarded-unit";
    public const string InterstitialUnit = "interstitial-unit";

    private readonly SynchronizationContext? previousContext = SynchronizationContext.Current;
    private readonly bool installMainThreadContext;

    public AdHarness(bool installMainThreadContext = true)
    {
        this.installMainThreadContext = installMainThreadContext;
        AdManager.ResetSdkState();
        ManagerSystem.ClearRegistry();
        World = new World(() => Now);
        Logs = new LogCapture();
    }

    /// <summary>Real seconds since start-up; deliberately not a whole number.</summary>
    public double Now { get; set; } = 1000.37;

    public World World { get; }

    public ScriptedAdSdk Sdk { get; } = new();

    public RecordingAnalytics Analytics { get; } = new();

    public PreferenceStore Preferences { get; } = new();

    public LogCapture Logs { get; }

    public int MainThreadId { get; } = Environment.CurrentManagedThreadId;

    /// <summary>"action adType placement network [reason]" per ad event, in order.</summary>
    public List<string> AdEvents => Analytics.OfKind("ad")
        .Select(e => $"{e["action"]} {e["adType"]} {e["placement"]} {e["network"]} {e["reason"]}".TrimEnd())
        .ToList();

    public AdManager Create(
        string? rewardedUnit = RewardedUnit,
        string? interstitialUnit = InterstitialUnit,
        double sessionStartCooldownSeconds = 0)
    {
        UseMainThreadContext();
        return new(
            [new RewardedAdPlacementConfig { placement = RewardedAdPlacement.AdditionalBooster, androidAdUnitId = rewardedUnit }],
            new InterstitialAdConfig { androidAdUnitId = interstitialUnit },
            Sdk,
            () => Now,
            Analytics,
            Preferences,
            sessionStartCooldownSeconds);
    }

    /// <summary>
    /// Puts the world's queue (or no context) on the calling thread. The test runner installs a context of its
    /// own around each test method, after the class was constructed, so this runs where managers are made.
    /// </summary>
    public void UseMainThreadContext()
    {
        if (installMainThreadContext)
        {
            World.MainThread.Install();
        }
        else
        {
            SynchronizationContext.SetSynchronizationContext(null);
        }
    }

    /// <summary>A manager whose SDK started and whose ads are loaded (inline delivery).</summary>
    public AdManager CreateReady(double sessionStartCooldownSeconds = 0)
    {
        var manager = Create(sessionStartCooldownSeconds: sessionStartCooldownSeconds);
        manager.Initialize(false);
        return manager;
    }

    /// <summary>Runs what other threads posted to the main thread.</summary>
    public void Pump() => World.MainThread.Pump();

    public static string RewardedReason(AdManager manager)
    {
        manager.IsRewardedAdReady(RewardedAdPlacement.AdditionalBooster, out var reason);
        return reason;
    }

    public static string InterstitialReason(AdManager manager)
    {
        manager.IsInterstitialReadyForResultsToHub(out var reason);
        return reason;
    }

    /// <summary>Publishes <paramref name="manager"/> as the registry's ad manager, as the boot component does.</summary>
    public static void Publish(AdManager? manager) =>
        typeof(ManagerSystem).GetProperty(nameof(ManagerSystem.AdManager), BindingFlags.Public | BindingFlags.Static)!
            .SetValue(null, manager);

    public void Dispose()
    {
        Logs.Dispose();
        Sdk.WaitForWorkers();
        SynchronizationContext.SetSynchronizationContext(previousContext);
        AdManager.ResetSdkState();
        ManagerSystem.ClearRegistry();
    }
}
