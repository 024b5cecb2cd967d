using System.Numerics;
using Engine;
using Engine.Tweens;

/// <summary>
/// Shows a drag over and over: the object pops in at its place, moves by <see cref="MoveBy"/>, shrinks away,
/// waits, and starts again.
/// </summary>
public class QuickDragMovement : Component
{
    public float Speed;
    public Vector3 MoveBy;
    private Vector3 BaseLocalPos;
    private Sequence? SeqDrag;

    protected override void OnCreate() => BaseLocalPos = Transform.LocalPosition;

    protected override void OnEnable()
    {
        var t = Transform;
        var seq = Tweening.Sequence();
        seq.AppendCallback(() => t.LocalPosition = BaseLocalPos);
        seq.Append(Tweening.Scale(t, 1f, 0.3f).StartFrom(new Vector3(0.5f)).SetEase(Ease.OutCubic));
        seq.Append(Tweening.MoveLocal(t, BaseLocalPos + MoveBy, Speed).StartFrom(BaseLocalPos).SetEase(Ease.InOutSine));
        seq.Append(Tweening.Scale(t, 0.5f, 0.2f).SetEase(Ease.InCubic));
        seq.AppendCallback(() => t.LocalScale = Vector3.Zero);
        seq.AppendInterval(0.3f);
        seq.SetLoops(-1, LoopType.Restart);
        SeqDrag = seq;
    }

    protected override void OnDisable()
    {
        SeqDrag?.Kill();
        SeqDrag = null;
    }
}
