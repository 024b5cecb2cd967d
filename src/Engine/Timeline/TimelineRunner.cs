namespace Engine.Timeline;

public enum DirectorState
{
    Stopped = 0,
    Paused = 1,
    Playing = 2,
}

/// <summary>
/// A director's configured bindings (track to bound object) and exposed-reference values. Cloning a template
/// remaps the bound objects into the clone; the track assets are shared.
/// </summary>
public sealed class TimelineBindings : ITemplateValue
{
    private readonly List<Binding> bindings = [];
    private readonly List<Reference> references = [];

    public IReadOnlyList<Binding> Bindings => bindings;

    public IReadOnlyList<Reference> References => references;

    public void Set(TrackAsset track, EngineObject? target)
    {
        ArgumentNullException.ThrowIfNull(track);
        int i = bindings.FindIndex(b => b.Track == track);
        if (i >= 0)
        {
            bindings[i] = new Binding(track, target);
        }
        else
        {
            bindings.Add(new Binding(track, target));
        }
    }

    /// <summary>The bound object; null when unbound or destroyed.</summary>
    public EngineObject? Get(TrackAsset track)
    {
        foreach (var b in bindings)
        {
            if (b.Track == track)
            {
                return b.Target.Alive() ? b.Target : null;
            }
        }

        return null;
    }

    public bool Remove(TrackAsset track) => bindings.RemoveAll(b => b.Track == track) > 0;

    public void SetReference(ExposedName id, EngineObject? value)
    {
        int i = references.FindIndex(r => r.Id == id);
        if (i >= 0)
        {
            references[i] = new Reference(id, value);
        }
        else
        {
            references.Add(new Reference(id, value));
        }
    }

    public EngineObject? GetReference(ExposedName id, out bool idValid)
    {
        foreach (var r in references)
        {
            if (r.Id == id)
            {
                idValid = true;
                return r.Value.Alive() ? r.Value : null;
            }
        }

        idValid = false;
        return null;
    }

    public bool ClearReference(ExposedName id) => references.RemoveAll(r => r.Id == id) > 0;

    public void Clear()
    {
        bindings.Clear();
        references.Clear();
    }

    public object CloneForInstance(Func<object?, object?> remap)
    {
        var copy = new TimelineBindings();
        foreach (var b in bindings)
        {
            copy.bindings.Add(new Binding(b.Track, remap(b.Target) as EngineObject));
        }

        foreach (var r in references)
        {
            copy.references.Add(new Reference(r.Id, remap(r.Value) as EngineObject));
        }

        return copy;
    }

    public readonly record struct Binding(TrackAsset Track, EngineObject? Target);

    public readonly record struct Reference(ExposedName Id, EngineObject? Value);
}

/// <summary>
/// The engine's director component. Plays a <see cref="TimelineAsset"/> for its object: builds the graph on first use, binds each track's
/// output to the object set with <see cref="SetBinding"/>, and applies the wrap mode at the end. The graph
/// is stepped by the world's <see cref="TimelineSystem"/> on the clock of <see cref="UpdateMode"/>.
/// </summary>
/// <remarks>
/// <see cref="Stop"/> (and the end of a play in wrap mode none) stops and destroys the graph, so tracks apply
/// what they leave behind, and the time returns to <see cref="InitialTime"/>; the next play builds a fresh
/// graph from the asset and the bindings. Pause freezes the time and keeps the graph, so the objects keep
/// showing the paused frame. Disabling the component stops it; <see cref="PlayOnEnable"/> plays it each time
/// it is enabled. A track's output hands the bound object to its mixer and delivers marker notifications to
/// every component on the bound object that handles them (the timeline's own marker track, unless bound, goes
/// to this object).
/// </remarks>
public sealed class TimelineRunner : Component, IReferenceResolver
{
    public TimelineAsset? Asset;

    public bool PlayOnEnable;

    /// <summary>Where a play from the stopped state starts, and where stopping returns to.</summary>
    public double InitialTime;

    [Configured]
    private TimelineWrapMode wrapMode = TimelineWrapMode.None;

    [Configured]
    private TimelineUpdateMode updateMode = TimelineUpdateMode.GameTime;

    [Configured]
    private TimelineBindings bindings = new();

    private readonly Dictionary<PlayableOutput, INotificationHandler> boundReceivers = [];
    private PlayableGraph? graph;
    private ScriptPlayable<TimelinePlayable>? root;
    private double time = double.NaN;

    public event Action<TimelineRunner>? Played;

    public event Action<TimelineRunner>? Paused;

    public event Action<TimelineRunner>? Stopped;

    public DirectorState State { get; private set; }

    public bool IsPlaying => State == DirectorState.Playing;

    /// <summary>The built graph; null before the first use and after a stop.</summary>
    public PlayableGraph? Graph => graph is { IsValid: true } ? graph : null;

    /// <summary>The timeline's root playable in <see cref="Graph"/>.</summary>
    public ScriptPlayable<TimelinePlayable>? RootPlayable => Graph is not null && root is { IsValid: true } ? root : null;

    public double Duration => Asset?.Duration ?? 0.0;

    public TimelineBindings Bindings => bindings;

    /// <summary>The playback time in seconds; setting it jumps there (also before the graph exists).</summary>
    public double Time
    {
        get => RootPlayable?.Time ?? (double.IsNaN(time) ? InitialTime : time);
        set
        {
            time = double.IsFinite(value) ? value : 0.0;
            if (RootPlayable is { } r)
            {
                r.SetTime(time);
                r.IsDone = false;
            }
        }
    }

    public TimelineWrapMode WrapMode
    {
        get => wrapMode;
        set
        {
            wrapMode = value;
            if (RootPlayable is { } r)
            {
                r.Behaviour.WrapMode = value;
            }
        }
    }

    public TimelineUpdateMode UpdateMode
    {
        get => updateMode;
        set
        {
            updateMode = value;
            if (Graph is { } g)
            {
                g.UpdateMode = value;
            }
        }
    }

    // ---- bindings -------------------------------------------------------------------------------

    /// <summary>Binds a track; a built graph's output follows at once.</summary>
    public void SetBinding(TrackAsset track, EngineObject? target)
    {
        bindings.Set(track, target);
        RefreshBindings();
    }

    public EngineObject? GetBinding(TrackAsset track) => bindings.Get(track);

    public void ClearBinding(TrackAsset track)
    {
        if (bindings.Remove(track))
        {
            RefreshBindings();
        }
    }

    public void SetReferenceValue(ExposedName id, EngineObject? value) => bindings.SetReference(id, value);

    public EngineObject? GetReferenceValue(ExposedName id, out bool idValid) => bindings.GetReference(id, out idValid);

    public void ClearReferenceValue(ExposedName id) => bindings.ClearReference(id);

    // ---- playback -------------------------------------------------------------------------------

    /// <summary>Plays from the current time (resumes when paused); builds the graph first when needed.</summary>
    public void Play()
    {
        if (State == DirectorState.Playing || !EnsureGraph())
        {
            return;
        }

        root!.Play();
        graph!.Play();
        State = DirectorState.Playing;
        Played?.Invoke(this);
    }

    public void Pause()
    {
        if (State != DirectorState.Playing || RootPlayable is not { } r)
        {
            return;
        }

        r.Pause();
        State = DirectorState.Paused;
        Paused?.Invoke(this);
    }

    public void Resume()
    {
        if (State == DirectorState.Paused)
        {
            Play();
        }
    }

    /// <summary>Stops and releases the graph; the time goes back to <see cref="InitialTime"/>.</summary>
    public void Stop()
    {
        var was = State;
        DestroyGraph();
        State = DirectorState.Stopped;
        time = InitialTime;
        if (was != DirectorState.Stopped)
        {
            Stopped?.Invoke(this);
        }
    }

    /// <summary>Shows the current time at once, in any state, without advancing it.</summary>
    public void Evaluate()
    {
        if (EnsureGraph())
        {
            graph!.Evaluate(0f);
        }
    }

    /// <summary>Builds the graph again from the asset (mutes and bindings as they are now), keeping time and state.</summary>
    public void RebuildGraph()
    {
        double t = Time;
        var state = State;
        DestroyGraph();
        time = t;
        if (!EnsureGraph() || state == DirectorState.Stopped)
        {
            State = DirectorState.Stopped;
            return;
        }

        graph!.Play();
        if (state == DirectorState.Paused)
        {
            root!.Pause();
        }
    }

    private bool EnsureGraph()
    {
        if (Graph is not null)
        {
            return true;
        }

        if (Asset is null)
        {
            return false;
        }

        var g = PlayableGraph.Create(Asset.Name, GameObject.World);
        g.Resolver = this;
        g.UpdateMode = updateMode;
        ScriptPlayable<TimelinePlayable> r;
        try
        {
            r = Asset.CreateTimelinePlayable(g, GameObject);
        }
        catch
        {
            // A track that cannot build leaves no half-made graph behind.
            g.Destroy();
            throw;
        }

        r.Behaviour.WrapMode = wrapMode;
        r.SetTime(double.IsNaN(time) ? InitialTime : time);
        g.Evaluated += OnEvaluated;
        graph = g;
        root = r;
        RefreshBindings();
        return true;
    }

    private void DestroyGraph()
    {
        var g = graph;
        graph = null;
        root = null;
        boundReceivers.Clear();
        if (g is null)
        {
            return;
        }

        g.Evaluated -= OnEvaluated;
        g.Destroy();
    }

    private void OnEvaluated(PlayableGraph g)
    {
        if (g == graph && State == DirectorState.Playing && wrapMode == TimelineWrapMode.None && root is { IsValid: true } r &&
            r.Behaviour.ReachedEnd)
        {
            Stop();
        }
    }

    /// <summary>Hands every track output its bound object again, and the receivers on it.</summary>
    public void RefreshBindings()
    {
        if (Graph is not { } g)
        {
            return;
        }

        foreach (var output in g.Outputs)
        {
            if (output.ReferenceObject is not TrackAsset track)
            {
                continue;
            }

            output.UserData = bindings.Get(track) ?? (track is MarkerTrack ? GameObject : null);
            if (output.Kind == PlayableOutputKind.Animation)
            {
                output.Target = output.UserData as Animator;
            }

            if (!boundReceivers.ContainsKey(output))
            {
                var receiver = new BoundObjectReceivers(output);
                boundReceivers[output] = receiver;
                output.AddReceiver(receiver);
            }
        }
    }

    // ---- lifecycle ------------------------------------------------------------------------------

    protected internal override void OnEnable()
    {
        if (PlayOnEnable)
        {
            Play();
        }
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroyed() => DestroyGraph();

    /// <summary>Delivers an output's notifications to the handlers on whatever the output is bound to at that moment.</summary>
    private sealed class BoundObjectReceivers(PlayableOutput output) : INotificationHandler
    {
        public void OnNotify(Playable origin, ITimelineNotification notification, object? context)
        {
            var go = output.UserData switch
            {
                GameObject g => g,
                Component c => c.GameObject,
                _ => null,
            };
            if (!go.Alive())
            {
                return;
            }

            foreach (var handler in go!.GetComponents<INotificationHandler>())
            {
                if (handler is Component { IsDestroyed: false })
                {
                    try
                    {
                        handler.OnNotify(origin, notification, context);
                    }
                    catch (Exception e)
                    {
                        Log.Exception(e);
                    }
                }
            }
        }
    }
}
