using Engine;
using Engine.Timeline;

namespace Zandrel.Timeline;

/// <summary>What playback does when it reaches a bookmark. Stored by value.</summary>
public enum BookmarkOnReachBehaviour
{
    Pause = 0,
    Continue = 1,
}

/// <summary>
/// A named point on a timeline where playback pauses or goes on, and from which it can start. Its name is the
/// marker's name and its time the marker's time; it is announced retroactively, so a play that starts after it
/// still hears it.
/// </summary>
public class TimelineBookmark : Marker, ITimelineNotification
{
    public BookmarkOnReachBehaviour onReach = BookmarkOnReachBehaviour.Pause;

    public TimelineBookmark()
    {
        // A fresh identity each time the asset is made; nothing stores it.
        id = new ExposedName(GameRandom.Range(int.MinValue, int.MaxValue));
    }

    public BookmarkOnReachBehaviour OnReach => onReach;

    public ExposedName id { get; set; }

    public NotificationFlags flags => NotificationFlags.Retroactive;

    ExposedName ITimelineNotification.Id => id;

    NotificationFlags ITimelineNotification.Flags => flags;
}
