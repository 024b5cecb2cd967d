using Engine.Timeline;

namespace Zandrel.Timeline.Utils;

/// <summary>Hears an engine director pause on its last frame.</summary>
public interface IPausePlayable
{
    event Action<TimelineRunner>? OnPause;
}

/// <summary>
/// Turns an engine director's end into a pause: once it plays, a director that does not loop holds its last
/// frame, and the first frame at or past the end pauses it and raises <see cref="OnPause"/>.
/// </summary>
public class PausePlayable : IPlayableBehaviour, IPausePlayable
{
    public event Action<TimelineRunner>? OnPause;

    public TimelineRunner? Director { get; set; }

    public double DirectorDuration { get; set; }

    public void OnGraphStart(Playable playable)
    {
    }

    public void OnGraphStop(Playable playable)
    {
    }

    public void OnCreate(Playable playable)
    {
    }

    public void OnDestroy(Playable playable)
    {
    }

    public void OnPlaying(Playable playable, FrameInfo info)
    {
        if (Director is null)
        {
            return;
        }

        if (Director.WrapMode != TimelineWrapMode.Loop)
        {
            Director.WrapMode = TimelineWrapMode.Hold;
        }

        DirectorDuration = Director.Duration;
    }

    public void OnPaused(Playable playable, FrameInfo info)
    {
    }

    public void PrepareFrame(Playable playable, FrameInfo info)
    {
    }

    // A paused director's graph still runs this playable each frame, so only a playing director is paused (once).
    public void ProcessFrame(Playable playable, FrameInfo info, object? playerData)
    {
        if (Director is { State: DirectorState.Playing } director && director.Time >= DirectorDuration)
        {
            director.Pause();
            OnPause?.Invoke(director);
        }
    }
}
