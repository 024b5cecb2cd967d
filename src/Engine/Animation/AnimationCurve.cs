/*
 * Stores keyframes in ascending time and interpolates between neighbours. The constructor sorts
 * and AddKey inserts in place, because Evaluate takes the first and last keys as the curve's
 * bounds and scans forward for the segment between them.
 */
namespace Engine;

public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>A value over time through keyframes joined by cubic Hermite segments; clamped outside its keys.</summary>
public sealed class AnimationCurve : ITemplateValue
{
    private readonly List<Keyframe> keys = [];

    public AnimationCurve(params Keyframe[] keys)
    {
        // The sort is stable, so keys sharing a time keep the order given.
        this.keys.AddRange(keys.OrderBy(k => k.Time));
    }

    public IReadOnlyList<Keyframe> Keys => keys;

    public int Length => keys.Count;

    public float Duration => keys.Count == 0 ? 0f : keys[^1].Time - keys[0].Time;

    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        // From (0, 0) to (2, 6) the slope is 3 per second; equal times get 0 instead of a division
        // by zero.
        float slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, 0, slope), new Keyframe(t1, v1, slope, 0));
    }

    public static AnimationCurve Constant(float t0, float t1, float value) =>
        new(new Keyframe(t0, value), new Keyframe(t1, value));

    /// <summary>
    /// The default zero tangents flatten both ends: from 0 to 1, a quarter of the way gives about
    /// 0.156.
    /// </summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    public void AddKey(Keyframe key)
    {
        int i = keys.FindIndex(k => k.Time > key.Time);
        keys.Insert(i < 0 ? keys.Count : i, key);
    }

    public float Evaluate(float time)
    {
        if (keys.Count == 0)
        {
            return 0f;
        }

        if (time <= keys[0].Time)
        {
            return keys[0].Value;
        }

        if (time >= keys[^1].Time)
        {
            return keys[^1].Value;
        }

        // The time now lies strictly inside the curve, so the scan stops at the last key at the
        // latest.
        int i = 1;
        while (keys[i].Time < time)
        {
            i++;
        }

        var a = keys[i - 1];
        var b = keys[i];
        float dt = b.Time - a.Time;
        if (dt <= 0)
        {
            return b.Value;
        }

        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent))
        {
            return a.Value; // stepped
        }

        float t = (time - a.Time) / dt;
        float t2 = t * t, t3 = t2 * t;
        float h00 = (2 * t3) - (3 * t2) + 1, h10 = t3 - (2 * t2) + t, h01 = (-2 * t3) + (3 * t2), h11 = t3 - t2;
        // Tangents are per second, so dt scales them to the segment's 0 to 1 range.
        return (h00 * a.Value) + (h10 * dt * a.OutTangent) + (h01 * b.Value) + (h11 * dt * b.InTangent);
    }

    /// <summary>
    /// Keyframes are immutable values, so a copied list makes the clone independent and remap has
    /// nothing to replace.
    /// </summary>
    public object CloneForInstance(Func<object?, object?> remap) => new AnimationCurve([.. keys]);
}
