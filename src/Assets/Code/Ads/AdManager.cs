/*
 * Runs two kinds of ad through the same cycle: load, hold one ad, show it, destroy it and load the
 * next. Initialize starts the SDK, and its completion preloads a rewarded ad per placement and the
 * interstitial; until then load calls start nothing. The state objects hold the loaded ad and the
 * loading and showing flags, which the readiness checks, loaders and SDK callbacks read and
 * change. Callbacks go through RunOnMainThread, and a close or failed show ends in a clean-up that
 * reloads. The interstitial also has to pass two cooldowns, and an earned reward restarts the
 * recurring one.
 */
using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Services;
using Engine.Services.Ads;
using mirel_common.Code.Compliance;

/// <summary>
/// Owns the game's rewarded and interstitial ads: starts the ad SDK once, preloads every ad when it is
/// ready, shows ads on request, keeps the cooldown between interstitials, answers readiness with a reason
/// (empty meaning ready) and reports every ad step to analytics.
/// </summary>
/// <remarks>
/// The SDK calls back on any thread; every callback is posted to the main thread's queue first, so all
/// state here is touched on the main thread only. Times are real seconds since start-up, kept in double
/// precision like the clock they come from.
/// </remarks>
public partial class AdManager
{
    /// <summary>
    /// Reported when no network is known, such as for a request that has no ad yet.
    /// NormalizeAdSdkName also looks for this text inside raw names.
    /// </summary>
    public const string DefaultAdSdkName = "adsdk";
    public const double InterstitialRecurringCooldownSeconds = 180;
    public const string ResultsToHubInterstitialAnalyticsPlacement = "results_to_hub";

    private const string LogPrefix = "AdManager: ";
    /// <summary>
    /// The preference key for ad tracking when the compliance manager is absent or gives no key of
    /// its own.
    /// </summary>
    private const string DefaultAdTrackingKey = "settings_adTracking_enabled";

    // The SDK is one per process, and so is its start-up state.
    private static bool? isInitialized;
    /// <summary>
    /// Together with isInitialized this tells the phases apart: requested without failure means
    /// start-up is under way, and requested with failure means that Initialize may try again.
    /// </summary>
    private static bool isInitializationRequested;
    private static bool hasInitializationFailed;

    private readonly Dictionary<RewardedAdPlacement, RewardedAdPlacementState> rewardedAdStates = [];
    /// <summary>
    /// Placements already warned about, so that repeated load attempts log a missing unit id once
    /// per placement.
    /// </summary>
    private readonly HashSet<RewardedAdPlacement> missingConfigurationWarnings = [];
    private readonly InterstitialAdState? interstitialAdState;
    private readonly SynchronizationContext mainThreadContext;
    /// <summary>
    /// RunOnMainThread compares the calling thread with this id to choose between running at once
    /// and posting to mainThreadContext, so both must be taken from the same thread.
    /// </summary>
    private readonly int mainThreadId;
    private readonly double sessionStartInterstitialCooldownSeconds;
    private double sessionStartRealtime;
    /// <summary>
    /// Negative infinity means that no recurring cooldown has started, so the first interstitial
    /// does not wait for one.
    /// </summary>
    private double lastInterstitialCooldownResetRealtime;
    private bool loggedMissingInterstitialConfigurationWarning;

    private readonly IAdSdk sdk;
    private readonly Func<double> realTime;
    private readonly IAnalyticsSdk? analytics;
    private readonly PreferenceStore? preferences;

    /// <summary>Runs on the main thread, whose context later ad callbacks are posted to; starts nothing.</summary>
    public AdManager(IEnumerable<RewardedAdPlacementConfig> rewardedAdPlacements, InterstitialAdConfig interstitialAdConfig)
        : this(rewardedAdPlacements, interstitialAdConfig, AdService.Sdk)
    {
    }

    /// <summary>
    /// A manager over <paramref name="sdk"/>. <paramref name="realTime"/> defaults to the current world's real
    /// time since start-up, <paramref name="analyticsSdk"/> to the process-wide analytics service and
    /// <paramref name="preferenceStore"/> to the process-wide preference store, each read when used.
    /// </summary>
    internal AdManager(
        IEnumerable<RewardedAdPlacementConfig>? rewardedAdPlacements,
        InterstitialAdConfig? interstitialAdConfig,
        IAdSdk sdk,
        Func<double>? realTime = null,
        IAnalyticsSdk? analyticsSdk = null,
        PreferenceStore? preferenceStore = null,
        double sessionStartCooldownSeconds = 0)
    {
        ArgumentNullException.ThrowIfNull(sdk);
        this.sdk = sdk;
        analytics = analyticsSdk;
        preferences = preferenceStore;
        // Must be set before Now is first read further down, because Now calls it.
        this.realTime = realTime ?? DefaultRealTime();
        sessionStartInterstitialCooldownSeconds = sessionStartCooldownSeconds;

        lastInterstitialCooldownResetRealtime = double.NegativeInfinity;
        // Without a context of its own, the thread's callbacks still belong on the frame loop's queue:
        // running them on the SDK's thread would touch game state from two threads at once.
        mainThreadContext = SynchronizationContext.Current
            ?? (World.HasCurrent ? World.Current.MainThread : null)
            ?? throw new InvalidOperationException("AdManager must be created on the main thread of a running world.");
        mainThreadId = Environment.CurrentManagedThreadId;
        sessionStartRealtime = Now;

        interstitialAdState = new InterstitialAdState(interstitialAdConfig?.androidAdUnitId, interstitialAdConfig?.iosAdUnitId);

        var configs = new Dictionary<RewardedAdPlacement, RewardedAdPlacementConfig>();
        foreach (var config in rewardedAdPlacements ?? [])
        {
            // Null entries are skipped, and when a placement is configured twice the later entry
            // wins.
            if (config is not null)
            {
                configs[config.placement] = config;
            }
        }

        // Every placement of the enum gets a state, with null unit ids if it was not configured. A
        // missing configuration therefore shows up as a missing unit id, and a lookup fails only
        // for a value outside the enum.
        foreach (var placement in Enum.GetValues<RewardedAdPlacement>())
        {
            var config = configs.GetValueOrDefault(placement) ?? new RewardedAdPlacementConfig { placement = placement };
            rewardedAdStates[placement] = new RewardedAdPlacementState(placement, config.androidAdUnitId, config.iosAdUnitId);
        }
    }

    /// <summary>A rewarded placement's readiness may have changed; always raised on the main thread.</summary>
    public event Action<RewardedAdPlacement, bool>? RewardedAdAvailabilityChanged;

    private double Now => realTime();

    /// <summary>
    /// Looked up on each use, so without an injected service the process-wide one current at that
    /// moment gets the event.
    /// </summary>
    private IAnalyticsSdk AnalyticsSdk => analytics ?? Analytics.Sdk;

    /// <summary>Forgets the process-wide start-up state, for tests that start the SDK more than once.</summary>
    internal static void ResetSdkState()
    {
        isInitialized = null;
        isInitializationRequested = false;
        hasInitializationFailed = false;
    }

    // ---- start-up ---------------------------------------------------------------------------------

    public virtual void Initialize(bool isChild)
    {
        // Start-up is over for the whole process, so a further call only fills the empty ad slots.
        if (isInitialized == true)
        {
            PreloadAll();
            return;
        }

        // A start-up in progress is left alone, as its callback will preload. After a failure this
        // test lets the call through, which is how a retry happens.
        if (isInitializationRequested && !hasInitializationFailed)
        {
            return;
        }

        isInitialized = null;
        isInitializationRequested = true;
        hasInitializationFailed = false;
        // The settings go in before the SDK starts, because the completion callback begins loading
        // ads at once and those requests should already fall under them.
        sdk.SetRequestSettings(isChild
            ? new AdRequestSettings(ChildDirected: true, UnderAgeOfConsent: true, AdContentRating.G)
            : new AdRequestSettings(ChildDirected: false, UnderAgeOfConsent: false, AdContentRating.MA));
        sdk.Initialize(status => RunOnMainThread(() => OnInitializationCompleted(status)));
    }

    private void OnInitializationCompleted(AdSdkStatus? status)
    {
        // Only a null status counts as failure; the content of any other status is not examined.
        // Listeners are told so that they can read the changed reason, and nothing retries until
        // Initialize is called again.
        if (status is null)
        {
            Log.Error(LogPrefix + "Ad SDK initialization failed.");
            isInitialized = null;
            hasInitializationFailed = true;
            NotifyAllRewardedAdAvailabilityChanged();
            return;
        }

        Log.Info(LogPrefix + "Ad SDK initialization completed.");
        hasInitializationFailed = false;
        // Has to be set before PreloadAll, since both loaders do nothing while it is not true.
        isInitialized = true;
        PreloadAll();
    }

    private void PreloadAll()
    {
        foreach (var placement in rewardedAdStates.Keys.ToArray())
        {
            LoadRewardedAd(placement);
        }

        LoadInterstitialAd();
    }

    /// <summary>Whether the ad service runs on this platform: the desktop's stand-in always does. Nothing consults it.</summary>
    internal static bool IsAdSdkSupportedRuntime => true;

    public string GetSdkInitializationStatus()
    {
        if (isInitialized == true)
        {
            return "Initialized";
        }

        if (hasInitializationFailed)
        {
            return "Failed";
        }

        return isInitializationRequested ? "Initializing" : "Not initialized";
    }

    /// <summary>
    /// An empty string means the SDK is ready. Both kinds of ad ask this first, so their callers
    /// hear about a start-up problem before any problem of the ad itself.
    /// </summary>
    private static string GetSdkNotReadyReason()
    {
        if (isInitialized == true)
        {
            return string.Empty;
        }

        if (hasInitializationFailed)
        {
            return "Ad SDK initialization failed";
        }

        return isInitializationRequested ? "Ad SDK is initializing" : "Ad SDK is not initialized";
    }

    /// <summary>
    /// Built anew for each load, so a change of the tracking preference takes effect with the next
    /// ad requested.
    /// </summary>
    private AdLoadRequest GetADRequest()
    {
        var request = new AdLoadRequest();
        var key = ManagerSystem.ComplianceManager is ComplianceManager compliance && !string.IsNullOrEmpty(compliance.AdTrackingEnabledKey)
            ? compliance.AdTrackingEnabledKey
            : DefaultAdTrackingKey;
        // The default of 1 means that a player without a stored choice counts as allowing
        // tracking. Any stored value other than 1 adds the extra that asks for a non-personalized
        // ad.
        if ((preferences ?? Prefs.Current).GetInt(key, 1) != 1)
        {
            request.Extras["npa"] = "1";
            Log.Info(LogPrefix + "Requesting Non-Personalized Ad...");
        }

        return request;
    }

    // ---- rewarded ads -----------------------------------------------------------------------------

    public bool IsRewardedAdReady(RewardedAdPlacement placement) => IsRewardedAdReady(placement, out _);

    public bool IsRewardedAdReady(RewardedAdPlacement placement, out string notReadyReason)
    {
        notReadyReason = GetRewardedAdNotReadyReason(placement);
        Log.Info(LogPrefix + "Not ready reason:" + notReadyReason);
        return notReadyReason.Length == 0;
    }

    /// <summary>
    /// Returns the first obstacle, from the most general to the most specific. The order matters:
    /// the loaded ad is still held while it is showing, so the showing test has to come before the
    /// tests on the ad itself.
    /// </summary>
    private string GetRewardedAdNotReadyReason(RewardedAdPlacement placement)
    {
        if (!TryGetRewardedAdState(placement, out var state))
        {
            return $"AdManager: No state for placement {placement}";
        }

        var sdkReason = GetSdkNotReadyReason();
        if (sdkReason.Length > 0)
        {
            Log.Info(LogPrefix + "Not ready reason:" + sdkReason);
            return sdkReason;
        }

        if (string.IsNullOrWhiteSpace(GetRewardedAdUnitId(state)))
        {
            return "AdManager: Rewarded ad unit id not configured";
        }

        if (state.IsShowing)
        {
            return "AdManager: Rewarded ad is currently showing";
        }

        if (state.IsLoading)
        {
            return "AdManager: Rewarded ad is loading";
        }

        if (state.RewardedAd is null)
        {
            return "AdManager: No rewarded ad loaded";
        }

        // Holding an ad is not enough, because the SDK can still refuse to show it.
        if (!state.RewardedAd.CanShow())
        {
            return "AdManager: Loaded rewarded ad cannot show yet";
        }

        Log.Info(LogPrefix + "Empty");
        return string.Empty;
    }

    public void PreloadRewardedAd(RewardedAdPlacement placement) => RunOnMainThread(() => LoadRewardedAd(placement));

    /// <summary>
    /// Starts a load only if the SDK is ready, none is running and no ad is held, so it can be
    /// called at any time. For a known placement it notifies listeners even when it starts nothing.
    /// </summary>
    private void LoadRewardedAd(RewardedAdPlacement placement)
    {
        if (!TryGetRewardedAdState(placement, out var state))
        {
            return;
        }

        if (isInitialized == true && !state.IsLoading && state.RewardedAd is null)
        {
            var unitId = GetRewardedAdUnitId(state);
            if (string.IsNullOrWhiteSpace(unitId))
            {
                // Add returns false for a placement already in the set, which keeps the warning
                // from repeating.
                if (missingConfigurationWarnings.Add(placement))
                {
                    Log.Warning(LogPrefix + $"Rewarded ad unit id is not configured for placement {placement}.");
                }

                NotifyRewardedAdAvailabilityChanged(placement);
                return;
            }

            // Set before the SDK call. If the SDK answers at once on this thread,
            // OnRewardedAdLoaded runs inside that call and clears the flag; setting it afterwards
            // would leave it true and block every later load.
            state.IsLoading = true;
            TrackAdEvent(AdAction.Request, AdType.RewardedVideo, state.DefaultAnalyticsPlacement, DefaultAdSdkName);
            NotifyRewardedAdAvailabilityChanged(placement);
            sdk.LoadRewarded(unitId, GetADRequest(), (ad, error) => RunOnMainThread(() => OnRewardedAdLoaded(state, unitId, ad, error)));
            return;
        }

        NotifyRewardedAdAvailabilityChanged(placement);
    }

    /// <summary>
    /// An error wins over an ad: if both arrive, the ad is destroyed. A failed load is not retried
    /// here; the next attempt comes with a preload, a refused show or another Initialize.
    /// </summary>
    private void OnRewardedAdLoaded(RewardedAdPlacementState state, string unitId, ILoadedRewardedAd? ad, AdLoadError? error)
    {
        state.IsLoading = false;
        if (error is not null)
        {
            ad?.Destroy();
            TrackAdRequestFailure(state.DefaultAnalyticsPlacement, AdType.RewardedVideo, error);
            Log.Warning(LogPrefix + $"Rewarded ad failed to load for {state.Placement}: {error}");
            state.RewardedAd = null;
        }
        else if (ad is not null)
        {
            state.RewardedAd = ad;
            TrackAdEvent(AdAction.Loaded, AdType.RewardedVideo, state.DefaultAnalyticsPlacement, ad);
            AttachRevenueHook(ad, unitId);
            RegisterRewardedAdEvents(state, ad);
            Log.Info(LogPrefix + $"Rewarded ad loaded successfully for {state.Placement}.");
        }
        else
        {
            Log.Error(LogPrefix + $"Rewarded ad load completed with a null ad for {state.Placement}.");
            state.RewardedAd = null;
        }

        NotifyRewardedAdAvailabilityChanged(state.Placement);
    }

    /// <summary>
    /// Called once for each loaded ad. The handlers read the active placement when they run, not
    /// when they are attached, because the placement is only known once a show request has come in.
    /// </summary>
    private void RegisterRewardedAdEvents(RewardedAdPlacementState state, ILoadedRewardedAd ad)
    {
        ad.Clicked += () => RunOnMainThread(() =>
            TrackAdEvent(AdAction.Clicked, AdType.RewardedVideo, state.ActiveAnalyticsPlacement, ad));
        ad.Opened += () => RunOnMainThread(() =>
            TrackAdEvent(AdAction.Show, AdType.RewardedVideo, state.ActiveAnalyticsPlacement, ad));
        ad.Closed += () => RunOnMainThread(() =>
        {
            Log.Info(LogPrefix + $"Rewarded ad closed for {state.Placement}.");
            CleanUpRewardedAd(state);
        });
        ad.ShowFailed += error => RunOnMainThread(() =>
        {
            TrackAdShowFailure(state.ActiveAnalyticsPlacement, AdType.RewardedVideo, ad, error);
            Log.Error(LogPrefix + $"Rewarded ad failed to show for {state.Placement}: {error}");
            CleanUpRewardedAd(state);
        });
    }

    /// <summary>
    /// True means that the show was started, not that a reward was earned. On false neither
    /// callback is kept or called, and for a known placement a load is attempted, so a later try
    /// may succeed.
    /// </summary>
    public bool ShowRewardedAd(RewardedAdShowRequest request, Action? onRewardEarned, Action? onFinished)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (!TryGetRewardedAdState(request.Placement, out var state))
        {
            return false;
        }

        if (!IsRewardedAdReady(request.Placement, out _))
        {
            LoadRewardedAd(request.Placement);
            return false;
        }

        // Cannot be null here: readiness has just been confirmed, and that includes a loaded ad.
        var ad = state.RewardedAd!;
        // Callbacks, placement and flag are all in place before Show, since the SDK may raise its
        // events during that call.
        state.PendingRewardCallback = onRewardEarned;
        state.PendingFinishedCallback = onFinished;
        state.ActiveAnalyticsPlacement = ResolveAnalyticsPlacement(request.AnalyticsPlacement, state.DefaultAnalyticsPlacement);
        state.IsShowing = true;
        // The showing flag is already set, so listeners hear that the placement is not ready.
        NotifyRewardedAdAvailabilityChanged(state.Placement);
        ad.Show(reward => RunOnMainThread(() => OnRewardEarned(state, ad, reward)));
        return true;
    }

    private void OnRewardEarned(RewardedAdPlacementState state, ILoadedRewardedAd ad, AdReward reward)
    {
        // An earned reward also starts the 180 seconds in which no interstitial is shown, so the
        // player does not get one straight after a rewarded ad.
        RefreshInterstitialRecurringCooldown();
        TrackAdEvent(AdAction.RewardReceived, AdType.RewardedVideo, state.ActiveAnalyticsPlacement, ad);
        Log.Info(LogPrefix + string.Create(CultureInfo.InvariantCulture, $"Rewarded ad granted reward for {state.Placement}: {reward.Amount} {reward.Type}"));
        // Taken out and cleared before it is invoked, so a second reward event for the same show
        // finds nothing to call.
        var callback = state.PendingRewardCallback;
        state.PendingRewardCallback = null;
        callback?.Invoke();
    }

    /// <summary>
    /// Ends a show, whether the ad closed or failed to open. The finished callback is called in
    /// both cases, so it says only that the show is over; the reward callback alone tells of a
    /// reward.
    /// </summary>
    private void CleanUpRewardedAd(RewardedAdPlacementState state)
    {
        state.RewardedAd?.Destroy();
        state.RewardedAd = null;
        state.ActiveAnalyticsPlacement = state.DefaultAnalyticsPlacement;
        state.IsShowing = false;
        // A reward that comes after the close is not passed on.
        state.PendingRewardCallback = null;
        // The state is fully reset before outside code runs. If this callback asks for another ad,
        // it is refused and starts a load; the load at the end then sees one running and only
        // notifies.
        var finished = state.PendingFinishedCallback;
        state.PendingFinishedCallback = null;
        NotifyRewardedAdAvailabilityChanged(state.Placement);
        finished?.Invoke();
        LoadRewardedAd(state.Placement);
    }

    private void NotifyRewardedAdAvailabilityChanged(RewardedAdPlacement placement) => RunOnMainThread(() =>
    {
        var listeners = RewardedAdAvailabilityChanged;
        // Readiness is worked out only when somebody listens, which also spares the log lines that
        // the check writes.
        if (listeners is not null)
        {
            listeners(placement, IsRewardedAdReady(placement));
        }
    });

    private void NotifyAllRewardedAdAvailabilityChanged()
    {
        foreach (var placement in rewardedAdStates.Keys.ToArray())
        {
            NotifyRewardedAdAvailabilityChanged(placement);
        }
    }

    /// <summary>
    /// The state is null when this returns false, in spite of its type, so callers must test the
    /// result first.
    /// </summary>
    private bool TryGetRewardedAdState(RewardedAdPlacement placement, out RewardedAdPlacementState state) =>
        rewardedAdStates.TryGetValue(placement, out state!);

    private static string? GetRewardedAdUnitId(RewardedAdPlacementState state) => state.AndroidAdUnitId;

    // ---- interstitial -----------------------------------------------------------------------------

    public bool IsInterstitialReadyForResultsToHub(out string notReadyReason)
    {
        notReadyReason = GetInterstitialNotReadyReasonForResultsToHub();
        return notReadyReason.Length == 0;
    }

    /// <summary>
    /// The cooldowns are tested before the ad itself, so during a cooldown the caller gets the time
    /// left even if no ad is loaded.
    /// </summary>
    private string GetInterstitialNotReadyReasonForResultsToHub()
    {
        var sdkReason = GetSdkNotReadyReason();
        if (sdkReason.Length > 0)
        {
            return sdkReason;
        }

        var state = interstitialAdState;
        if (state is null)
        {
            return "Interstitial state missing";
        }

        if (string.IsNullOrWhiteSpace(GetInterstitialAdUnitId(state)))
        {
            return "Interstitial ad unit id not configured";
        }

        if (state.IsShowing)
        {
            return "Interstitial ad is currently showing";
        }

        if (sessionStartInterstitialCooldownSeconds > 0 && GetInterstitialInitialCooldownRemainingSeconds() > 0)
        {
            return "Session-start cooldown active (" + FormatSeconds(GetInterstitialInitialCooldownRemainingSeconds()) + " remaining)";
        }

        double recurring = GetInterstitialRecurringCooldownRemainingSeconds();
        if (recurring > 0)
        {
            return "Recurring cooldown active (" + FormatSeconds(recurring) + " remaining)";
        }

        if (state.IsLoading)
        {
            return "Interstitial ad is loading";
        }

        if (state.InterstitialAd is null)
        {
            return "No interstitial ad loaded";
        }

        return state.InterstitialAd.CanShow() ? string.Empty : "Loaded interstitial ad cannot show yet";
    }

    public void PreloadInterstitialAd() => RunOnMainThread(LoadInterstitialAd);

    private void LoadInterstitialAd()
    {
        var state = interstitialAdState;
        // Unlike the rewarded loader this returns silently, as the interstitial has no
        // availability event.
        if (state is null || isInitialized != true || state.IsLoading || state.InterstitialAd is not null)
        {
            return;
        }

        var unitId = GetInterstitialAdUnitId(state);
        if (string.IsNullOrWhiteSpace(unitId))
        {
            if (!loggedMissingInterstitialConfigurationWarning)
            {
                loggedMissingInterstitialConfigurationWarning = true;
                Log.Warning(LogPrefix + "Interstitial ad unit id is not configured.");
            }

            return;
        }

        // Set before the SDK call for the same reason as with rewarded ads: an answer during the
        // call must find it set and be able to clear it.
        state.IsLoading = true;
        TrackAdEvent(AdAction.Request, AdType.Interstitial, state.DefaultAnalyticsPlacement, DefaultAdSdkName);
        sdk.LoadInterstitial(unitId, GetADRequest(), (ad, error) => RunOnMainThread(() => OnInterstitialLoaded(state, unitId, ad, error)));
    }

    /// <summary>
    /// Follows the rewarded version: an error wins over an ad that comes with it, and nothing
    /// retries by itself. The next load comes from a preload call, a refused show or another
    /// Initialize.
    /// </summary>
    private void OnInterstitialLoaded(InterstitialAdState state, string unitId, ILoadedInterstitialAd? ad, AdLoadError? error)
    {
        state.IsLoading = false;
        if (error is not null)
        {
            ad?.Destroy();
            TrackAdRequestFailure(state.DefaultAnalyticsPlacement, AdType.Interstitial, error);
            Log.Error(LogPrefix + $"Interstitial ad failed to load: {error}");
            state.InterstitialAd = null;
        }
        else if (ad is not null)
        {
            state.InterstitialAd = ad;
            TrackAdEvent(AdAction.Loaded, AdType.Interstitial, state.DefaultAnalyticsPlacement, ad);
            AttachRevenueHook(ad, unitId);
            RegisterInterstitialEvents(state, ad);
            Log.Info(LogPrefix + "Interstitial ad loaded successfully.");
        }
        else
        {
            Log.Error(LogPrefix + "Interstitial ad load completed with a null ad.");
            state.InterstitialAd = null;
        }
    }

    private void RegisterInterstitialEvents(InterstitialAdState state, ILoadedInterstitialAd ad)
    {
        ad.Clicked += () => RunOnMainThread(() =>
            TrackAdEvent(AdAction.Clicked, AdType.Interstitial, state.ActiveAnalyticsPlacement, ad));
        ad.Opened += () => RunOnMainThread(() =>
            TrackAdEvent(AdAction.Show, AdType.Interstitial, state.ActiveAnalyticsPlacement, ad));
        ad.Closed += () => RunOnMainThread(() =>
        {
            Log.Info(LogPrefix + "Interstitial ad closed.");
            CleanUpInterstitial(state);
        });
        ad.ShowFailed += error => RunOnMainThread(() =>
        {
            TrackAdShowFailure(state.ActiveAnalyticsPlacement, AdType.Interstitial, ad, error);
            Log.Error(LogPrefix + $"Interstitial ad failed to show: {error}");
            CleanUpInterstitial(state);
        });
    }

    /// <summary>
    /// Reloads at once although the recurring cooldown has just begun, which gives the next ad that
    /// time to arrive.
    /// </summary>
    private void CleanUpInterstitial(InterstitialAdState state)
    {
        state.InterstitialAd?.Destroy();
        state.InterstitialAd = null;
        state.ActiveAnalyticsPlacement = state.DefaultAnalyticsPlacement;
        state.IsLoading = false;
        state.IsShowing = false;
        LoadInterstitialAd();
    }

    /// <summary>
    /// Shows the ad if everything allows it, else makes sure that one is loading and returns false.
    /// A null request is accepted and uses the default placement.
    /// </summary>
    public bool TryShowInterstitialForResultsToHub(InterstitialAdShowRequest? request)
    {
        if (Environment.CurrentManagedThreadId != mainThreadId)
        {
            Log.Warning(LogPrefix + "TryShowInterstitialForResultsToHub was called off the main thread. Ignoring request.");
            return false;
        }

        var state = interstitialAdState;
        if (CanShowInterstitialNow() && IsInterstitialReady() && state?.InterstitialAd is { } ad)
        {
            // Flag and placement are set before Show, because a close or failure raised during
            // that call resets both; setting them later would undo the clean-up.
            state.IsShowing = true;
            state.ActiveAnalyticsPlacement = ResolveAnalyticsPlacement(request?.AnalyticsPlacement, state.DefaultAnalyticsPlacement);
            // The cooldown counts from the moment the show is started, not from the close. A show
            // that then fails has used it up as well.
            RefreshInterstitialRecurringCooldown();
            ad.Show();
            return true;
        }

        LoadInterstitialAd();
        return false;
    }

    private bool CanShowInterstitialNow() =>
        interstitialAdState is not null
        && isInitialized == true
        && GetInterstitialInitialCooldownRemainingSeconds() <= 0
        && GetInterstitialRecurringCooldownRemainingSeconds() <= 0;

    /// <summary>
    /// Matches only when an ad is held and it is neither loading nor showing. CanShow is asked
    /// last, when there is certainly an ad.
    /// </summary>
    private bool IsInterstitialReady() =>
        interstitialAdState is { InterstitialAd: { } ad, IsLoading: false, IsShowing: false } && ad.CanShow();

    private static string? GetInterstitialAdUnitId(InterstitialAdState state) => state.AndroidAdUnitId;

    // ---- cooldowns --------------------------------------------------------------------------------

    public double GetInterstitialInitialCooldownRemainingSeconds() =>
        sessionStartInterstitialCooldownSeconds <= 0 ? 0 : SessionStartRemaining(sessionStartRealtime, Now);

    /// <summary>
    /// Without a previous start the answer is 0 and no subtraction is made with the infinite value.
    /// </summary>
    public double GetInterstitialRecurringCooldownRemainingSeconds() =>
        double.IsNegativeInfinity(lastInterstitialCooldownResetRealtime) ? 0 : RecurringRemaining(lastInterstitialCooldownResetRealtime, Now);

    /// <summary>
    /// Restarts both waits from the same reading of the clock. The session wait stays 0 if its
    /// length was set to 0.
    /// </summary>
    public void ResetInterstitialDelayTimer() => RunOnMainThread(() =>
    {
        double now = Now;
        sessionStartRealtime = now;
        lastInterstitialCooldownResetRealtime = now;
    });

    /// <summary>
    /// Ends both waits by moving their starting points into the past. The loops test with the same
    /// functions as the readiness checks, so both see exactly 0 for this moment.
    /// </summary>
    public void CompleteInterstitialDelayTimer() => RunOnMainThread(() =>
    {
        double now = Now;
        // Subtracting and adding back the cooldown can round a hair past now; step back until it is over.
        double sessionStart = now - sessionStartInterstitialCooldownSeconds;
        // BitDecrement steps to the next smaller double, the least possible change. A session
        // cooldown of 0 skips the loop, as there is nothing to wait for.
        while (sessionStartInterstitialCooldownSeconds > 0 && SessionStartRemaining(sessionStart, now) > 0)
        {
            sessionStart = Math.BitDecrement(sessionStart);
        }

        double last = now - InterstitialRecurringCooldownSeconds;
        while (RecurringRemaining(last, now) > 0)
        {
            last = Math.BitDecrement(last);
        }

        sessionStartRealtime = sessionStart;
        lastInterstitialCooldownResetRealtime = last;
    });

    private void RefreshInterstitialRecurringCooldown() => lastInterstitialCooldownResetRealtime = Now;

    /// <summary>
    /// With a cooldown of 60, a start at 10 and the time at 25, 15 seconds have passed and 45
    /// remain. Max keeps the result at 0 once the wait is over.
    /// </summary>
    private double SessionStartRemaining(double sessionStart, double now) =>
        Math.Max(0, sessionStartInterstitialCooldownSeconds - (now - sessionStart));

    /// <summary>
    /// With the last start at 100 and the time at 130, 100 + 180 - 130 leaves 150 seconds.
    /// </summary>
    private static double RecurringRemaining(double last, double now) =>
        Math.Max(0, last + InterstitialRecurringCooldownSeconds - now);

    /// <summary>Whole seconds rounded up, as mm:ss; infinite or negative gives 00:00.</summary>
    internal static string FormatSeconds(double seconds)
    {
        // Rounding up keeps the text from showing 00:00 while time remains: 0.2 gives 00:01 and
        // 125.2 gives 02:06. Minutes are not split into hours, so 6000 gives 100:00.
        long total = double.IsFinite(seconds) && seconds > 0 ? (long)Math.Ceiling(seconds) : 0;
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", total / 60, total % 60);
    }

    // ---- shared steps -----------------------------------------------------------------------------

    private static string ResolveAnalyticsPlacement(string? placement, string fallback) =>
        string.IsNullOrWhiteSpace(placement) ? fallback : placement;

    /// <summary>
    /// Attached to both kinds of ad when they load. The network name is resolved when the payment
    /// event is handled, from the ad's response details at that time.
    /// </summary>
    private void AttachRevenueHook(ILoadedAd ad, string unitId) =>
        ad.RevenuePaid += value => RunOnMainThread(() =>
            AnalyticsSdk.AdRevenue(ResolveAdSdkName(ad.GetResponseDetails()), unitId, value.Value, value.CurrencyCode));

    /// <summary>Runs <paramref name="action"/> now on the main thread, or queues it there from any other thread.</summary>
    private void RunOnMainThread(Action? action)
    {
        if (action is null)
        {
            return;
        }

        if (Environment.CurrentManagedThreadId != mainThreadId)
        {
            // The action travels as the state argument, so the static lambda captures nothing.
            // Posting does not wait: the caller goes on before the action has run.
            mainThreadContext.Post(static a => ((Action)a!)(), action);
            return;
        }

        // On the main thread the action has finished when this returns, so callers there can rely
        // on its effects in the next statement.
        action();
    }

    private static Func<double> DefaultRealTime()
    {
        if (World.HasCurrent)
        {
            // The clock is taken once, so the manager keeps measuring on the same time line even
            // if another world becomes current.
            var clock = World.Current.Clock;
            return () => clock.RealTimeSinceStartup;
        }

        // Without a world, time counts from 0 at the manager's creation. The cooldowns use only
        // differences, so the starting point does not matter.
        var watch = Stopwatch.StartNew();
        return () => watch.Elapsed.TotalSeconds;
    }

    /// <summary>One rewarded placement: its unit ids, the loaded ad and the show in progress.</summary>
    public sealed class RewardedAdPlacementState
    {
        internal RewardedAdPlacementState(RewardedAdPlacement placement, string? androidAdUnitId, string? iosAdUnitId)
        {
            Placement = placement;
            AndroidAdUnitId = androidAdUnitId;
            IosAdUnitId = iosAdUnitId;
            // The enum's name serves as the placement, so AdditionalBooster is reported under
            // exactly that text.
            DefaultAnalyticsPlacement = placement.ToString();
            ActiveAnalyticsPlacement = DefaultAnalyticsPlacement;
        }

        public RewardedAdPlacement Placement { get; }

        public string? AndroidAdUnitId { get; }

        public string? IosAdUnitId { get; }

        public string DefaultAnalyticsPlacement { get; }

        /// <summary>
        /// Holds the placement of the show in progress and goes back to the default in the
        /// clean-up, so the next show cannot inherit it.
        /// </summary>
        public string ActiveAnalyticsPlacement { get; set; }

        /// <summary>
        /// The state owns this ad. The clean-up destroys it before clearing the reference, and
        /// while one is held no other is loaded.
        /// </summary>
        public ILoadedRewardedAd? RewardedAd { get; set; }

        public bool IsLoading { get; set; }

        public bool IsShowing { get; set; }

        /// <summary>
        /// Kept for one show at most: cleared when the reward is passed on or when the ad is
        /// cleaned up, whichever comes first.
        /// </summary>
        public Action? PendingRewardCallback { get; set; }

        public Action? PendingFinishedCallback { get; set; }
    }

    /// <summary>The interstitial: its unit ids, the loaded ad and whether it is on screen.</summary>
    public sealed class InterstitialAdState
    {
        internal InterstitialAdState(string? androidAdUnitId, string? iosAdUnitId)
        {
            AndroidAdUnitId = androidAdUnitId;
            IosAdUnitId = iosAdUnitId;
            // Set here so that an event handled before any show request already has a placement to
            // report.
            ActiveAnalyticsPlacement = DefaultAnalyticsPlacement;
        }

        public string? AndroidAdUnitId { get; }

        public string? IosAdUnitId { get; }

        public string DefaultAnalyticsPlacement => ResultsToHubInterstitialAnalyticsPlacement;

        public string ActiveAnalyticsPlacement { get; set; }

        public ILoadedInterstitialAd? InterstitialAd { get; set; }

        public bool IsLoading { get; set; }

        /// <summary>
        /// True from just before Show until the clean-up. It blocks a second show while the ad is
        /// still held.
        /// </summary>
        public bool IsShowing { get; set; }
    }
}
