using Engine;
using Engine.Tweens;
using Engine.UI;

namespace Mirel.Common.QuickAnimations;

/// <summary>Blinks an image: its alpha runs from 1 to 0 and back for as long as the component is enabled.</summary>
public class QuickBlinking : Component
{
    /// <summary>Seconds per half cycle.</summary>
    public float Speed;
    public Image? ImgSource;

    protected override void OnEnable()
    {
        if (ImgSource is null)
        {
            return;
        }

        Tweening.Fade(ImgSource, 0f, Speed).StartFrom(1f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    protected override void OnDisable()
    {
        if (ImgSource is not null)
        {
            Tweening.Kill(ImgSource);
        }
    }
}
