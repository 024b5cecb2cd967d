/*
 * Drives AdManager against a scripted ad SDK owned by an AdHarness and checks start-up, readiness
 * reasons, cooldowns, shows, analytics and thread delivery. A test scripts h.Sdk first (delivery
 * mode, errors, show outcome), then takes a manager from Create, which still needs Initialize, or
 * from CreateReady, which has already started and requested its ads. Results are read back as
 * reason strings, log messages, recorded loads and AdEvents. With deferred delivery each
 * DeliverPending call completes one round: the first finishes the start-up, and the loads this
 * starts need another.
 */
using Engine;
using Engine.Services;
using Engine.Services.Ads;
using Mirel.Common;
using mirel_common.Code.Compliance;

namespace Glimwell.Tests.Ads;

/// <summary>
/// The name has to equal StaticsCollection.Name, so that these tests run one at a time: they touch
/// process-wide state such as CommonManagers.ComplianceManager and the listeners on Log.
/// </summary>
[Collection("Statics")]
public sealed class AdManagerTests : IDisposable
{
    private const RewardedAdPlacement Booster = RewardedAdPlacement.AdditionalBooster;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the scripted SDK, clock,
    /// preferences and logs start fresh each time and Dispose ends them.
    /// </summary>
    private readonly AdHarness h = new();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// With a null analytics name the show events fall back to the placement's own name,
    /// AdditionalBooster; a name given here replaces it for the length of the show.
    /// </summary>
    private static RewardedAdShowRequest Request(string? analytics = null) => new(Booster, analytics);

    // ---- start-up ---------------------------------------------------------------------------------

    [Fact]
    public void Initialisation_runs_once_in_flight_restarts_after_a_failure_and_reports_its_status()
    {
        // Deferred delivery holds the SDK's callbacks back until DeliverPending, which is what
        // makes the states in between, such as "Initializing", observable.
        h.Sdk.Delivery = AdDelivery.Deferred;
        var manager = h.Create();
        Assert.True(AdManager.IsAdSdkSupportedRuntime);
        Assert.Equal("Not initialized", manager.GetSdkInitializationStatus());
        Assert.Equal("Ad SDK is not initialized", AdHarness.RewardedReason(manager));
        Assert.Equal("Ad SDK is not initialized", AdHarness.InterstitialReason(manager));

        h.Sdk.InitializationSucceeds = false;
        manager.Initialize(false);
        // The second call arrives while the first is in flight and is dropped, so the SDK still
        // counts one start.
        manager.Initialize(false);
        Assert.Equal(1, h.Sdk.InitializeCalls);
        Assert.Equal("Initializing", manager.GetSdkInitializationStatus());
        Assert.Equal("Ad SDK is initializing", AdHarness.RewardedReason(manager));

        h.Sdk.DeliverPending();
        Assert.Equal("Failed", manager.GetSdkInitializationStatus());
        Assert.Equal("Ad SDK initialization failed", AdHarness.RewardedReason(manager));
        Assert.Equal("Ad SDK initialization failed", AdHarness.InterstitialReason(manager));
        Assert.Contains("AdManager: Ad SDK initialization failed.", h.Logs.Of(LogType.Error));
        // A failed start-up must not preload anything, since the loads are issued from the success
        // path.
        Assert.Empty(h.Sdk.Loads);

        // Failure is not final: the next Initialize calls the SDK again, so the count goes to 2,
        // one failed and one successful start.
        h.Sdk.InitializationSucceeds = true;
        manager.Initialize(false);
        Assert.Equal(2, h.Sdk.InitializeCalls);
        Assert.Equal("Initializing", manager.GetSdkInitializationStatus());
        h.Sdk.DeliverPending();
        Assert.Equal("Initialized", manager.GetSdkInitializationStatus());
        // The rewarded ad is requested before the interstitial. Other tests depend on this order
        // when they take h.Sdk.Ads[0] as the rewarded ad.
        Assert.Equal([AdFormat.Rewarded, AdFormat.Interstitial], h.Sdk.Loads.Select(l => l.Format));
        Assert.Equal([AdHarness.RewardedUnit, AdHarness.InterstitialUnit], h.Sdk.Loads.Select(l => l.UnitId));

        // Once started, another call only preloads what is missing; nothing is loading twice.
        manager.Initialize(true);
        Assert.Equal(2, h.Sdk.InitializeCalls);
        // Two settings stand for the two real starts. The child flag passed to the third call
        // therefore does not reach the SDK.
        Assert.Equal(2, h.Sdk.RequestSettings.Count);
        Assert.Equal(2, h.Sdk.Loads.Count);
    }

    /// <summary>
    /// One flag decides all three settings: a child gets both child-related flags and the G rating,
    /// anyone else gets neither flag and MA. Assert.Single also checks that one start applies the
    /// settings once.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, AdContentRating.MA)]
    [InlineData(true, true, true, AdContentRating.G)]
    public void The_request_settings_follow_the_child_flag(bool isChild, bool childDirected, bool underAge, AdContentRating rating)
    {
        h.Create().Initialize(isChild);

        Assert.Equal(new AdRequestSettings(childDirected, underAge, rating), Assert.Single(h.Sdk.RequestSettings));
    }

    /// <summary>
    /// The event is not limited to flips of the ready value. The failed start reports false, the
    /// later load reports false again although nothing became ready in between, and the finished
    /// load reports true, so listeners must tolerate repeated values.
    /// </summary>
    [Fact]
    public void Availability_listeners_hear_every_change_of_a_placement()
    {
        h.Sdk.Delivery = AdDelivery.Deferred;
        var manager = h.Create();
        var heard = new List<bool>();
        manager.RewardedAdAvailabilityChanged += (placement, ready) =>
        {
            Assert.Equal(Booster, placement);
            heard.Add(ready);
        };

        h.Sdk.InitializationSucceeds = false;
        manager.Initialize(false);
        h.Sdk.DeliverPending();
        Assert.Equal([false], heard);

        h.Sdk.InitializationSucceeds = true;
        manager.Initialize(false);
        h.Sdk.DeliverPending();
        Assert.Equal([false, false], heard); // loading
        h.Sdk.DeliverPending();
        Assert.Equal([false, false, true], heard);
    }

    // ---- requests and consent ---------------------------------------------------------------------

    [Theory]
    [InlineData(null, false)]
    [InlineData(1, false)]
    [InlineData(0, true)]
    [InlineData(2, true)]
    public void Without_consent_requests_ask_for_non_personalised_ads(int? stored, bool nonPersonalised)
    {
        // Null leaves the key unwritten and tests the default, which counts as consent. Of the
        // stored values, 1 means consent while 0 and 2 do not, so a value other than 1 is not
        // taken as a yes.
        if (stored is { } value)
        {
            h.Preferences.SetInt("settings_adTracking_enabled", value);
        }

        // The preference has to be stored before this call, because the loads made during start-up
        // already carry the consent.
        h.CreateReady();

        Assert.All(h.Sdk.Loads, load =>
        {
            if (nonPersonalised)
            {
                Assert.Equal("1", Assert.Single(load.Extras, e => e.Key == "npa").Value);
            }
            else
            {
                Assert.Empty(load.Extras);
            }
        });
        // Start-up makes two loads, one per format, and each logs the message once, hence 2
        // without consent and 0 with it.
        Assert.Equal(nonPersonalised ? 2 : 0, h.Logs.Of(LogType.Info).Count(m => m == "AdManager: Requesting Non-Personalized Ad..."));
    }

    [Fact]
    public void The_consent_is_read_under_the_compliance_managers_key()
    {
        var compliance = GameObject.CreateTemplate("Compliance").AddComponent<ComplianceManager>();
        compliance.AdTrackingEnabledKey = "custom-consent";
        // Registered before the manager starts, so that the start-up loads look up the custom key.
        // The default key stays unwritten and would count as consent, so npa can be "1" only if
        // the custom key was read.
        CommonManagers.ComplianceManager = compliance;
        h.Preferences.SetInt("custom-consent", 0);

        h.CreateReady();

        Assert.All(h.Sdk.Loads, load => Assert.Equal("1", load.Extras["npa"]));
    }

    // ---- readiness --------------------------------------------------------------------------------

    [Fact]
    public void Rewarded_readiness_walks_through_its_reasons_in_order()
    {
        h.Sdk.Delivery = AdDelivery.Deferred;
        var manager = h.Create();
        // Placement 7 has no state in the manager. That check outranks the SDK status: nothing has
        // been initialised here, yet the reason is the missing state and not the uninitialised
        // SDK.
        Assert.Equal("AdManager: No state for placement 7", Reason((RewardedAdPlacement)7));

        manager.Initialize(false);
        h.Sdk.DeliverPending(); // the start-up; the loads are now pending
        Assert.Equal("AdManager: Rewarded ad is loading", AdHarness.RewardedReason(manager));

        h.Sdk.DeliverPending();
        Assert.Equal("", AdHarness.RewardedReason(manager));
        Assert.True(manager.IsRewardedAdReady(Booster));
        Assert.Contains("AdManager: Empty", h.Logs.Of(LogType.Info));
        Assert.Contains("AdManager: Not ready reason:", h.Logs.Of(LogType.Info));

        // This outcome accepts the show and raises no callback, so the ad stays in the showing
        // state until the test raises the failure by hand.
        h.Sdk.ShowOutcome = ScriptedShowOutcome.Nothing;
        Assert.True(manager.ShowRewardedAd(Request(), null, null));
        Assert.Equal("AdManager: Rewarded ad is currently showing", AdHarness.RewardedReason(manager));

        h.Sdk.Ads[0].RaiseShowFailed(new AdShowError(3, "gone"));
        // The error has to be in place before the deliveries: the first handles the show failure
        // and starts a reload, the second completes that reload with this error and leaves no ad.
        h.Sdk.LoadError = new AdLoadError(AdErrorCode.NoFill, "No fill.");
        h.Sdk.DeliverPending(); // the failure, then the reload it started fails too
        h.Sdk.DeliverPending();
        Assert.Equal("AdManager: No rewarded ad loaded", AdHarness.RewardedReason(manager));

        h.Sdk.LoadError = null;
        // The load now succeeds but yields an ad that refuses to show, which reaches the last
        // reason in the chain. The explicit preload is needed because a failed load is not retried
        // on its own.
        h.Sdk.LoadedAdsCanShow = false;
        manager.PreloadRewardedAd(Booster);
        h.Sdk.DeliverPending();
        Assert.Equal("AdManager: Loaded rewarded ad cannot show yet", AdHarness.RewardedReason(manager));

        string Reason(RewardedAdPlacement placement)
        {
            manager.IsRewardedAdReady(placement, out var reason);
            return reason;
        }
    }

    [Fact]
    public void The_sdk_reason_comes_before_a_missing_unit_id_which_is_warned_about_once()
    {
        // A blank unit id counts as not configured, the same as a missing one. While the SDK is
        // not started its status still hides the missing id.
        var manager = h.Create(rewardedUnit: " ");
        Assert.Equal("Ad SDK is not initialized", AdHarness.RewardedReason(manager));
        Assert.Contains("AdManager: Not ready reason:Ad SDK is not initialized", h.Logs.Of(LogType.Info));

        manager.Initialize(false);
        // The preload at start-up plus three rounds of preload and show all run into the missing
        // id, yet the whole list of warnings holds a single entry.
        for (int i = 0; i < 3; i++)
        {
            manager.PreloadRewardedAd(Booster);
            Assert.False(manager.ShowRewardedAd(Request(), null, null));
        }

        Assert.Equal("AdManager: Rewarded ad unit id not configured", AdHarness.RewardedReason(manager));
        Assert.Equal(
            ["AdManager: Rewarded ad unit id is not configured for placement AdditionalBooster."],
            h.Logs.Of(LogType.Warning));
        Assert.DoesNotContain(h.Sdk.Loads, l => l.Format == AdFormat.Rewarded);
    }

    [Fact]
    public void Interstitial_readiness_walks_through_its_reasons_in_order()
    {
        h.Sdk.Delivery = AdDelivery.Deferred;
        var manager = h.Create(sessionStartCooldownSeconds: 30);
        manager.Initialize(false);
        // Completes the start-up alone; the interstitial load it issued is still pending, so
        // cooldown and loading apply at the same time.
        h.Sdk.DeliverPending();

        // A cooldown outranks the load in progress.
        Assert.Equal("Session-start cooldown active (00:30 remaining)", AdHarness.InterstitialReason(manager));
        // 30 - 29.5 leaves 0.5 seconds, shown rounded up as 00:01. One more second puts the clock
        // at 30.5, past the cooldown, and the pending load becomes the reason.
        h.Now += 29.5;
        Assert.Equal("Session-start cooldown active (00:01 remaining)", AdHarness.InterstitialReason(manager));
        h.Now += 1;
        Assert.Equal("Interstitial ad is loading", AdHarness.InterstitialReason(manager));

        h.Sdk.DeliverPending();
        Assert.True(manager.IsInterstitialReadyForResultsToHub(out var reason));
        Assert.Equal("", reason);

        h.Sdk.ShowOutcome = ScriptedShowOutcome.Nothing;
        Assert.True(manager.TryShowInterstitialForResultsToHub(null));
        Assert.Equal("Interstitial ad is currently showing", AdHarness.InterstitialReason(manager));

        // Set before the close, because the close starts the reload and that next ad is the one
        // that must refuse to show.
        h.Sdk.LoadedAdsCanShow = false;
        h.Sdk.Ads.Single(a => a.Format == AdFormat.Interstitial).RaiseClosed();
        // One round handles the close and starts the reload, whose result is still pending. The
        // recurring cooldown hides that until the timer is completed, after which the reasons go
        // on from loading to the ad that cannot show.
        h.Sdk.DeliverPending();
        Assert.Equal("Recurring cooldown active (03:00 remaining)", AdHarness.InterstitialReason(manager));
        manager.CompleteInterstitialDelayTimer();
        Assert.Equal("Interstitial ad is loading", AdHarness.InterstitialReason(manager));
        h.Sdk.DeliverPending();
        Assert.Equal("Loaded interstitial ad cannot show yet", AdHarness.InterstitialReason(manager));
    }

    [Fact]
    public void An_interstitial_without_a_unit_id_is_warned_about_once()
    {
        // Start-up, preload and show each meet the missing id, but the warning is written once and
        // no interstitial load reaches the SDK.
        var manager = h.Create(interstitialUnit: null);
        manager.Initialize(false);
        manager.PreloadInterstitialAd();
        Assert.False(manager.TryShowInterstitialForResultsToHub(new InterstitialAdShowRequest("x")));

        Assert.Equal("Interstitial ad unit id not configured", AdHarness.InterstitialReason(manager));
        Assert.Equal(["AdManager: Interstitial ad unit id is not configured."], h.Logs.Of(LogType.Warning));
        Assert.DoesNotContain(h.Sdk.Loads, l => l.Format == AdFormat.Interstitial);
    }

    [Fact]
    public void A_failed_load_waits_for_the_next_request()
    {
        // Set before the manager starts, so both start-up loads fail: the two entries in Loads are
        // one attempt per format.
        h.Sdk.LoadError = new AdLoadError(AdErrorCode.NoFill, "No fill.");
        var manager = h.CreateReady();
        Assert.Equal(2, h.Sdk.Loads.Count);
        // The log level depends on the format: a failed rewarded load is a warning, a failed
        // interstitial load an error.
        Assert.Contains("AdManager: Rewarded ad failed to load for AdditionalBooster: No fill. (code 3)", h.Logs.Of(LogType.Warning));
        Assert.Contains("AdManager: Interstitial ad failed to load: No fill. (code 3)", h.Logs.Of(LogType.Error));

        // Running the main queue must not trigger a retry, so the count stays at 2 until a caller
        // asks for a preload.
        h.Pump();
        Assert.Equal(2, h.Sdk.Loads.Count);

        h.Sdk.LoadError = null;
        manager.PreloadRewardedAd(Booster);
        Assert.True(manager.IsRewardedAdReady(Booster));
    }

    [Fact]
    public void A_load_with_neither_ad_nor_error_keeps_no_ad()
    {
        // The SDK reports completion with a null ad and a null error. The manager must treat that
        // as no ad, and here it logs an error for both formats.
        h.Sdk.LoadReturnsNothing = true;
        var manager = h.CreateReady();

        Assert.Equal("AdManager: No rewarded ad loaded", AdHarness.RewardedReason(manager));
        Assert.Equal("No interstitial ad loaded", AdHarness.InterstitialReason(manager));
        Assert.Contains("AdManager: Rewarded ad load completed with a null ad for AdditionalBooster.", h.Logs.Of(LogType.Error));
        Assert.Contains("AdManager: Interstitial ad load completed with a null ad.", h.Logs.Of(LogType.Error));
    }

    // ---- cooldowns --------------------------------------------------------------------------------

    [Fact]
    public void A_granted_reward_starts_the_recurring_cooldown()
    {
        var manager = h.CreateReady();
        Assert.Equal(0, manager.GetInterstitialRecurringCooldownRemainingSeconds());
        Assert.Equal("", AdHarness.InterstitialReason(manager));

        // The harness's default show outcome grants the reward, and the reward from a rewarded ad
        // is what holds interstitials back for 180 seconds.
        Assert.True(manager.ShowRewardedAd(Request(), null, null));

        Assert.Equal(180, manager.GetInterstitialRecurringCooldownRemainingSeconds(), 9);
        Assert.Equal("Recurring cooldown active (03:00 remaining)", AdHarness.InterstitialReason(manager));
        // After 0.3 seconds 179.7 remain, which still rounds up to 03:00. After 179.2 seconds 0.8
        // remain, shown as 00:01 and still refused. After 180.2 seconds the cooldown is over.
        h.Now += 0.3;
        Assert.Equal("Recurring cooldown active (03:00 remaining)", AdHarness.InterstitialReason(manager));
        h.Now += 178.9;
        Assert.Equal("Recurring cooldown active (00:01 remaining)", AdHarness.InterstitialReason(manager));
        Assert.False(manager.TryShowInterstitialForResultsToHub(null));
        h.Now += 1;
        Assert.Equal("", AdHarness.InterstitialReason(manager));
        Assert.True(manager.TryShowInterstitialForResultsToHub(null));
    }

    [Theory]
    [InlineData(0.1)]
    [InlineData(37.3)]
    [InlineData(89.95)]
    [InlineData(1000.3)]
    [InlineData(86400.123)]
    [InlineData(1234567.891)]
    public void Completing_the_delay_timer_ends_both_cooldowns_at_any_clock(double now)
    {
        h.Now = now;
        var manager = h.CreateReady(sessionStartCooldownSeconds: 30);
        // Starts both cooldowns at the current clock. The session-start one is reported first even
        // though the recurring one has more time left.
        manager.ResetInterstitialDelayTimer();
        Assert.Equal(180, manager.GetInterstitialRecurringCooldownRemainingSeconds(), 9);
        Assert.Equal(30, manager.GetInterstitialInitialCooldownRemainingSeconds(), 9);
        Assert.Equal("Session-start cooldown active (00:30 remaining)", AdHarness.InterstitialReason(manager));

        manager.CompleteInterstitialDelayTimer();

        // Compared with exact zero, unlike the nine decimals above. Fractions such as 37.3 have no
        // exact binary form, so an end time worked out by adding and subtracting could miss zero
        // by a tiny residue at some clocks.
        Assert.Equal(0, manager.GetInterstitialRecurringCooldownRemainingSeconds());
        Assert.Equal(0, manager.GetInterstitialInitialCooldownRemainingSeconds());
        Assert.Equal("", AdHarness.InterstitialReason(manager));
        Assert.True(manager.TryShowInterstitialForResultsToHub(null));
    }

    [Fact]
    public void Without_a_session_start_cooldown_only_the_recurring_one_counts()
    {
        // The harness's default has no session-start cooldown, so even a reset leaves that one at
        // 0 and the recurring reason shows through.
        var manager = h.CreateReady();
        manager.ResetInterstitialDelayTimer();

        Assert.Equal(0, manager.GetInterstitialInitialCooldownRemainingSeconds());
        Assert.Equal("Recurring cooldown active (03:00 remaining)", AdHarness.InterstitialReason(manager));
    }

    /// <summary>
    /// Fractions round up before the split into minutes, so 59.01 becomes 60 seconds and "01:00".
    /// Minutes do not roll over into hours, as 3600 gives "60:00". Negative, infinite and NaN input
    /// gives "00:00".
    /// </summary>
    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(0.2, "00:01")]
    [InlineData(59, "00:59")]
    [InlineData(59.01, "01:00")]
    [InlineData(179.2, "03:00")]
    [InlineData(3600, "60:00")]
    [InlineData(-4, "00:00")]
    [InlineData(double.PositiveInfinity, "00:00")]
    [InlineData(double.NaN, "00:00")]
    public void Seconds_are_shown_rounded_up_as_minutes_and_seconds(double seconds, string expected) =>
        Assert.Equal(expected, AdManager.FormatSeconds(seconds));

    // ---- showing rewarded ads ---------------------------------------------------------------------

    [Theory]
    [InlineData(ScriptedShowOutcome.RewardThenClose, new[] { "reward", "finished" })]
    [InlineData(ScriptedShowOutcome.CloseThenReward, new[] { "finished" })]
    [InlineData(ScriptedShowOutcome.CloseOnly, new[] { "finished" })]
    [InlineData(ScriptedShowOutcome.Fail, new[] { "finished" })]
    public void A_shown_rewarded_ad_ends_in_one_finish_and_reloads(ScriptedShowOutcome outcome, string[] expected)
    {
        var manager = h.CreateReady();
        h.Sdk.ShowOutcome = outcome;
        var calls = new List<string>();

        Assert.True(manager.ShowRewardedAd(Request(), () => calls.Add("reward"), () => calls.Add("finished")));

        // Every outcome ends in exactly one finished call, a failed show included, so a caller can
        // resume its flow there. A reward raised after the close is not passed on.
        Assert.Equal(expected, calls);
        Assert.True(h.Sdk.Ads[0].IsDestroyed);
        // The next ad is loaded at once, and ready.
        Assert.Equal(2, h.Sdk.Ads.Count(a => a.Format == AdFormat.Rewarded));
        Assert.True(manager.IsRewardedAdReady(Booster));
        if (outcome == ScriptedShowOutcome.Fail)
        {
            Assert.Contains("AdManager: Rewarded ad failed to show for AdditionalBooster: Scripted show failure. (code 0)", h.Logs.Of(LogType.Error));
        }
        else
        {
            Assert.Contains("AdManager: Rewarded ad closed for AdditionalBooster.", h.Logs.Of(LogType.Info));
        }
    }

    [Fact]
    public void A_reward_after_the_close_is_not_passed_on_but_still_counts_for_the_cooldown()
    {
        var manager = h.CreateReady();
        h.Sdk.ShowOutcome = ScriptedShowOutcome.CloseThenReward;
        int rewards = 0;

        manager.ShowRewardedAd(Request("popup"), () => rewards++, null);

        Assert.Equal(0, rewards);
        // The request named "popup", but the late reward is logged as AdditionalBooster: the
        // show's own name no longer applies once the ad has closed.
        Assert.Contains("RewardReceived RewardedVideo AdditionalBooster Scripted Network", h.AdEvents);
        // The cooldown follows the SDK's reward event and not the caller's callback, so it starts
        // although the callback was withheld.
        Assert.Equal(180, manager.GetInterstitialRecurringCooldownRemainingSeconds(), 9);
        Assert.Contains("AdManager: Rewarded ad granted reward for AdditionalBooster: 1 coins", h.Logs.Of(LogType.Info));
    }

    [Fact]
    public void A_refused_show_calls_nothing_and_asks_for_a_load()
    {
        var manager = h.Create();
        var calls = new List<string>();
        Assert.False(manager.ShowRewardedAd(Request(), () => calls.Add("reward"), () => calls.Add("finished")));
        // Before the start-up the load step only notifies.
        Assert.Empty(h.Sdk.Loads);

        // The error is in force just for the start-up loads, which leaves a started manager
        // without an ad. The next load succeeds.
        h.Sdk.LoadError = new AdLoadError(AdErrorCode.NetworkError, "Offline.");
        manager.Initialize(false);
        h.Sdk.LoadError = null;
        // The refusal returns false without either callback, so a caller must not wait for
        // finished. It does start a load, the second rewarded one after the failed start-up load,
        // and that makes the ad ready.
        Assert.False(manager.ShowRewardedAd(Request(), () => calls.Add("reward"), () => calls.Add("finished")));

        Assert.Empty(calls);
        Assert.Equal(2, h.Sdk.Loads.Count(l => l.Format == AdFormat.Rewarded));
        Assert.True(manager.IsRewardedAdReady(Booster));
        Assert.False(manager.ShowRewardedAd(new RewardedAdShowRequest((RewardedAdPlacement)3, null), null, null));
    }

    [Fact]
    public void The_rewarded_ad_events_go_to_analytics_under_the_show_requests_placement()
    {
        // The ad opens and then waits, so the test can raise click, revenue, reward and close
        // itself, in a known order.
        h.Sdk.ShowOutcome = ScriptedShowOutcome.OpenOnly;
        var manager = h.CreateReady();
        var ad = h.Sdk.Ads[0];

        // The name "booster_popup" covers the events from the show to the close; the loads before
        // and after it use AdditionalBooster. Requests carry "adsdk" as the network, later events
        // the network that supplied the ad.
        manager.ShowRewardedAd(Request("booster_popup"), null, null);
        ad.RaiseClicked();
        ad.RaiseRevenuePaid(new AdRevenueValue(1_500_000, "EUR"));
        ad.RaiseReward();
        ad.RaiseClosed();

        Assert.Equal(
            [
                "Request RewardedVideo AdditionalBooster adsdk",
                "Loaded RewardedVideo AdditionalBooster Scripted Network",
                "Request Interstitial results_to_hub adsdk",
                "Loaded Interstitial results_to_hub Scripted Network",
                "Show RewardedVideo booster_popup Scripted Network",
                "Clicked RewardedVideo booster_popup Scripted Network",
                "RewardReceived RewardedVideo booster_popup Scripted Network",
                "Request RewardedVideo AdditionalBooster adsdk",
                "Loaded RewardedVideo AdditionalBooster Scripted Network",
            ],
            h.AdEvents);
        var revenue = Assert.Single(h.Analytics.OfKind("ad_revenue"));
        // The SDK reports revenue in millionths of the currency unit: 1,500,000 / 1,000,000 gives
        // the string "1.5".
        Assert.Equal(("Scripted Network", AdHarness.RewardedUnit, "1.5", "EUR"), (revenue["network"], revenue["adUnit"], revenue["value"], revenue["currency"]));
    }

    [Fact]
    public void Failures_go_to_analytics_with_their_mapped_reasons()
    {
        h.Sdk.LoadError = new AdLoadError(42, "Publisher data not found: request invalid");
        // Both start-up loads fail, and each failure adds a second Request event that ends in the
        // mapped reason, giving the first four entries.
        var manager = h.CreateReady();
        h.Sdk.LoadError = null;
        manager.PreloadRewardedAd(Booster);
        h.Sdk.ShowError = new AdShowError(AdErrorCode.NoFill, "gone");
        h.Sdk.ShowOutcome = ScriptedShowOutcome.Fail;
        // Changed after the first ad has loaded, so its FailedShow event still names Scripted
        // Network and the reloaded ad reports the new one. Without a network name the adapter's
        // class name is shortened: com.example.OtherAdapter becomes "Other".
        h.Sdk.Response = new AdResponseDetails(null, "com.example.OtherAdapter");

        manager.ShowRewardedAd(Request(), null, null);

        Assert.Equal(
            [
                "Request RewardedVideo AdditionalBooster adsdk",
                "Request RewardedVideo AdditionalBooster adsdk InvalidRequest",
                "Request Interstitial results_to_hub adsdk",
                "Request Interstitial results_to_hub adsdk InvalidRequest",
                "Request RewardedVideo AdditionalBooster adsdk",
                "Loaded RewardedVideo AdditionalBooster Scripted Network",
                "FailedShow RewardedVideo AdditionalBooster Scripted Network NoFill",
                "Request RewardedVideo AdditionalBooster adsdk",
                "Loaded RewardedVideo AdditionalBooster Other",
            ],
            h.AdEvents);
    }

    // ---- main-thread delivery ---------------------------------------------------------------------

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Worker_thread_callbacks_change_nothing_until_the_main_queue_is_pumped(bool withContext)
    {
        // A separate harness, because the main-thread context is chosen at construction. It is
        // disposed at the end of the method, before Dispose releases h, so the two end in reverse
        // order of creation.
        using var harness = new AdHarness(installMainThreadContext: withContext);
        harness.Sdk.Delivery = AdDelivery.WorkerThread;
        var manager = harness.Create();
        var notifiedOn = new List<int>();
        manager.RewardedAdAvailabilityChanged += (_, _) => notifiedOn.Add(Environment.CurrentManagedThreadId);

        manager.Initialize(false);
        // Waiting first matters: the workers have already raised their callbacks, so an unchanged
        // status proves that the result is queued and not merely late.
        harness.Sdk.WaitForWorkers();
        Assert.Equal("Initializing", manager.GetSdkInitializationStatus());
        Assert.Empty(harness.Sdk.Loads);
        Assert.Empty(notifiedOn);

        // The queued start-up result runs here and issues the loads, which again finish on
        // workers; hence another wait and another pump before the ad is ready.
        harness.Pump();
        Assert.Equal("Initialized", manager.GetSdkInitializationStatus());
        harness.Sdk.WaitForWorkers();
        Assert.Equal("AdManager: Rewarded ad is loading", AdHarness.RewardedReason(manager));

        harness.Pump();
        Assert.True(manager.IsRewardedAdReady(RewardedAdPlacement.AdditionalBooster));

        var callbacks = new List<(string, int)>();
        Assert.True(manager.ShowRewardedAd(
            Request(),
            () => callbacks.Add(("reward", Environment.CurrentManagedThreadId)),
            () => callbacks.Add(("finished", Environment.CurrentManagedThreadId))));
        harness.Sdk.WaitForWorkers();
        Assert.Empty(callbacks);
        Assert.Equal("AdManager: Rewarded ad is currently showing", AdHarness.RewardedReason(manager));

        // An ordinary frame drains the queue too, without an explicit Pump, and delivers reward
        // and finished in that order on the main thread.
        harness.World.Step(1 / 60f);
        Assert.Equal([("reward", harness.MainThreadId), ("finished", harness.MainThreadId)], callbacks);
        Assert.All(notifiedOn, id => Assert.Equal(harness.MainThreadId, id));
        // Guards the test itself: had the SDK called back on the main thread, the checks above
        // would prove nothing about the queue.
        Assert.DoesNotContain(harness.MainThreadId, harness.Sdk.DeliveryThreads);
    }

    [Fact]
    public void The_interstitial_is_refused_off_the_main_thread()
    {
        var manager = h.CreateReady();
        var warnings = new List<string>();
        // Starts as true so that the final Assert.False can pass only if the call really ran on
        // the thread and returned false.
        bool shown = true;
        var thread = new Thread(() =>
        {
            int me = Environment.CurrentManagedThreadId;
            void Listen(LogMessage m)
            {
                // Keeps warnings logged by this thread alone, so messages from other threads
                // cannot get into the list.
                if (Environment.CurrentManagedThreadId == me && m.Type == LogType.Warning)
                {
                    warnings.Add(m.Message);
                }
            }

            Log.AddListener(Listen);
            try
            {
                shown = manager.TryShowInterstitialForResultsToHub(null);
            }
            finally
            {
                // Log is static, so a listener left behind would outlive the test and go on
                // receiving messages.
                Log.RemoveListener(Listen);
            }
        });
        thread.Start();
        // Joining before the asserts ensures that the thread has finished writing shown and
        // warnings.
        thread.Join();

        Assert.False(shown);
        Assert.Equal(["AdManager: TryShowInterstitialForResultsToHub was called off the main thread. Ignoring request."], warnings);
        Assert.Equal(0, h.Sdk.Ads.Single(a => a.Format == AdFormat.Interstitial).ShowCalls);
    }

    // ---- the interstitial -------------------------------------------------------------------------

    [Fact]
    public void A_shown_interstitial_starts_the_cooldown_cleans_up_on_close_and_reloads()
    {
        h.Sdk.ShowOutcome = ScriptedShowOutcome.OpenOnly;
        var manager = h.CreateReady();
        // Taken before the show, while there is one interstitial; after the reload there are two
        // and Single would throw.
        var first = h.Sdk.Ads.Single(a => a.Format == AdFormat.Interstitial);

        Assert.True(manager.TryShowInterstitialForResultsToHub(new InterstitialAdShowRequest("level_end")));
        Assert.Equal(1, first.ShowCalls);
        // The cooldown already runs while the ad is open and does not wait for the close.
        Assert.Equal(180, manager.GetInterstitialRecurringCooldownRemainingSeconds(), 9);
        Assert.False(manager.TryShowInterstitialForResultsToHub(null));
        Assert.Equal(1, first.ShowCalls);

        first.RaiseClicked();
        first.RaiseClosed();

        Assert.True(first.IsDestroyed);
        Assert.Contains("AdManager: Interstitial ad closed.", h.Logs.Of(LogType.Info));
        Assert.Equal(2, h.Sdk.Ads.Count(a => a.Format == AdFormat.Interstitial));
        Assert.Equal("Recurring cooldown active (03:00 remaining)", AdHarness.InterstitialReason(manager));
        // Skips the four start-up events, a request and a load for each format. The reload after
        // the close goes back to results_to_hub.
        Assert.Equal(
            [
                "Show Interstitial level_end Scripted Network",
                "Clicked Interstitial level_end Scripted Network",
                "Request Interstitial results_to_hub adsdk",
                "Loaded Interstitial results_to_hub Scripted Network",
            ],
            h.AdEvents.Skip(4));

        // Without this the cooldown from the first show would refuse the next one.
        manager.CompleteInterstitialDelayTimer();
        h.Sdk.ShowOutcome = ScriptedShowOutcome.Fail;
        // A blank name falls back to results_to_hub. The call returns true although the show then
        // fails, because the result says that the show was started, not that it succeeded.
        Assert.True(manager.TryShowInterstitialForResultsToHub(new InterstitialAdShowRequest(" ")));
        // The failure triggers a reload, whose request and load are the last two events, so the
        // failed show is third from the end.
        Assert.Equal("FailedShow Interstitial results_to_hub Scripted Network InternalError", h.AdEvents[^3]);
        Assert.Contains("AdManager: Interstitial ad failed to show: Scripted show failure. (code 0)", h.Logs.Of(LogType.Error));
        Assert.Equal(3, h.Sdk.Ads.Count(a => a.Format == AdFormat.Interstitial));
    }

    [Fact]
    public void An_interstitial_that_is_not_ready_is_not_shown_and_a_load_starts()
    {
        var manager = h.Create();
        // Before start-up a refused show cannot load anything; once the SDK has started, the same
        // refusal issues the second interstitial load, following the one that failed at start-up.
        Assert.False(manager.TryShowInterstitialForResultsToHub(null));
        Assert.Empty(h.Sdk.Loads);

        h.Sdk.LoadError = new AdLoadError(AdErrorCode.NoFill, "No fill.");
        manager.Initialize(false);
        h.Sdk.LoadError = null;
        Assert.Equal("No interstitial ad loaded", AdHarness.InterstitialReason(manager));

        Assert.False(manager.TryShowInterstitialForResultsToHub(null));
        Assert.Equal(2, h.Sdk.Loads.Count(l => l.Format == AdFormat.Interstitial));
        Assert.True(manager.IsInterstitialReadyForResultsToHub(out _));
    }
}
