namespace Engine.Timeline;

/// <summary>
/// What a script playable runs. Callbacks in slot order: graph start, graph stop, playable create, playable
/// destroy, behaviour play, behaviour pause, prepare frame, process frame. Implement it directly for a plain
/// class, or derive from <see cref="PlayableBehaviour"/> and override what you need.
/// </summary>
public interface IPlayableBehaviour
{
    /// <summary>The graph started playing (also for a playable added to a graph that already plays).</summary>
    void OnGraphStart(Playable playable);

    /// <summary>The graph stopped; comes after <see cref="OnPaused"/> for a playable that was playing.</summary>
    void OnGraphStop(Playable playable);

    /// <summary>The playable was just made; its inputs exist but are not connected yet.</summary>
    void OnCreate(Playable playable);

    /// <summary>The playable (or its whole graph) is being destroyed.</summary>
    void OnDestroy(Playable playable);

    /// <summary>The playable became effectively playing: the graph plays, and so do it and a chain of parents to a root.</summary>
    void OnPlaying(Playable playable, FrameInfo info);

    /// <summary>The playable stopped being effectively playing.</summary>
    void OnPaused(Playable playable, FrameInfo info);

    /// <summary>First pass of a frame, parents before inputs: compute what the frame needs.</summary>
    void PrepareFrame(Playable playable, FrameInfo info);

    /// <summary>Second pass, parents before inputs: apply the frame to <paramref name="playerData"/>, the output's bound object.</summary>
    void ProcessFrame(Playable playable, FrameInfo info, object? playerData);
}

/// <summary>A behaviour base with every callback empty.</summary>
public class PlayableBehaviour : IPlayableBehaviour
{
    public virtual void OnGraphStart(Playable playable)
    {
    }

    public virtual void OnGraphStop(Playable playable)
    {
    }

    public virtual void OnCreate(Playable playable)
    {
    }

    public virtual void OnDestroy(Playable playable)
    {
    }

    public virtual void OnPlaying(Playable playable, FrameInfo info)
    {
    }

    public virtual void OnPaused(Playable playable, FrameInfo info)
    {
    }

    public virtual void PrepareFrame(Playable playable, FrameInfo info)
    {
    }

    public virtual void ProcessFrame(Playable playable, FrameInfo info, object? playerData)
    {
    }

    /// <summary>The copy a playable made from a template gets: a shallow copy unless overridden.</summary>
    public virtual PlayableBehaviour CopyForPlayable() => (PlayableBehaviour)MemberwiseClone();
}

/// <summary>
/// What a behaviour learns about the frame being evaluated. <see cref="DeltaTime"/> is how far this playable's
/// own time moved (0 while it or a parent is paused); <see cref="Weight"/> is the product of the input
/// weights on the way from the output; <see cref="EffectivePlayState"/> is what behaviour play and pause
/// last reported (playing only while the graph plays).
/// </summary>
public readonly record struct FrameInfo(
    int FrameId,
    float DeltaTime,
    float Weight,
    double EffectiveSpeed,
    PlayState EffectivePlayState,
    FrameKind Kind,
    PlayableOutput? Output)
{
    public bool IsPlaying => EffectivePlayState == PlayState.Playing;
}

/// <summary>
/// A node of a <see cref="PlayableGraph"/>: its own time, duration, speed and play state, plus weighted input
/// ports that other playables plug into. Playables are objects: a destroyed one stays a reference whose
/// <see cref="IsValid"/> is false, and every other member then throws. An empty input port holds null,
/// which is how this engine spells "no playable".
/// </summary>
public class Playable
{
    private readonly List<Playable?> inputs = [];
    private readonly List<float> weights = [];
    private readonly List<Playable> outputs = [];
    private readonly IPlayableBehaviour? behaviour;
    private double time;
    private bool destroyed;

    // Per-frame bookkeeping, owned by the graph.
    internal bool effectivePlaying;
    internal bool shouldPlay;
    internal bool destroying;
    internal int advancedFrame = -1;
    internal int preparedFrame = -1;
    internal int processedFrame = -1;
    internal float frameDelta;
    internal double frameSpeed = 1;

    private protected Playable(PlayableGraph graph, IPlayableBehaviour? behaviour, int inputCount)
    {
        ArgumentNullException.ThrowIfNull(graph);
        graph.RequireValid();
        ArgumentOutOfRangeException.ThrowIfNegative(inputCount);
        Graph = graph;
        this.behaviour = behaviour;
        for (int i = 0; i < inputCount; i++)
        {
            inputs.Add(null);
            weights.Add(0f);
        }
    }

    /// <summary>A playable without a behaviour: a plain mixing node.</summary>
    public static Playable Create(PlayableGraph graph, int inputCount = 0)
    {
        var p = new Playable(graph, null, inputCount);
        graph.Register(p);
        return p;
    }

    public PlayableGraph Graph { get; }

    public bool IsValid => !destroyed && Graph.IsValid;

    public IPlayableBehaviour? GetBehaviour() => behaviour;

    internal IPlayableBehaviour? BehaviourOrNull => behaviour;

    // ---- time -----------------------------------------------------------------------------------

    /// <summary>Local time in seconds. Setting it is a jump: <see cref="PreviousTime"/> becomes the same value.</summary>
    public double Time
    {
        get
        {
            Require();
            return time;
        }

        set => SetTime(value);
    }

    /// <summary>The time before this frame's advance (or the time a jump landed on).</summary>
    public double PreviousTime { get; private set; }

    /// <summary>Length in seconds; the playable is marked done when its time reaches it. Unbounded by default.</summary>
    public double Duration { get; set; } = double.PositiveInfinity;

    /// <summary>Multiplies how fast this playable's time, and its inputs' times, advance.</summary>
    public double Speed { get; set; } = 1.0;

    /// <summary>Set once the time reached <see cref="Duration"/>; cleared only by hand.</summary>
    public bool IsDone { get; set; }

    /// <summary>When set, setting this playable's time also sets its inputs' times.</summary>
    public bool PropagateSetTime { get; set; }

    public PlayState PlayState { get; private set; } = PlayState.Playing;

    public void SetTime(double value)
    {
        Require();
        time = value;
        PreviousTime = value;
        if (!PropagateSetTime)
        {
            return;
        }

        foreach (var input in inputs.ToArray())
        {
            if (input is { IsValid: true })
            {
                input.SetTime(value);
            }
        }
    }

    /// <summary>Moves the time without making it a jump, for schedulers that place their inputs each frame.</summary>
    internal void SetScheduledTime(double value) => time = value;

    internal void Advance(float delta)
    {
        PreviousTime = time;
        if (delta == 0f)
        {
            return;
        }

        time += delta;
        if (delta > 0f && time >= Duration)
        {
            IsDone = true;
        }
    }

    public void Play()
    {
        Require();
        if (PlayState == PlayState.Playing)
        {
            return;
        }

        PlayState = PlayState.Playing;
        Graph.PlayStatesChanged();
    }

    public void Pause()
    {
        Require();
        if (PlayState == PlayState.Paused)
        {
            return;
        }

        PlayState = PlayState.Paused;
        Graph.PlayStatesChanged();
    }

    // ---- inputs ---------------------------------------------------------------------------------

    public int InputCount
    {
        get
        {
            Require();
            return inputs.Count;
        }
    }

    internal int RawInputCount => inputs.Count;

    internal Playable? RawInput(int index) => inputs[index];

    internal float RawWeight(int index) => weights[index];

    /// <summary>Grows with empty ports or shrinks, disconnecting what the dropped ports held.</summary>
    public void SetInputCount(int count)
    {
        Require();
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        while (inputs.Count > count)
        {
            DisconnectInput(inputs.Count - 1);
            inputs.RemoveAt(inputs.Count - 1);
            weights.RemoveAt(weights.Count - 1);
        }

        while (inputs.Count < count)
        {
            inputs.Add(null);
            weights.Add(0f);
        }
    }

    public Playable? GetInput(int index)
    {
        Require();
        CheckPort(index);
        return inputs[index];
    }

    public float GetInputWeight(int index)
    {
        Require();
        CheckPort(index);
        return weights[index];
    }

    public void SetInputWeight(int index, float weight)
    {
        Require();
        CheckPort(index);
        weights[index] = weight;
    }

    /// <summary>Sets the weight of the first port that holds <paramref name="input"/>; false when none does.</summary>
    public bool SetInputWeight(Playable input, float weight)
    {
        Require();
        int i = inputs.IndexOf(input);
        if (i < 0)
        {
            return false;
        }

        weights[i] = weight;
        return true;
    }

    /// <summary>Plugs <paramref name="source"/> into port <paramref name="index"/> (null empties it).</summary>
    public void ConnectInput(int index, Playable? source, float weight = 1f)
    {
        Require();
        CheckPort(index);
        if (source is not null)
        {
            source.Require();
            if (source.Graph != Graph)
            {
                throw new ArgumentException("A playable can only take inputs from its own graph.", nameof(source));
            }

            if (source == this || source.Reaches(this))
            {
                throw new ArgumentException("Connecting this input would make a cycle.", nameof(source));
            }
        }

        DisconnectInput(index);
        inputs[index] = source;
        weights[index] = weight;
        source?.outputs.Add(this);
        Graph.PlayStatesChanged();
    }

    /// <summary>Adds a port holding <paramref name="source"/>; returns its index.</summary>
    public int AddInput(Playable? source, float weight = 1f)
    {
        Require();
        inputs.Add(null);
        weights.Add(0f);
        ConnectInput(inputs.Count - 1, source, weight);
        return inputs.Count - 1;
    }

    public void DisconnectInput(int index)
    {
        Require();
        CheckPort(index);
        var old = inputs[index];
        if (old is null)
        {
            return;
        }

        inputs[index] = null;
        old.outputs.Remove(this);
        Graph.PlayStatesChanged();
    }

    /// <summary>How many ports of other playables this one is plugged into.</summary>
    public int OutputCount
    {
        get
        {
            Require();
            return outputs.Count;
        }
    }

    internal int RawOutputCount => outputs.Count;

    /// <summary>The playable that takes this one as an input through connection <paramref name="index"/>.</summary>
    public Playable GetOutput(int index)
    {
        Require();
        return outputs[index];
    }

    public void Destroy() => Graph.DestroyPlayable(this);

    // ---- internals ------------------------------------------------------------------------------

    internal void Require()
    {
        if (!IsValid)
        {
            throw new InvalidOperationException("The playable has been destroyed.");
        }
    }

    private void CheckPort(int index)
    {
        if ((uint)index >= (uint)inputs.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The playable has {inputs.Count} inputs.");
        }
    }

    private bool Reaches(Playable target)
    {
        foreach (var input in inputs)
        {
            if (input is not null && (input == target || input.Reaches(target)))
            {
                return true;
            }
        }

        return false;
    }

    internal void Unlink()
    {
        for (int i = 0; i < inputs.Count; i++)
        {
            inputs[i]?.outputs.Remove(this);
            inputs[i] = null;
        }

        foreach (var parent in outputs.ToArray())
        {
            for (int i = 0; i < parent.inputs.Count; i++)
            {
                if (parent.inputs[i] == this)
                {
                    parent.inputs[i] = null;
                }
            }
        }

        outputs.Clear();
        destroyed = true;
    }

    internal FrameInfo Info(int frame, float weight, FrameKind kind, PlayableOutput? output) =>
        new(frame, frameDelta, weight, frameSpeed, effectivePlaying ? PlayState.Playing : PlayState.Paused, kind, output);
}

/// <summary>A playable that runs a behaviour of type <typeparamref name="T"/>.</summary>
public sealed class ScriptPlayable<T> : Playable where T : class, IPlayableBehaviour, new()
{
    private ScriptPlayable(PlayableGraph graph, T behaviour, int inputCount)
        : base(graph, behaviour, inputCount)
    {
        Behaviour = behaviour;
    }

    public T Behaviour { get; }

    /// <summary>A playable with a fresh behaviour.</summary>
    public static new ScriptPlayable<T> Create(PlayableGraph graph, int inputCount = 0) => Create(graph, new T(), inputCount);

    /// <summary>A playable running <paramref name="behaviour"/> itself (not a copy).</summary>
    public static ScriptPlayable<T> Create(PlayableGraph graph, T behaviour, int inputCount = 0)
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        var p = new ScriptPlayable<T>(graph, behaviour, inputCount);
        graph.Register(p);
        return p;
    }

    /// <summary>A playable running a copy of <paramref name="template"/>, so one asset can feed many playables.</summary>
    public static ScriptPlayable<T> CreateFromTemplate(PlayableGraph graph, T template, int inputCount = 0)
    {
        ArgumentNullException.ThrowIfNull(template);
        var copy = template is PlayableBehaviour pb ? (T)(object)pb.CopyForPlayable() : ShallowCopy(template);
        return Create(graph, copy, inputCount);
    }

    private static T ShallowCopy(T value) =>
        (T)typeof(object).GetMethod("MemberwiseClone", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .Invoke(value, null)!;
}
