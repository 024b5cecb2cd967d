/// <summary>The rewarded ad placements of the game.</summary>
public enum RewardedAdPlacement
{
    AdditionalBooster = 0,
}

/// <summary>The ad unit ids of one rewarded placement, set in the boot configuration.</summary>
[Serializable]
public sealed class RewardedAdPlacementConfig
{
    public RewardedAdPlacement placement;
    public string? androidAdUnitId;
    public string? iosAdUnitId;
}

/// <summary>The interstitial's ad unit ids, set in the boot configuration.</summary>
[Serializable]
public sealed class InterstitialAdConfig
{
    public string? androidAdUnitId;
    public string? iosAdUnitId;
}

/// <summary>Asks the ad manager to show a rewarded placement; a blank analytics placement means the placement's own name.</summary>
public sealed record RewardedAdShowRequest(RewardedAdPlacement Placement, string? AnalyticsPlacement);

/// <summary>Asks the ad manager to show the interstitial; a blank analytics placement means "results_to_hub".</summary>
public sealed record InterstitialAdShowRequest(string? AnalyticsPlacement);
