using Engine;
using Engine.UI;

/// <summary>
/// A button that offers one rewarded ad: its label tells whether the ad is ready, a press plays it, and
/// the reward is granted once for the component's life. The screen holding it calls <see cref="Init"/>,
/// wires the button's click to <see cref="HandleButtonClicked"/> and <see cref="RewardEarned"/> to the
/// reward.
/// </summary>
public class AdObject : Component
{
    [Configured] internal RewardedAdPlacement rewardedAdPlacement = RewardedAdPlacement.AdditionalBooster;

    /// <summary>The button pressed to watch; its interactable state is left alone.</summary>
    [Configured] internal Button? button;
    [Configured] internal Text? adText;

    /// <summary>Analytics placement sent with the show request; blank means the placement's own name.</summary>
    [Configured] internal string? analyticsId;
    [Configured] internal string readyText = "Watch AD";
    [Configured] internal string loadingText = "Loading";
    [Configured] internal string claimedText = "Claimed";

    public bool hasClaimedReward;

    /// <summary>Raised once, when the ad grants its reward.</summary>
    public ConfiguredEvent RewardEarned = new();

    private AdManager? subscribedAdManager;
    private RewardedAdShowRequest? adRequest;
    private bool isShowingAd;

    /// <summary>Builds the show request and follows the published ad manager, asking it to load the placement.</summary>
    public void Init()
    {
        adRequest = new RewardedAdShowRequest(rewardedAdPlacement, analyticsId);
        var current = ManagerSystem.AdManager;
        if (!ReferenceEquals(subscribedAdManager, current))
        {
            Unsubscribe();
            if (current is not null)
            {
                subscribedAdManager = current;
                current.RewardedAdAvailabilityChanged += HandleRewardedAdAvailabilityChanged;
                current.PreloadRewardedAd(rewardedAdPlacement);
            }
        }

        RefreshButtonState();
    }

    public void HandleButtonClicked()
    {
        var manager = ManagerSystem.AdManager;
        if (hasClaimedReward || isShowingAd || adRequest is null || manager is null)
        {
            return;
        }

        // Showing before the request: an ad that fails (or finishes) inside the call clears it again,
        // and must not be overwritten afterwards.
        isShowingAd = true;
        if (!manager.ShowRewardedAd(adRequest, HandleRewardEarned, HandleAdFinished))
        {
            isShowingAd = false;
        }

        RefreshButtonState();
    }

    public void HandleRewardEarned()
    {
        if (hasClaimedReward)
        {
            return;
        }

        // Claimed before the listeners run, so one that fails cannot earn a second reward.
        hasClaimedReward = true;
        isShowingAd = false;
        try
        {
            RewardEarned.Invoke();
        }
        finally
        {
            RefreshButtonState();
        }
    }

    public void HandleAdFinished()
    {
        isShowingAd = false;
        RefreshButtonState();
    }

    public void HandleRewardedAdAvailabilityChanged(RewardedAdPlacement placement, bool isAvailable)
    {
        if (placement == rewardedAdPlacement)
        {
            RefreshButtonState();
        }
    }

    public bool IsAdAvailable()
    {
        var manager = subscribedAdManager ?? ManagerSystem.AdManager;
        return manager is not null && manager.IsRewardedAdReady(rewardedAdPlacement);
    }

    protected override void OnDisable() => Unsubscribe();

    protected override void OnDestroyed() => Unsubscribe();

    private void RefreshButtonState()
    {
        if (subscribedAdManager is null || !button.Alive() || !adText.Alive())
        {
            return;
        }

        adText!.Content = hasClaimedReward ? claimedText
            : !isShowingAd && IsAdAvailable() ? readyText
            : loadingText;
    }

    private void Unsubscribe()
    {
        if (subscribedAdManager is not null)
        {
            subscribedAdManager.RewardedAdAvailabilityChanged -= HandleRewardedAdAvailabilityChanged;
            subscribedAdManager = null;
        }
    }
}
