using System.Numerics;

namespace Engine.Tweens;

/// <summary>Tweens a value between a start and an end through a getter and a setter.</summary>
public sealed class ValueTween<T> : Tween
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private readonly Func<T, T, float, T> lerp;
    private T start;
    private T end;
    private bool hasStart;
    private bool relative;
    private readonly Func<T, T, T>? add;

    public ValueTween(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp, Func<T, T, T>? add = null)
    {
        this.getter = getter;
        this.setter = setter;
        this.end = end;
        this.lerp = lerp;
        this.add = add;
        start = default!;
        Duration = Math.Max(0f, duration);
    }

    public T StartValue => start;

    public T EndValue => end;

    /// <summary>Runs from <paramref name="from"/> to the current value, applying the start now.</summary>
    public ValueTween<T> From(T from)
    {
        end = getter();
        start = from;
        hasStart = true;
        setter(from);
        return this;
    }

    /// <summary>
    /// Runs from <paramref name="from"/> to the end given at creation, applying the start now; unlike
    /// <see cref="From"/> the end does not depend on where the value happens to be.
    /// </summary>
    public ValueTween<T> StartFrom(T from)
    {
        start = from;
        hasStart = true;
        setter(from);
        return this;
    }

    /// <summary>Runs from the current value to the given end, applying nothing yet.</summary>
    public ValueTween<T> SetStart(T from)
    {
        start = from;
        hasStart = true;
        return this;
    }

    /// <summary>The end is an offset from the start.</summary>
    public ValueTween<T> SetRelative()
    {
        relative = true;
        return this;
    }

    protected override void OnStarted()
    {
        if (!hasStart)
        {
            start = getter();
            hasStart = true;
        }

        if (relative && add is not null)
        {
            end = add(start, end);
            relative = false;
        }
    }

    protected override void Apply(float eased, float progress, float fromTime, float toTime) => setter(lerp(start, end, eased));
}

/// <summary>Creates tweens and hands them to the current world's tween system.</summary>
public static class Tweening
{
    public static TweenSystem System => TweenSystem.Of(World.Current);

    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Add(new ValueTween<float>(getter, setter, end, duration, static (a, b, t) => a + ((b - a) * t), static (a, b) => a + b));

    public static ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Add(new ValueTween<Vector2>(getter, setter, end, duration, static (a, b, t) => a + ((b - a) * t), static (a, b) => a + b));

    public static ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Add(new ValueTween<Vector3>(getter, setter, end, duration, static (a, b, t) => a + ((b - a) * t), static (a, b) => a + b));

    public static ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Add(new ValueTween<Color>(getter, setter, end, duration, static (a, b, t) => Color.LerpUnclamped(a, b, t)));

    public static ValueTween<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        Add(new ValueTween<Quaternion>(getter, setter, end, duration, static (a, b, t) => Quaternion.Slerp(a, b, t)));

    public static ValueTween<Vector3> Move(Transform t, Vector3 end, float duration) =>
        (ValueTween<Vector3>)To(() => t.Position, v => t.Position = v, end, duration).SetTarget(t);

    public static ValueTween<Vector3> MoveLocal(Transform t, Vector3 end, float duration) =>
        (ValueTween<Vector3>)To(() => t.LocalPosition, v => t.LocalPosition = v, end, duration).SetTarget(t);

    public static ValueTween<Vector3> Scale(Transform t, Vector3 end, float duration) =>
        (ValueTween<Vector3>)To(() => t.LocalScale, v => t.LocalScale = v, end, duration).SetTarget(t);

    public static ValueTween<Vector3> Scale(Transform t, float end, float duration) => Scale(t, new Vector3(end), duration);

    public static ValueTween<Quaternion> RotateLocal(Transform t, Quaternion end, float duration) =>
        (ValueTween<Quaternion>)To(() => t.LocalRotation, v => t.LocalRotation = v, end, duration).SetTarget(t);

    public static ValueTween<Vector2> AnchorMove(RectTransform t, Vector2 end, float duration) =>
        (ValueTween<Vector2>)To(() => t.AnchoredPosition, v => t.AnchoredPosition = v, end, duration).SetTarget(t);

    /// <summary>Scales along x only, leaving y and z to whatever else moves them.</summary>
    public static ValueTween<float> ScaleX(Transform t, float end, float duration) =>
        (ValueTween<float>)To(() => t.LocalScale.X, v => t.LocalScale = t.LocalScale with { X = v }, end, duration).SetTarget(t);

    /// <summary>Scales along y only, leaving x and z to whatever else moves them.</summary>
    public static ValueTween<float> ScaleY(Transform t, float end, float duration) =>
        (ValueTween<float>)To(() => t.LocalScale.Y, v => t.LocalScale = t.LocalScale with { Y = v }, end, duration).SetTarget(t);

    /// <summary>Fades an image's or a text's colour alpha; its tweens are killed by the graphic.</summary>
    public static ValueTween<float> Fade(UI.Graphic graphic, float end, float duration) =>
        (ValueTween<float>)To(() => graphic.Alpha, v => graphic.Alpha = v, end, duration).SetTarget(graphic);

    /// <summary>Fades a whole branch of the interface through its group's alpha.</summary>
    public static ValueTween<float> Fade(UI.CanvasGroup group, float end, float duration) =>
        (ValueTween<float>)To(() => group.Alpha, v => group.Alpha = v, end, duration).SetTarget(group);

    /// <summary>Tweens how much of a filled image shows, 0 to 1.</summary>
    public static ValueTween<float> Fill(UI.Image image, float end, float duration) =>
        (ValueTween<float>)To(() => image.FillAmount, v => image.FillAmount = v, end, duration).SetTarget(image);

    /// <summary>
    /// Shakes a value away from where it is and back: <paramref name="punch"/> is the largest offset,
    /// <paramref name="vibrato"/> the number of swings, <paramref name="elasticity"/> how far each swing goes back.
    /// </summary>
    public static ValueTween<float> Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var origin = getter();
        float progress = 0;
        var tween = To(() => progress, p =>
        {
            progress = p;
            float decay = 1f - p;
            float wave = MathF.Sin(p * MathF.PI * Math.Max(1, vibrato)) * decay;
            if (wave < 0)
            {
                wave *= Math.Clamp(elasticity, 0f, 1f);
            }

            setter(origin + (punch * wave));
        }, 1f, duration);
        tween.SetEase(Ease.Linear);
        tween.OnComplete(() => setter(origin));
        return tween;
    }

    public static ValueTween<float> PunchScale(Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        (ValueTween<float>)Punch(() => t.LocalScale, v => t.LocalScale = v, punch, duration, vibrato, elasticity).SetTarget(t);

    public static ValueTween<float> PunchPosition(Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        (ValueTween<float>)Punch(() => t.LocalPosition, v => t.LocalPosition = v, punch, duration, vibrato, elasticity).SetTarget(t);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds.</summary>
    public static Sequence DelayedCall(float delay, Action action) => (Sequence)Sequence().AppendInterval(delay).AppendCallback(action);

    public static Sequence Sequence() => Add(new Sequence());

    /// <summary>Kills every tween whose target is <paramref name="target"/>; returns how many.</summary>
    public static int Kill(object target, bool complete = false) => System.Kill(target, complete);

    public static T Add<T>(T tween) where T : Tween
    {
        System.Add(tween);
        return tween;
    }
}
