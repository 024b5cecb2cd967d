using System.Numerics;
using Engine;
using Engine.Tweens;

namespace Mirel.Common.QuickAnimations;

/// <summary>Pulses: a uniform scale between (1 - intensity) and (1 + intensity) of the scale it was created with.</summary>
public class QuickPulsing : Component
{
    public float Speed;
    public float Intensity;
    private Vector3 BaseScale;

    protected override void OnCreate() => BaseScale = Transform.LocalScale;

    protected override void OnEnable() =>
        Tweening.Scale(Transform, BaseScale * (1 + Intensity), Speed).StartFrom(BaseScale * (1 - Intensity))
            .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);

    protected override void OnDisable() => Tweening.Kill(Transform);
}
