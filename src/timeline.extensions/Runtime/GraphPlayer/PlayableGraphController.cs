using Engine;
using Engine.Timeline;

namespace Zandrel.Timeline;

/// <summary>
/// Plays a timeline asset in a graph of its own, without the engine's director: the timeline's playable, bound
/// through a binder (or an engine director), beside the playback driver on the output "playbackOutput". The
/// graph's resolver is the player itself, so mixers read its stop and destroy behaviours at graph start; it
/// forwards reference values to the binder.
/// </summary>
/// <remarks>
/// State is the driver's: Stopped after construction; Playing after <see cref="Play"/>; Paused after
/// <see cref="Pause"/>, a Pause bookmark, a hold-mode end or a timed-mode <see cref="Evaluate"/>; Stopped once the
/// graph stops. <see cref="Stop"/> acts on a playing or paused player only, so a none-mode play that stopped
/// itself is left alone. With the Revert stop behaviour the stop shows what the mixers restored rather than
/// evaluating the first frame over it.
/// </remarks>
public class PlayableGraphController : ITimelineDirector, IReferenceResolver
{
    private const string PlaybackOutputName = "playbackOutput";

    // What resolves bindings and reference values: the binder, or the engine director.
    private readonly IReferenceResolver timelineBinder;
    private GraphPlaybackBehaviour? graphPlaybackBehaviour;
    private ScriptPlayable<GraphPlaybackBehaviour>? graphPlaybackPlayable;
    private Playable? rootPlayable;
    private List<TimelineBookmark> cachedBookmarks = [];

    public PlayableGraphController(TimelineAssetBinder timelineAssetBinder, GameObject? owner, TimelineUpdateMode updateMode)
    {
        ArgumentNullException.ThrowIfNull(timelineAssetBinder);
        TimelineAsset = timelineAssetBinder.timelineAsset;
        timelineBinder = timelineAssetBinder;
        Graph = PlayableGraphExtensions.ExtractPlayableGraph(timelineAssetBinder, owner);
        WrapMode = timelineAssetBinder.extrapolationMode;
        Graph.UpdateMode = updateMode;
        InitializeGraph();
    }

    /// <summary>A player for an engine director's timeline and bindings.</summary>
    public PlayableGraphController(TimelineRunner playableDirector)
    {
        ArgumentNullException.ThrowIfNull(playableDirector);
        TimelineAsset = playableDirector.Asset;
        timelineBinder = playableDirector;
        Graph = PlayableGraphExtensions.ExtractPlayableGraph(playableDirector);
        WrapMode = playableDirector.WrapMode;
        Graph.UpdateMode = playableDirector.UpdateMode;
        InitializeGraph();
    }

    public virtual event Action<ITimelineDirector>? Played;

    public virtual event Action<ITimelineDirector>? Stopped;

    public virtual event Action<ITimelineDirector>? Paused;

    public virtual event Action<ITimelineDirector>? Completed;

    public virtual event Action<TimelineBookmark>? BookmarkReached;

    public virtual event Action<TimelineBookmark>? BookmarkPlayed;

    public virtual StopPlaybackBehaviour StopBehaviour { get; set; } = StopPlaybackBehaviour.ForceFirstFrame;

    public virtual DestroyPlaybackBehaviour DestroyBehaviour { get; set; } = DestroyPlaybackBehaviour.Revert;

    public virtual GraphPlaybackState State => graphPlaybackBehaviour?.GraphState ?? GraphPlaybackState.Stopped;

    public virtual TimelineWrapMode WrapMode { get; set; }

    public virtual TimelineUpdateMode TimeUpdateMode
    {
        get => Graph.UpdateMode;
        set => Graph.UpdateMode = value;
    }

    public virtual TimelineAsset? TimelineAsset { get; }

    public virtual double Duration => TimelineAsset?.Duration ?? 0.0;

    public virtual bool IsValid => Graph.IsValid;

    /// <summary>Set on the player of a director that another timeline plays as a nested sequence.</summary>
    public virtual bool IsNestedSequence { get; set; }

    public PlayableGraph Graph { get; }


    internal GraphPlaybackBehaviour Driver => graphPlaybackBehaviour!;

    private void InitializeGraph()
    {
        if (graphPlaybackBehaviour is not null)
        {
            return;
        }

        graphPlaybackPlayable = ScriptPlayable<GraphPlaybackBehaviour>.Create(Graph);
        rootPlayable = Graph.GetRootPlayable(0);
        rootPlayable.PropagateSetTime = true;
        graphPlaybackPlayable.Duration = rootPlayable.Duration;
        Graph.CreateOutput(PlaybackOutputName, graphPlaybackPlayable);
        Graph.Resolver = this;
        cachedBookmarks = TimelineAsset is null ? [] : Bookmarks(TimelineAsset);
        graphPlaybackBehaviour = graphPlaybackPlayable.Behaviour;
        graphPlaybackBehaviour.OnComplete += HandleComplete;
        graphPlaybackBehaviour.OnPlay += HandlePlay;
        graphPlaybackBehaviour.OnStop += HandleStop;
        graphPlaybackBehaviour.OnPause += HandlePause;
        graphPlaybackBehaviour.OnReachBookmark += HandleReachBookmark;
        graphPlaybackBehaviour.Bookmarks = cachedBookmarks;
        graphPlaybackBehaviour.GraphState = GraphPlaybackState.Stopped;

        static List<TimelineBookmark> Bookmarks(TimelineAsset asset)
        {
            asset.GetBookmarks(out List<TimelineBookmark> list);
            return list;
        }
    }

    // ---- playback -------------------------------------------------------------------------------

    public virtual void Evaluate(float deltaTime)
    {
        bool timed = Graph.UpdateMode != TimelineUpdateMode.Manual;
        if (timed)
        {
            graphPlaybackPlayable!.Play();
            rootPlayable!.Play();
            Driver.GraphState = GraphPlaybackState.Playing;
        }

        if (Driver.GraphState == GraphPlaybackState.Playing)
        {
            Graph.Evaluate(deltaTime);
        }

        if (timed)
        {
            Driver.GraphState = GraphPlaybackState.Paused;
            Pause();
        }
    }

    public virtual void SetTime(double time)
    {
        rootPlayable!.IsDone = false;
        graphPlaybackPlayable!.IsDone = false;
        rootPlayable.SetTime(time);
        graphPlaybackPlayable.SetTime(time);
        Driver.TimeJumped(time);
    }

    public virtual double GetTime() => rootPlayable!.Time;

    public virtual void Play()
    {
        rootPlayable!.IsDone = false;
        graphPlaybackPlayable!.IsDone = false;
        Graph.Play();
        graphPlaybackPlayable.Play();
        Driver.ResetPauseFlag();
        if (Driver.InitialDelay > 0f)
        {
            rootPlayable.Pause();
        }
        else
        {
            rootPlayable.Play();
        }

        Driver.WrapMode = WrapMode;
        Driver.StopPlaybackBehaviour = StopBehaviour;
        if (Graph.UpdateMode == TimelineUpdateMode.Manual)
        {
            Graph.Evaluate(0f);
        }

        Driver.GraphState = GraphPlaybackState.Playing;
    }

    public virtual void PlayFromStart()
    {
        Graph.Stop();
        ResetTo(GraphPlaybackBehaviour.StartTime);
        Play();
    }

    public virtual void PlayWithDelay(float delay)
    {
        Driver.InitialDelay = delay;
        Play();
    }

    public virtual void SetInitialDelay(float delay) => Driver.InitialDelay = delay;

    public virtual void Stop()
    {
        var driver = Driver;
        driver.InitialDelay = 0f;
        bool acts = driver.SessionState == PlaybackSessionState.Playing
            ? driver.GraphState != GraphPlaybackState.Stopped
            : driver.GraphState == GraphPlaybackState.Paused;
        if (!acts)
        {
            return;
        }

        if (rootPlayable!.PlayState == PlayState.Paused)
        {
            rootPlayable.Play();
            graphPlaybackPlayable!.Play();
        }

        switch (StopBehaviour)
        {
            case StopPlaybackBehaviour.ForceFirstFrame:
            case StopPlaybackBehaviour.Revert:
                ResetTo(GraphPlaybackBehaviour.StartTime);
                break;
            case StopPlaybackBehaviour.ForceLastFrame:
                ResetTo(Duration);
                break;
            case StopPlaybackBehaviour.LeaveAsIs:
                ResetTo(rootPlayable.Time);
                break;
        }

        Graph.Stop();

        // Evaluating after a revert would apply the first frame over the state the mixers just restored.
        if (StopBehaviour != StopPlaybackBehaviour.Revert)
        {
            Graph.Evaluate(0f);
        }
    }

    public virtual void Pause()
    {
        rootPlayable!.Pause();
        graphPlaybackPlayable!.Pause();
    }

    public virtual void PlayBookmark(string bookmarkName)
    {
        foreach (var b in cachedBookmarks)
        {
            if (string.Equals(b.Name, bookmarkName, StringComparison.Ordinal))
            {
                PlayBookmark(b);
                return;
            }
        }
    }

    public virtual void SetSpeed(float speed)
    {
        if (!Graph.IsValid)
        {
            return;
        }

        rootPlayable!.Speed = speed;
        graphPlaybackPlayable!.Speed = speed;
    }

    public virtual void PlayBookmark(TimelineBookmark bookmark)
    {
        ArgumentNullException.ThrowIfNull(bookmark);
        Driver.PlayingBookmark = bookmark;
        Driver.IsBookmarkStarting = true;
        SetTime(bookmark.Time);
        Play();
        BookmarkPlayed?.Invoke(bookmark);
    }

    public virtual void RefreshBindings() => PlayableGraphExtensions.UpdateBindings(Graph, timelineBinder);

    /// <summary>
    /// Mutes or unmutes the first root track named <paramref name="trackName"/> (else the first output track of
    /// that name); a group's direct child tracks go with it. A muted output pulls nothing.
    /// </summary>
    public virtual void SetTrackMute(string trackName, bool isMute)
    {
        if (TimelineAsset is null)
        {
            return;
        }

        var track = TimelineAsset.RootTracks.FirstOrDefault(t => t.Name == trackName) ??
                    TimelineAsset.OutputTracks.FirstOrDefault(t => t.Name == trackName);
        if (track is null)
        {
            return;
        }

        if (track is GroupTrack)
        {
            foreach (var child in track.ChildTracks)
            {
                Mute(child);
            }
        }

        Mute(track);

        void Mute(TrackAsset t)
        {
            for (int i = 0; i < Graph.OutputCount; i++)
            {
                var output = Graph.GetOutput(i);
                if (output.ReferenceObject == t)
                {
                    output.SetSource(isMute ? null : rootPlayable);
                }
            }
        }
    }

    public virtual void Dispose()
    {
        if (graphPlaybackBehaviour is { } driver)
        {
            driver.OnComplete -= HandleComplete;
            driver.OnPlay -= HandlePlay;
            driver.OnStop -= HandleStop;
            driver.OnPause -= HandlePause;
            driver.OnReachBookmark -= HandleReachBookmark;
        }

        if (Graph.IsValid)
        {
            Graph.Stop();
            Graph.Destroy();
        }

        GC.SuppressFinalize(this);
    }

    // ---- reference values -----------------------------------------------------------------------

    public virtual void SetReferenceValue(ExposedName id, EngineObject? value) => timelineBinder.SetReferenceValue(id, value);

    public virtual EngineObject? GetReferenceValue(ExposedName id, out bool idValid) => timelineBinder.GetReferenceValue(id, out idValid);

    public virtual void ClearReferenceValue(ExposedName id) => timelineBinder.ClearReferenceValue(id);

    // ---- driver callbacks -----------------------------------------------------------------------

    private void ResetTo(double time)
    {
        Driver.PlayingBookmark = null;
        Driver.InitialDelay = 0f;
        SetTime(time);
    }

    private void HandlePlay() => Played?.Invoke(this);

    private void HandlePause() => Paused?.Invoke(this);

    private void HandleStop()
    {
        Driver.PlayingBookmark = null;
        Stopped?.Invoke(this);
    }

    private void HandleComplete() => Completed?.Invoke(this);

    private void HandleReachBookmark(TimelineBookmark bookmark) => BookmarkReached?.Invoke(bookmark);
}
