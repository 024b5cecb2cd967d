/*
 * Turns ad events and SDK errors into analytics calls with a small, stable vocabulary. The
 * tracking helpers take an action, an ad type and a placement, and get the network name either
 * directly or from the loaded ad's response details. Errors pass through ToAnalyticsAdError, which
 * reduces a code and message to one reason, and names pass through ResolveAdSdkName and then
 * NormalizeAdSdkName, which fall back to the default name when nothing usable is left.
 */
using Engine.Services;
using Engine.Services.Ads;

// Every step of an ad's life goes to analytics: load events under the state's default placement, show,
// click, reward and failure events under the placement of the show request.
public partial class AdManager
{
    private const int MaxAdSdkNameLength = 32;

    private void TrackAdEvent(AdAction action, AdType adType, string analyticsPlacement, string adSdkName, AdErrorReason? reason = null) =>
        AnalyticsSdk.AdEvent(action, adType, adSdkName, analyticsPlacement, reason);

    /// <summary>
    /// Accepts a null ad: the name then resolves to the default.
    /// </summary>
    private void TrackAdEvent(AdAction action, AdType adType, string analyticsPlacement, ILoadedAd? ad, AdErrorReason? reason = null) =>
        TrackAdEvent(action, adType, analyticsPlacement, ResolveAdSdkName(ad?.GetResponseDetails()), reason);

    private void TrackAdShowFailure(string analyticsPlacement, AdType adType, ILoadedAd? ad, AdShowError? error) =>
        TrackAdEvent(AdAction.FailedShow, adType, analyticsPlacement, ad, ToAnalyticsAdError(error));

    /// <summary>
    /// A failed load is sent as a second Request event, told apart from the one sent when loading
    /// began by its reason.
    /// </summary>
    private void TrackAdRequestFailure(string analyticsPlacement, AdType adType, AdLoadError? error) =>
        TrackAdEvent(AdAction.Request, adType, analyticsPlacement, DefaultAdSdkName, ToAnalyticsAdError(error));

    public static AdErrorReason ToAnalyticsAdError(AdLoadError? error) =>
        error is null ? AdErrorReason.Unknown : ToAnalyticsAdError(error.Code, error.Message);

    public static AdErrorReason ToAnalyticsAdError(AdShowError? error) =>
        error is null ? AdErrorReason.Unknown : ToAnalyticsAdError(error.Code, error.Message);

    /// <summary>The analytics reason for an SDK error: by code where the code is known, else by its message.</summary>
    public static AdErrorReason ToAnalyticsAdError(int code, string? message)
    {
        switch (code)
        {
            case AdErrorCode.InternalError:
                return AdErrorReason.InternalError;
            case AdErrorCode.InvalidRequest:
                return AdErrorReason.InvalidRequest;
            case AdErrorCode.NetworkError:
                return AdErrorReason.Offline;
            case AdErrorCode.NoFill:
                return AdErrorReason.NoFill;
        }

        if (string.IsNullOrWhiteSpace(message))
        {
            return AdErrorReason.Unknown;
        }

        // The order of these tests decides mixed messages: "No fill for request" is NoFill, and
        // "Network request timed out" is Offline, because the word "request" is looked for later.
        if (Has("fill"))
        {
            return AdErrorReason.NoFill;
        }

        if (Has("network") || Has("offline") || Has("internet"))
        {
            return AdErrorReason.Offline;
        }

        if (Has("request"))
        {
            return AdErrorReason.InvalidRequest;
        }

        return Has("internal") ? AdErrorReason.InternalError : AdErrorReason.Unknown;

        bool Has(string word) => message.Contains(word, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The short name of the network that served an ad.</summary>
    public static string ResolveAdSdkName(AdResponseDetails? info)
    {
        if (info is null)
        {
            return DefaultAdSdkName;
        }

        // The source name is preferred, then the adapter class of the loaded network; the
        // mediation adapter class is used only when there is no loaded network.
        string? raw = info.LoadedNetwork is { } network
            ? string.IsNullOrWhiteSpace(network.SourceName) ? network.AdapterClassName : network.SourceName
            : info.MediationAdapterClassName;
        return NormalizeAdSdkName(raw);
    }

    /// <summary>A network name cut to its last dotted part, without an "Adapter" ending, at most 32 characters.</summary>
    public static string NormalizeAdSdkName(string? raw)
    {
        if (string.IsNullOrWhiteSpace(raw))
        {
            return DefaultAdSdkName;
        }

        var name = raw.Trim();
        // Tested on the whole name before it is cut, so a match in any dotted part gives the
        // default.
        if (name.Contains(DefaultAdSdkName, StringComparison.OrdinalIgnoreCase))
        {
            return DefaultAdSdkName;
        }

        int dot = name.LastIndexOf('.');
        // A dot at the very end is not cut at, since nothing would remain. "ads.sample.FooAdapter"
        // becomes "FooAdapter" here and "Foo" below.
        if (dot >= 0 && dot < name.Length - 1)
        {
            name = name[(dot + 1)..];
        }

        const string Suffix = "Adapter";
        if (name.EndsWith(Suffix, StringComparison.OrdinalIgnoreCase))
        {
            name = name[..^Suffix.Length];
        }

        // A name that was only "Adapter" is empty by now.
        if (string.IsNullOrWhiteSpace(name))
        {
            return DefaultAdSdkName;
        }

        return name.Length > MaxAdSdkNameLength ? name[..MaxAdSdkNameLength] : name;
    }
}
