namespace Engine;

/// <summary>
/// Base of everything that lives in a world and can be destroyed. A destroyed object stays a valid C#
/// reference, so code that must treat "destroyed" as "gone" asks <see cref="IsAlive"/>.
/// </summary>
public abstract class EngineObject
{
    private static int nextInstanceId;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref nextInstanceId);
    }

    public int InstanceId { get; }

    public bool IsDestroyed { get; internal set; }

    public abstract string Name { get; set; }

    /// <summary>True when <paramref name="obj"/> is set and not destroyed.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    public override string ToString() => $"{Name} ({GetType().Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>True when the object is set and not destroyed.</summary>
    public static bool Alive(this EngineObject? obj) => EngineObject.IsAlive(obj);
}
