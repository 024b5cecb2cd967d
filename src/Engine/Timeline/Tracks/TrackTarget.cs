namespace Engine.Timeline;

/// <summary>Turns a track's bound object into what its mixer drives.</summary>
public static class TrackTarget
{
    /// <summary>
    /// The bound object as a <typeparamref name="T"/>: the object itself, its game object (for a component) or
    /// the first matching component on the same object. Destroyed objects and other types give null.
    /// </summary>
    public static T? Resolve<T>(object? bound) where T : class
    {
        if (bound is EngineObject eo && !eo.Alive())
        {
            return null;
        }

        if (bound is T t)
        {
            return t;
        }

        var go = bound switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => null,
        };
        if (go is null)
        {
            return null;
        }

        if (go is T asGo)
        {
            return asGo;
        }

        return go.GetComponent<T>();
    }
}
