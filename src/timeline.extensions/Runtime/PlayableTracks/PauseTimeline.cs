using Engine;
using Engine.Timeline;

namespace Zandrel.Timeline.PlayableTracks.PauseTimeline;

/// <summary>A clip for the engine's playable track that stops the playing graph once when the play head reaches it.</summary>
public sealed class PauseTimelineAsset : PlayableAsset
{
    public override Playable CreatePlayable(PlayableGraph graph, GameObject? owner)
    {
        var playable = ScriptPlayable<PauseTimelineBehaviour>.Create(graph);
        playable.Behaviour.CurrentPlayableGraph = graph;
        return playable;
    }
}

public sealed class PauseTimelineBehaviour : PlayableBehaviour
{
    public PlayableGraph? CurrentPlayableGraph;
    private bool isStopped;

    public override void OnCreate(Playable playable)
    {
        base.OnCreate(playable);
        isStopped = false;
    }

    public override void OnPlaying(Playable playable, FrameInfo info)
    {
        base.OnPlaying(playable, info);
        if (!isStopped)
        {
            CurrentPlayableGraph?.Stop();
            isStopped = true;
        }
    }

    public override void OnPaused(Playable playable, FrameInfo info)
    {
        base.OnPaused(playable, info);

        // Played through (nearly) to its end: the next pass stops again.
        if (playable.Duration > 0 && (float)(playable.Time / playable.Duration) >= 0.9f)
        {
            isStopped = false;
        }
    }

    public void Reset() => isStopped = false;
}
