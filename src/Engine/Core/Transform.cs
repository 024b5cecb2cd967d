using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Position, rotation and scale relative to the parent, with the world values derived lazily.
/// Left-handed, y up, z forward into the screen, like the cameras.
/// </summary>
public class Transform : Component
{
    // Made with the first child: most transforms (a block's outline, every leaf) never have one.
    private List<Transform>? children;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private bool worldDirty = true;

    // Where this transform was put among its parent's children: removals of earlier siblings move it towards
    // the front, only an insertion before it moves it back.
    private int siblingHint;

    public Transform? Parent { get; private set; }

    /// <summary>The children in order, as a view that follows later changes.</summary>
    public IReadOnlyList<Transform> Children => children ??= [];

    /// <summary>The children as they are now, for the engine's own walks: reading it makes no list.</summary>
    internal ReadOnlySpan<Transform> ChildSpan => CollectionsMarshal.AsSpan(children);

    public int ChildCount => children?.Count ?? 0;

    public Transform GetChild(int index) => (children ?? throw new ArgumentOutOfRangeException(nameof(index)))[index];

    /// <summary>Makes room for <paramref name="capacity"/> children, for a parent about to receive many.</summary>
    public void EnsureChildCapacity(int capacity) => (children ??= []).EnsureCapacity(capacity);

    // Room for exactly this many children, for a clone that gets as many as its template has.
    internal void ReserveChildren(int count)
    {
        if (count > 0 && (children?.Capacity ?? 0) < count)
        {
            (children ??= []).Capacity = count;
        }
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            OnLocalPositionSet();
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = value;
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Rotation as Euler angles in degrees (applied z, then x, then y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(localRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    public Matrix4x4 LocalToWorld => LocalToWorldRef;

    // Read per block and per frame on busy paths: the clean case is a flag test, with the rebuild out of line.
    internal ref readonly Matrix4x4 LocalToWorldRef
    {
        get
        {
            if (worldDirty)
            {
                RebuildLocalToWorld();
            }

            return ref localToWorld;
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void RebuildLocalToWorld()
    {
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) *
                    Matrix4x4.CreateTranslation(localPosition);
        localToWorld = Parent is null ? local : local * Parent.LocalToWorld;
        worldDirty = false;
    }

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => Parent is null ? localPosition : LocalToWorld.Translation;
        set => LocalPosition = Parent is null ? value : Vector3.Transform(value, Parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        get => Parent is null ? localRotation : Parent.Rotation * localRotation;
        set => LocalRotation = Parent is null ? value : Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * value);
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>World scale, ignoring any skew from rotated parents.</summary>
    public Vector3 LossyScale => Parent is null ? localScale : Parent.LossyScale * localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        localPosition = position;
        localRotation = rotation;
        OnLocalPositionSet();
        MarkDirty();
    }

    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        if (dir.LengthSquared() > 1e-12f)
        {
            Rotation = MathUtil.LookRotation(Vector3.Normalize(dir), up);
        }
    }

    /// <summary>Moves under <paramref name="parent"/> keeping the local values (the object may jump).</summary>
    public void SetParent(Transform? parent) => Reparent(parent, keepWorld: false);

    /// <summary>Moves under <paramref name="parent"/> keeping the world position, rotation and scale.</summary>
    public void SetParentKeepWorld(Transform? parent) => Reparent(parent, keepWorld: true);

    /// <summary>
    /// Below 0 when <paramref name="a"/> comes before <paramref name="b"/> in a walk of the scene (roots in order,
    /// each object before its children, children in order), above 0 when after, 0 for the same transform.
    /// </summary>
    public static int CompareSceneOrder(Transform a, Transform b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (ReferenceEquals(a, b))
        {
            return 0;
        }

        int da = Depth(a), db = Depth(b);
        Transform x = a, y = b;

        // An ancestor comes before everything below it.
        for (; da > db; da--)
        {
            x = x.Parent!;
        }

        for (; db > da; db--)
        {
            y = y.Parent!;
        }

        if (ReferenceEquals(x, y))
        {
            return Depth(a) - Depth(b);
        }

        while (!ReferenceEquals(x.Parent, y.Parent))
        {
            x = x.Parent!;
            y = y.Parent!;
        }

        return x.GetSiblingIndex().CompareTo(y.GetSiblingIndex());

        static int Depth(Transform t)
        {
            int d = 0;
            for (var p = t.Parent; p is not null; p = p.Parent)
            {
                d++;
            }

            return d;
        }
    }

    public int GetSiblingIndex() => Parent is { } parent ? parent.IndexOfChild(this) : GameObject.World?.RootIndex(GameObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
        {
            return;
        }

        Parent.RemoveChild(this);
        var siblings = Parent.children!;
        siblingHint = Math.Clamp(index, 0, siblings.Count);
        siblings.Insert(siblingHint, this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent)
        {
            if (t == other)
            {
                return true;
            }
        }

        return false;
    }

    private void Reparent(Transform? parent, bool keepWorld)
    {
        if (parent == Parent)
        {
            return;
        }

        if (parent is not null && parent.IsChildOf(this))
        {
            throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{parent.Name}'.");
        }

        // The world pose is only needed to keep it; instantiating thousands of blocks re-parents each one.
        var worldPos = keepWorld ? Position : default;
        var worldRot = keepWorld ? Rotation : default;
        var worldScale = keepWorld ? LossyScale : default;
        bool wasActive = GameObject.ActiveInHierarchy;

        if (Parent is null)
        {
            GameObject.World?.RemoveRoot(GameObject);
        }
        else
        {
            Parent.RemoveChild(this);
        }

        Parent = parent;
        GameObject.HierarchyChanged();
        if (parent is null)
        {
            GameObject.World?.AddRoot(GameObject);
        }
        else
        {
            var siblings = parent.children ??= [];
            siblingHint = siblings.Count;
            siblings.Add(this);
        }

        if (keepWorld)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }

        MarkDirty();
        OnParentChanged();
        if (wasActive != GameObject.ActiveInHierarchy)
        {
            GameObject.World?.RefreshTree(GameObject);
        }

        static float Div(float a, float b) => b == 0 ? a : a / b;
    }

    internal virtual void CopyFrom(Transform source)
    {
        localPosition = source.localPosition;
        localRotation = source.localRotation;
        localScale = source.localScale;
        MarkDirty();
    }

    internal void DetachFromParent()
    {
        Parent?.RemoveChild(this);
        Parent = null;
        GameObject.HierarchyChanged();
    }

    // A child is found from where it was put among its siblings, looking towards the front first, where
    // removals of earlier siblings move it. A board parent holds thousands of blocks that leave in any
    // order, and a search from the front with a virtual comparison for each sibling costs more than the rest
    // of the removal.
    private int IndexOfChild(Transform child)
    {
        var span = CollectionsMarshal.AsSpan(children);
        int start = Math.Min(child.siblingHint, span.Length - 1);
        for (int i = start; i >= 0; i--)
        {
            if (ReferenceEquals(span[i], child))
            {
                return i;
            }
        }

        for (int i = start + 1; i < span.Length; i++)
        {
            if (ReferenceEquals(span[i], child))
            {
                return i;
            }
        }

        return -1;
    }

    private void RemoveChild(Transform child)
    {
        int at = IndexOfChild(child);
        if (at >= 0)
        {
            children!.RemoveAt(at);
        }
    }

    protected virtual void OnParentChanged()
    {
    }

    /// <summary>Runs when code places the transform by its local or world position.</summary>
    private protected virtual void OnLocalPositionSet()
    {
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void MarkDirty()
    {
        // A transform already waiting for its world matrix, as a block moved every frame is, has nothing to tell
        // anything below it: everything below a stale transform is stale too, and its colliders know (a child's
        // world pose, a collider's box included, is read through this one's, which makes this one fresh first, and
        // making it stale again told them all). Only colliders of its own may need the news. Blocks are placed on a
        // board in several writes, each landing here.
        if (worldDirty)
        {
            TellColliders();
            return;
        }

        MarkDirtyAndTell();
    }

    private void MarkDirtyAndTell()
    {
        worldDirty = true;
        var span = CollectionsMarshal.AsSpan(children);
        for (int i = 0; i < span.Length; i++)
        {
            span[i].MarkDirty();
        }

        OnTransformChanged();
        TellColliders();
    }

    // Colliders hear every change: their box may have been made without reading the world matrix (a root
    // object's position is its local one), so the dirty flag alone does not tell whether they know.
    private void TellColliders()
    {
        for (var c = firstCollider; c is not null; c = c.nextOnTransform)
        {
            c.PoseChanged();
        }
    }

    // Enabled colliders on this object, told whenever the world pose may have changed, so the physics scene
    // refreshes their boxes (a collider already waiting for a refresh ignores the news).
    internal Collider? firstCollider;

    /// <summary>Runs when the world pose turns stale.</summary>
    protected virtual void OnTransformChanged()
    {
    }
}
