using System.Globalization;

namespace Engine.Services.Ads;

public enum AdFormat
{
    Rewarded,
    Interstitial,
}

/// <summary>
/// The ad SDK of the desktop build: house ads that the game draws itself. Start-up and loads succeed after
/// a short delay; showing an ad raises <see cref="PresentationRequested"/>, whose listener (the game's
/// overlay) draws it and reports back through the <see cref="DesktopAdPresentation"/>. Like a phone SDK,
/// every callback and ad event arrives on a worker thread, one at a time and in the order they happened.
/// </summary>
/// <remarks>
/// Unit ids name the format: "desktop-rewarded/..." for rewarded ads and "desktop-interstitial/..." for
/// interstitials. Any other id fails to load as an invalid request.
/// </remarks>
public sealed class DesktopAdSdk : IAdSdk
{
    public const string RewardedUnitPrefix = "desktop-rewarded/";
    public const string InterstitialUnitPrefix = "desktop-interstitial/";
    public const string NetworkName = "Desktop";
    public const string AdapterClassName = "Engine.Services.Ads.DesktopAdapter";

    private readonly Lock gate = new();
    private Task tail = Task.CompletedTask;
    private AdRequestSettings? requestSettings;
    private bool initialized;

    public DesktopAdSdk(
        TimeSpan? startDelay = null,
        TimeSpan? loadDelay = null,
        int rewardedCountdownSeconds = 5,
        int interstitialCountdownSeconds = 3)
    {
        StartDelay = NonNegative(startDelay ?? TimeSpan.FromMilliseconds(200));
        LoadDelay = NonNegative(loadDelay ?? TimeSpan.FromMilliseconds(500));
        RewardedCountdownSeconds = Math.Max(0, rewardedCountdownSeconds);
        InterstitialCountdownSeconds = Math.Max(0, interstitialCountdownSeconds);
    }

    /// <summary>Raised on the thread that showed the ad; without a listener the show fails.</summary>
    public event Action<DesktopAdPresentation>? PresentationRequested;

    public TimeSpan StartDelay { get; }

    public TimeSpan LoadDelay { get; }

    public int RewardedCountdownSeconds { get; }

    public int InterstitialCountdownSeconds { get; }

    /// <summary>What reward a rewarded house ad grants.</summary>
    public AdReward Reward { get; init; } = new(1, "reward");

    public AdRequestSettings? RequestSettings
    {
        get
        {
            lock (gate)
            {
                return requestSettings;
            }
        }
    }

    public bool IsInitialized
    {
        get
        {
            lock (gate)
            {
                return initialized;
            }
        }
    }

    public void SetRequestSettings(AdRequestSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        lock (gate)
        {
            requestSettings = settings;
        }
    }

    public void Initialize(Action<AdSdkStatus?> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        DeliverLater(StartDelay, () =>
        {
            lock (gate)
            {
                initialized = true;
            }

            onComplete(new AdSdkStatus(new Dictionary<string, bool> { [NetworkName] = true }));
        });
    }

    public void LoadRewarded(string unitId, AdLoadRequest request, Action<ILoadedRewardedAd?, AdLoadError?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        Load(unitId, request, AdFormat.Rewarded, RewardedUnitPrefix, error => onLoaded(null, error), () => onLoaded(new DesktopRewardedAd(this, unitId), null));
    }

    public void LoadInterstitial(string unitId, AdLoadRequest request, Action<ILoadedInterstitialAd?, AdLoadError?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        Load(unitId, request, AdFormat.Interstitial, InterstitialUnitPrefix, error => onLoaded(null, error), () => onLoaded(new DesktopInterstitialAd(this, unitId), null));
    }

    private void Load(string unitId, AdLoadRequest request, AdFormat format, string prefix, Action<AdLoadError> fail, Action succeed)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (!IsInitialized)
        {
            Deliver(() => fail(new AdLoadError(AdErrorCode.InternalError, "The ad SDK is not initialized.")));
            return;
        }

        if (unitId is null || !unitId.StartsWith(prefix, StringComparison.Ordinal) || unitId.Length == prefix.Length)
        {
            string kind = format == AdFormat.Rewarded ? "rewarded" : "interstitial";
            Deliver(() => fail(new AdLoadError(AdErrorCode.InvalidRequest, $"Invalid request: '{unitId}' is not a desktop {kind} ad unit.")));
            return;
        }

        DeliverLater(LoadDelay, succeed);
    }

    /// <summary>Runs <paramref name="callback"/> on a worker after everything delivered before it.</summary>
    internal void Deliver(Action callback)
    {
        lock (gate)
        {
            tail = tail.ContinueWith(_ => Run(callback), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    private void DeliverLater(TimeSpan delay, Action callback)
    {
        if (delay <= TimeSpan.Zero)
        {
            Deliver(callback);
            return;
        }

        _ = Task.Delay(delay).ContinueWith(_ => Deliver(callback), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    // A failing game callback must not stop the callbacks queued behind it.
    private static void Run(Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    internal bool RequestPresentation(DesktopAdPresentation presentation)
    {
        var listeners = PresentationRequested;
        if (listeners is null)
        {
            return false;
        }

        listeners(presentation);
        return true;
    }

    internal int CountdownFor(AdFormat format) =>
        format == AdFormat.Rewarded ? RewardedCountdownSeconds : InterstitialCountdownSeconds;

    private static TimeSpan NonNegative(TimeSpan t) => t < TimeSpan.Zero ? TimeSpan.Zero : t;
}

/// <summary>
/// One house ad on screen. The overlay that draws it reports what the player saw: opened, the reward
/// after the countdown (rewarded ads), and the close. Each report is delivered to the ad's listeners on the
/// SDK's worker thread; reports after the close (or a failure) are ignored.
/// </summary>
public sealed class DesktopAdPresentation
{
    private readonly DesktopAd ad;
    private readonly Action<AdReward>? onReward;
    private readonly Lock gate = new();
    private bool opened;
    private bool rewarded;
    private bool finished;

    internal DesktopAdPresentation(DesktopAd ad, AdFormat format, Action<AdReward>? onReward, AdReward? reward, int countdownSeconds)
    {
        this.ad = ad;
        this.onReward = onReward;
        Format = format;
        Reward = reward;
        CountdownSeconds = countdownSeconds;
        Title = format == AdFormat.Rewarded ? "Rewarded ad" : "Advertisement";
    }

    public AdFormat Format { get; }

    public string UnitId => ad.UnitId;

    public string Title { get; }

    /// <summary>Seconds before the close button appears (and a rewarded ad grants its reward).</summary>
    public int CountdownSeconds { get; }

    /// <summary>What the ad grants; null for an interstitial.</summary>
    public AdReward? Reward { get; }

    public bool IsRewardGranted
    {
        get
        {
            lock (gate)
            {
                return rewarded;
            }
        }
    }

    public bool IsFinished
    {
        get
        {
            lock (gate)
            {
                return finished;
            }
        }
    }

    public void ReportOpened()
    {
        if (Claim(ref opened))
        {
            ad.Deliver(() =>
            {
                ad.RaiseOpened();
                ad.RaiseRevenuePaid(new AdRevenueValue(0, "USD"));
            });
        }
    }

    public void ReportClicked()
    {
        if (!IsFinished)
        {
            ad.Deliver(ad.RaiseClicked);
        }
    }

    /// <summary>Grants the reward once; nothing for an interstitial.</summary>
    public void GrantReward()
    {
        if (Reward is { } reward && onReward is not null && Claim(ref rewarded))
        {
            ad.Deliver(() => onReward(reward));
        }
    }

    public void ReportClosed()
    {
        if (Claim(ref finished))
        {
            ad.Deliver(ad.RaiseClosed);
        }
    }

    public void ReportFailed(string message)
    {
        if (Claim(ref finished))
        {
            ad.Deliver(() => ad.RaiseShowFailed(new AdShowError(AdErrorCode.InternalError, message)));
        }
    }

    // True the first time for a flag, and only while the presentation runs (the close claims its own flag).
    private bool Claim(ref bool flag)
    {
        lock (gate)
        {
            if (flag || finished)
            {
                return false;
            }

            flag = true;
            return true;
        }
    }
}

internal abstract class DesktopAd : ILoadedAd
{
    private readonly DesktopAdSdk sdk;
    private readonly Lock gate = new();
    private bool shown;
    private bool destroyed;

    protected DesktopAd(DesktopAdSdk sdk, string unitId)
    {
        this.sdk = sdk;
        UnitId = unitId;
    }

    public event Action? Clicked;

    public event Action? Opened;

    public event Action? Closed;

    public event Action<AdShowError>? ShowFailed;

    public event Action<AdRevenueValue>? RevenuePaid;

    public string UnitId { get; }

    public bool CanShow()
    {
        lock (gate)
        {
            return !shown && !destroyed;
        }
    }

    public void Destroy()
    {
        lock (gate)
        {
            destroyed = true;
        }
    }

    public AdResponseDetails? GetResponseDetails() =>
        new(new AdNetworkResponse(DesktopAdSdk.NetworkName, DesktopAdSdk.AdapterClassName), DesktopAdSdk.AdapterClassName);

    internal void Deliver(Action callback) => sdk.Deliver(callback);

    internal void RaiseClicked() => Clicked?.Invoke();

    internal void RaiseOpened() => Opened?.Invoke();

    internal void RaiseClosed() => Closed?.Invoke();

    internal void RaiseShowFailed(AdShowError error) => ShowFailed?.Invoke(error);

    internal void RaiseRevenuePaid(AdRevenueValue value) => RevenuePaid?.Invoke(value);

    protected void Present(AdFormat format, Action<AdReward>? onReward)
    {
        lock (gate)
        {
            string? refusal = destroyed ? "The ad was destroyed." : shown ? "The ad has already been shown." : null;
            if (refusal is not null)
            {
                int code = destroyed ? AdErrorCode.NotReady : AdErrorCode.AlreadyShown;
                Deliver(() => RaiseShowFailed(new AdShowError(code, refusal)));
                return;
            }

            shown = true;
        }

        var presentation = new DesktopAdPresentation(
            this, format, onReward, format == AdFormat.Rewarded ? sdk.Reward : null, sdk.CountdownFor(format));
        if (!sdk.RequestPresentation(presentation))
        {
            presentation.ReportFailed("Nothing is listening to present the ad.");
        }
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{GetType().Name}({UnitId})");
}

internal sealed class DesktopRewardedAd(DesktopAdSdk sdk, string unitId) : DesktopAd(sdk, unitId), ILoadedRewardedAd
{
    public void Show(Action<AdReward> onReward)
    {
        ArgumentNullException.ThrowIfNull(onReward);
        Present(AdFormat.Rewarded, onReward);
    }
}

internal sealed class DesktopInterstitialAd(DesktopAdSdk sdk, string unitId) : DesktopAd(sdk, unitId), ILoadedInterstitialAd
{
    public void Show() => Present(AdFormat.Interstitial, null);
}
