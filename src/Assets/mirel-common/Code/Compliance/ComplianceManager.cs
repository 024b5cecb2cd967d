using Engine;
using Engine.Services;

namespace mirel_common.Code.Compliance;

/// <summary>
/// Keeper of the player's ad-tracking consent: stores it (1 given, 0 refused; only exactly 1 counts as
/// given), passes it to the analytics service and starts that service. The ad manager reads the same
/// stored value when it builds its requests.
/// </summary>
public class ComplianceManager : Component
{
    private const string Tag = "[ComplianceManager] ";

    public string AdTrackingEnabledKey = "settings_adTracking_enabled";

    /// <summary>The stored consent; given when nothing is stored.</summary>
    public virtual bool IsAdTrackingEnabled() => Prefs.GetInt(AdTrackingEnabledKey, 1) == 1;

    /// <summary>Stores the consent and flushes the store at once.</summary>
    public void SetAdTrackingPreference(bool enable)
    {
        Prefs.SetInt(AdTrackingEnabledKey, enable ? 1 : 0);
        Prefs.Save();
    }

    /// <summary>The player changed the consent: tell analytics, then store it.</summary>
    public void AdTrackingChanged(bool enable)
    {
        Analytics.Sdk.SetAdvertisingIdTracking(enable);
        SetAdTrackingPreference(enable);
    }

    /// <summary>Start-up: attribution (logged only) without tracking, then analytics with <paramref name="enable"/>.</summary>
    public virtual void InitAdTracking(bool enable)
    {
        InitializeAttribution(false, string.Empty);
        InitializeAnalytics(enable);
    }

    public void InitializeAnalytics(bool enableAdTracking)
    {
        Log.Info(Tag + "Initializing analytics SDK (advertising-id tracking: " + (enableAdTracking ? "on" : "off") + ")");
        var sdk = Analytics.Sdk;
        sdk.SetAdvertisingIdTracking(enableAdTracking);
        sdk.Initialize();
    }

    /// <summary>The game ships without an attribution SDK: this only notes the step.</summary>
    public void InitializeAttribution(bool enableAdTracking, string appInstanceId)
    {
        Log.Info(Tag + "Initializing attribution SDK (advertising-id tracking: " + (enableAdTracking ? "on" : "off")
            + "); no attribution SDK in this build, nothing started");
    }

    public void ApplyAttributionAdTracking(bool enable)
    {
    }

    public void LimitAdvertisingIdTracking(bool shouldLimit)
    {
    }
}
