/// <summary>Owns the game's rewarded and interstitial ads.</summary>
public class AdManager
{
    private readonly SynchronizationContext? mainThreadContext;
    private readonly int mainThreadId;

    /// <summary>Runs on the main thread, whose context later ad callbacks are posted to; starts nothing.</summary>
    public AdManager(IEnumerable<RewardedAdPlacementConfig> rewardedAdPlacements, InterstitialAdConfig interstitialAdConfig)
    {
        mainThreadContext = SynchronizationContext.Current;
        mainThreadId = Environment.CurrentManagedThreadId;
    }

    public virtual void Initialize(bool isChild)
    {
    }
}
