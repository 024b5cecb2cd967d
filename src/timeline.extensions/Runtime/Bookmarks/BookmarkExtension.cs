using Engine.Timeline;

namespace Zandrel.Timeline;

/// <summary>
/// Finds the bookmarks of a timeline asset: over its output tracks in the asset's order, and within a track in
/// the track's marker order; markers of other kinds are skipped.
/// </summary>
public static class BookmarkExtension
{
    public static void GetBookmarks(this TimelineAsset timelineAsset, out List<TimelineBookmark> bookmarks)
    {
        bookmarks = [];
        foreach (var b in Visit(timelineAsset))
        {
            bookmarks.Add(b);
        }
    }

    /// <summary>The bookmarks by name; two with one name are a duplicate-key failure.</summary>
    public static void GetBookmarks(this TimelineAsset timelineAsset, out Dictionary<string, TimelineBookmark> dictionary)
    {
        dictionary = new Dictionary<string, TimelineBookmark>(StringComparer.Ordinal);
        foreach (var b in Visit(timelineAsset))
        {
            dictionary.Add(b.Name, b);
        }
    }

    /// <summary>The first bookmark named exactly <paramref name="markerName"/>; null when none.</summary>
    public static TimelineBookmark? GetBookmark(this TimelineAsset timelineAsset, string markerName)
    {
        foreach (var b in Visit(timelineAsset))
        {
            if (string.Equals(b.Name, markerName, StringComparison.Ordinal))
            {
                return b;
            }
        }

        return null;
    }

    public static TimelineBookmark? GetBookmark(this TimelineRunner director, string markerName)
    {
        ArgumentNullException.ThrowIfNull(director);
        return director.Asset!.GetBookmark(markerName);
    }

    /// <summary>
    /// The last frame of the stretch that starts at <paramref name="targetBookmark"/>: one frame of the timeline's
    /// frame rate before the next later bookmark, or the timeline's duration when none is later.
    /// </summary>
    public static double GetBookmarkEndTime(this TimelineAsset timelineAsset, TimelineBookmark targetBookmark)
    {
        ArgumentNullException.ThrowIfNull(targetBookmark);
        double? next = null;
        foreach (var b in Visit(timelineAsset))
        {
            if (b.Time > targetBookmark.Time && (next is null || b.Time < next))
            {
                next = b.Time;
            }
        }

        return next is { } t ? t - (1.0 / timelineAsset.FrameRate) : timelineAsset.Duration;
    }

    private static IEnumerable<TimelineBookmark> Visit(TimelineAsset timelineAsset)
    {
        ArgumentNullException.ThrowIfNull(timelineAsset);
        foreach (var track in timelineAsset.OutputTracks)
        {
            if (track is null)
            {
                continue;
            }

            foreach (var marker in track.Markers)
            {
                if (marker is TimelineBookmark b)
                {
                    yield return b;
                }
            }
        }
    }
}
