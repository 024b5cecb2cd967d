using Engine.Timeline;

namespace Zandrel.Timeline.Utils;

/// <summary>
/// Holds every other root of its graph paused until its own time reaches its duration, then starts them and
/// removes itself: a delayed start for an engine director's graph.
/// </summary>
public class DelayPlayable : IPlayableBehaviour
{
    public Playable? delayRootPlayable;

    public void OnGraphStart(Playable playable)
    {
    }

    public void OnGraphStop(Playable playable)
    {
    }

    public void OnCreate(Playable playable) => delayRootPlayable = playable;

    public void OnDestroy(Playable playable)
    {
    }

    public void OnPlaying(Playable playable, FrameInfo info)
    {
        foreach (var root in playable.Graph.RootPlayables.ToArray())
        {
            if (root != playable)
            {
                root.Pause();
            }
        }
    }

    public void OnPaused(Playable playable, FrameInfo info)
    {
    }

    public void PrepareFrame(Playable playable, FrameInfo info)
    {
    }

    public void ProcessFrame(Playable playable, FrameInfo info, object? playerData)
    {
        if (!playable.IsDone)
        {
            return;
        }

        foreach (var root in playable.Graph.RootPlayables.ToArray())
        {
            if (root != playable && root.PlayState != PlayState.Playing)
            {
                root.Play();
            }
        }

        playable.Destroy();
    }
}
