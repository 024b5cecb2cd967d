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
/// <remarks>
/// Each collider has a world box kept beside it, refreshed only after its pose or shape changed; a cast tests
/// the boxes first and sweeps the exact shape only for the few it passes through. With many colliders the
/// boxes are also filed in a grid over the world's x and y (<see cref="ColliderGrid"/>), so a cast looks only
/// at the boxes near its path: a board of thousands of resting colliders costs little per cast. The grid only
/// chooses which boxes are tested; the tests, and the order in which hits are gathered, are those of a walk
/// over every collider, so a cast gives the same hits in the same order either way.
/// </remarks>
public sealed class PhysicsScene
{
    // Slack around each box, so rounding never lets the box test drop a shape the exact sweep would touch.
    private const float BoundsSlack = 1e-3f;

    /// <summary>Fewer colliders than this are simply walked; the grid pays off above it.</summary>
    internal const int GridThreshold = 64;

    private readonly List<Collider> colliders = [];
    private readonly List<Collider> dirty = [];
    private readonly List<int> candidates = new(64);

    // Kept from cast to cast, sized for a cast along a board from the start, so casts made every frame allocate
    // nothing once play has begun.
    private readonly List<long> reached = new(64);
    private float[] nearest = new float[8];

    private Box[] bounds = new Box[16];
    private ColliderGrid? grid;
    private int castStamp;

    /// <summary>Tests may turn the grid off to compare it with the plain walk.</summary>
    internal bool GridEnabled { get; set; } = true;

    public int Count => colliders.Count;

    public static PhysicsScene Of(World world)
    {
        var scene = world.Physics;
        if (scene is null)
        {
            scene = new PhysicsScene();
            world.SetService(scene);
        }

        return scene;
    }

    internal void Add(Collider c)
    {
        if (c.scene is not null)
        {
            return;
        }

        c.scene = this;
        c.sceneIndex = colliders.Count;
        colliders.AddUnchecked(c);
        if (bounds.Length < colliders.Count)
        {
            Array.Resize(ref bounds, bounds.Length * 2);
        }

        c.boundsDirty = true;
        AddDirty(c);
    }

    internal void Remove(Collider c)
    {
        if (c.scene != this)
        {
            return;
        }

        // Swap-remove: order of colliders carries no meaning.
        int i = c.sceneIndex;
        int last = colliders.Count - 1;
        if (i != last)
        {
            var moved = colliders[last];
            colliders[i] = moved;
            bounds[i] = bounds[last];
            moved.sceneIndex = i;
        }

        colliders.RemoveAt(last);
        grid?.Unfile(c);
        c.scene = null;
        c.sceneIndex = -1;
        c.boundsDirty = false;
        if (colliders.Count == 0)
        {
            // Whatever is still listed is gone.
            dirty.Clear();
        }
    }

    internal void MarkDirty(Collider c) => AddDirty(c);

    // Only a cast empties the list, and removed colliders stay in it until then: a world that makes and
    // destroys boards without casting (a menu, a preview) would keep every one of them alive. Dropping the
    // stale entries whenever the list outgrows the live colliders keeps it bounded at little cost.
    private void AddDirty(Collider c)
    {
        if (dirty.Count >= (2 * colliders.Count) + 16)
        {
            int kept = 0;
            for (int i = 0; i < dirty.Count; i++)
            {
                var d = dirty[i];
                if (d.scene == this && d.boundsDirty)
                {
                    // Cleared while kept so a collider listed twice is kept once; set again below.
                    d.boundsDirty = false;
                    dirty[kept++] = d;
                }
            }

            dirty.RemoveRange(kept, dirty.Count - kept);
            foreach (var d in dirty)
            {
                d.boundsDirty = true;
            }
        }

        dirty.AddUnchecked(c);
    }

    private void RefreshBounds()
    {
        for (int i = 0; i < dirty.Count; i++)
        {
            var c = dirty[i];
            if (c.scene == this && c.boundsDirty)
            {
                c.boundsDirty = false;
                var b = c.WorldBounds();
                var slack = new Vector3(BoundsSlack);
                var box = new Box(b.Min - slack, b.Max + slack);
                bounds[c.sceneIndex] = box;
                grid?.File(c, box.Min, box.Max);
            }
        }

        dirty.Clear();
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

        BeginCast(direction, radius, out var dir, out var inverse, out var grow);
        if (GatherFromGrid(origin, dir, grow.X, maxDistance))
        {
            // The boxes near the path, in the order of the plain walk.
            candidates.Sort();
            for (int k = 0; k < candidates.Count; k++)
            {
                TestCollider(candidates[k], origin, dir, inverse, grow, radius, maxDistance, layerMask, into);
            }

            candidates.Clear();
        }
        else
        {
            for (int i = 0; i < colliders.Count; i++)
            {
                TestCollider(i, origin, dir, inverse, grow, radius, maxDistance, layerMask, into);
            }
        }

        into.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
    }

    /// <summary>
    /// The first <paramref name="maxHits"/> hits of <see cref="SphereCastAll(Vector3, float, Vector3, float, int, List{RaycastHit})"/>,
    /// the same ones in the same order, into <paramref name="into"/> (cleared first).
    /// Shapes whose box the path only reaches beyond the last of them are not swept, so asking for a few costs
    /// little however many shapes lie along the path. Returns true when more hits may lie beyond those given.
    /// </summary>
    public bool SphereCastNearest(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, int maxHits,
        List<RaycastHit> into)
    {
        into.Clear();
        if (direction.LengthSquared() < 1e-12f || maxHits <= 0)
        {
            return false;
        }

        BeginCast(direction, radius, out var dir, out var inverse, out var grow);
        if (!GatherFromGrid(origin, dir, grow.X, maxDistance))
        {
            for (int i = 0; i < colliders.Count; i++)
            {
                candidates.Add(i);
            }
        }

        // How far along the path each shape is touched at the earliest: not before its box is entered, nor before
        // the sphere around its box is (the second tells apart the blocks of a flat board cast at face on).
        reached.Clear();
        for (int k = 0; k < candidates.Count; k++)
        {
            int i = candidates[k];
            ref readonly var b = ref bounds[i];
            if (BoxEntry(origin, dir, inverse, b.Min - grow, b.Max + grow, maxDistance) is { } entry &&
                (layerMask & (1 << colliders[i].GameObject.Layer)) != 0)
            {
                double earliest = Math.Max(entry, SphereEntry(origin, dir, b, grow.X));
                reached.Add(OrderKey((float)(earliest - EntrySlack - (EntrySlack * Math.Abs(earliest))), i));
            }
        }

        candidates.Clear();
        reached.Sort();

        // Sweep in order of entry until the nearest hits found so far all lie before the next box's entry.
        if (nearest.Length < maxHits)
        {
            nearest = new float[maxHits];
        }

        int kept = 0, swept = 0;
        for (; swept < reached.Count; swept++)
        {
            var (entry, i) = FromOrderKey(reached[swept]);
            if (kept == maxHits && nearest[maxHits - 1] < entry)
            {
                break;
            }

            var c = colliders[i];
            if (!TrySweep(c, origin, dir, radius, maxDistance, out var hit))
            {
                continue;
            }

            into.Add(hit);
            float d = hit.Distance;
            if (kept < maxHits || d < nearest[maxHits - 1])
            {
                // The distances of the nearest hits so far, in order.
                int at = kept < maxHits ? kept++ : maxHits - 1;
                while (at > 0 && nearest[at - 1] > d)
                {
                    nearest[at] = nearest[at - 1];
                    at--;
                }

                nearest[at] = d;
            }
        }

        bool more = swept < reached.Count || into.Count > maxHits;
        reached.Clear();
        into.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));

        // Hits at the same distance come in the order the whole cast's sort leaves them in, which only the whole
        // cast can tell: with a tie among the hits given (or just after them) the whole cast is made after all.
        for (int k = 0; k < maxHits && k + 1 < into.Count; k++)
        {
            if (into[k].Distance == into[k + 1].Distance)
            {
                SphereCastAll(origin, radius, direction, maxDistance, layerMask, into);
                more = into.Count > maxHits;
                break;
            }
        }

        if (into.Count > maxHits)
        {
            into.RemoveRange(maxHits, into.Count - maxHits);
        }

        return more;
    }

    // Where a sphere of the given radius moving along the ray first touches the sphere around a box (which holds
    // the box); endless when it never does.
    private static double SphereEntry(Vector3 origin, Vector3 dir, in Box box, float radius)
    {
        double cx = (((double)box.Min.X + box.Max.X) / 2) - origin.X;
        double cy = (((double)box.Min.Y + box.Max.Y) / 2) - origin.Y;
        double cz = (((double)box.Min.Z + box.Max.Z) / 2) - origin.Z;
        double ex = (double)box.Max.X - box.Min.X, ey = (double)box.Max.Y - box.Min.Y, ez = (double)box.Max.Z - box.Min.Z;
        double reach = (Math.Sqrt((ex * ex) + (ey * ey) + (ez * ez)) / 2) + radius;
        double along = (cx * dir.X) + (cy * dir.Y) + (cz * dir.Z);
        double aside = (cx * cx) + (cy * cy) + (cz * cz) - (along * along);
        double room = (reach * reach) - aside;
        return room < 0 ? double.PositiveInfinity : along - Math.Sqrt(room);
    }

    // An earliest touch and a scene index as one number that sorts by the distance: the order shapes are swept
    // in only decides how soon the nearest are found, and numbers sort much faster than pairs.
    private static long OrderKey(float entry, int index)
    {
        int bits = BitConverter.SingleToInt32Bits(entry);
        bits ^= (bits >> 31) & int.MaxValue;
        return ((long)bits << 32) | (uint)index;
    }

    private static (float Entry, int Index) FromOrderKey(long key)
    {
        int bits = (int)(key >> 32);
        bits ^= (bits >> 31) & int.MaxValue;
        return (BitConverter.Int32BitsToSingle(bits), (int)(uint)key);
    }

    // A sweep stops within this (and a share of the distance) of the true touch, and rounding moves the box
    // entry as little: entries are taken this much earlier so none ever lies beyond its shape's hit.
    private const float EntrySlack = 1e-3f;

    private void TestCollider(int i, Vector3 origin, Vector3 dir, Vector3 inverse, Vector3 grow, float radius, float maxDistance, int layerMask,
        List<RaycastHit> into)
    {
        ref readonly var b = ref bounds[i];
        if (!RayTouchesBox(origin, dir, inverse, b.Min - grow, b.Max + grow, maxDistance))
        {
            return;
        }

        var c = colliders[i];
        if ((layerMask & (1 << c.GameObject.Layer)) == 0)
        {
            return;
        }

        if (TrySweep(c, origin, dir, radius, maxDistance, out var hit))
        {
            into.Add(hit);
        }
    }

    // The sphere swept along the path against one shape: where it first touches, if it does.
    private static bool TrySweep(Collider c, Vector3 origin, Vector3 dir, float radius, float maxDistance, out RaycastHit hit)
    {
        if (c.Sweep(origin, dir, radius, maxDistance, out var normal) is not { } d)
        {
            hit = default;
            return false;
        }

        hit = new RaycastHit(c, d, origin + (dir * d) - (normal * radius), normal);
        return true;
    }

    /// <summary>The set-up both casts share: boxes up to date, the unit direction, its inverse and the boxes' growth.</summary>
    private void BeginCast(Vector3 direction, float radius, out Vector3 dir, out Vector3 inverse, out Vector3 grow)
    {
        RefreshBounds();
        dir = Vector3.Normalize(direction);
        inverse = new Vector3(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        grow = new Vector3(MathF.Max(radius, 0f));
    }

    /// <summary>
    /// Where the grid is worth it, puts into <see cref="candidates"/> the shapes whose cells the path crosses, each once,
    /// and returns true; otherwise returns false and leaves the walk over every shape to the caller.
    /// </summary>
    private bool GatherFromGrid(Vector3 origin, Vector3 dir, float reach, float maxDistance)
    {
        if (!UseGrid())
        {
            return false;
        }

        castStamp = castStamp == int.MaxValue ? 1 : castStamp + 1;
        grid!.Gather(origin, dir, reach, maxDistance, castStamp, candidates);
        return true;
    }

    // The grid is laid over the boxes as they are when it is first needed, and laid again once the colliders
    // have outgrown it (many more of them, or many beyond its edges).
    private bool UseGrid()
    {
        if (!GridEnabled || colliders.Count < GridThreshold)
        {
            return false;
        }

        if (grid is null || grid.IsOutgrown(colliders.Count))
        {
            grid?.Clear(colliders);
            grid = ColliderGrid.Over(colliders, bounds);
        }

        return true;
    }

    internal readonly record struct Box(Vector3 Min, Vector3 Max);

    // Slab test of the ray from the origin (the start counts) up to maxDistance against a box.
    private static bool RayTouchesBox(Vector3 o, Vector3 d, Vector3 inv, Vector3 min, Vector3 max, float maxDistance) =>
        BoxEntry(o, d, inv, min, max, maxDistance) is not null;

    // Where the ray from the origin (the start counts) enters a box within maxDistance, as the slab test finds it.
    private static float? BoxEntry(Vector3 o, Vector3 d, Vector3 inv, Vector3 min, Vector3 max, float maxDistance)
    {
        float tMin = 0f, tMax = maxDistance;
        return Slab(o.X, d.X, inv.X, min.X, max.X, ref tMin, ref tMax)
            && Slab(o.Y, d.Y, inv.Y, min.Y, max.Y, ref tMin, ref tMax)
            && Slab(o.Z, d.Z, inv.Z, min.Z, max.Z, ref tMin, ref tMax)
            ? tMin
            : null;

        static bool Slab(float o, float d, float inv, float min, float max, ref float tMin, ref float tMax)
        {
            if (MathF.Abs(d) < 1e-12f)
            {
                return o >= min && o <= max;
            }

            float t1 = (min - o) * inv, t2 = (max - o) * inv;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            return tMin <= tMax;
        }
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
