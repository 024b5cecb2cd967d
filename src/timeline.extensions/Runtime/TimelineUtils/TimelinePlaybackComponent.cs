/*
 * Applies one of two chosen end states to the director on the same object. The director is looked
 * up at creation, and its Stopped event is listened to only between enable and disable, so
 * behaviourOnStop covers stops in that span and behaviourOnDisable covers the disabling itself.
 */
using Engine;
using Engine.Timeline;

namespace Zandrel.Timeline.Utils;

/// <summary>Decides what the engine director on the same object shows when this component is disabled or the director stops.</summary>
public sealed class TimelinePlaybackComponent : Component
{
    public PlaybackStopBehaviour behaviourOnDisable = PlaybackStopBehaviour.None;
    public PlaybackStopBehaviour behaviourOnStop = PlaybackStopBehaviour.None;

    private TimelineRunner? timeline;

    public enum PlaybackStopBehaviour
    {
        None = 0,
        ForceFirstFrame = 1,
        ForceLastFrame = 2,
        Destroy = 3,
    }

    protected override void OnCreate() =>
        timeline = GetComponent<TimelineRunner>() ?? throw new NullReferenceException("TimelinePlaybackComponent needs a timeline component.");

    protected override void OnEnable()
    {
        if (timeline is not null)
        {
            timeline.Stopped += OnTimelineStopped;
        }
    }

    protected override void OnDisable()
    {
        if (timeline is null)
        {
            return;
        }

        // Unsubscribing comes first: StopAndReset below stops the director, and that stop must not
        // run behaviourOnStop as well.
        timeline.Stopped -= OnTimelineStopped;
        switch (behaviourOnDisable)
        {
            case PlaybackStopBehaviour.ForceFirstFrame:
                timeline.StopAndReset();
                break;
            case PlaybackStopBehaviour.ForceLastFrame:
                ForceLastFrame();
                break;
            case PlaybackStopBehaviour.Destroy:
                World?.Destroy(GameObject);
                break;
        }
    }

    /// <summary>Shows the director's last frame.</summary>
    public void ForceLastFrame()
    {
        if (timeline is null)
        {
            return;
        }

        // A director without a graph gets one here, so that the evaluation below has something to
        // show.
        if (timeline.Graph is null)
        {
            timeline.RebuildGraph();
        }

        timeline.Time = timeline.Duration;
        timeline.Evaluate();
    }

    private void OnTimelineStopped(TimelineRunner director)
    {
        switch (behaviourOnStop)
        {
            case PlaybackStopBehaviour.ForceFirstFrame:
                // The director has already stopped, so this only rewinds and evaluates;
                // StopAndReset would stop it again and also clear InitialTime.
                director.Time = 0;
                director.Evaluate();
                break;
            case PlaybackStopBehaviour.ForceLastFrame:
                ForceLastFrame();
                break;
            case PlaybackStopBehaviour.Destroy:
                World?.Destroy(GameObject);
                break;
        }
    }
}
