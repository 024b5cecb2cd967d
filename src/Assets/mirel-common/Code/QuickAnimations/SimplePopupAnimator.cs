/*
 * Runs a scale tween on the parent and fades on the background and content group as one sequence,
 * held in CurrentSeq so that the next animated call can finish it before building its own. Any of
 * the three targets may be null and is then skipped. IsShowing flips when a call starts, not when
 * its animation ends. With an animation flag off, the call sets visibility and opacity directly
 * and builds no sequence.
 */
using System.Numerics;
using Engine;
using Engine.Tweens;
using Engine.UI;

/// <summary>
/// Opens and closes a pop-up: it grows in with its dimmed background and content fading in, and shrinks away
/// with both fading out. <see cref="IsShowing"/> is the pop-up's state; hiding is ignored unless it is showing.
/// </summary>
public class SimplePopupAnimator : Component
{
    public GameObject? PopupParent;
    public Image? ImgBackground;
    public float BackgroundOpacity = 0.3f;
    public CanvasGroup? PopupGroup;
    public bool HasShowAnimation = true;
    public bool HasHideAnimation = true;
    public bool IsShowing;
    private Sequence? CurrentSeq;

    public void PlayShowAnimation()
    {
        IsShowing = true;
        if (!HasShowAnimation)
        {
            PopupParent?.SetActive(true);
            if (ImgBackground is not null)
            {
                ImgBackground.GameObject.SetActive(true);
                ImgBackground.Alpha = BackgroundOpacity;
            }

            if (PopupGroup is not null)
            {
                PopupGroup.Alpha = 1f;
            }

            return;
        }

        EndCurrent();
        var seq = Tweening.Sequence();
        if (PopupParent is not null)
        {
            PopupParent.SetActive(true);
            // Grows from 0.35, the scale the hide animation shrinks to; OutBack overshoots 1
            // before settling. The joined fades run alongside, so opening takes 0.2 s, not the sum
            // of the durations.
            seq.Append(Tweening.Scale(PopupParent.Transform, 1f, 0.2f).StartFrom(new Vector3(0.35f)).SetEase(Ease.OutBack));
        }

        if (ImgBackground is not null)
        {
            ImgBackground.GameObject.SetActive(true);
            seq.Join(Tweening.Fade(ImgBackground, BackgroundOpacity, 0.15f).SetEase(Ease.OutSine));
        }

        if (PopupGroup is not null)
        {
            // Reset first, since an earlier show may have left the group at 1 and the fade would
            // then have nothing to do.
            PopupGroup.Alpha = 0f;
            seq.Join(Tweening.Fade(PopupGroup, 1f, 0.2f).SetEase(Ease.OutSine));
        }

        CurrentSeq = seq;
    }

    /// <summary>
    /// A call made while the pop-up is already closing returns at the guard, and its onClosed is
    /// dropped uncalled.
    /// </summary>
    public void PlayHideAnimation(Action? onClosed)
    {
        if (!IsShowing)
        {
            return;
        }

        IsShowing = false;
        if (!HasHideAnimation)
        {
            PopupParent?.SetActive(false);
            ImgBackground?.GameObject.SetActive(false);
            if (PopupGroup is not null)
            {
                PopupGroup.Alpha = 0f;
            }

            onClosed?.Invoke();
            return;
        }

        EndCurrent();
        var seq = Tweening.Sequence();
        if (PopupParent is not null)
        {
            seq.Append(Tweening.Scale(PopupParent.Transform, 0.35f, 0.15f).SetEase(Ease.InCubic));
        }

        if (ImgBackground is not null)
        {
            Tweening.Kill(ImgBackground, complete: true);
            seq.Join(Tweening.Fade(ImgBackground, 0f, 0.1f).SetEase(Ease.InSine));
        }

        if (PopupGroup is not null)
        {
            Tweening.Kill(PopupGroup, complete: true);
            seq.Join(Tweening.Fade(PopupGroup, 0f, 0.15f).SetEase(Ease.InSine));
        }

        // The objects stay active until the tweens finish, or the shrink would not be seen;
        // onClosed comes last, so it finds them inactive.
        seq.OnComplete(() =>
        {
            ImgBackground?.GameObject.SetActive(false);
            PopupParent?.SetActive(false);
            onClosed?.Invoke();
        });
        CurrentSeq = seq;
    }

    // A sequence still running jumps to its end first, so the next one starts from a settled pop-up.
    private void EndCurrent()
    {
        if (CurrentSeq is { IsActive: true } running)
        {
            running.Kill(complete: true);
        }
    }
}
