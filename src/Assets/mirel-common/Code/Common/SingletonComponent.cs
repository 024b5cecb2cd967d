using Engine;

namespace Mirel.Common;

/// <summary>
/// Base of components that exist once and are reached through <see cref="Instance"/>. The last one created
/// wins and the reference is never cleared, so a destroyed instance stays reachable until a new one is made.
/// </summary>
public abstract class SingletonComponent<T> : Component where T : class
{
    public static T? Instance { get; private set; }

    /// <summary>Overrides call this first.</summary>
    protected override void OnCreate() => Instance = this as T;
}
