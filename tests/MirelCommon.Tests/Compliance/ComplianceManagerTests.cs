/*
 * Exercises ComplianceManager against a preference store in a temporary directory and an analytics
 * SDK that records its calls. The constructor swaps the process-wide Prefs.Current and
 * Analytics.Sdk before it creates the component, and Dispose undoes this and deletes the
 * directory. Tests store a value or call the component, then look at Prefs, at a second store
 * opened on the same directory, and at the recorded events. Because those statics are shared, the
 * class belongs to the Statics collection, whose tests xUnit does not run in parallel with one
 * another.
 */
using Engine;
using Engine.Services;
using mirel_common.Code.Compliance;

namespace MirelCommon.Tests.Compliance;

[Collection("Statics")]
public sealed class ComplianceManagerTests : IDisposable
{
    private const string Key = "settings_adTracking_enabled";

    private readonly string dir = Directory.CreateTempSubdirectory("glimwell-consent-").FullName;
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the SDK that was in
    /// place before the swap.
    /// </summary>
    private readonly IAnalyticsSdk savedSdk = Analytics.Sdk;
    private readonly RecordingAnalytics analytics = new();
    private readonly ComplianceManager compliance;

    public ComplianceManagerTests()
    {
        Prefs.Current = PreferenceStore.Open(dir);
        Analytics.Sdk = analytics;
        compliance = new World().CreateObject("Compliance").AddComponent<ComplianceManager>();
    }

    public void Dispose()
    {
        Analytics.Sdk = savedSdk;
        Prefs.Reset();
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>What a fresh start of the game would read from disk.</summary>
    private PreferenceStore OnDisk() => PreferenceStore.Open(dir);

    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)] // only exactly 1 counts as given
    [InlineData(-1, false)]
    public void Consent_is_given_only_by_a_stored_one_or_by_nothing_stored(int? stored, bool expected)
    {
        // A null row leaves the key absent, which counts as consent.
        if (stored is { } v)
        {
            Prefs.SetInt(Key, v);
        }

        Assert.Equal(expected, compliance.IsAdTrackingEnabled());
    }

    [Fact]
    public void The_consent_key_is_configurable()
    {
        compliance.AdTrackingEnabledKey = "other_consent";
        // A refusal under the default key would make the next check false if that key were still
        // read.
        Prefs.SetInt(Key, 0);

        Assert.True(compliance.IsAdTrackingEnabled());
        compliance.SetAdTrackingPreference(false);

        // The fallback of -1 differs from both stored forms, so a missing entry cannot pass for a
        // refusal.
        Assert.Equal(0, OnDisk().GetInt("other_consent", -1));
        Assert.Equal(0, Prefs.GetInt(Key, -1));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Storing_the_consent_flushes_it_to_disk_and_tells_analytics_nothing(bool enable, int stored)
    {
        compliance.SetAdTrackingPreference(enable);

        Assert.Equal(stored, OnDisk().GetInt(Key, -1));
        Assert.Empty(analytics.Events);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_changed_consent_switches_analytics_tracking_and_is_stored(bool enable)
    {
        compliance.AdTrackingChanged(enable);

        var e = Assert.Single(analytics.Events);
        Assert.Equal("advertising_id_tracking", e.Kind);
        Assert.Equal(enable, analytics.AdvertisingIdTracking);
        // Changing the consent sets the tracking flag but does not start analytics.
        Assert.False(analytics.IsInitialized);
        Assert.Equal(enable ? 1 : 0, OnDisk().GetInt(Key, -1));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Start_up_notes_attribution_without_tracking_then_starts_analytics_with_the_consent(bool enable)
    {
        using var log = new LogCapture();

        compliance.InitAdTracking(enable);

        // The order matters: the tracking flag has to be set before analytics initialises.
        Assert.Equal(["advertising_id_tracking", "initialize"], analytics.Events.Select(e => e.Kind));
        Assert.Equal(enable, analytics.AdvertisingIdTracking);
        Assert.True(analytics.IsInitialized);

        var lines = log.Of(LogType.Info).ToList();
        Assert.Equal(2, lines.Count);
        Assert.All(lines, l => Assert.StartsWith("[ComplianceManager] ", l, StringComparison.Ordinal));
        Assert.Contains("attribution", lines[0], StringComparison.OrdinalIgnoreCase);
        // The attribution line says off even when consent is given; only the analytics line
        // follows the argument.
        Assert.Contains("tracking: off", lines[0], StringComparison.Ordinal);
        Assert.Contains("analytics", lines[1], StringComparison.OrdinalIgnoreCase);
        Assert.Contains(enable ? "tracking: on" : "tracking: off", lines[1], StringComparison.Ordinal);

        // Starting up reads the consent but never writes it.
        Assert.False(Prefs.HasKey(Key));
    }
}
