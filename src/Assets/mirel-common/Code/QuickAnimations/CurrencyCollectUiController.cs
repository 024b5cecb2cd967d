using System.Numerics;
using Engine;
using Engine.Tweens;

/// <summary>
/// A collected icon's short flight: it pops up at the start (rising a little when
/// <see cref="AnimateHeight"/>), flies to the counter while shrinking, then reports and removes itself.
/// </summary>
public class CurrencyCollectUiController : Component
{
    private const float StepSeconds = 0.3f;
    private const float RiseHeight = 1.5f;

    public bool AnimateHeight = true;

    /// <summary>
    /// Sets the flight off between two world positions; the widget keeps its own depth, so only x and y of
    /// the positions count. <paramref name="onCollected"/> runs on arrival, just before the widget goes.
    /// </summary>
    public void Init(Vector3 startPos, Vector3 destination, Action onCollected)
    {
        var t = Transform;
        float z = t.Position.Z;
        var start = new Vector3(startPos.X, startPos.Y, z);

        var sequence = Tweening.Sequence();
        sequence.Insert(0f, Tweening.Scale(t, 1f, StepSeconds).StartFrom(Vector3.Zero).SetEase(Ease.OutBack));
        if (AnimateHeight)
        {
            sequence.Insert(0f, Tweening.Move(t, start + new Vector3(0f, RiseHeight, 0f), StepSeconds).StartFrom(start).SetEase(Ease.OutBack));
        }
        else
        {
            t.Position = start;
        }

        sequence.Append(Tweening.Move(t, new Vector3(destination.X, destination.Y, z), StepSeconds).SetEase(Ease.InCubic));
        sequence.Insert(StepSeconds, Tweening.Scale(t, 0.5f, StepSeconds).SetEase(Ease.InCubic));
        sequence.OnComplete(() =>
        {
            onCollected?.Invoke();
            GameObject.World?.Destroy(GameObject);
        });
    }
}
