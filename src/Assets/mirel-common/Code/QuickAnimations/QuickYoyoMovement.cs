using System.Numerics;
using Engine;
using Engine.Tweens;

namespace Mirel.Common.QuickAnimations;

/// <summary>Moves back and forth between where it was created and that place plus <see cref="MoveBy"/>.</summary>
public class QuickYoyoMovement : Component
{
    public float Speed;
    public Vector3 MoveBy = Vector3.Zero;
    public Ease Ease = Ease.InOutSine;
    public int loops = -1;
    private Vector3 BaseLocalPos;

    protected override void OnCreate() => BaseLocalPos = Transform.LocalPosition;

    protected override void OnEnable() =>
        Tweening.MoveLocal(Transform, BaseLocalPos + MoveBy, Speed).StartFrom(BaseLocalPos)
            .SetEase(Ease).SetLoops(loops, LoopType.Yoyo);

    protected override void OnDisable() => Tweening.Kill(Transform);
}
