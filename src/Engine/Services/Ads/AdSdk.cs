using System.Globalization;

namespace Engine.Services.Ads;

/// <summary>The most mature content an ad may carry.</summary>
public enum AdContentRating
{
    G,
    PG,
    T,
    MA,
}

/// <summary>Settings every later ad request carries: the audience tags and the content ceiling.</summary>
public sealed record AdRequestSettings(bool ChildDirected, bool UnderAgeOfConsent, AdContentRating MaxContentRating);

/// <summary>What the SDK reports when its start-up finished: each ad network it knows and whether it is ready.</summary>
public sealed record AdSdkStatus(IReadOnlyDictionary<string, bool> Networks);

/// <summary>One ad request: the extras networks read (as "npa" = "1" for non-personalised ads).</summary>
public sealed class AdLoadRequest
{
    public Dictionary<string, string> Extras { get; } = new(StringComparer.Ordinal);
}

/// <summary>The codes the SDK reports failures with. Load failures use the first four.</summary>
public static class AdErrorCode
{
    public const int InternalError = 0;
    public const int InvalidRequest = 1;
    public const int NetworkError = 2;
    public const int NoFill = 3;
    public const int AlreadyShown = 4;
    public const int NotReady = 5;
}

/// <summary>Why an ad could not be loaded.</summary>
public sealed record AdLoadError(int Code, string Message)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Message} (code {Code})");
}

/// <summary>Why a loaded ad could not be shown.</summary>
public sealed record AdShowError(int Code, string Message)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Message} (code {Code})");
}

/// <summary>The network that actually served an ad.</summary>
public sealed record AdNetworkResponse(string? SourceName, string? AdapterClassName);

/// <summary>Who served a loaded ad: the network that filled it, and the mediation adapter in charge.</summary>
public sealed record AdResponseDetails(AdNetworkResponse? LoadedNetwork, string? MediationAdapterClassName);

/// <summary>What a rewarded ad grants.</summary>
public readonly record struct AdReward(double Amount, string Type);

/// <summary>What an impression earned, in millionths of the currency unit.</summary>
public readonly record struct AdRevenueValue(long ValueMicros, string CurrencyCode)
{
    public double Value => ValueMicros / 1_000_000d;
}

/// <summary>A loaded full-screen ad. Its events may be raised on any thread.</summary>
public interface ILoadedAd
{
    string UnitId { get; }

    bool CanShow();

    /// <summary>Releases the ad; it cannot be shown afterwards.</summary>
    void Destroy();

    AdResponseDetails? GetResponseDetails();

    event Action? Clicked;

    event Action? Opened;

    event Action? Closed;

    event Action<AdShowError>? ShowFailed;

    /// <summary>The impression earned money; the analytics revenue hook listens here.</summary>
    event Action<AdRevenueValue>? RevenuePaid;
}

public interface ILoadedRewardedAd : ILoadedAd
{
    /// <summary>Shows the ad; <paramref name="onReward"/> hears the reward when the player earned it.</summary>
    void Show(Action<AdReward> onReward);
}

public interface ILoadedInterstitialAd : ILoadedAd
{
    void Show();
}

/// <summary>
/// The mobile ad SDK as the game uses it. Completion callbacks and ad events may arrive on any thread,
/// at once or later; callers bring them to their own thread.
/// </summary>
public interface IAdSdk
{
    void SetRequestSettings(AdRequestSettings settings);

    /// <summary>Starts the SDK; the callback receives its status, or null when the start-up failed.</summary>
    void Initialize(Action<AdSdkStatus?> onComplete);

    /// <summary>Loads a rewarded ad; the callback receives the ad or the error.</summary>
    void LoadRewarded(string unitId, AdLoadRequest request, Action<ILoadedRewardedAd?, AdLoadError?> onLoaded);

    void LoadInterstitial(string unitId, AdLoadRequest request, Action<ILoadedInterstitialAd?, AdLoadError?> onLoaded);
}

/// <summary>The process-wide ad SDK: the desktop one unless the host or a test installs another.</summary>
public static class AdService
{
    private static IAdSdk sdk = new DesktopAdSdk();

    public static IAdSdk Sdk
    {
        get => Volatile.Read(ref sdk);
        set => Volatile.Write(ref sdk, value ?? throw new ArgumentNullException(nameof(value)));
    }
}
