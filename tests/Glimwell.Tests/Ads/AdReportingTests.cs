/*
 * Checks how raw SDK errors and network names are turned into the values used for ad reporting.
 * The tests call static methods of the ad manager directly, with no harness, and their tables set
 * out the order in which the rules apply.
 */
using Engine.Services;
using Engine.Services.Ads;

namespace Glimwell.Tests.Ads;

public sealed class AdReportingTests
{
    /// <summary>
    /// Codes 0 to 3 decide alone, so code 2 with "No fill" is still Offline. Other codes search the
    /// message, ignoring case, in a fixed order of words and not of position: "Request failed:
    /// network unreachable" gives Offline although "Request" comes first.
    /// </summary>
    [Theory]
    [InlineData(0, "whatever", AdErrorReason.InternalError)]
    [InlineData(1, "", AdErrorReason.InvalidRequest)]
    [InlineData(2, "No fill", AdErrorReason.Offline)]
    [InlineData(3, null, AdErrorReason.NoFill)]
    [InlineData(9, null, AdErrorReason.Unknown)]
    [InlineData(9, "   ", AdErrorReason.Unknown)]
    [InlineData(9, "Ad unit has no FILL today", AdErrorReason.NoFill)]
    [InlineData(9, "Request failed: network unreachable", AdErrorReason.Offline)]
    [InlineData(9, "device is OFFLINE", AdErrorReason.Offline)]
    [InlineData(9, "no Internet", AdErrorReason.Offline)]
    [InlineData(9, "Bad request", AdErrorReason.InvalidRequest)]
    [InlineData(9, "Internal failure", AdErrorReason.InternalError)]
    [InlineData(-1, "timed out", AdErrorReason.Unknown)]
    public void Errors_map_by_code_then_by_the_first_matching_word(int code, string? message, AdErrorReason expected)
    {
        Assert.Equal(expected, AdManager.ToAnalyticsAdError(code, message));
        Assert.Equal(expected, AdManager.ToAnalyticsAdError(new AdLoadError(code, message!)));
        Assert.Equal(expected, AdManager.ToAnalyticsAdError(new AdShowError(code, message!)));
    }

    [Fact]
    public void A_missing_error_is_unknown()
    {
        // The cast picks the overload; a bare null would be ambiguous.
        Assert.Equal(AdErrorReason.Unknown, AdManager.ToAnalyticsAdError((AdLoadError?)null));
        Assert.Equal(AdErrorReason.Unknown, AdManager.ToAnalyticsAdError((AdShowError?)null));
    }

    /// <summary>
    /// Trims, keeps what follows the last dot, then drops an Adapter ending; nothing left gives
    /// "adsdk", but a name that ends in a dot is kept whole. The last row has 40 letters and is cut
    /// to 32.
    /// </summary>
    [Theory]
    [InlineData(null, "adsdk")]
    [InlineData("  ", "adsdk")]
    [InlineData("Adapter", "adsdk")]
    [InlineData("  com.example.ads.mediation.SomeNetworkAdapter  ", "SomeNetwork")]
    [InlineData("com.example.AdSdkBridge", "adsdk")]
    [InlineData("Desktop", "Desktop")]
    [InlineData("trailing.", "trailing.")]
    [InlineData("Meta Audience network", "Meta Audience network")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmn", "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdef")]
    public void Network_names_are_normalised(string? raw, string expected) =>
        Assert.Equal(expected, AdManager.NormalizeAdSdkName(raw));

    /// <summary>
    /// The loaded adapter's name wins, then its class name, then the mediation adapter; a blank
    /// name counts as missing, so the third row gives "Filler".
    /// </summary>
    public static TheoryData<AdResponseDetails?, string> Responses => new()
    {
        { null, "adsdk" },
        { new AdResponseDetails(new AdNetworkResponse("Scripted Network", "x.OtherAdapter"), "y.MediationAdapter"), "Scripted Network" },
        { new AdResponseDetails(new AdNetworkResponse(" ", "com.example.FillerAdapter"), "y.MediationAdapter"), "Filler" },
        { new AdResponseDetails(null, "com.example.mediation.BigNetworkAdapter"), "BigNetwork" },
        { new AdResponseDetails(null, null), "adsdk" },
    };

    [Theory]
    [MemberData(nameof(Responses))]
    public void The_network_comes_from_the_loaded_adapter_else_the_mediation_adapter(AdResponseDetails? info, string expected) =>
        Assert.Equal(expected, AdManager.ResolveAdSdkName(info));
}
