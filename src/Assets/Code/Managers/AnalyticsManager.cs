using System.Globalization;
using Engine.Services;

namespace Glimwell.Managers;

/// <summary>Reports the start, completion and failure of levels to the analytics service.</summary>
public static class AnalyticsManager
{
    /// <summary>Sends the progression event for "level" + <paramref name="levelId"/> (level7 for 7).</summary>
    public static void SendLevelEvent(ProgressionStatus progressionStatus, int levelId) =>
        Analytics.Sdk.ProgressionEvent(progressionStatus, "level" + levelId.ToString(CultureInfo.InvariantCulture));
}
