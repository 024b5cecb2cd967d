using Engine;
using Engine.Timeline;

namespace Zandrel.Timeline;

/// <summary>
/// Bookmark playback for the engine's director component: plays from a bookmark, pauses at Pause bookmarks
/// exactly on their frame, and reports every bookmark reached.
/// </summary>
public sealed class TimelineBookmarkComponent : Component, INotificationHandler
{
    /// <summary>The director played; when missing, the one on this object.</summary>
    public TimelineRunner? timeline;

    private TimelineRunner? subscribed;
    private TimelineBookmark? playingMarker;
    private bool isBookmarkStarting;

    public event Action<TimelineBookmark>? OnReachBookmark;

    public event Action<TimelineBookmark>? OnPlayBookmark;

    public TimelineRunner Timeline
    {
        get
        {
            if (!timeline.Alive())
            {
                timeline = GetComponent<TimelineRunner>();
            }

            return timeline.Alive() ? timeline! : throw new NullReferenceException("Timeline shouldn't be null at BookmarkComponent");
        }
    }

    /// <summary>The bookmark the current play started from.</summary>
    public TimelineBookmark? PlayingMarker => playingMarker;

    protected override void OnCreate()
    {
        subscribed = Timeline;
        subscribed.Stopped += OnTimelineStop;
    }

    protected override void OnDestroyed()
    {
        if (subscribed is not null)
        {
            subscribed.Stopped -= OnTimelineStop;
            subscribed = null;
        }
    }

    public void OnTimelineStop(TimelineRunner director)
    {
        if (IsDestroyed)
        {
            return;
        }

        playingMarker = null;
        isBookmarkStarting = false;
    }

    /// <summary>Plays the director from the bookmark named <paramref name="bookmarkName"/>.</summary>
    public void Play(string bookmarkName)
    {
        var director = Timeline;
        var bookmark = director.GetBookmark(bookmarkName) ??
                       throw new ArgumentException(null, "Cannot find bookmark: " + bookmarkName);
        playingMarker = bookmark;
        isBookmarkStarting = true;
        director.Time = bookmark.Time;
        director.InitialTime = bookmark.Time;
        director.Play();
        OnPlayBookmark?.Invoke(playingMarker);
    }

    public void OnNotify(Playable origin, ITimelineNotification notification, object? context)
    {
        if (notification is not TimelineBookmark b)
        {
            return;
        }

        // The play's starting bookmark does not count as reached, nor do bookmarks behind it.
        if (b == playingMarker && isBookmarkStarting)
        {
            isBookmarkStarting = false;
            return;
        }

        if (playingMarker is not null && b.Time < playingMarker.Time)
        {
            return;
        }

        playingMarker = null;
        if (b.OnReach == BookmarkOnReachBehaviour.Pause)
        {
            var director = Timeline;
            director.Pause();
            director.Time = b.Time;
            director.Evaluate();
        }

        OnReachBookmark?.Invoke(b);
    }
}
