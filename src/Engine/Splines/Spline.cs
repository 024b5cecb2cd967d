using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>A point of a spline with the tangents of the curves that meet there (offsets from the point).</summary>
public record struct Knot(Vector3 Position, Vector3 TangentIn, Vector3 TangentOut)
{
    public Knot(Vector3 position, Vector3 tangentIn, Vector3 tangentOut, Quaternion rotation)
        : this(position, tangentIn, tangentOut)
    {
        Rotation = rotation;
    }

    /// <summary>The knot's orientation; its up (+y turned by it) is the spline's up vector here.</summary>
    public Quaternion Rotation { get; init; } = Quaternion.Identity;

    /// <summary><see cref="Rotation"/> made usable: a default (all-zero) value counts as no rotation.</summary>
    public readonly Quaternion Orientation =>
        Rotation.LengthSquared() < 1e-12f ? Quaternion.Identity : Quaternion.Normalize(Rotation);

    public readonly Vector3 Up => Vector3.Transform(Vector3.UnitY, Orientation);
}

/// <summary>What changed in a spline; the knot index that comes with it is -1 when no single knot is meant.</summary>
public enum SplineModification
{
    KnotInserted,
    KnotModified,
    ClosedModified,
    Cleared,
}

/// <summary>
/// Cubic Bezier curves through knots, optionally closed into a loop. Positions along it are given as a
/// fraction of its length (0 start, 1 end), so equal steps cover equal distances.
/// </summary>
public sealed class Spline : ITemplateValue
{
    private const int SamplesPerCurve = 32;
    private readonly List<Knot> knots = [];
    private float[] lengths = [];
    private float[][] curveTables = [];

    // Each curve's four control points (start, start + its out tangent, end + its in tangent, end), worked out
    // with the length tables, so a look-up reads them rather than copying two knots.
    private CurveControls[] controls = [];
    private bool dirty = true;

    // Every table value is a number and none is below the one before it, so a remembered place can be checked
    // instead of searched for.
    private bool tablesOrdered;
    private bool closed;

    public event Action? Changed;

    /// <summary>Raised with every change, after <see cref="Changed"/>: the spline, the knot index and the kind.</summary>
    public event Action<Spline, int, SplineModification>? Modified;

    public IReadOnlyList<Knot> Knots => knots;

    // Each clone of a template gets a spline of its own to bend.
    public object CloneForInstance(Func<object?, object?> remap)
    {
        var copy = new Spline { closed = closed };
        copy.knots.AddRange(knots);
        return copy;
    }

    public int Count => knots.Count;

    public bool Closed
    {
        get => closed;
        set
        {
            closed = value;
            MarkChanged(-1, SplineModification.ClosedModified);
        }
    }

    public int CurveCount => knots.Count < 2 ? 0 : closed ? knots.Count : knots.Count - 1;

    public void Add(Knot knot)
    {
        knots.Add(knot);
        MarkChanged(knots.Count - 1, SplineModification.KnotInserted);
    }

    public void Add(Vector3 position) => Add(new Knot(position, Vector3.Zero, Vector3.Zero));

    public void SetKnot(int i, Knot knot)
    {
        knots[i] = knot;
        MarkChanged(i, SplineModification.KnotModified);
    }

    public void Clear()
    {
        knots.Clear();
        MarkChanged(-1, SplineModification.Cleared);
    }

    /// <summary>Gives every knot smooth tangents through its neighbours (a Catmull-Rom shape).</summary>
    public void AutoSmooth(float tension = 1f / 3f)
    {
        int n = knots.Count;
        for (int i = 0; i < n; i++)
        {
            var p = knots[i].Position;
            var prev = i > 0 ? knots[i - 1].Position : closed ? knots[n - 1].Position : p;
            var next = i < n - 1 ? knots[i + 1].Position : closed ? knots[0].Position : p;
            var dir = (next - prev) * 0.5f;
            float inLen = Vector3.Distance(p, prev) * tension * 2f;
            float outLen = Vector3.Distance(p, next) * tension * 2f;
            var unit = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : Vector3.Zero;
            knots[i] = knots[i] with { TangentIn = -unit * inLen, TangentOut = unit * outLen };
        }

        MarkChanged(-1, SplineModification.KnotModified);
    }

    public float Length
    {
        get
        {
            Rebuild();
            return lengths.Length == 0 ? 0f : lengths[^1];
        }
    }

    /// <summary>The position at fraction <paramref name="t"/> of the length (wrapped for closed splines).</summary>
    public Vector3 Evaluate(float t)
    {
        if (knots.Count == 0)
        {
            return Vector3.Zero;
        }

        if (knots.Count == 1)
        {
            return knots[0].Position;
        }

        var (curve, u) = Locate(t);
        return Point(curve, u);
    }

    /// <summary>The derivative at fraction <paramref name="t"/>; its length is the curve's speed there.</summary>
    public Vector3 EvaluateTangent(float t)
    {
        if (knots.Count < 2)
        {
            return Vector3.UnitZ;
        }

        var (curve, u) = Locate(t);
        return Derivative(curve, u);
    }

    /// <summary><see cref="Evaluate"/> and <see cref="EvaluateTangent"/> at once, finding the place once.</summary>
    public void Evaluate(float t, out Vector3 position, out Vector3 tangent)
    {
        if (knots.Count < 2)
        {
            position = Evaluate(t);
            tangent = Vector3.UnitZ;
            return;
        }

        var (curve, u) = Locate(t);
        var controls = Controls(curve);
        position = Point(controls, u);
        tangent = Derivative(controls, u);
    }

    /// <summary>
    /// As <see cref="Evaluate(float, out Vector3, out Vector3)"/>, for a caller that moves along the spline a little
    /// at a time: <paramref name="place"/> keeps where the last look-up ended (start it at 0), and a look-up that
    /// ends there again, or just before or after, is found without a search. The result is the same either way.
    /// </summary>
    public void Evaluate(float t, ref int place, out Vector3 position, out Vector3 tangent)
    {
        if (knots.Count < 2)
        {
            position = Evaluate(t);
            tangent = Vector3.UnitZ;
            return;
        }

        if (!TryLocateNear(t, ref place, out int curve, out float u))
        {
            (curve, u) = Locate(t, ref place);
        }

        ref readonly var c = ref controls[curve];
        position = Point(c.P0, c.P1, c.P2, c.P3, u);
        tangent = Derivative(c.P0, c.P1, c.P2, c.P3, u);
    }

    /// <summary>
    /// The up vector at fraction <paramref name="t"/>: the knots' ups, turned smoothly from one knot to the
    /// next. It is not made square to the tangent; a look rotation does that.
    /// </summary>
    public Vector3 EvaluateUpVector(float t)
    {
        if (knots.Count == 0)
        {
            return Vector3.UnitY;
        }

        if (knots.Count == 1)
        {
            return knots[0].Up;
        }

        var (curve, u) = Locate(t);
        return Up(curve, u);
    }

    /// <summary>Position, tangent and up vector at fraction <paramref name="t"/> with one look-up.</summary>
    public void Evaluate(float t, out Vector3 position, out Vector3 tangent, out Vector3 up)
    {
        if (knots.Count < 2)
        {
            position = Evaluate(t);
            tangent = EvaluateTangent(t);
            up = EvaluateUpVector(t);
            return;
        }

        var (curve, u) = Locate(t);
        position = Point(curve, u);
        tangent = Derivative(curve, u);
        up = Up(curve, u);
    }

    /// <summary>
    /// The point of the spline nearest to <paramref name="point"/>: <paramref name="resolution"/> samples per
    /// curve find a candidate, then <paramref name="iterations"/> halvings refine it.
    /// </summary>
    public float GetNearestPoint(Vector3 point, out Vector3 nearest, int resolution = 4, int iterations = 2)
    {
        Rebuild();
        nearest = Vector3.Zero;
        if (knots.Count == 0)
        {
            return float.PositiveInfinity;
        }

        int samples = Math.Max(2, resolution * Math.Max(1, CurveCount) * 4);
        float bestT = 0, bestD = float.PositiveInfinity;
        for (int i = 0; i <= samples; i++)
        {
            float t = i / (float)samples;
            float d = Vector3.DistanceSquared(Evaluate(t), point);
            if (d < bestD)
            {
                bestD = d;
                bestT = t;
            }
        }

        float step = 1f / samples;
        for (int k = 0; k < Math.Max(0, iterations) * 4; k++)
        {
            step *= 0.5f;
            foreach (float cand in (ReadOnlySpan<float>)[bestT - step, bestT + step])
            {
                float t = closed ? Wrap(cand) : Math.Clamp(cand, 0f, 1f);
                float d = Vector3.DistanceSquared(Evaluate(t), point);
                if (d < bestD)
                {
                    bestD = d;
                    bestT = t;
                }
            }
        }

        nearest = Evaluate(bestT);
        return bestT;
    }

    private static float Wrap(float t) => t - MathF.Floor(t);

    private void MarkChanged(int knot, SplineModification kind)
    {
        dirty = true;
        Changed?.Invoke();
        Modified?.Invoke(this, knot, kind);
    }

    private (int Curve, float U) Locate(float t)
    {
        int place = -1;
        return Locate(t, ref place);
    }

    // Curves and samples per curve are few enough to share one number: curve times this plus sample.
    private const int PlaceShift = 16;
    private const int PlaceStride = 1 << PlaceShift;

    private (int Curve, float U) Locate(float t, ref int place)
    {
        if (dirty)
        {
            Rebuild();
        }

        t = closed ? Wrap(t) : Math.Clamp(t, 0f, 1f);
        var lengths = this.lengths;
        float total = lengths[lengths.Length - 1];
        if (total <= 0)
        {
            return (0, t);
        }

        // The first curve whose end reaches the target, then the first sample within it that does (the last
        // of each when none does); both tables only grow, so a binary search finds them.
        float target = t * total;
        int curve = FirstReaching(lengths, 0, lengths.Length - 1, target);
        float within = target - (curve == 0 ? 0f : lengths[curve - 1]);
        var table = curveTables[curve];
        int j = FirstReaching(table, 1, table.Length - 1, within);
        place = tablesOrdered ? (curve * PlaceStride) + j : -1;
        return (curve, SampleFraction(table, j, within));
    }

    // Where within falls on curve sample j of table, as a fraction of the curve. With any length at all every table
    // holds SamplesPerCurve + 1 values, and dividing by a power of two is the same as multiplying by its inverse, to
    // the last bit.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float SampleFraction(float[] table, int j, float within)
    {
        float a = table[j - 1], b = table[j];
        float frac = b > a ? (within - a) / (b - a) : 0f;
        return ((j - 1) + Math.Clamp(frac, 0f, 1f)) * (1f / SamplesPerCurve);
    }

    // The usual case of a kept place, small enough to stay in the caller: the look-up ends in the same curve, at
    // the same sample, the next (a block riding the rail) or the one before (a block coming down the hose). The
    // tables only grow, so only one sample can pass the test and it is the one Locate would find; anything else
    // is left to Locate.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool TryLocateNear(float t, ref int place, out int curve, out float u)
    {
        curve = 0;
        u = 0f;
        if (dirty || !tablesOrdered || place < 0)
        {
            return false;
        }

        t = closed ? Wrap(t) : Math.Clamp(t, 0f, 1f);
        var lengths = this.lengths;
        int lastCurve = lengths.Length - 1;
        float total = lengths[lastCurve];
        int hintCurve = place >> PlaceShift;
        if (total <= 0 || hintCurve > lastCurve)
        {
            return false;
        }

        float target = t * total;
        if (!ReachesFirst(lengths, 0, lastCurve, hintCurve, target))
        {
            return false;
        }

        float within = target - (hintCurve == 0 ? 0f : lengths[hintCurve - 1]);
        var table = curveTables[hintCurve];
        int lastSample = table.Length - 1;
        int j = place & (PlaceStride - 1);
        if (!ReachesFirst(table, 1, lastSample, j, within))
        {
            if (ReachesFirst(table, 1, lastSample, j + 1, within))
            {
                j++;
            }
            else if (ReachesFirst(table, 1, lastSample, j - 1, within))
            {
                j--;
            }
            else
            {
                return false;
            }
        }

        place = (hintCurve * PlaceStride) + j;
        curve = hintCurve;
        u = SampleFraction(table, j, within);
        return true;
    }

    // Whether FirstReaching would answer i, for tables known to only grow (see tablesOrdered): i is the answer when
    // the value before it falls short of the target and its own reaches it (or i is the last).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool ReachesFirst(float[] values, int from, int last, int i, float target) =>
        i >= from && i <= last && (i == last || values[i] >= target) && (i == from || values[i - 1] < target);

    // The first index in [from, last] whose value is at least the target, else last.
    private static int FirstReaching(float[] values, int from, int last, float target)
    {
        int lo = from, hi = last;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (values[mid] < target)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        return lo;
    }

    private void Rebuild()
    {
        if (!dirty)
        {
            return;
        }

        dirty = false;
        int n = CurveCount;
        // Kept when the number of curves stays: a hose whose end follows a finger rebuilds every frame.
        if (lengths.Length != Math.Max(1, n))
        {
            lengths = new float[Math.Max(1, n)];
            curveTables = new float[Math.Max(1, n)][];
        }

        if (controls.Length != n)
        {
            controls = new CurveControls[n];
        }

        for (int c = 0; c < n; c++)
        {
            var a = knots[c];
            var b = knots[NextKnot(c)];
            controls[c] = new CurveControls(a.Position, a.Position + a.TangentOut, b.Position + b.TangentIn, b.Position);
        }

        float total = 0;
        for (int c = 0; c < n; c++)
        {
            var table = curveTables[c] is { Length: SamplesPerCurve + 1 } kept ? kept : new float[SamplesPerCurve + 1];
            var prev = Point(c, 0);
            for (int i = 1; i <= SamplesPerCurve; i++)
            {
                var p = Point(c, i / (float)SamplesPerCurve);
                table[i] = table[i - 1] + Vector3.Distance(prev, p);
                prev = p;
            }

            curveTables[c] = table;
            total += table[^1];
            lengths[c] = total;
        }

        if (n == 0)
        {
            lengths[0] = 0f;
            curveTables[0] = [0f, 0f];
        }

        tablesOrdered = Ordered(lengths, Math.Max(1, n));
        for (int c = 0; c < n && tablesOrdered; c++)
        {
            tablesOrdered = Ordered(curveTables[c], curveTables[c].Length);
        }

        static bool Ordered(float[] values, int count)
        {
            for (int i = 0; i < count; i++)
            {
                if (!float.IsFinite(values[i]) || (i > 0 && values[i] < values[i - 1]))
                {
                    return false;
                }
            }

            return true;
        }
    }

    private readonly record struct CurveControls(Vector3 P0, Vector3 P1, Vector3 P2, Vector3 P3);

    // The knot a curve ends at: the next one, or the first for a closed loop's last curve (no division, which
    // costs more than the rest of a look-up).
    private int NextKnot(int curve) => curve + 1 >= knots.Count ? 0 : curve + 1;

    // Only after a rebuild, which fills the control points.
    private (Vector3 P0, Vector3 P1, Vector3 P2, Vector3 P3) Controls(int curve)
    {
        ref readonly var c = ref controls[curve];
        return (c.P0, c.P1, c.P2, c.P3);
    }

    private Vector3 Point(int curve, float u) => Point(Controls(curve), u);

    private static Vector3 Point((Vector3 P0, Vector3 P1, Vector3 P2, Vector3 P3) controls, float u) =>
        Point(controls.P0, controls.P1, controls.P2, controls.P3, u);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 Point(in Vector3 p0, in Vector3 p1, in Vector3 p2, in Vector3 p3, float u)
    {
        float v = 1 - u;
        return (v * v * v * p0) + (3 * v * v * u * p1) + (3 * v * u * u * p2) + (u * u * u * p3);
    }

    private Vector3 Up(int curve, float u)
    {
        var a = knots[curve].Orientation;
        var b = knots[NextKnot(curve)].Orientation;
        return Vector3.Transform(Vector3.UnitY, Quaternion.Slerp(a, b, u));
    }

    private Vector3 Derivative(int curve, float u) => Derivative(Controls(curve), u);

    private static Vector3 Derivative((Vector3 P0, Vector3 P1, Vector3 P2, Vector3 P3) controls, float u) =>
        Derivative(controls.P0, controls.P1, controls.P2, controls.P3, u);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 Derivative(in Vector3 p0, in Vector3 p1, in Vector3 p2, in Vector3 p3, float u)
    {
        float v = 1 - u;
        var d = (3 * v * v * (p1 - p0)) + (6 * v * u * (p2 - p1)) + (3 * u * u * (p3 - p2));
        // Degenerate tangents (zero handles) give a zero derivative at the ends: fall back to the chord.
        return d.LengthSquared() > 1e-12f ? d : p3 - p0;
    }
}

/// <summary>
/// Splines placed in the world by their object's transform. Most containers hold one; <see cref="Spline"/>
/// is the first. <see cref="SplineChanged"/> reports a change to any of them.
/// </summary>
public sealed class SplineContainer : Component
{
    [Configured]
    private List<Spline> splines = [];

    public SplineContainer()
    {
        AddSpline();
    }

    /// <summary>Raised when a spline of this container changes: the container, the spline, its knot index and the kind.</summary>
    public event Action<SplineContainer, Spline, int, SplineModification>? SplineChanged;

    public IReadOnlyList<Spline> Splines => splines;

    /// <summary>The first spline (a container left with none gets a new empty one).</summary>
    public Spline Spline
    {
        get => splines.Count > 0 ? splines[0] : AddSpline();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (splines.Count == 0)
            {
                AddSpline(value);
                return;
            }

            Unhook(splines[0]);
            splines[0] = value;
            Hook(value);
        }
    }

    public Spline AddSpline(Spline? spline = null)
    {
        spline ??= new Spline();
        splines.Add(spline);
        Hook(spline);
        return spline;
    }

    public bool RemoveSpline(Spline spline)
    {
        if (!splines.Remove(spline))
        {
            return false;
        }

        if (!splines.Contains(spline))
        {
            Unhook(spline);
        }

        return true;
    }

    public Vector3 EvaluatePosition(float t) => Transform.TransformPoint(Spline.Evaluate(t));

    public Vector3 EvaluateTangent(float t) => Vector3.TransformNormal(Spline.EvaluateTangent(t), Transform.LocalToWorld);

    public Vector3 EvaluateUpVector(float t) => Transform.TransformDirection(Spline.EvaluateUpVector(t));

    /// <summary>The world position and tangent at <paramref name="t"/> together.</summary>
    public void Evaluate(float t, out Vector3 position, out Vector3 tangent)
    {
        Spline.Evaluate(t, out var p, out var d);
        var m = Transform.LocalToWorld;
        position = Vector3.Transform(p, m);
        tangent = Vector3.TransformNormal(d, m);
    }

    /// <summary>As <see cref="Evaluate(float, out Vector3, out Vector3)"/>, keeping the caller's place along the first spline (see <see cref="Spline.Evaluate(float, ref int, out Vector3, out Vector3)"/>).</summary>
    public void Evaluate(float t, ref int place, out Vector3 position, out Vector3 tangent)
    {
        Spline.Evaluate(t, ref place, out var p, out var d);
        ref readonly var m = ref Transform.LocalToWorldRef;
        position = Vector3.Transform(p, m);
        tangent = Vector3.TransformNormal(d, m);
    }

    public float CalculateLength()
    {
        var s = Transform.LossyScale;
        return Spline.Length * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
    }

    /// <summary>The nearest point in world space and its fraction along the spline.</summary>
    public float GetNearestPoint(Vector3 worldPoint, out Vector3 nearestWorld, int resolution = 4, int iterations = 2)
    {
        float t = Spline.GetNearestPoint(Transform.InverseTransformPoint(worldPoint), out var local, resolution, iterations);
        nearestWorld = Transform.TransformPoint(local);
        return t;
    }

    protected internal override void OnCloned(Component source)
    {
        // The copied list holds fresh splines of the clone's own.
        foreach (var spline in splines)
        {
            Hook(spline);
        }
    }

    private void Hook(Spline spline)
    {
        spline.Modified -= Relay;
        spline.Modified += Relay;
    }

    private void Unhook(Spline spline) => spline.Modified -= Relay;

    private void Relay(Spline spline, int knot, SplineModification kind) => SplineChanged?.Invoke(this, spline, knot, kind);
}
