using Engine;

namespace Zandrel.Timeline;

/// <summary>Playback shortcuts on any <see cref="ITimelineDirector"/>.</summary>
public static class TimelineDirectorExtensions
{
    public static void PlayBookmarkWithDelay(this ITimelineDirector director, string bookmarkName, float delay)
    {
        director.SetInitialDelay(delay);
        director.PlayBookmark(bookmarkName);
    }

    public static void PlayBookmarkWithDelay(this ITimelineDirector director, TimelineBookmark bookmark, float delay)
    {
        director.SetInitialDelay(delay);
        director.PlayBookmark(bookmark);
    }

    /// <summary>Jumps to the end and shows it.</summary>
    public static void PlayInstant(this ITimelineDirector director)
    {
        director.SetTime(director.Duration);
        director.Evaluate(World.HasCurrent ? World.Current.Clock.DeltaTime : 0f);
    }

    public static void PlayBookmarkInstant(this ITimelineDirector director, string bookmarkName) =>
        director.PlayBookmarkInstant(director.TimelineAsset!.GetBookmark(bookmarkName)!);

    /// <summary>Shows the last frame of the bookmark's stretch.</summary>
    public static void PlayBookmarkInstant(this ITimelineDirector director, TimelineBookmark bookmark)
    {
        var asset = director.TimelineAsset!;
        float frame = (float)(1.0 / asset.FrameRate);

        // The evaluation steps one frame on, so it starts a frame early: starting on the last frame would land on
        // the next bookmark, show its frame and reach it.
        director.SetTime(asset.GetBookmarkEndTime(bookmark) - frame);
        director.Evaluate(frame);
    }
}
