namespace Engine;

/// <summary>
/// One animated value of an object tree: <see cref="Path"/> names the object below the animator's own
/// ("" for the animator's object, else a slash-separated path of names), <see cref="Property"/> the value on it
/// (see <see cref="AnimatedProperties"/> for the transform's; other names go to an <see cref="IAnimatedValues"/>).
/// </summary>
public readonly record struct AnimatedProperty(string Path, string Property);

/// <summary>The names of the transform values a clip can key: local position, Euler rotation (degrees) and scale.</summary>
public static class AnimatedProperties
{
    public const string PositionX = "localPosition.x";
    public const string PositionY = "localPosition.y";
    public const string PositionZ = "localPosition.z";
    public const string RotationX = "localEulerAngles.x";
    public const string RotationY = "localEulerAngles.y";
    public const string RotationZ = "localEulerAngles.z";
    public const string ScaleX = "localScale.x";
    public const string ScaleY = "localScale.y";
    public const string ScaleZ = "localScale.z";

    /// <summary>Position, rotation and scale in that order, x, y, z each: a transform value's channel number.</summary>
    internal static int TransformChannel(string property) => property switch
    {
        PositionX => 0,
        PositionY => 1,
        PositionZ => 2,
        RotationX => 3,
        RotationY => 4,
        RotationZ => 5,
        ScaleX => 6,
        ScaleY => 7,
        ScaleZ => 8,
        _ => -1,
    };
}

/// <summary>A component whose own float values clips may key by name (any name that is not a transform value).</summary>
public interface IAnimatedValues
{
    /// <summary>The value's current state; false when the component has no value of that name.</summary>
    bool TryGetAnimatedValue(string property, out float value);

    void SetAnimatedValue(string property, float value);
}

/// <summary>A clip of animation: curves of time in seconds, each keying one property of the animated object tree.</summary>
public sealed class AnimationClip : EngineObject
{
    private readonly List<(AnimatedProperty Property, AnimationCurve Curve)> curves = [];
    private string name = nameof(AnimationClip);

    public AnimationClip()
    {
    }

    public AnimationClip(string name, float length = 0f)
    {
        this.name = name;
        Length = length;
    }

    public override string Name
    {
        get => name;
        set => name = value ?? string.Empty;
    }

    /// <summary>Seconds; a curve set on the clip lengthens it to the curve's last key.</summary>
    public float Length { get; set; }

    public IReadOnlyList<(AnimatedProperty Property, AnimationCurve Curve)> Curves => curves;

    /// <summary>Counts changes to the set of curves, so players know to bind them again.</summary>
    internal int Version { get; private set; }

    /// <summary>Keys <paramref name="property"/> of the object at <paramref name="path"/>, replacing its curve; null removes it.</summary>
    public void SetCurve(string path, string property, AnimationCurve? curve)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentException.ThrowIfNullOrEmpty(property);
        var key = new AnimatedProperty(path, property);
        Version++;
        int at = curves.FindIndex(c => c.Property == key);
        if (curve is null)
        {
            if (at >= 0)
            {
                curves.RemoveAt(at);
            }

            return;
        }

        if (at >= 0)
        {
            curves[at] = (key, curve);
        }
        else
        {
            curves.Add((key, curve));
        }

        if (curve.Length > 0)
        {
            Length = Math.Max(Length, curve.Keys[^1].Time);
        }
    }

    /// <summary>Keys a property of the animator's own object.</summary>
    public void SetCurve(string property, AnimationCurve? curve) => SetCurve(string.Empty, property, curve);
}
