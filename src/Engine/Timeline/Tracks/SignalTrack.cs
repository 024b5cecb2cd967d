namespace Engine.Timeline;

/// <summary>A track that only carries <see cref="SignalMarker"/>s to the <see cref="SignalReceiver"/> on its bound object.</summary>
public sealed class SignalTrack : TrackAsset
{
    public override bool CanCreateTrackMixer() => false;
}

/// <summary>A named signal, announced when playback passes its time.</summary>
public sealed class SignalMarker : Marker, ITimelineNotification
{
    public string Signal = string.Empty;

    /// <summary>Also announced when playback starts after it.</summary>
    public bool Retroactive;

    /// <summary>Announced at most once per graph, even when a loop passes it again.</summary>
    public bool Once;

    public ExposedName Id => ExposedName.FromString(Signal);

    public NotificationFlags Flags =>
        (Retroactive ? NotificationFlags.Retroactive : NotificationFlags.None) | (Once ? NotificationFlags.Once : NotificationFlags.None);
}

/// <summary>
/// Runs the handlers registered for a signal's name when a signal track bound to this object announces it.
/// Handlers are registered by code at run time (a clone of a template starts without any).
/// </summary>
public sealed class SignalReceiver : Component, INotificationHandler
{
    private readonly Dictionary<string, Action<SignalMarker>?> handlers = new(StringComparer.Ordinal);

    public void AddHandler(string signal, Action<SignalMarker> handler)
    {
        ArgumentNullException.ThrowIfNull(signal);
        handlers[signal] = handlers.GetValueOrDefault(signal) + handler;
    }

    public void RemoveHandler(string signal, Action<SignalMarker> handler)
    {
        if (handlers.TryGetValue(signal, out var current))
        {
            handlers[signal] = current - handler;
        }
    }

    public void OnNotify(Playable origin, ITimelineNotification notification, object? context)
    {
        if (notification is SignalMarker marker && handlers.TryGetValue(marker.Signal, out var handler))
        {
            handler?.Invoke(marker);
        }
    }
}
