/*
 * Drives an ad button through its whole life, from loading to ready, shown and claimed, against a
 * scripted ad SDK. The constructor builds a fresh button, label and reward counter for each test;
 * a test then publishes a manager, calls Init so the button picks it up, and presses the button by
 * calling its click handler. The script decides when loads and shows are answered: inline, in
 * batches on request, or on worker threads. Results are read from the label text, the reward count
 * and the SDK's record of loads and shows.
 */
using Engine;
using Engine.Services.Ads;
using Engine.UI;

namespace Glimwell.Tests.Ads;

/// <summary>
/// Shares a collection with the other classes that touch process-wide state, so xUnit does not run
/// them in parallel; the harness clears the ad state and the registry.
/// </summary>
[Collection("Statics")]
public sealed class AdObjectTests : IDisposable
{
    private readonly AdHarness h = new();
    private readonly AdObject button;
    private readonly Text label;
    private int rewards;

    public AdObjectTests()
    {
        var go = new GameObject("Watch AD", null, ui: true);
        var ui = go.AddComponent<Button>();
        label = new GameObject("Label", go, ui: true).AddComponent<Text>();
        button = go.AddComponent<AdObject>();
        button.button = ui;
        button.adText = label;
        button.analyticsId = "booster_popup";
        button.RewardEarned.AddListener(() => rewards++);
    }

    public void Dispose() => h.Dispose();

    private AdManager Publish(AdManager manager)
    {
        AdHarness.Publish(manager);
        return manager;
    }

    [Fact]
    public void The_label_follows_the_ad_from_loading_to_ready_and_nothing_happens_before_init()
    {
        h.Sdk.Delivery = AdDelivery.Deferred;
        var manager = Publish(h.Create());
        button.HandleButtonClicked();
        Assert.Equal("", label.Content);
        Assert.Equal(0, h.Sdk.InitializeCalls);

        button.Init();
        Assert.Equal("Loading", label.Content);

        manager.Initialize(false);
        // The first batch completes the start-up, which only then requests the loads; their
        // answers wait for the second batch.
        h.Sdk.DeliverPending();
        Assert.Equal("Loading", label.Content);
        h.Sdk.DeliverPending();
        Assert.Equal("Watch AD", label.Content);
        Assert.True(button.IsAdAvailable());
    }

    [Fact]
    public void Init_asks_the_manager_to_load_the_placement()
    {
        // The start-up load fails here, so no ad is ready and Init has a reason to ask again: one
        // failed load plus one from Init makes the 2 counted below.
        h.Sdk.LoadError = new AdLoadError(AdErrorCode.NoFill, "No fill.");
        Publish(h.CreateReady());
        h.Sdk.LoadError = null;

        button.Init();

        Assert.Equal(2, h.Sdk.Loads.Count(l => l.Format == AdFormat.Rewarded));
        Assert.Equal("Watch AD", label.Content);
    }

    [Fact]
    public void A_reward_is_claimed_once_and_the_label_stays_claimed_after_the_finish()
    {
        Publish(h.CreateReady());
        button.Init();

        button.HandleButtonClicked();

        Assert.Equal(1, rewards);
        Assert.True(button.hasClaimedReward);
        Assert.Equal("Claimed", label.Content);
        Assert.Contains("Show RewardedVideo booster_popup Scripted Network", h.AdEvents);

        button.HandleButtonClicked();
        // Skips the click handler and goes straight to the reward path, which must refuse on its
        // own once the reward is claimed.
        button.HandleRewardEarned();
        Assert.Equal(1, rewards);
        Assert.Equal(0, h.Sdk.Ads.Where(a => a.Format == AdFormat.Rewarded).Skip(1).Sum(a => a.ShowCalls));
    }

    [Fact]
    public void An_ad_that_finishes_without_a_reward_lets_the_button_be_pressed_again()
    {
        h.Sdk.Delivery = AdDelivery.Deferred;
        var manager = Publish(h.Create());
        manager.Initialize(false);
        h.Sdk.DeliverPending();
        h.Sdk.DeliverPending();
        button.Init();
        h.Sdk.ShowOutcome = ScriptedShowOutcome.CloseOnly;

        button.HandleButtonClicked();
        Assert.Equal("Loading", label.Content);
        // The first show is still unanswered, so this press must not reach the SDK again.
        button.HandleButtonClicked();
        Assert.Equal(1, h.Sdk.Ads[0].ShowCalls);

        h.Sdk.DeliverPending(); // closed; the next ad starts loading
        Assert.Equal("Loading", label.Content);
        h.Sdk.DeliverPending();
        Assert.Equal("Watch AD", label.Content);

        h.Sdk.ShowOutcome = ScriptedShowOutcome.RewardThenClose;
        button.HandleButtonClicked();
        h.Sdk.DeliverPending();
        Assert.Equal(1, rewards);
        Assert.Equal("Claimed", label.Content);
    }

    [Fact]
    public void A_refused_show_leaves_the_button_idle_and_the_manager_loading()
    {
        h.Sdk.LoadError = new AdLoadError(AdErrorCode.NoFill, "No fill.");
        Publish(h.CreateReady());
        button.Init();
        h.Sdk.Delivery = AdDelivery.Deferred;
        h.Sdk.LoadError = null;
        int loads = h.Sdk.Loads.Count;

        // No ad is loaded, so the press shows nothing and requests one load instead.
        button.HandleButtonClicked();

        Assert.Equal(loads + 1, h.Sdk.Loads.Count);
        Assert.Equal("Loading", label.Content);
        h.Sdk.DeliverPending();
        Assert.Equal("Watch AD", label.Content);
        // Only an idle button accepts this press, so the reward proves that the refused show did
        // not leave it waiting.
        button.HandleButtonClicked();
        h.Sdk.DeliverPending();
        Assert.Equal(1, rewards);
    }

    [Fact]
    public void A_show_that_fails_inside_the_request_does_not_leave_the_button_loading()
    {
        Publish(h.CreateReady());
        button.Init();
        // With inline delivery the failure comes back before the show request returns, so the
        // button must not mark itself as loading afterwards.
        h.Sdk.ShowOutcome = ScriptedShowOutcome.Fail;

        button.HandleButtonClicked();

        // The failure reloaded a ready ad; the button takes the next press.
        Assert.Equal("Watch AD", label.Content);
        h.Sdk.ShowOutcome = ScriptedShowOutcome.RewardThenClose;
        button.HandleButtonClicked();
        Assert.Equal(1, rewards);
        Assert.Equal("Claimed", label.Content);
    }

    [Fact]
    public void A_failing_reward_listener_cannot_earn_a_second_reward()
    {
        h.Sdk.Delivery = AdDelivery.WorkerThread;
        var manager = Publish(h.Create());
        manager.Initialize(false);
        // Two rounds, one for start-up and one for the loads; in each the workers must finish
        // posting before the pump runs what they posted.
        for (int i = 0; i < 2; i++)
        {
            h.Sdk.WaitForWorkers();
            h.Pump();
        }

        button.Init();
        Assert.Equal("Watch AD", label.Content);
        int heard = 0;
        button.RewardEarned.AddListener(() =>
        {
            heard++;
            throw new InvalidOperationException("listener failed");
        });

        button.HandleButtonClicked();
        h.Sdk.WaitForWorkers();
        h.Pump();

        Assert.Equal(1, heard);
        Assert.True(button.hasClaimedReward);
        Assert.Equal("Claimed", label.Content);
        Assert.Contains(h.Logs.Of(LogType.Exception), m => m.Contains("listener failed", StringComparison.Ordinal));

        // Lets the load that follows the show arrive, so the next press is refused because of the
        // claim and not for want of an ad.
        h.Sdk.WaitForWorkers();
        h.Pump();
        button.HandleButtonClicked();
        button.HandleRewardEarned();
        Assert.Equal(1, heard);
        Assert.Equal(1, h.Sdk.Ads.Where(a => a.Format == AdFormat.Rewarded).Sum(a => a.ShowCalls));
    }

    [Fact]
    public void A_disabled_button_forgets_its_manager_until_init_runs_again()
    {
        h.Sdk.Delivery = AdDelivery.Deferred;
        var manager = Publish(h.Create());
        button.Init();
        // Disabling drops the link to the manager and enabling does not restore it, so the label
        // misses the loads that follow.
        button.Enabled = false;
        button.Enabled = true;

        manager.Initialize(false);
        h.Sdk.DeliverPending();
        h.Sdk.DeliverPending();
        Assert.Equal("Loading", label.Content);

        button.Init();
        Assert.Equal("Watch AD", label.Content);
    }

    [Fact]
    public void Init_moves_to_a_newly_published_manager()
    {
        var first = Publish(h.Create());
        button.Init();
        Publish(h.CreateReady());

        button.Init();
        Assert.Equal("Watch AD", label.Content);

        // The old manager's notifications no longer reach the button.
        label.Content = "untouched";
        first.PreloadRewardedAd(RewardedAdPlacement.AdditionalBooster);
        Assert.Equal("untouched", label.Content);
    }
}
