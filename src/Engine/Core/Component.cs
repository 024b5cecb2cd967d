namespace Engine;

/// <summary>
/// A behaviour attached to a <see cref="GameObject"/>. Override the lifecycle steps you need; the world
/// only calls the per-frame steps of types that override them.
/// </summary>
/// <remarks>
/// Lifecycle, in order: <see cref="OnCreate"/> (once, when the object first becomes active in a world),
/// <see cref="OnEnable"/>, <see cref="OnFirstFrame"/> (once, at the start of the next frame, before the
/// first <see cref="OnFrame"/>), <see cref="OnFrame"/> and <see cref="OnAfterFrame"/> every frame,
/// <see cref="OnDisable"/>, <see cref="OnDestroyed"/>. <see cref="OnPause"/>, <see cref="OnQuit"/> and
/// <see cref="OnDrawImmediate"/> come from the host. An exception thrown by a step is logged and the frame
/// goes on.
/// </remarks>
public abstract class Component : EngineObject
{
    private bool enabled = true;

    // Lifecycle bookkeeping, owned by World.
    internal bool created;
    internal bool live;
    internal bool started;
    internal int lifecycleMask = -1;

    // The component's place in the world's live list of its kind (renderers, cameras, canvases).
    internal int liveSequence = -1;

    // The cloner's plan for this component's type, kept on template components that are cloned often.
    internal object? clonePlan;

    public GameObject GameObject { get; internal set; } = null!;

    public Transform Transform => GameObject.Transform;

    public override string Name
    {
        get => GameObject.Name;
        set => GameObject.Name = value;
    }

    /// <summary>The component's own switch; it only runs while its object is also active.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            GameObject.World?.RefreshComponent(this);
        }
    }

    internal void SetEnabledSilently(bool value) => enabled = value;

    public bool IsActiveAndEnabled => enabled && GameObject.ActiveInHierarchy && live;

    public World? World => GameObject.World;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    protected internal virtual void OnCreate()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void OnFirstFrame()
    {
    }

    protected internal virtual void OnFrame()
    {
    }

    protected internal virtual void OnAfterFrame()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroyed()
    {
    }

    protected internal virtual void OnPause(bool paused)
    {
    }

    protected internal virtual void OnQuit()
    {
    }

    protected internal virtual void OnDrawImmediate()
    {
    }

    /// <summary>Called on a fresh clone after all fields were copied, before its creation step.</summary>
    protected internal virtual void OnCloned(Component source)
    {
    }
}
