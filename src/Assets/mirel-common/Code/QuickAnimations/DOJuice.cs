using System.Numerics;
using Engine;
using Engine.Tweens;
using UiImage = Engine.UI.Image;
using UiText = Engine.UI.Text;

/// <summary>Ready-made tween recipes for buttons and pop-up numbers.</summary>
public static class DOJuice
{
    public static class UI
    {
        public static class Button
        {
            /// <summary>Ends the button's own tweens, then squashes it and lets it spring back.</summary>
            public static Tween ClickBouncy(Transform parent)
            {
                ArgumentNullException.ThrowIfNull(parent);
                Tweening.Kill(parent, complete: true);
                return Punch(parent);
            }

            /// <summary>
            /// A glow that flashes out from the button while it springs; created paused and kept after it completes,
            /// for the caller to play and replay.
            /// </summary>
            public static Sequence ClickGlow(Transform parent, UiImage glow)
            {
                ArgumentNullException.ThrowIfNull(parent);
                ArgumentNullException.ThrowIfNull(glow);
                var seq = Tweening.Sequence();
                seq.Pause();
                seq.SetAutoKill(false);
                seq.AppendCallback(() => glow.GameObject.SetActive(true));
                seq.Append(Punch(parent));
                seq.Join(Tweening.Scale(glow.Transform, 1f, 0.5f).StartFrom(new Vector3(0.2f)).SetEase(Ease.OutCubic));
                seq.Join(Tweening.Fade(glow, 0f, 0.5f).StartFrom(1f).SetEase(Ease.InSine));
                seq.OnComplete(() => glow.GameObject.SetActive(false));
                return seq;
            }

            private static Tween Punch(Transform parent) =>
                Tweening.PunchScale(parent, new Vector3(-0.3f), 0.3f, 10, 1f).SetEase(Ease.OutCubic);
        }

        public static class DamageNumber
        {
            /// <summary>
            /// Pops a number in (shrinking from 1.5 while its text fades in) and fades it out after half a second;
            /// 0.7 s in all, then its object is destroyed or, without <paramref name="destroy"/>, deactivated.
            /// </summary>
            public static Sequence ComboText(Transform parent, UiText text, bool destroy)
            {
                ArgumentNullException.ThrowIfNull(parent);
                ArgumentNullException.ThrowIfNull(text);
                var go = parent.GameObject;
                if (!go.ActiveSelf)
                {
                    go.SetActive(true);
                }

                var seq = Tweening.Sequence();
                seq.Append(Tweening.Scale(parent, 1f, 0.5f).StartFrom(new Vector3(1.5f)).SetEase(Ease.OutCubic));
                seq.Join(Tweening.Fade(text, 1f, 0.05f).StartFrom(0f).SetEase(Ease.OutSine));
                seq.AppendInterval(0.2f);
                seq.Join(Tweening.Fade(text, 0f, 0.2f).SetEase(Ease.InSine));
                seq.OnComplete(() =>
                {
                    if (destroy)
                    {
                        go.World?.Destroy(go);
                    }
                    else
                    {
                        go.SetActive(false);
                    }
                });
                return seq;
            }
        }

        /// <summary>Holds nothing.</summary>
        public class Token
        {
        }
    }
}
