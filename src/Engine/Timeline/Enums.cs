namespace Engine.Timeline;

/// <summary>What a director does when its time reaches the timeline's end. Stored by value.</summary>
public enum TimelineWrapMode
{
    /// <summary>Stay on the last frame, still playing.</summary>
    Hold = 0,

    /// <summary>Start again from 0.</summary>
    Loop = 1,

    /// <summary>Show the last frame, then stop.</summary>
    None = 2,
}

/// <summary>The clock a playing graph advances by each frame. Stored by value.</summary>
public enum TimelineUpdateMode
{
    /// <summary>The audio system's clock, so timelines stay in step with scheduled sounds.</summary>
    AudioClock = 0,

    /// <summary>Scaled frame time: a time scale of 0 freezes the timeline.</summary>
    GameTime = 1,

    /// <summary>Frame time ignoring the time scale.</summary>
    UnscaledGameTime = 2,

    /// <summary>Never advanced by the world; only <see cref="PlayableGraph.Evaluate"/> moves it.</summary>
    Manual = 3,
}

/// <summary>What an activation track leaves its object at when playback stops. Stored by value.</summary>
public enum PostPlaybackState
{
    Active = 0,
    Inactive = 1,

    /// <summary>Back to the active flag the object had before the track first changed it.</summary>
    Revert = 2,
    LeaveAsIs = 3,
}

/// <summary>A playable's own play switch; its time only advances while it and its parents play.</summary>
public enum PlayState
{
    Paused = 0,
    Playing = 1,
}

/// <summary>Why a frame is evaluated: the graph's own clock, or an explicit <see cref="PlayableGraph.Evaluate"/>.</summary>
public enum FrameKind
{
    Playback = 0,
    Evaluate = 1,
}

/// <summary>How a clip fills the time outside its own stretch on the track.</summary>
public enum ClipExtrapolation
{
    /// <summary>Inactive outside the clip.</summary>
    None = 0,

    /// <summary>Active with its first (before) or last (after) local time, up to the neighbouring clip.</summary>
    Hold = 1,
}

/// <summary>What a clip asset supports; informational, for tools and for libraries that ask.</summary>
[Flags]
public enum ClipCapabilities
{
    None = 0,
    Looping = 1,
    Extrapolation = 2,
    ClipIn = 4,
    SpeedMultiplier = 8,
    Blending = 16,
    All = Looping | Extrapolation | ClipIn | SpeedMultiplier | Blending,
}

/// <summary>Delivery options of a notification.</summary>
[Flags]
public enum NotificationFlags
{
    None = 0,

    /// <summary>Also delivered while previewing in tools (kept for stored data; nothing here previews).</summary>
    EditorPreview = 1,

    /// <summary>Delivered when playback starts at a time already past it.</summary>
    Retroactive = 2,

    /// <summary>Delivered at most once in the life of a graph, even when a loop passes it again.</summary>
    Once = 4,
}
