using Engine.Timeline;

namespace Zandrel.Timeline;

/// <summary>The library player's state. Stored by value.</summary>
public enum GraphPlaybackState
{
    Stopped = 0,
    Paused = 1,
    Playing = 2,
}

/// <summary>How far one play has got through the end of the timeline. Stored by value.</summary>
public enum PlaybackSessionState
{
    Playing = 0,
    Completed = 1,
    Stopping = 2,
    Stopped = 3,
}

/// <summary>
/// The playback driver the library's player adds to each graph it builds, on its own output. Each frame it does
/// for the timeline's root what the engine's director would: the initial delay, reaching bookmarks, and the end
/// of the timeline in the three wrap modes with the stop behaviour; it reports to the player through callbacks.
/// </summary>
/// <remarks>
/// Prepare frame: read the root's time; while <see cref="SessionState"/> is Stopped do nothing; while an initial
/// delay runs, count it down and start the root when it runs out, nothing else; then reach the bookmarks whose
/// time lies in (the previous frame's time, this frame's] (not the one the play started from, nor ones behind it
/// until some bookmark was reached; a Pause bookmark pauses in the process step, where the time then is); then
/// the end: hold completes and pauses; none resets the time by the stop behaviour, completes a frame later and
/// stops the graph a frame after that; loop completes one frame early, when the next equal step would reach the
/// end, and starts again from 0. A time set by the player or by a loop's restart starts the next frame's
/// bookmark window, so bookmarks just after it are not skipped.
/// </remarks>
public class GraphPlaybackBehaviour : IPlayableBehaviour
{
    public const double StartTime = 0.0;

    public TimelineWrapMode WrapMode = TimelineWrapMode.Hold;
    public StopPlaybackBehaviour StopPlaybackBehaviour = StopPlaybackBehaviour.ForceFirstFrame;
    public GraphPlaybackState GraphState = GraphPlaybackState.Stopped;
    public PlaybackSessionState SessionState = PlaybackSessionState.Playing;

    /// <summary>Seconds left before the root starts.</summary>
    public float InitialDelay;

    public List<TimelineBookmark>? Bookmarks;
    public TimelineBookmark? PlayingBookmark;

    /// <summary>Set by the player when a bookmark play starts; the driver does not consult it.</summary>
    public bool IsBookmarkStarting;

    private Playable? rootPlayable;
    private Playable? self;
    private double duration;
    private double currentTime;
    private double lastEvaluatedTime;
    private bool shouldPause;

    public event Action? OnPause;

    public event Action? OnPlay;

    public event Action? OnStop;

    public event Action? OnComplete;

    public event Action<TimelineBookmark>? OnReachBookmark;

    internal bool ShouldPause => shouldPause;

    public void OnGraphStart(Playable playable)
    {
        GraphState = GraphPlaybackState.Playing;
        SessionState = PlaybackSessionState.Playing;
        OnPlay?.Invoke();
    }

    public void OnGraphStop(Playable playable)
    {
        OnStop?.Invoke();
        GraphState = GraphPlaybackState.Stopped;
    }

    public void OnCreate(Playable playable)
    {
        self = playable;
        rootPlayable = playable.Graph.GetRootPlayable(0);
        duration = rootPlayable.Duration;
    }

    public void OnDestroy(Playable playable) => GraphState = GraphPlaybackState.Stopped;

    public void OnPlaying(Playable playable, FrameInfo info)
    {
        GraphState = GraphPlaybackState.Playing;
        SessionState = PlaybackSessionState.Playing;
        if (rootPlayable is { IsValid: true } root)
        {
            playable.SetTime(root.Time);
        }
    }

    public void OnPaused(Playable playable, FrameInfo info)
    {
        OnPause?.Invoke();
        GraphState = GraphPlaybackState.Paused;
    }

    public void ResetPauseFlag() => shouldPause = false;

    /// <summary>The time was set from outside the frame: the next bookmark window starts there.</summary>
    internal void TimeJumped(double time) => currentTime = time;

    public void PrepareFrame(Playable playable, FrameInfo info)
    {
        if (rootPlayable is not { IsValid: true } root)
        {
            return;
        }

        lastEvaluatedTime = currentTime;
        currentTime = root.Time;
        if (SessionState == PlaybackSessionState.Stopped)
        {
            return;
        }

        if (InitialDelay > 0f)
        {
            playable.SetTime(root.Time);
            InitialDelay -= info.DeltaTime;
            if (InitialDelay <= 0f)
            {
                root.Play();
            }

            return;
        }

        ReachBookmarks();

        if (WrapMode == TimelineWrapMode.Loop && currentTime + (currentTime - root.PreviousTime) >= duration)
        {
            Complete(playable, root);
            return;
        }

        if (!playable.IsDone)
        {
            SessionState = PlaybackSessionState.Playing;
            return;
        }

        switch (SessionState)
        {
            case PlaybackSessionState.Completed:
                Complete(playable, root);
                break;
            case PlaybackSessionState.Stopping:
                Finalize(playable, root);
                break;
            default:
                LastFrame(playable, root);
                break;
        }
    }

    public void ProcessFrame(Playable playable, FrameInfo info, object? playerData)
    {
        if (!shouldPause)
        {
            return;
        }

        playable.Pause();
        rootPlayable?.Pause();
        shouldPause = false;
    }

    private void ReachBookmarks()
    {
        if (Bookmarks is null)
        {
            return;
        }

        for (int i = 0; i < Bookmarks.Count; i++)
        {
            var b = Bookmarks[i];
            double t = b.Time;
            if (!(lastEvaluatedTime < t && t <= currentTime) || b == PlayingBookmark ||
                (PlayingBookmark is not null && t < PlayingBookmark.Time))
            {
                continue;
            }

            PlayingBookmark = null;
            if (b.OnReach == BookmarkOnReachBehaviour.Pause)
            {
                shouldPause = true;
            }

            OnReachBookmark?.Invoke(b);
        }
    }

    private void Complete(Playable playable, Playable root)
    {
        OnComplete?.Invoke();
        switch (WrapMode)
        {
            case TimelineWrapMode.None:
                ResetTime(root);
                SessionState = PlaybackSessionState.Stopping;
                break;
            case TimelineWrapMode.Loop:
                playable.SetTime(StartTime);
                root.SetTime(StartTime);
                root.IsDone = false;
                playable.IsDone = false;
                TimeJumped(StartTime);
                SessionState = PlaybackSessionState.Playing;
                break;
            case TimelineWrapMode.Hold:
                SessionState = PlaybackSessionState.Stopping;
                Finalize(playable, root);
                break;
        }
    }

    private void Finalize(Playable playable, Playable root)
    {
        if (WrapMode == TimelineWrapMode.Hold)
        {
            shouldPause = true;
        }
        else
        {
            playable.Graph.Stop();
            if (WrapMode == TimelineWrapMode.None && StopPlaybackBehaviour == StopPlaybackBehaviour.Revert)
            {
                playable.SetTime(StartTime);
                root.SetTime(StartTime);
            }
        }

        SessionState = PlaybackSessionState.Stopped;
    }

    private void LastFrame(Playable playable, Playable root)
    {
        SessionState = PlaybackSessionState.Completed;
        switch (WrapMode)
        {
            case TimelineWrapMode.Hold:
            case TimelineWrapMode.Loop:
                Complete(playable, root);
                break;
            case TimelineWrapMode.None:
                ResetTime(root);
                break;
        }
    }

    private void ResetTime(Playable root)
    {
        switch (StopPlaybackBehaviour)
        {
            case StopPlaybackBehaviour.ForceFirstFrame:
                root.SetTime(StartTime);
                break;
            case StopPlaybackBehaviour.ForceLastFrame:
                root.SetTime(duration);
                break;
        }
    }
}
