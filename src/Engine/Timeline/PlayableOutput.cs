namespace Engine.Timeline;

/// <summary>Something a timeline announces at a point in time (a marker, usually).</summary>
public interface ITimelineNotification
{
    ExposedName Id { get; }

    NotificationFlags Flags => NotificationFlags.None;
}

/// <summary>Hears the notifications pushed on an output it was added to.</summary>
public interface INotificationHandler
{
    /// <param name="origin">The playable that pushed it (a timeline's root for markers).</param>
    /// <param name="context">What the pusher passed; markers pass the output's bound object.</param>
    void OnNotify(Playable origin, ITimelineNotification notification, object? context);
}

/// <summary>What an output hands its bound object to.</summary>
public enum PlayableOutputKind
{
    /// <summary>Process steps get the bound object as their player data.</summary>
    Script = 0,

    /// <summary>The bound object is an <see cref="Animator"/> whose pose the output's tree computes.</summary>
    Animation = 1,
}

/// <summary>
/// The end of a graph that something is bound to. Each frame the graph evaluates the output's source tree
/// and hands <see cref="UserData"/> (the bound object) to every process step. With
/// <see cref="SourceInput"/> at 0 or more, only that input of the source is followed below the source itself;
/// that is how one timeline root feeds one output per track.
/// </summary>
public sealed class PlayableOutput
{
    private readonly List<INotificationHandler> receivers = [];
    private readonly Snapshots<INotificationHandler> receiverCopies = new();

    internal PlayableOutput(
        PlayableGraph graph, string name, Playable? source, int sourceInput, EngineObject? referenceObject, PlayableOutputKind kind)
    {
        Kind = kind;
        Graph = graph;
        Name = name;
        Source = source;
        SourceInput = sourceInput;
        ReferenceObject = referenceObject;
    }

    public PlayableGraph Graph { get; }

    public string Name { get; }

    /// <summary>What the output feeds: plain script data, or an animator's pose.</summary>
    public PlayableOutputKind Kind { get; }

    /// <summary>The animator an animation output drives; bindings set it, other outputs leave it unset.</summary>
    public Animator? Target { get; set; }

    public bool IsValid => !Destroyed && Graph.IsValid;

    internal bool Destroyed { get; set; }

    /// <summary>The tree this output pulls each frame; null evaluates nothing (a muted output).</summary>
    public Playable? Source { get; private set; }

    /// <summary>The source's input followed below it, or -1 for all of them.</summary>
    public int SourceInput { get; private set; }

    /// <summary>What the output stands for, such as its track asset; bindings are looked up by it.</summary>
    public EngineObject? ReferenceObject { get; set; }

    /// <summary>The bound object, handed to process steps as their player data.</summary>
    public object? UserData { get; set; }

    public float Weight { get; set; } = 1f;

    public IReadOnlyList<INotificationHandler> Receivers => receivers;

    /// <summary>Changes the source and keeps the followed input, so a muted track can be unmuted with its root.</summary>
    public void SetSource(Playable? source) => SetSource(source, SourceInput);

    public void SetSource(Playable? source, int sourceInput)
    {
        if (source is not null && source.Graph != Graph)
        {
            throw new ArgumentException("An output can only pull playables of its own graph.", nameof(source));
        }

        Source = source;
        SourceInput = sourceInput;
    }

    public void AddReceiver(INotificationHandler receiver)
    {
        ArgumentNullException.ThrowIfNull(receiver);
        if (!receivers.Contains(receiver))
        {
            receivers.Add(receiver);
        }
    }

    public bool RemoveReceiver(INotificationHandler receiver) => receivers.Remove(receiver);

    public void ClearReceivers() => receivers.Clear();

    /// <summary>Queues a notification; receivers hear it once the current evaluation ends (at once outside one).</summary>
    public void PushNotification(Playable origin, ITimelineNotification notification, object? context = null)
    {
        ArgumentNullException.ThrowIfNull(notification);
        Graph.Enqueue(this, origin, notification, context);
    }

    internal Snapshots<INotificationHandler>.Snapshot ReceiverSnapshot() => receiverCopies.Take(receivers);

    public override string ToString() => Name;
}
