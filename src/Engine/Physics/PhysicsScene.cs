using System.Numerics;

namespace Engine;

/// <summary>One hit of a cast.</summary>
public readonly record struct RaycastHit(Collider Collider, float Distance, Vector3 Point, Vector3 Normal)
{
    public Transform Transform => Collider.Transform;

    public GameObject GameObject => Collider.GameObject;
}

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + (Vector3.Normalize(Direction) * distance);
}

/// <summary>The colliders of one world and the casts against them.</summary>
public sealed class PhysicsScene
{
    private readonly List<Collider> colliders = [];
    private readonly Dictionary<Collider, int> index = [];

    public int Count => colliders.Count;

    public static PhysicsScene Of(World world)
    {
        var scene = world.GetService<PhysicsScene>();
        if (scene is null)
        {
            scene = new PhysicsScene();
            world.SetService(scene);
        }

        return scene;
    }

    internal void Add(Collider c)
    {
        if (index.ContainsKey(c))
        {
            return;
        }

        index[c] = colliders.Count;
        colliders.Add(c);
    }

    internal void Remove(Collider c)
    {
        if (!index.Remove(c, out int i))
        {
            return;
        }

        // Swap-remove: order of colliders carries no meaning.
        int last = colliders.Count - 1;
        if (i != last)
        {
            colliders[i] = colliders[last];
            index[colliders[i]] = i;
        }

        colliders.RemoveAt(last);
    }

    /// <summary>
    /// Every collider on <paramref name="layerMask"/> a sphere touches while sweeping along the ray, nearest
    /// first. Hits are appended to <paramref name="into"/> (cleared first), so a caller can reuse one list.
    /// </summary>
    public void SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, List<RaycastHit> into)
    {
        into.Clear();
        if (direction.LengthSquared() < 1e-12f)
        {
            return;
        }

        var dir = Vector3.Normalize(direction);
        foreach (var c in colliders)
        {
            if ((layerMask & (1 << c.GameObject.Layer)) == 0)
            {
                continue;
            }

            var t = c.Sweep(origin, dir, radius, maxDistance, out var normal);
            if (t is { } d)
            {
                into.Add(new RaycastHit(c, d, origin + (dir * d) - (normal * radius), normal));
            }
        }

        into.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
    }

    public List<RaycastHit> SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = -1)
    {
        var hits = new List<RaycastHit>();
        SphereCastAll(origin, radius, direction, maxDistance, layerMask, hits);
        return hits;
    }

    public List<RaycastHit> RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = -1) =>
        SphereCastAll(ray.Origin, 0f, ray.Direction, maxDistance, layerMask);

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1)
    {
        var hits = RaycastAll(ray, maxDistance, layerMask);
        hit = hits.Count > 0 ? hits[0] : default;
        return hits.Count > 0;
    }
}

/// <summary>Casts against the current world.</summary>
public static class Physics
{
    public static PhysicsScene Scene => PhysicsScene.Of(World.Current);

    public static List<RaycastHit> SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = -1) =>
        Scene.SphereCastAll(origin, radius, direction, maxDistance, layerMask);

    public static List<RaycastHit> RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = -1) =>
        Scene.RaycastAll(ray, maxDistance, layerMask);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1) =>
        Scene.Raycast(ray, out hit, maxDistance, layerMask);
}
