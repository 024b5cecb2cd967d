/*
 * Runs the desktop ad SDK first alone, then with the overlay and the ad manager on top. The SDK
 * answers on a worker thread, so the SDK tests gather its callbacks in one ordered list and wait
 * for a given length. The overlay tests step the world frame by frame until a condition holds,
 * which gives the worker time and lets its results reach the main thread. An ad goes from load to
 * show, then through the overlay's countdown and close back to the manager's reward and finish
 * callbacks.
 */
using Engine;
using Engine.Services;
using Engine.Services.Ads;
using Engine.UI;

namespace Glimwell.Tests.Ads;

/// <summary>Collects what the desktop SDK delivers on its worker, in order, and waits for it (bounded).</summary>
internal sealed class Deliveries
{
    /// <summary>
    /// Guards both lists and is the object waited on; the two lists grow together, so entry n of
    /// each belongs to the same delivery.
    /// </summary>
    private readonly List<string> items = [];
    private readonly List<int> threads = [];

    public void Add(string item)
    {
        lock (items)
        {
            items.Add(item);
            threads.Add(Environment.CurrentManagedThreadId);
            Monitor.PulseAll(items);
        }
    }

    /// <summary>
    /// Returns a copy of everything since construction, not just what is new, so callers count
    /// earlier entries in and skip them. More than count entries also satisfies it.
    /// </summary>
    public List<string> WaitFor(int count)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        lock (items)
        {
            while (items.Count < count && DateTime.UtcNow < deadline)
            {
                // The short timeout makes the loop check the deadline again even when no delivery
                // pulses it.
                Monitor.Wait(items, TimeSpan.FromMilliseconds(50));
            }

            Assert.True(items.Count >= count, "Only got: " + string.Join(", ", items));
            return [.. items];
        }
    }

    public List<int> Threads
    {
        get
        {
            lock (items)
            {
                return [.. threads];
            }
        }
    }
}

public sealed class DesktopAdSdkTests
{
    private readonly DesktopAdSdk sdk = new(TimeSpan.Zero, TimeSpan.Zero);
    private readonly Deliveries got = new();

    /// <summary>
    /// Blocks until the callback has run. The entry is added before the event is set, so "loaded
    /// ok" or the error is in the list on return. A failed load returns null despite the return
    /// type.
    /// </summary>
    private ILoadedRewardedAd LoadRewarded(string unitId = "desktop-rewarded/test")
    {
        ILoadedRewardedAd? loaded = null;
        using var done = new ManualResetEventSlim();
        sdk.LoadRewarded(unitId, new AdLoadRequest(), (ad, error) =>
        {
            loaded = ad;
            got.Add("loaded " + (error?.ToString() ?? "ok"));
            done.Set();
        });
        Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
        return loaded!;
    }

    /// <summary>
    /// Expects an empty list: waiting for one entry only proves the start-up if nothing was
    /// recorded before.
    /// </summary>
    private void Start()
    {
        sdk.Initialize(status => got.Add("started " + string.Join(",", status!.Networks.Keys)));
        got.WaitFor(1);
    }

    [Fact]
    public void Start_up_and_loads_arrive_on_a_worker_and_unit_ids_must_name_their_format()
    {
        // Before Initialize a load is refused with code 0.
        sdk.LoadInterstitial("desktop-interstitial/a", new AdLoadRequest(), (ad, error) => got.Add($"early {ad is null} {error!.Code}"));
        Assert.Equal(["early True 0"], got.WaitFor(1));

        sdk.SetRequestSettings(new AdRequestSettings(true, true, AdContentRating.G));
        sdk.Initialize(status => got.Add("started " + string.Join(",", status!.Networks.Keys)));
        got.WaitFor(2);
        Assert.True(sdk.IsInitialized);
        Assert.Equal(new AdRequestSettings(true, true, AdContentRating.G), sdk.RequestSettings);

        // Wrong format, prefix with no name, empty, and no known prefix: each is refused with code
        // 1.
        foreach (var unit in new[] { "desktop-interstitial/a", "desktop-rewarded/", "", "rewarded-unit" })
        {
            sdk.LoadRewarded(unit, new AdLoadRequest(), (ad, error) => got.Add($"{unit}: {ad is null} {error?.Code}"));
        }

        sdk.LoadInterstitial("desktop-interstitial/a", new AdLoadRequest(), (ad, error) => got.Add($"interstitial {ad?.CanShow()} {error is null}"));
        // One early refusal, one start-up, four refused units and one interstitial make 7.
        var all = got.WaitFor(7);

        Assert.Equal(
            ["desktop-interstitial/a: True 1", "desktop-rewarded/: True 1", ": True 1", "rewarded-unit: True 1", "interstitial True True"],
            all.Skip(2));
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, got.Threads);
        Assert.Equal("Desktop", AdManager.ResolveAdSdkName(LoadRewarded().GetResponseDetails()));
    }

    [Fact]
    public void An_ad_shows_once_and_fails_without_an_overlay()
    {
        Start();
        var ad = LoadRewarded();
        ad.ShowFailed += e => got.Add("failed " + e.Code);
        Assert.True(ad.CanShow());

        // Nobody has subscribed to PresentationRequested, so the show fails with code 0, and the
        // attempt still uses up the ad: the second show fails with code 4. A destroyed ad gives
        // code 5.
        ad.Show(_ => got.Add("reward"));
        Assert.False(ad.CanShow());
        ad.Show(_ => got.Add("reward"));
        var other = LoadRewarded();
        other.ShowFailed += e => got.Add("failed " + e.Code);
        other.Destroy();
        other.Show(_ => got.Add("reward"));

        Assert.Equal(["failed 0", "failed 4", "loaded ok", "failed 5"], got.WaitFor(6).Skip(2));
    }

    [Fact]
    public void A_presentation_reports_in_order_grants_the_reward_once_and_nothing_after_the_close()
    {
        Start();
        var ad = LoadRewarded();
        DesktopAdPresentation? shown = null;
        sdk.PresentationRequested += p => shown = p;
        ad.Opened += () => got.Add("opened");
        ad.RevenuePaid += v => got.Add("paid " + v.CurrencyCode);
        ad.Closed += () => got.Add("closed");
        ad.Clicked += () => got.Add("clicked");

        ad.Show(r => got.Add($"reward {r.Amount} {r.Type}"));
        // Holds without waiting because Show raises the request before it returns; the ad's own
        // events are collected later from the list.
        Assert.NotNull(shown);
        Assert.Equal((AdFormat.Rewarded, "Rewarded ad", 5, "desktop-rewarded/test"), (shown.Format, shown.Title, shown.CountdownSeconds, shown.UnitId));

        shown.ReportOpened();
        // One opened report yields both the opened and the paid event; repeating it adds nothing.
        shown.ReportOpened();
        shown.ReportClicked();
        shown.GrantReward();
        shown.GrantReward();
        shown.ReportClosed();
        shown.GrantReward();
        shown.ReportClosed();
        shown.ReportClicked();
        Assert.True(shown.IsRewardGranted);
        Assert.True(shown.IsFinished);
        LoadRewarded(); // delivered after everything before it

        Assert.Equal(["opened", "paid USD", "clicked", "reward 1 reward", "closed", "loaded ok"], got.WaitFor(8).Skip(2));
    }
}

/// <summary>
/// Replaces the process-wide SDK, analytics and preferences, hence the shared collection. The field
/// initialisers save the old values before the constructor body changes them.
/// </summary>
[Collection("Statics")]
public sealed class DesktopAdOverlayTests : IDisposable
{
    private const RewardedAdPlacement Booster = RewardedAdPlacement.AdditionalBooster;

    private readonly AdHarness h = new();
    private readonly IAdSdk savedSdk = AdService.Sdk;
    private readonly IAnalyticsSdk savedAnalytics = Analytics.Sdk;
    private readonly PreferenceStore savedPrefs = Prefs.Current;
    private readonly RecordingAnalytics analytics = new();
    private readonly DesktopAdOverlay overlay;
    private readonly AdManager manager;

    public DesktopAdOverlayTests()
    {
        // Must precede the manager, which is given no SDK, analytics or preferences and so works
        // with these statics. One-second countdowns keep the tests short.
        AdService.Sdk = new DesktopAdSdk(TimeSpan.Zero, TimeSpan.Zero, rewardedCountdownSeconds: 1, interstitialCountdownSeconds: 1);
        Analytics.Sdk = analytics;
        Prefs.Reset();
        overlay = new GameObject("Ads").AddComponent<DesktopAdOverlay>();
        h.UseMainThreadContext();
        // The values the boot configuration ships with.
        manager = new AdManager(
            [new RewardedAdPlacementConfig
            {
                placement = RewardedAdPlacement.AdditionalBooster,
                androidAdUnitId = "desktop-rewarded/additional-booster",
                iosAdUnitId = "desktop-rewarded/additional-booster",
            }],
            new InterstitialAdConfig
            {
                androidAdUnitId = "desktop-interstitial/results-to-hub",
                iosAdUnitId = "desktop-interstitial/results-to-hub",
            });
    }

    public void Dispose()
    {
        AdService.Sdk = savedSdk;
        Analytics.Sdk = savedAnalytics;
        Prefs.Current = savedPrefs;
        h.Dispose();
    }

    /// <summary>Steps frames until <paramref name="done"/>, giving the SDK's worker time between them (bounded).</summary>
    private void StepUntil(Func<bool> done)
    {
        h.UseMainThreadContext();
        // At least 1 ms per frame makes the limit about 5 seconds or more of real time, while 60
        // frames are one second of the world's time.
        for (int i = 0; i < 5000 && !done(); i++)
        {
            h.World.Step(1 / 60f);
            Thread.Sleep(1);
        }

        Assert.True(done());
    }

    private void StartAndLoad()
    {
        manager.Initialize(false);
        StepUntil(() => manager.IsRewardedAdReady(Booster) && manager.IsInterstitialReadyForResultsToHub(out _));
    }

    private static string TextOf(GameObject view, string path) => view.Find(path)!.GetComponent<Text>()!.Content;

    [Fact]
    public void A_rewarded_ad_counts_down_grants_its_reward_then_closes_on_the_button()
    {
        StartAndLoad();
        int rewards = 0, finished = 0;

        Assert.True(manager.ShowRewardedAd(new RewardedAdShowRequest(Booster, "booster_popup"), () => rewards++, () => finished++));

        var view = overlay.View!;
        Assert.Equal("Rewarded ad", TextOf(view, "Title"));
        Assert.Equal("1", overlay.CountdownText!.Content);
        Assert.False(overlay.CloseButton!.GameObject.ActiveSelf);
        Assert.True(view.GetComponent<Canvas>()!.SortingOrder > 1000);

        // The reward comes when the one-second countdown ends, not at the close; finished stays 0
        // until the ad is closed.
        StepUntil(() => rewards == 1);
        Assert.True(overlay.CloseButton!.GameObject.ActiveSelf);
        Assert.Equal("Reward granted", overlay.CountdownText!.Content);
        Assert.Equal(0, finished);

        overlay.CloseButton.OnClick.Invoke();
        Assert.Null(overlay.View);
        Assert.False(view.Alive());
        // The view goes at once, but the close reaches the manager through the worker, so finished
        // needs more frames.
        StepUntil(() => finished == 1 && manager.IsRewardedAdReady(Booster));
        Assert.Equal(1, rewards);

        var events = analytics.OfKind("ad").Select(e => $"{e["action"]} {e["placement"]} {e["network"]}").ToList();
        Assert.Contains("Show booster_popup Desktop", events);
        Assert.Contains("RewardReceived booster_popup Desktop", events);
        Assert.Equal("desktop-rewarded/additional-booster", analytics.OfKind("ad_revenue").First()["adUnit"]);
    }

    [Fact]
    public void The_interstitial_shows_without_a_reward_and_cleans_up_on_close()
    {
        StartAndLoad();
        // Ends the delay that would otherwise hold the interstitial back.
        manager.CompleteInterstitialDelayTimer();

        Assert.True(manager.TryShowInterstitialForResultsToHub(null));
        Assert.Equal("Advertisement", TextOf(overlay.View!, "Title"));
        StepUntil(() => overlay.CloseButton is { } b && b.GameObject.ActiveSelf);
        Assert.Equal("", overlay.CountdownText!.Content);

        overlay.Close();
        StepUntil(() => AdHarness.InterstitialReason(manager).StartsWith("Recurring cooldown active", StringComparison.Ordinal));
        Assert.Contains("AdManager: Interstitial ad closed.", h.Logs.Of(LogType.Info));
    }

    [Fact]
    public void An_overlay_switched_off_mid_ad_closes_it_and_a_second_ad_is_refused_meanwhile()
    {
        StartAndLoad();
        manager.CompleteInterstitialDelayTimer();
        int rewards = 0, finished = 0;
        Assert.True(manager.ShowRewardedAd(new RewardedAdShowRequest(Booster, null), () => rewards++, () => finished++));

        // True only says that the show was requested; the refusal arrives later as a show failure
        // in the log.
        Assert.True(manager.TryShowInterstitialForResultsToHub(null));
        StepUntil(() => h.Logs.Of(LogType.Error).Any(m => m.StartsWith("AdManager: Interstitial ad failed to show: Another ad is already on screen.", StringComparison.Ordinal)));

        overlay.Enabled = false;
        StepUntil(() => finished == 1);
        // The overlay closed before the one-second countdown ran out, so the ad finishes without a
        // reward.
        Assert.Equal(0, rewards);
        Assert.Null(overlay.View);
    }
}
