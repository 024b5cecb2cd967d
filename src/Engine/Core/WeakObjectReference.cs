namespace Engine;

/// <summary>
/// A reference that does not keep its object alive. An engine object that has been destroyed reads as gone,
/// like one the collector took: code that only looks things up never holds a dead object by mistake.
/// </summary>
public sealed class WeakObjectReference
{
    private readonly WeakReference<object> target;

    public WeakObjectReference(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        this.target = new WeakReference<object>(target);
    }

    /// <summary>The object, or null once it is collected or (for an engine object) destroyed.</summary>
    public object? Target =>
        target.TryGetTarget(out var obj) && obj is not EngineObject { IsDestroyed: true } ? obj : null;

    public bool IsAlive => Target is not null;
}
