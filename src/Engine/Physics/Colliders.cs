using System.Numerics;

namespace Engine;

/// <summary>A shape that casts can hit. It joins its world's queries while enabled.</summary>
public abstract class Collider : Component
{
    // The scene keeps a world box per collider and refreshes it only after the pose or the shape changed.
    internal PhysicsScene? scene;
    internal int sceneIndex = -1;
    internal bool boundsDirty;
    internal Collider? nextOnTransform;

    // Where the scene's grid filed the collider's box (cells x0..x1, y0..y1; x0 below 0 when not filed), and
    // the last cast that gathered it.
    internal int gridX0 = -1;
    internal int gridY0;
    internal int gridX1;
    internal int gridY1;
    internal bool gridBeyondEdges;
    internal int castStamp;
    private Transform? hookedTo;

    protected internal override void OnEnable()
    {
        hookedTo = Transform;
        nextOnTransform = hookedTo.firstCollider;
        hookedTo.firstCollider = this;
        PhysicsScene.Of(GameObject.World!).Add(this);
    }

    protected internal override void OnDisable()
    {
        Unhook();
        PhysicsScene.Of(GameObject.World!).Remove(this);
    }

    internal void PoseChanged() => MarkBoundsDirty();

    private void Unhook()
    {
        if (hookedTo is null)
        {
            return;
        }

        if (hookedTo.firstCollider == this)
        {
            hookedTo.firstCollider = nextOnTransform;
        }
        else
        {
            for (var c = hookedTo.firstCollider; c is not null; c = c.nextOnTransform)
            {
                if (c.nextOnTransform == this)
                {
                    c.nextOnTransform = nextOnTransform;
                    break;
                }
            }
        }

        nextOnTransform = null;
        hookedTo = null;
    }

    /// <summary>The shape changed (or its pose): the scene's box for it is stale.</summary>
    protected void MarkBoundsDirty()
    {
        if (!boundsDirty && scene is not null)
        {
            boundsDirty = true;
            scene.MarkDirty(this);
        }
    }

    /// <summary>A world box that holds the shape as <see cref="Sweep"/> sees it.</summary>
    internal abstract Bounds WorldBounds();

    /// <summary>
    /// Distance along the unit <paramref name="dir"/> at which a sphere of <paramref name="radius"/> starting at
    /// <paramref name="origin"/> first touches this shape; 0 when it touches at the start; null when it never does
    /// within <paramref name="maxDistance"/>.
    /// </summary>
    internal abstract float? Sweep(Vector3 origin, Vector3 dir, float radius, float maxDistance, out Vector3 normal);
}

/// <summary>A box around <see cref="Center"/> with edge lengths <see cref="Size"/>, in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    [Configured]
    private Vector3 center;

    [Configured]
    private Vector3 size = Vector3.One;

    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            MarkBoundsDirty();
        }
    }

    public Vector3 Size
    {
        get => size;
        set
        {
            size = value;
            MarkBoundsDirty();
        }
    }

    // The world pose the scene's box was last made from. Any change of pose or shape marks the box stale and
    // has it made anew before the next cast, so until then a cast sweeps with these instead of walking the
    // parents again for every box it tests.
    private Vector3 posePosition;
    private Quaternion poseRotation;
    private Vector3 poseScale;

    internal override Bounds WorldBounds()
    {
        var tr = Transform;
        var scale = tr.LossyScale;
        var worldRotation = tr.Rotation;
        var position = tr.Position;
        posePosition = position;
        poseRotation = worldRotation;
        poseScale = scale;
        var rotation = Matrix4x4.CreateFromQuaternion(worldRotation);
        var c = position + Vector3.Transform(Center * scale, worldRotation);
        var half = Vector3.Abs(Size * scale) / 2f;
        var extents = new Vector3(
            (MathF.Abs(rotation.M11) * half.X) + (MathF.Abs(rotation.M21) * half.Y) + (MathF.Abs(rotation.M31) * half.Z),
            (MathF.Abs(rotation.M12) * half.X) + (MathF.Abs(rotation.M22) * half.Y) + (MathF.Abs(rotation.M32) * half.Z),
            (MathF.Abs(rotation.M13) * half.X) + (MathF.Abs(rotation.M23) * half.Y) + (MathF.Abs(rotation.M33) * half.Z));
        return new Bounds(c, extents * 2f);
    }

    internal override float? Sweep(Vector3 origin, Vector3 dir, float radius, float maxDistance, out Vector3 normal)
    {
        // Work in the box's own frame so rotated and scaled boxes are exact; the sphere stays round only
        // under uniform scale, which is all the game uses.
        Vector3 scale, position;
        Quaternion rotation;
        if (scene is not null && !boundsDirty)
        {
            (scale, rotation, position) = (poseScale, poseRotation, posePosition);
        }
        else
        {
            var tr = Transform;
            (scale, rotation, position) = (tr.LossyScale, tr.Rotation, tr.Position);
        }

        var invRot = Quaternion.Inverse(rotation);
        var o = Vector3.Transform(origin - position, invRot) - (Center * scale);
        var d = Vector3.Transform(dir, invRot);
        var half = Vector3.Abs(Size * scale) / 2f;
        normal = Vector3.Zero;

        float? t = SweepBox(o, d, half, radius, maxDistance, out var localNormal);
        if (t is not null)
        {
            normal = Vector3.Transform(localNormal, rotation);
        }

        return t;
    }

    internal static float? SweepBox(Vector3 o, Vector3 d, Vector3 half, float r, float maxDistance, out Vector3 normal)
    {
        normal = Vector3.Zero;
        if (DistanceToBox(o, half) <= r)
        {
            normal = -d;
            return 0f;
        }

        // Enter the box grown by the radius, then walk forward by the true gap until touching: the gap to a
        // convex shape never overshoots, so this lands on edges and corners exactly.
        var grown = half + new Vector3(r);
        if (!RayBox(o, d, grown, out float tEnter, out float tExit, out normal) || tEnter > maxDistance)
        {
            return null;
        }

        float t = tEnter;
        for (int i = 0; i < 32; i++)
        {
            var p = o + (d * t);
            float gap = DistanceToBox(p, half) - r;
            if (gap <= 1e-5f)
            {
                var closest = Vector3.Clamp(p, -half, half);
                var n = p - closest;
                normal = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : normal;
                return t <= maxDistance ? t : null;
            }

            t += gap;
            if (t > maxDistance || t > tExit)
            {
                return null;
            }
        }

        return null;
    }

    private static float DistanceToBox(Vector3 p, Vector3 half)
    {
        var q = Vector3.Abs(p) - half;
        return Vector3.Max(q, Vector3.Zero).Length();
    }

    private static bool RayBox(Vector3 o, Vector3 d, Vector3 half, out float tEnter, out float tExit, out Vector3 normal)
    {
        tEnter = 0;
        tExit = 0;
        normal = Vector3.Zero;
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float ha = axis == 0 ? half.X : axis == 1 ? half.Y : half.Z;
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < -ha || oa > ha)
                {
                    return false;
                }

                continue;
            }

            float t1 = (-ha - oa) / da, t2 = (ha - oa) / da;
            float sign = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1f;
            }

            if (t1 > tMin)
            {
                tMin = t1;
                normal = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
            }

            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
            {
                return false;
            }
        }

        if (tMax < 0)
        {
            return false;
        }

        tEnter = MathF.Max(0f, tMin);
        tExit = tMax;
        return true;
    }
}

/// <summary>A sphere around <see cref="Center"/> in the object's local space.</summary>
public sealed class SphereCollider : Collider
{
    [Configured]
    private Vector3 center;

    [Configured]
    private float sphereRadius = 0.5f;

    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            MarkBoundsDirty();
        }
    }

    public float Radius
    {
        get => sphereRadius;
        set
        {
            sphereRadius = value;
            MarkBoundsDirty();
        }
    }

    internal override Bounds WorldBounds()
    {
        var tr = Transform;
        var scale = tr.LossyScale;
        float s = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        return new Bounds(tr.TransformPoint(Center), new Vector3(2f * MathF.Abs(Radius * s)));
    }

    internal override float? Sweep(Vector3 origin, Vector3 dir, float radius, float maxDistance, out Vector3 normal)
    {
        var tr = Transform;
        var scale = tr.LossyScale;
        float s = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        var c = tr.TransformPoint(Center);
        float R = (Radius * s) + radius;
        var m = origin - c;
        normal = Vector3.Zero;
        float cc = Vector3.Dot(m, m) - (R * R);
        if (cc <= 0)
        {
            normal = -dir;
            return 0f;
        }

        float b = Vector3.Dot(m, dir);
        if (b > 0)
        {
            return null;
        }

        float disc = (b * b) - cc;
        if (disc < 0)
        {
            return null;
        }

        float t = -b - MathF.Sqrt(disc);
        if (t > maxDistance)
        {
            return null;
        }

        normal = Vector3.Normalize(origin + (dir * t) - c);
        return t;
    }
}
