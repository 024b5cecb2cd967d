namespace Engine.Timeline;

/// <summary>
/// Authored data that can make a playable: clip assets, tracks and timelines. Assets are engine objects
/// that belong to no world, so bindings can be keyed by them and template cloning shares them.
/// </summary>
public abstract class PlayableAsset : EngineObject
{
    private string? name;

    public override string Name
    {
        get => name ?? GetType().Name;
        set => name = value;
    }

    /// <summary>Natural length in seconds; a new clip of this asset gets it as its duration.</summary>
    public virtual double Duration => 1.0;

    /// <param name="owner">The object the graph plays for (a director's object), or null.</param>
    public abstract Playable CreatePlayable(PlayableGraph graph, GameObject? owner);
}

/// <summary>Collects the properties that a previewed timeline changes (see <see cref="TrackAsset.GatherProperties"/>).</summary>
public interface IPropertyCollector
{
    void AddProperty(EngineObject target, string propertyName);
}

/// <summary>What a clip asset supports.</summary>
public interface IClipCapabilities
{
    ClipCapabilities Capabilities { get; }
}

/// <summary>
/// A clip behaviour that wants to know its clip: the timeline sets <see cref="Clip"/> when it builds the
/// clip's playable.
/// </summary>
public class ClipBehaviour : PlayableBehaviour
{
    public TimelineClip? Clip { get; set; }

    /// <summary>How far through the clip its playable is, 0 to 1 (1 for a clip without length).</summary>
    public float Progress(Playable playable)
    {
        if (Clip is null)
        {
            return 0f;
        }

        double length = Clip.Duration * Clip.Speed;
        return length <= 0 ? 1f : (float)Math.Clamp((playable.Time - Clip.ClipIn) / length, 0.0, 1.0);
    }
}

/// <summary>
/// One stretch of a track that plays an asset. Times are seconds on the timeline; the clip's playable gets
/// a local time of <see cref="ClipIn"/> at <see cref="Start"/>, advancing by <see cref="Speed"/>.
/// </summary>
public sealed class TimelineClip
{
    private double duration;
    private double speed = 1.0;

    internal TimelineClip(TrackAsset track, PlayableAsset? asset)
    {
        Track = track;
        Asset = asset;
        DisplayName = asset?.Name ?? string.Empty;
    }

    public TrackAsset Track { get; internal set; }

    public PlayableAsset? Asset { get; set; }

    public string DisplayName { get; set; }

    public double Start { get; set; }

    public double Duration
    {
        get => duration;
        set => duration = double.IsFinite(value) ? Math.Max(0.0, value) : 0.0;
    }

    public double End => Start + Duration;

    /// <summary>Local time at the clip's start: skips the first part of the asset.</summary>
    public double ClipIn { get; set; }

    public double Speed
    {
        get => speed;
        set => speed = double.IsFinite(value) && value > 0 ? value : 1.0;
    }

    /// <summary>Seconds over which the clip's weight rises from 0 to 1 after its start.</summary>
    public double EaseIn { get; set; }

    /// <summary>Seconds over which the clip's weight falls to 0 before its end.</summary>
    public double EaseOut { get; set; }

    public ClipExtrapolation PreExtrapolation { get; set; }

    public ClipExtrapolation PostExtrapolation { get; set; }

    public ClipCapabilities Capabilities => Asset is IClipCapabilities c ? c.Capabilities : ClipCapabilities.None;

    /// <summary>The clip's local time at timeline time <paramref name="time"/>, held at its ends.</summary>
    public double ToLocalTime(double time) => ClipIn + ((Math.Clamp(time, Start, End) - Start) * Speed);

    /// <summary>The weight from ease in and ease out at a time inside the clip.</summary>
    public float EaseWeight(double time)
    {
        double w = 1.0;
        if (EaseIn > 0 && time < Start + EaseIn)
        {
            w = Math.Min(w, (time - Start) / EaseIn);
        }

        if (EaseOut > 0 && time > End - EaseOut)
        {
            w = Math.Min(w, (End - time) / EaseOut);
        }

        return (float)Math.Clamp(w, 0.0, 1.0);
    }

    public override string ToString() => DisplayName;
}

/// <summary>A point in time on a track. Markers that are notifications are announced when playback passes them.</summary>
public abstract class Marker : EngineObject
{
    private string? name;

    public override string Name
    {
        get => name ?? GetType().Name;
        set => name = value;
    }

    public double Time { get; set; }

    /// <summary>The track holding the marker (the timeline's <see cref="TimelineAsset.MarkerTrack"/> for its own markers).</summary>
    public TrackAsset? Track { get; internal set; }

    public TimelineAsset? Timeline { get; internal set; }
}

/// <summary>
/// A track of a timeline: clips, markers, child tracks. When a graph is built, each non-group track that is
/// not muted gets an output (named after the track, referring to it) fed by its mixer, a playable with one
/// input per clip in the track's clip order.
/// </summary>
public abstract class TrackAsset : PlayableAsset
{
    private readonly List<TimelineClip> clips = [];
    private readonly List<Marker> markers = [];
    private readonly List<TrackAsset> children = [];

    public TimelineAsset? Timeline { get; internal set; }

    public TrackAsset? ParentTrack { get; internal set; }

    /// <summary>Muted tracks get no mixer and no output in graphs built afterwards.</summary>
    public bool Muted { get; set; }

    public bool IsEffectivelyMuted => Muted || (ParentTrack?.IsEffectivelyMuted ?? false);

    /// <summary>A group only holds other tracks and has no output of its own.</summary>
    public virtual bool IsGroup => false;

    public IReadOnlyList<TimelineClip> Clips => clips;

    public IReadOnlyList<Marker> Markers => markers;

    public IReadOnlyList<TrackAsset> ChildTracks => children;

    /// <summary>The latest clip end or marker time on this track.</summary>
    public double End
    {
        get
        {
            double end = 0;
            foreach (var c in clips)
            {
                end = Math.Max(end, c.End);
            }

            foreach (var m in markers)
            {
                end = Math.Max(end, m.Time);
            }

            return end;
        }
    }

    public override double Duration => End;

    /// <summary>A clip of a new <typeparamref name="T"/> appended after the track's last clip.</summary>
    public TimelineClip CreateClip<T>() where T : PlayableAsset, new() => AddClip(new T());

    /// <summary>A clip of <paramref name="asset"/> appended after the track's last clip, with the asset's duration.</summary>
    public TimelineClip AddClip(PlayableAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        double start = 0;
        foreach (var c in clips)
        {
            start = Math.Max(start, c.End);
        }

        var clip = new TimelineClip(this, asset)
        {
            Start = start,
            Duration = double.IsFinite(asset.Duration) ? asset.Duration : 1.0,
        };
        OnCreateClip(clip);
        clips.Add(clip);
        return clip;
    }

    public bool RemoveClip(TimelineClip clip) => clips.Remove(clip);

    public T CreateMarker<T>(double time) where T : Marker, new()
    {
        var m = new T { Time = time };
        AddMarker(m);
        return m;
    }

    public void AddMarker(Marker marker)
    {
        ArgumentNullException.ThrowIfNull(marker);
        marker.Track = this;
        marker.Timeline = Timeline;
        markers.Add(marker);
    }

    public bool RemoveMarker(Marker marker) => markers.Remove(marker);

    internal void AddChild(TrackAsset child)
    {
        child.ParentTrack = this;
        children.Add(child);
    }

    internal bool RemoveChild(TrackAsset child) => children.Remove(child);

    internal void SetTimeline(TimelineAsset? timeline)
    {
        Timeline = timeline;
        foreach (var m in markers)
        {
            m.Timeline = timeline;
        }

        foreach (var c in children)
        {
            c.SetTimeline(timeline);
        }
    }

    /// <summary>The kind of output the track's graph output is.</summary>
    public virtual PlayableOutputKind OutputKind => PlayableOutputKind.Script;

    /// <summary>
    /// Names the properties the track's playback may change, so a tool that previews the timeline can restore
    /// them afterwards. Nothing here previews, so nothing calls it; track kinds may still say what they drive.
    /// </summary>
    public virtual void GatherProperties(TimelineRunner director, IPropertyCollector driver)
    {
    }

    /// <summary>Whether the track gets a mixer; by default only when it has clips.</summary>
    public virtual bool CanCreateTrackMixer() => clips.Count > 0;

    /// <summary>Sets up a clip just made by <see cref="AddClip"/>; nothing by default.</summary>
    protected internal virtual void OnCreateClip(TimelineClip clip)
    {
    }

    /// <summary>The track's mixer, with <paramref name="inputCount"/> inputs (one per clip); a plain playable by default.</summary>
    protected internal virtual Playable? CreateTrackMixer(PlayableGraph graph, GameObject? owner, int inputCount) =>
        Playable.Create(graph, inputCount);

    /// <summary>The playable of one clip; by default its asset's playable (none without an asset).</summary>
    protected internal virtual Playable? CreateClipPlayable(PlayableGraph graph, GameObject? owner, TimelineClip clip) =>
        clip.Asset?.CreatePlayable(graph, owner);

    /// <summary>The track's mixer with its clip playables connected, or an empty playable when it has no mixer.</summary>
    public sealed override Playable CreatePlayable(PlayableGraph graph, GameObject? owner) =>
        TimelinePlayable.BuildTrack(this, graph, owner, out _, out _) ?? Playable.Create(graph);
}

/// <summary>A folder of tracks: muting it mutes them; it has no output.</summary>
public sealed class GroupTrack : TrackAsset
{
    public override bool IsGroup => true;

    public override bool CanCreateTrackMixer() => false;
}

/// <summary>
/// The timeline's own marker track: no clips of its own, not among the root tracks, but an output track (the
/// first) whose notifications go to the owner object unless the track is bound to something else.
/// </summary>
public sealed class MarkerTrack : TrackAsset
{
    public override bool CanCreateTrackMixer() => false;
}

public enum TimelineDurationMode
{
    /// <summary>The latest clip end or marker time over every track.</summary>
    FromClips,

    /// <summary><see cref="TimelineAsset.FixedDuration"/>.</summary>
    Fixed,
}

/// <summary>A timeline: tracks of clips and markers, played by a <see cref="TimelineRunner"/> or any graph.</summary>
public sealed class TimelineAsset : PlayableAsset
{
    private readonly List<TrackAsset> tracks = [];

    public TimelineAsset()
    {
    }

    public TimelineAsset(string name)
    {
        Name = name;
    }

    public TimelineDurationMode DurationMode { get; set; }

    public double FixedDuration { get; set; }

    /// <summary>Frames per second the timeline was authored at; one frame is 1 / FrameRate seconds.</summary>
    public double FrameRate { get; set; } = 60.0;

    public override double Duration
    {
        get
        {
            if (DurationMode == TimelineDurationMode.Fixed)
            {
                return Math.Max(0.0, FixedDuration);
            }

            double end = 0;
            foreach (var t in AllTracks)
            {
                end = Math.Max(end, t.End);
            }

            return end;
        }
    }

    /// <summary>The top-level tracks, in order.</summary>
    public IReadOnlyList<TrackAsset> RootTracks => tracks;

    /// <summary>Holds the timeline's own markers; made by the first <see cref="CreateMarker{T}"/>.</summary>
    public MarkerTrack? MarkerTrack { get; private set; }

    /// <summary>Every track, depth first in order, the marker track first when there is one.</summary>
    public IEnumerable<TrackAsset> AllTracks
    {
        get
        {
            if (MarkerTrack is not null)
            {
                yield return MarkerTrack;
            }

            foreach (var t in tracks)
            {
                foreach (var x in Walk(t))
                {
                    yield return x;
                }
            }

            static IEnumerable<TrackAsset> Walk(TrackAsset t)
            {
                yield return t;
                foreach (var c in t.ChildTracks)
                {
                    foreach (var x in Walk(c))
                    {
                        yield return x;
                    }
                }
            }
        }
    }

    /// <summary>Every track that gets an output (all but groups), depth first in order.</summary>
    public IEnumerable<TrackAsset> OutputTracks => AllTracks.Where(static t => !t.IsGroup);

    /// <summary>Markers on the timeline itself (on <see cref="MarkerTrack"/>).</summary>
    public IReadOnlyList<Marker> Markers => MarkerTrack?.Markers ?? [];

    public T CreateTrack<T>(string name, TrackAsset? parent = null) where T : TrackAsset, new()
    {
        var track = new T { Name = name };
        AddTrack(track, parent);
        return track;
    }

    public void AddTrack(TrackAsset track, TrackAsset? parent = null)
    {
        ArgumentNullException.ThrowIfNull(track);
        if (track.Timeline is not null)
        {
            throw new InvalidOperationException($"The track '{track.Name}' already belongs to a timeline.");
        }

        if (parent is not null)
        {
            if (parent.Timeline != this)
            {
                throw new ArgumentException("The parent track belongs to another timeline.", nameof(parent));
            }

            parent.AddChild(track);
        }
        else
        {
            tracks.Add(track);
        }

        track.SetTimeline(this);
    }

    public bool DeleteTrack(TrackAsset track)
    {
        if (track == MarkerTrack)
        {
            MarkerTrack = null;
            track.SetTimeline(null);
            return true;
        }

        bool removed = track.ParentTrack?.RemoveChild(track) ?? tracks.Remove(track);
        if (removed)
        {
            track.ParentTrack = null;
            track.SetTimeline(null);
        }

        return removed;
    }

    /// <summary>The first track with this name, depth first; null when none.</summary>
    public TrackAsset? FindTrack(string name) => AllTracks.FirstOrDefault(t => t.Name == name);

    /// <summary>A marker on the timeline itself, whose notification goes to the owner object.</summary>
    public T CreateMarker<T>(double time) where T : Marker, new()
    {
        if (MarkerTrack is null)
        {
            MarkerTrack = new MarkerTrack { Name = "Markers" };
            MarkerTrack.SetTimeline(this);
        }

        return MarkerTrack.CreateMarker<T>(time);
    }

    public bool RemoveMarker(Marker marker) => MarkerTrack?.RemoveMarker(marker) ?? false;

    /// <summary>The timeline's root playable with one output per track (see <see cref="TimelinePlayable"/>).</summary>
    public override Playable CreatePlayable(PlayableGraph graph, GameObject? owner) => CreateTimelinePlayable(graph, owner);

    public ScriptPlayable<TimelinePlayable> CreateTimelinePlayable(PlayableGraph graph, GameObject? owner) =>
        TimelinePlayable.Build(this, graph, owner);
}
