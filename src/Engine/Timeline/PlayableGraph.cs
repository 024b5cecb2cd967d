namespace Engine.Timeline;

/// <summary>
/// A set of playables wired into trees, and the outputs that pull them. A playing graph is stepped once per
/// frame by the world's <see cref="TimelineSystem"/> on the clock its <see cref="UpdateMode"/> names;
/// <see cref="Evaluate"/> steps it by hand in any state.
/// </summary>
/// <remarks>
/// One evaluation: play states are settled (behaviour play/pause callbacks), then the time of every root
/// playable and its inputs advances (a playable moves only while it and a parent chain to a root play, by
/// the delta times the speeds on the way), then every output in creation order pulls its source tree for
/// the prepare pass, then again for the process pass, each visiting a playable before its inputs and each
/// playable at most once per pass; then every animation output's animator takes the pose of its outputs'
/// trees. A graph that was playing and is stopped during the prepare pass skips the process pass (and the
/// poses) of that frame. Notifications pushed meanwhile are delivered afterwards, in order, and
/// <see cref="Evaluated"/> is raised last. Exceptions thrown by behaviours are logged and the frame goes on.
/// </remarks>
public sealed class PlayableGraph
{
    private readonly List<Playable> playables = [];
    private readonly List<PlayableOutput> outputs = [];
    private readonly List<(PlayableOutput Output, Playable Origin, ITimelineNotification Note, object? Context)> notes = [];

    // The walks below run every frame while the graph plays, and a behaviour may change the lists under them.
    private readonly Snapshots<Playable> playableCopies = new();
    private readonly Snapshots<PlayableOutput> outputCopies = new();
    private readonly Snapshots<(PlayableOutput Output, Playable Origin, ITimelineNotification Note, object? Context)> noteCopies = new();
    private TimelineUpdateMode updateMode = TimelineUpdateMode.GameTime;
    private bool destroyed;
    private bool syncing;
    private bool syncAgain;
    private int evaluating;
    private double lastAudioClock;

    private PlayableGraph(string name, World? world)
    {
        Name = name;
        World = world;
    }

    /// <summary>A new graph of the given world (by default the current one, if any), not playing.</summary>
    public static PlayableGraph Create(string name = "", World? world = null) =>
        new(name, world ?? (World.HasCurrent ? World.Current : null));

    public string Name { get; }

    /// <summary>The world whose clock drives the graph while it plays; null for graphs evaluated only by hand.</summary>
    public World? World { get; }

    public bool IsValid => !destroyed;

    public bool IsPlaying { get; private set; }

    /// <summary>Answers exposed references for the assets the graph was built from.</summary>
    public IReferenceResolver? Resolver { get; set; }

    public TimelineUpdateMode UpdateMode
    {
        get => updateMode;
        set
        {
            if (value == TimelineUpdateMode.AudioClock && updateMode != value)
            {
                lastAudioClock = AudioClockNow();
            }

            updateMode = value;
        }
    }

    /// <summary>Counts evaluations; a frame's <see cref="FrameInfo.FrameId"/>.</summary>
    public int FrameId { get; private set; }

    /// <summary>Raised after every evaluation, once notifications are delivered.</summary>
    public event Action<PlayableGraph>? Evaluated;

    public IReadOnlyList<Playable> Playables => playables;

    public IReadOnlyList<PlayableOutput> Outputs => outputs;

    public int OutputCount => outputs.Count;

    public PlayableOutput GetOutput(int index) => outputs[index];

    /// <summary>Playables that no other playable takes as input, in creation order.</summary>
    public IEnumerable<Playable> RootPlayables
    {
        get
        {
            foreach (var p in playables)
            {
                if (p.RawOutputCount == 0)
                {
                    yield return p;
                }
            }
        }
    }

    public int RootPlayableCount => RootPlayables.Count();

    public Playable GetRootPlayable(int index) =>
        RootPlayables.ElementAtOrDefault(index) ??
        throw new ArgumentOutOfRangeException(nameof(index), index, $"The graph has {RootPlayableCount} root playables.");

    public PlayableOutput CreateOutput(string name, Playable? source = null, EngineObject? referenceObject = null, int sourceInput = -1) =>
        CreateOutput(PlayableOutputKind.Script, name, source, referenceObject, sourceInput);

    public PlayableOutput CreateOutput(
        PlayableOutputKind kind, string name, Playable? source = null, EngineObject? referenceObject = null, int sourceInput = -1)
    {
        RequireValid();
        if (source is not null && source.Graph != this)
        {
            throw new ArgumentException("An output can only pull playables of its own graph.", nameof(source));
        }

        var output = new PlayableOutput(this, name ?? string.Empty, source, sourceInput, referenceObject, kind);
        outputs.Add(output);
        return output;
    }

    public void DestroyOutput(PlayableOutput output)
    {
        if (outputs.Remove(output))
        {
            output.Destroyed = true;
        }
    }

    // ---- playback -------------------------------------------------------------------------------

    /// <summary>Starts the graph: every playable hears graph start, then the playing ones behaviour play.</summary>
    public void Play()
    {
        RequireValid();
        if (IsPlaying)
        {
            return;
        }

        IsPlaying = true;
        lastAudioClock = AudioClockNow();
        if (World is not null)
        {
            TimelineSystem.Of(World).Add(this);
        }

        foreach (var p in playables.ToArray())
        {
            if (p.IsValid && IsPlaying)
            {
                Call(p, static (b, x) => b.OnGraphStart(x));
            }
        }

        Sync();
    }

    /// <summary>Stops the graph: playing playables hear behaviour pause, then every playable graph stop.</summary>
    public void Stop()
    {
        if (destroyed || !IsPlaying)
        {
            return;
        }

        IsPlaying = false;
        if (World is not null)
        {
            TimelineSystem.Of(World).Remove(this);
        }

        Sync();
        foreach (var p in playables.ToArray())
        {
            if (p.IsValid)
            {
                Call(p, static (b, x) => b.OnGraphStop(x));
            }
        }
    }

    /// <summary>Evaluates one frame by hand, advancing playing playables by <paramref name="deltaTime"/> seconds.</summary>
    public void Evaluate(float deltaTime = 0f)
    {
        RequireValid();
        Run(float.IsFinite(deltaTime) ? deltaTime : 0f, FrameKind.Evaluate);
    }

    /// <summary>Stops the graph, then destroys every playable (each hears playable destroy) and output.</summary>
    public void Destroy()
    {
        if (destroyed)
        {
            return;
        }

        Stop();
        foreach (var p in playables.ToArray())
        {
            DestroyPlayable(p);
        }

        foreach (var o in outputs)
        {
            o.Destroyed = true;
        }

        outputs.Clear();
        notes.Clear();
        destroyed = true;
    }

    internal void Tick(World world)
    {
        if (destroyed || !IsPlaying || updateMode == TimelineUpdateMode.Manual)
        {
            return;
        }

        float dt;
        switch (updateMode)
        {
            case TimelineUpdateMode.UnscaledGameTime:
                dt = world.Clock.UnscaledDeltaTime;
                break;
            case TimelineUpdateMode.AudioClock:
            {
                double now = AudioClockNow();
                dt = (float)Math.Max(0.0, now - lastAudioClock);
                lastAudioClock = now;
                break;
            }

            default:
                dt = world.Clock.DeltaTime;
                break;
        }

        Run(dt, FrameKind.Playback);
    }

    private double AudioClockNow() => World is null ? 0.0 : AudioSystem.Of(World).Clock;

    // ---- evaluation -----------------------------------------------------------------------------

    private void Run(float dt, FrameKind kind)
    {
        // A handler of a notification or event may evaluate again; a runaway chain is a bug, not a frame.
        if (evaluating > 8)
        {
            throw new InvalidOperationException("The graph is being evaluated from inside its own evaluation too deeply.");
        }

        int frame = ++FrameId;
        bool wasPlaying = IsPlaying;
        evaluating++;
        try
        {
            Sync();
            using (var roots = playableCopies.Take(playables, static p => p.RawOutputCount == 0))
            {
                foreach (var root in roots)
                {
                    Advance(root, dt, 1.0, true, frame);
                }
            }

            using (var pulled = outputCopies.Take(outputs))
            {
                foreach (var output in pulled)
                {
                    Pull(output, frame, kind, process: false);
                }
            }

            // A behaviour that stops the graph while preparing a frame ends that frame: processing it anyway
            // would apply the frame again over what the stop left (a revert, a reset time).
            if (!wasPlaying || IsPlaying)
            {
                using (var processed = outputCopies.Take(outputs))
                {
                    foreach (var output in processed)
                    {
                        Pull(output, frame, kind, process: true);
                    }
                }

                if (!destroyed)
                {
                    WritePoses();
                }
            }
        }
        finally
        {
            evaluating--;
        }

        if (evaluating == 0)
        {
            DeliverNotes();
        }

        if (!destroyed)
        {
            Evaluated?.Invoke(this);
        }
    }

    private void WritePoses()
    {
        try
        {
            PoseBuilder.WriteAll(outputs);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private static void Advance(Playable p, float parentDelta, double parentSpeed, bool parentPlaying, int frame)
    {
        if (!p.IsValid || p.advancedFrame == frame)
        {
            return;
        }

        p.advancedFrame = frame;
        bool playing = parentPlaying && p.PlayState == PlayState.Playing;
        float delta = playing ? (float)(parentDelta * p.Speed) : 0f;
        p.frameDelta = delta;
        p.frameSpeed = parentSpeed * p.Speed;
        p.Advance(delta);
        for (int i = 0; i < p.RawInputCount; i++)
        {
            var input = p.RawInput(i);
            if (input is not null)
            {
                Advance(input, delta, p.frameSpeed, playing, frame);
            }
        }
    }

    private void Pull(PlayableOutput output, int frame, FrameKind kind, bool process)
    {
        if (destroyed || !output.IsValid || output.Source is not { IsValid: true } source)
        {
            return;
        }

        Visit(source, output.Weight, output, output.SourceInput, frame, kind, process);
    }

    private void Visit(Playable p, float weight, PlayableOutput output, int onlyInput, int frame, FrameKind kind, bool process)
    {
        if (destroyed || !p.IsValid)
        {
            return;
        }

        ref int stamp = ref process ? ref p.processedFrame : ref p.preparedFrame;
        if (stamp != frame)
        {
            stamp = frame;
            var b = p.BehaviourOrNull;
            if (b is not null)
            {
                var info = p.Info(frame, weight, kind, output);
                try
                {
                    if (process)
                    {
                        b.ProcessFrame(p, info, output.UserData);
                    }
                    else
                    {
                        b.PrepareFrame(p, info);
                    }
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }

        if (!p.IsValid)
        {
            return;
        }

        if (onlyInput >= 0)
        {
            if (onlyInput < p.RawInputCount && p.RawInput(onlyInput) is { } child)
            {
                Visit(child, weight * p.RawWeight(onlyInput), output, -1, frame, kind, process);
            }

            return;
        }

        for (int i = 0; i < p.RawInputCount && p.IsValid; i++)
        {
            if (p.RawInput(i) is { } child)
            {
                Visit(child, weight * p.RawWeight(i), output, -1, frame, kind, process);
            }
        }
    }

    internal void Enqueue(PlayableOutput output, Playable origin, ITimelineNotification note, object? context)
    {
        if (destroyed)
        {
            return;
        }

        notes.Add((output, origin, note, context));
        if (evaluating == 0)
        {
            DeliverNotes();
        }
    }

    private void DeliverNotes()
    {
        while (notes.Count > 0 && !destroyed)
        {
            using var batch = noteCopies.Take(notes);
            notes.Clear();
            foreach (var (output, origin, note, context) in batch)
            {
                using var receivers = output.ReceiverSnapshot();
                foreach (var receiver in receivers)
                {
                    try
                    {
                        receiver.OnNotify(origin, note, context);
                    }
                    catch (Exception e)
                    {
                        Log.Exception(e);
                    }
                }
            }
        }
    }

    // ---- playables ------------------------------------------------------------------------------

    internal void Register(Playable p)
    {
        playables.Add(p);
        Call(p, static (b, x) => b.OnCreate(x));
        if (IsPlaying && p.IsValid)
        {
            Call(p, static (b, x) => b.OnGraphStart(x));
            Sync();
        }
    }

    internal void DestroyPlayable(Playable p)
    {
        if (!p.IsValid || p.destroying)
        {
            return;
        }

        p.destroying = true;
        if (p.effectivePlaying)
        {
            p.effectivePlaying = false;
            var info = p.Info(FrameId, 1f, FrameKind.Playback, null);
            Call(p, (b, x) => b.OnPaused(x, info));
        }

        Call(p, static (b, x) => b.OnDestroy(x));
        p.Unlink();
        playables.Remove(p);
        foreach (var o in outputs)
        {
            if (o.Source == p)
            {
                o.SetSource(null);
            }
        }

        Sync();
    }

    internal void PlayStatesChanged()
    {
        if (!destroyed)
        {
            Sync();
        }
    }

    /// <summary>
    /// Brings every playable's effective play state up to date and tells the behaviours that changed. A
    /// callback that changes play states again restarts the pass; a pair of behaviours that keep flipping each
    /// other is cut off after a fixed number of passes.
    /// </summary>
    private void Sync()
    {
        if (syncing)
        {
            syncAgain = true;
            return;
        }

        syncing = true;
        try
        {
            for (int pass = 0; pass < 64; pass++)
            {
                syncAgain = false;
                foreach (var p in playables)
                {
                    p.shouldPlay = false;
                }

                if (IsPlaying)
                {
                    foreach (var p in playables)
                    {
                        if (p.RawOutputCount == 0)
                        {
                            Mark(p);
                        }
                    }
                }

                using (var settled = playableCopies.Take(playables))
                {
                    foreach (var p in settled)
                    {
                        if (!p.IsValid || p.destroying || p.shouldPlay == p.effectivePlaying)
                        {
                            continue;
                        }

                        p.effectivePlaying = p.shouldPlay;
                        TellPlayState(p);
                        if (syncAgain || destroyed)
                        {
                            break;
                        }
                    }
                }

                if (!syncAgain || destroyed)
                {
                    return;
                }
            }

            Log.Warning($"Playable graph '{Name}': play states kept changing; gave up settling them.");
        }
        finally
        {
            syncing = false;
        }

        // Apart from the pass, so a frame in which nothing changes makes no closure.
        void TellPlayState(Playable p)
        {
            var info = p.Info(FrameId, 1f, FrameKind.Playback, null);
            if (p.shouldPlay)
            {
                Call(p, (b, x) => b.OnPlaying(x, info));
            }
            else
            {
                Call(p, (b, x) => b.OnPaused(x, info));
            }
        }

        static void Mark(Playable p)
        {
            if (p.shouldPlay || p.PlayState != PlayState.Playing || !p.IsValid)
            {
                return;
            }

            p.shouldPlay = true;
            for (int i = 0; i < p.RawInputCount; i++)
            {
                if (p.RawInput(i) is { } input)
                {
                    Mark(input);
                }
            }
        }
    }

    private static void Call(Playable p, Action<IPlayableBehaviour, Playable> step)
    {
        if (p.BehaviourOrNull is not { } b)
        {
            return;
        }

        try
        {
            step(b, p);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    internal void RequireValid()
    {
        if (destroyed)
        {
            throw new InvalidOperationException($"The playable graph '{Name}' has been destroyed.");
        }
    }

    public override string ToString() => Name;
}
