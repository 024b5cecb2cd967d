using Engine;

namespace mirel_common.Code.Compliance;

/// <summary>Keeper of the player's ad-tracking consent.</summary>
public class ComplianceManager : Component
{
    public string AdTrackingEnabledKey = "settings_adTracking_enabled";

    public virtual bool IsAdTrackingEnabled() => true;

    public virtual void InitAdTracking(bool enable)
    {
    }
}
