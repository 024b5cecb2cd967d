namespace Zandrel.Timeline;

/// <summary>What a stopped playback shows. Stored by value.</summary>
public enum StopPlaybackBehaviour
{
    ForceFirstFrame = 0,
    ForceLastFrame = 1,

    /// <summary>The frame the playback stopped at.</summary>
    LeaveAsIs = 2,

    /// <summary>The state before playback: every mixer also undoes its changes when the graph stops.</summary>
    Revert = 3,
}

/// <summary>Whether each mixer undoes its changes when its playable is destroyed. Stored by value.</summary>
public enum DestroyPlaybackBehaviour
{
    Revert = 0,
    LeaveAsIs = 1,
}
