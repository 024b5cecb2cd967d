/*
 * Remembers the creation scale, then runs two endless yoyo tweens in opposite phase while enabled,
 * leaving z alone.
 */
using System.Numerics;
using Engine;
using Engine.Tweens;

namespace Mirel.Common.QuickAnimations;

/// <summary>Breathes: the object widens while it flattens and back, around the scale it was created with.</summary>
public class QuickBreathing : Component
{
    public float Speed;
    public float Intensity;
    private Vector3 BaseScale;

    protected override void OnCreate() => BaseScale = Transform.LocalScale;

    protected override void OnEnable()
    {
        var t = Transform;
        // With Intensity 0.1 and a base of 1, x goes from 0.9 to 1.1 while y goes from 1.1 to 0.9.
        Tweening.ScaleX(t, BaseScale.X * (1 + Intensity), Speed).StartFrom(BaseScale.X * (1 - Intensity))
            .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        Tweening.ScaleY(t, BaseScale.Y * (1 - Intensity), Speed).StartFrom(BaseScale.Y * (1 + Intensity))
            .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    protected override void OnDisable() => Tweening.Kill(Transform);
}
