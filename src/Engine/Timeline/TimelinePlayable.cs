namespace Engine.Timeline;

/// <summary>
/// The root behaviour of a timeline's graph. Its playable has one input per output track (the track's mixer,
/// or an empty port), and the graph has one output per track that follows only that track's port; a
/// layerable track's port holds its layer mixer, over its own mixer and its child tracks' mixers, and the
/// child tracks share its output. Each frame it places every clip from the root's time: the clip playable's
/// local time, its play state (playing while the clip is active, paused otherwise) and its weight on the mixer
/// (ease in and out; 0 when inactive). It also announces the markers that playback passed.
/// </summary>
/// <remarks>
/// A clip is active from its start to its end, both included, except that at the exact moment one clip ends
/// and another on the same track starts only the starting one is. Hold extrapolation keeps a clip active
/// (at its first or last local time) up to the neighbouring clip.
///
/// Markers that are notifications are pushed to their track's output (the marker track's output is bound to
/// the owner object at first) when the root's time passes them while advancing: in the window after the previous time up to
/// and including the new one, in frames of the graph's own playback only (an explicit evaluation, as in manual
/// update mode, announces nothing). The first such frame after the graph starts includes its starting time,
/// and also announces retroactive markers before it. Jumps made by setting the time announce nothing. A frame that
/// passes several markers announces them in time order. With <see cref="WrapMode"/> set the root handles the
/// end itself: hold and none stop the time at the duration (<see cref="ReachedEnd"/>), loop wraps it to the
/// start and announces the markers of both stretches; a loop of zero duration stays at 0.
/// </remarks>
public sealed class TimelinePlayable : PlayableBehaviour
{
    private readonly List<TrackEntry> entries = [];
    private readonly HashSet<Marker> firedOnce = [];
    private readonly List<(double Time, int Order, PlayableOutput Output, ITimelineNotification Note)> hits = [];
    private bool startPending;
    private double scheduledAt = double.NaN;

    public TimelineAsset? Asset { get; private set; }

    /// <summary>How the root treats the timeline's end; null leaves the end to whoever drives the graph.</summary>
    public TimelineWrapMode? WrapMode { get; set; }

    /// <summary>True for a frame in which hold or none stopped the time at the duration.</summary>
    public bool ReachedEnd { get; private set; }

    /// <summary>The outputs of the tracks, in output-track order.</summary>
    public IEnumerable<PlayableOutput> TrackOutputs => entries.Where(static e => !e.IsLayer).Select(static e => e.Output);

    public PlayableOutput? GetOutput(TrackAsset track) => entries.FirstOrDefault(e => e.Track == track)?.Output;

    /// <summary>The mixer built for a track; null when the track has none (or is not in this graph).</summary>
    public Playable? GetMixer(TrackAsset track) => entries.FirstOrDefault(e => e.Track == track)?.Mixer;

    // ---- building -------------------------------------------------------------------------------

    internal static ScriptPlayable<TimelinePlayable> Build(TimelineAsset asset, PlayableGraph graph, GameObject? owner)
    {
        var root = ScriptPlayable<TimelinePlayable>.Create(graph);
        var self = root.Behaviour;
        self.Asset = asset;
        root.Duration = asset.Duration;
        foreach (var track in asset.OutputTracks)
        {
            if (track.IsEffectivelyMuted || IsLayer(track))
            {
                continue;
            }

            var mixer = BuildTrack(track, graph, owner, out var clips, out var clipPlayables);
            var top = mixer;
            var layers = track is ILayerableTrack layered ? BuildLayers(track, layered, mixer, graph, owner, out top) : null;
            int port = root.AddInput(top, 1f);
            var output = graph.CreateOutput(track.OutputKind, track.Name, root, track, port);
            if (track is MarkerTrack)
            {
                output.UserData = owner;
            }

            self.entries.Add(new TrackEntry(track, mixer, clips, clipPlayables, output));
            foreach (var (layer, layerMixer, layerClips, layerPlayables) in layers ?? [])
            {
                self.entries.Add(new TrackEntry(layer, layerMixer, layerClips, layerPlayables, output) { IsLayer = true });
            }
        }

        self.Schedule(root, root.Time);
        return root;
    }

    /// <summary>A child of a layerable track (or below one): built as one of its layers, never on its own.</summary>
    private static bool IsLayer(TrackAsset track)
    {
        for (var parent = track.ParentTrack; parent is not null; parent = parent.ParentTrack)
        {
            if (parent is ILayerableTrack && !parent.IsGroup)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// With unmuted child tracks, builds each as a layer and makes the track's layer mixer, its inputs the
    /// track's own mixer and then the children's, in order (<paramref name="top"/>); returns the children's
    /// builds. Null, leaving the track's own mixer in place, when the track has no child to lay over it.
    /// </summary>
    private static List<(TrackAsset Track, Playable? Mixer, TimelineClip[] Clips, Playable?[] ClipPlayables)>? BuildLayers(
        TrackAsset track, ILayerableTrack layered, Playable? own, PlayableGraph graph, GameObject? owner, out Playable? top)
    {
        top = own;
        var children = track.ChildTracks.Where(static c => !c.IsGroup && !c.IsEffectivelyMuted).ToList();
        if (children.Count == 0)
        {
            return null;
        }

        var layers = new List<(TrackAsset, Playable?, TimelineClip[], Playable?[])>();
        var mixers = new List<Playable?> { own };
        foreach (var child in children)
        {
            var mixer = BuildTrack(child, graph, owner, out var clips, out var clipPlayables);
            layers.Add((child, mixer, clips, clipPlayables));
            mixers.Add(mixer);
        }

        top = layered.CreateLayerMixer(graph, owner, mixers.Count);
        if (top.InputCount < mixers.Count)
        {
            top.SetInputCount(mixers.Count);
        }

        for (int i = 0; i < mixers.Count; i++)
        {
            if (mixers[i] is { } m)
            {
                top.ConnectInput(i, m, top.GetInputWeight(i));
            }
        }

        return layers;
    }

    internal static Playable? BuildTrack(
        TrackAsset track, PlayableGraph graph, GameObject? owner, out TimelineClip[] clips, out Playable?[] clipPlayables)
    {
        clips = [.. track.Clips];
        clipPlayables = new Playable?[clips.Length];
        if (!track.CanCreateTrackMixer())
        {
            clips = [];
            clipPlayables = [];
            return null;
        }

        for (int i = 0; i < clips.Length; i++)
        {
            var p = track.CreateClipPlayable(graph, owner, clips[i]);
            if (p is null)
            {
                continue;
            }

            if (p.GetBehaviour() is ClipBehaviour cb)
            {
                cb.Clip = clips[i];
            }

            p.Duration = clips[i].ClipIn + (clips[i].Duration * clips[i].Speed);
            p.Pause();
            clipPlayables[i] = p;
        }

        var mixer = track.CreateTrackMixer(graph, owner, clips.Length);
        if (mixer is null)
        {
            foreach (var p in clipPlayables)
            {
                p?.Destroy();
            }

            clips = [];
            clipPlayables = [];
            return null;
        }

        if (mixer.InputCount < clips.Length)
        {
            mixer.SetInputCount(clips.Length);
        }

        for (int i = 0; i < clips.Length; i++)
        {
            if (clipPlayables[i] is { } p)
            {
                mixer.ConnectInput(i, p, 0f);
            }
        }

        return mixer;
    }

    // ---- frames ---------------------------------------------------------------------------------

    public override void OnGraphStart(Playable playable) => startPending = true;

    public override void PrepareFrame(Playable playable, FrameInfo info)
    {
        ReachedEnd = false;
        double t = playable.Time;
        double from = playable.PreviousTime;
        bool playback = info.Kind == FrameKind.Playback;
        bool moved = info.DeltaTime > 0f && t > from;
        bool starting = startPending && playback;
        if (starting)
        {
            startPending = false;
        }

        hits.Clear();
        if (starting)
        {
            CollectRetroactive(from, hits);
        }

        double duration = playable.Duration;
        bool announce = playback && (moved || starting);
        if (WrapMode is { } wrap && double.IsFinite(duration) && t >= duration)
        {
            if (wrap == TimelineWrapMode.Loop)
            {
                if (duration <= 0)
                {
                    t = 0;
                }
                else
                {
                    if (announce)
                    {
                        Collect(from, duration, starting, hits);
                    }

                    t %= duration;
                    if (announce)
                    {
                        Collect(0, t, true, hits);
                    }
                }
            }
            else
            {
                if (announce)
                {
                    Collect(from, duration, starting, hits);
                }

                t = duration;
                ReachedEnd = true;
            }

            playable.SetScheduledTime(t);
        }
        else if (announce)
        {
            Collect(from, t, starting, hits);
        }

        Schedule(playable, t);
        if (hits.Count == 0)
        {
            return;
        }

        hits.Sort(static (a, b) => a.Time != b.Time ? a.Time.CompareTo(b.Time) : a.Order.CompareTo(b.Order));
        foreach (var (_, _, output, note) in hits.ToArray())
        {
            output.PushNotification(playable, note, output.UserData);
        }
    }

    /// <summary>Something in the prepare pass (a driver of the graph) may have moved the time: place the clips again.</summary>
    public override void ProcessFrame(Playable playable, FrameInfo info, object? playerData)
    {
        if (playable.Time != scheduledAt)
        {
            Schedule(playable, playable.Time);
        }
    }

    private void Schedule(Playable root, double t)
    {
        scheduledAt = t;
        foreach (var e in entries)
        {
            if (e.Mixer is not { IsValid: true } mixer)
            {
                continue;
            }

            for (int i = 0; i < e.Clips.Length; i++)
            {
                var (active, local, weight) = Place(e, i, t);
                if (e.ClipPlayables[i] is { IsValid: true } p)
                {
                    p.SetScheduledTime(local);
                    if (active)
                    {
                        p.Play();
                    }
                    else
                    {
                        p.Pause();
                    }
                }

                if (i < mixer.RawInputCount)
                {
                    mixer.SetInputWeight(i, active ? weight : 0f);
                }
            }
        }
    }

    private static (bool Active, double Local, float Weight) Place(TrackEntry e, int index, double t)
    {
        var c = e.Clips[index];
        double s = c.Start, end = c.End;
        if (t < s)
        {
            bool held = c.PreExtrapolation == ClipExtrapolation.Hold && t >= e.PreviousEnd[index];
            float pw = held ? c.EaseWeight(s) : 0f;
            return (pw > 0f, c.ClipIn, pw);
        }

        if (t < end || (t == end && !e.HandsOver[index]))
        {
            float w = c.EaseWeight(t);
            return (w > 0f, c.ToLocalTime(t), w);
        }

        bool hold = c.PostExtrapolation == ClipExtrapolation.Hold && t < e.NextStart[index];
        float hw = hold ? c.EaseWeight(end) : 0f;
        return (hold && hw > 0f, c.ToLocalTime(end), hw);
    }

    private void Collect(double from, double to, bool inclusive, List<(double, int, PlayableOutput, ITimelineNotification)> hits)
    {
        int order = 0;
        foreach (var e in entries)
        {
            foreach (var m in e.Track.Markers)
            {
                Consider(m, e.Output, order++);
            }
        }

        void Consider(Marker m, PlayableOutput output, int order)
        {
            if (m is not ITimelineNotification note || m.Time > to || m.Time < from || (m.Time == from && !inclusive))
            {
                return;
            }

            Add(m, note, output, order, hits);
        }
    }

    private void CollectRetroactive(double start, List<(double, int, PlayableOutput, ITimelineNotification)> hits)
    {
        int order = 0;
        foreach (var e in entries)
        {
            foreach (var m in e.Track.Markers)
            {
                Consider(m, e.Output, order++);
            }
        }

        void Consider(Marker m, PlayableOutput output, int order)
        {
            if (m is ITimelineNotification note && m.Time < start && (note.Flags & NotificationFlags.Retroactive) != 0)
            {
                Add(m, note, output, order, hits);
            }
        }
    }

    private void Add(Marker m, ITimelineNotification note, PlayableOutput output, int order, List<(double, int, PlayableOutput, ITimelineNotification)> hits)
    {
        // A muted output (no source) hears nothing.
        if (output.Source is null)
        {
            return;
        }

        if ((note.Flags & NotificationFlags.Once) != 0 && !firedOnce.Add(m))
        {
            return;
        }

        if (!hits.Exists(h => ReferenceEquals(h.Item4, note) && h.Item3 == output))
        {
            hits.Add((m.Time, order, output, note));
        }
    }

    private sealed class TrackEntry
    {
        public TrackEntry(TrackAsset track, Playable? mixer, TimelineClip[] clips, Playable?[] clipPlayables, PlayableOutput output)
        {
            Track = track;
            Mixer = mixer;
            Clips = clips;
            ClipPlayables = clipPlayables;
            Output = output;
            PreviousEnd = new double[clips.Length];
            NextStart = new double[clips.Length];
            HandsOver = new bool[clips.Length];
            for (int i = 0; i < clips.Length; i++)
            {
                double prev = double.NegativeInfinity, next = double.PositiveInfinity;
                bool handsOver = false;
                for (int j = 0; j < clips.Length; j++)
                {
                    if (j == i)
                    {
                        continue;
                    }

                    if (clips[j].End <= clips[i].Start)
                    {
                        prev = Math.Max(prev, clips[j].End);
                    }

                    if (clips[j].Start >= clips[i].End)
                    {
                        next = Math.Min(next, clips[j].Start);
                    }

                    handsOver |= clips[j].Start == clips[i].End && clips[j].Duration > 0;
                }

                PreviousEnd[i] = prev;
                NextStart[i] = next;
                HandsOver[i] = handsOver;
            }
        }

        public TrackAsset Track { get; }

        public Playable? Mixer { get; }

        public TimelineClip[] Clips { get; }

        public Playable?[] ClipPlayables { get; }

        /// <summary>The track's output; a layer's is its layerable track's.</summary>
        public PlayableOutput Output { get; }

        /// <summary>A layer of another track's output rather than the owner of <see cref="Output"/>.</summary>
        public bool IsLayer { get; init; }

        public double[] PreviousEnd { get; }

        public double[] NextStart { get; }

        public bool[] HandsOver { get; }
    }
}
