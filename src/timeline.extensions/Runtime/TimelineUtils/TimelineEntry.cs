using Engine.Timeline;

namespace Zandrel.Timeline.Utils;

/// <summary>A director to play from the start with some of its tracks left out.</summary>
public record struct TimelineEntry(TimelineRunner? transition, TrackAsset?[]? muteTracks)
{
    public TimelineRunner? transition = transition;
    public TrackAsset?[]? muteTracks = muteTracks;

    /// <summary>
    /// Plays the director from the start on a graph built without <see cref="muteTracks"/>, then unmutes them
    /// for later graphs; returns the director's duration. <paramref name="withDelay"/> is not applied: the
    /// director starts at once.
    /// </summary>
    public readonly float PlayTimelineEntry(float withDelay)
    {
        SetMuted(true);
        double duration = transition!.Duration;
        transition.PlayFromStart(rebuildGraph: true);
        SetMuted(false);
        return (float)duration;
    }

    public readonly void Stop() => transition?.Stop();

    private readonly void SetMuted(bool muted)
    {
        foreach (var track in muteTracks ?? [])
        {
            if (track is not null)
            {
                track.Muted = muted;
            }
        }
    }
}
