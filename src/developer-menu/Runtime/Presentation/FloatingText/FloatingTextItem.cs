/*
 * Plays one floating text from its spawn point to its end. DisplayText stores the path, prepares
 * the text and starts the timer with Step as its callback; UpdateFloatingTextItem then drives the
 * timer, and Step turns progress t into position and alpha. At t = 1 Step deactivates the object,
 * and the next DisplayText activates it again, so one item can be played many times.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Zandrel.DeveloperMenu.Presentation.Utils;

namespace Zandrel.DeveloperMenu.Presentation.FloatingText;

/// <summary>One toast text: it rises 600 units and fades by its curves, then hides itself.</summary>
public sealed class FloatingTextItem : Component
{
    /// <summary>How far an animated item rises over its life, in canvas units.</summary>
    public static readonly Vector2 Rise = new(0, 600);

    [Configured]
    private Text? text;

    [Configured]
    private RectTransform? rectTransform;

    [Configured]
    private CanvasGroup? canvasGroup;

    /// <summary>
    /// Only offered to callers through AnimationDuration; DisplayText plays for the duration it is
    /// passed.
    /// </summary>
    [Configured]
    private float animationDuration = 1.5f;

    [Configured]
    private AnimationCurve? animationCurve;

    [Configured]
    private AnimationCurve? alphaAnimationCurve;

    private DeveloperMenuAnimationTimer timer;
    private Vector2 originalAnchoredPosition;
    private Vector2 targetAnchoredPosition;
    private bool isAnimated;
    private Action<float>? step;

    public Text? Text => text;

    public RectTransform? RectTransform => rectTransform;

    public float AnimationDuration => animationDuration;

    internal void Configure(Text label, RectTransform rect, CanvasGroup group, float duration, AnimationCurve move, AnimationCurve alpha)
    {
        text = label;
        rectTransform = rect;
        canvasGroup = group;
        animationDuration = duration;
        animationCurve = move;
        alphaAnimationCurve = alpha;
    }

    public void DisplayText(Vector2 spawnAnchoredPosition, string newText, Color textColor, float newAnimationDuration, bool isAnimated)
    {
        originalAnchoredPosition = spawnAnchoredPosition;
        // A spawn at (100, 200) gives a target of (100, 800).
        targetAnchoredPosition = spawnAnchoredPosition + Rise;
        this.isAnimated = isAnimated;
        GameObject.SetActive(true);
        if (text.Alive())
        {
            text!.Color = textColor;
            text.Content = newText;
            FitToText();
        }

        if (rectTransform.Alive())
        {
            // Needed here because Step moves only animated items; a reused item would otherwise
            // start where its last run ended.
            rectTransform!.AnchoredPosition = originalAnchoredPosition;
        }

        // One delegate is kept and used again for every display of this item.
        step ??= Step;
        timer.Start(newAnimationDuration, 0f, step);
        timer.Update();
    }

    /// <summary>Advances the item's timer by one frame.</summary>
    public void UpdateFloatingTextItem() => timer.Update();

    public bool IsPlaying() => timer.IsPlaying();

    // The item's rectangle takes the size of its text, as a content-size fitter would.
    private void FitToText()
    {
        if (text!.RectTransform is { } rect)
        {
            // Width goes first, so that PreferredHeight is read with the new width in place, as
            // wrapped text can change height with width. Each call keeps the other dimension.
            rect.SetSize(text.PreferredWidth, rect.Rect.Height);
            rect.SetSize(rect.Rect.Width, text.PreferredHeight);
        }
    }

    private void Step(float t)
    {
        if (isAnimated)
        {
            // The clamp keeps the item between spawn and target even if the curve overshoots.
            // Without curves, t = 0.5 puts it 300 units up at alpha 0.5.
            float p = Math.Clamp(animationCurve?.Evaluate(t) ?? t, 0f, 1f);
            if (rectTransform.Alive())
            {
                rectTransform!.AnchoredPosition = originalAnchoredPosition + ((targetAnchoredPosition - originalAnchoredPosition) * p);
            }

            if (canvasGroup.Alive())
            {
                canvasGroup!.Alpha = alphaAnimationCurve?.Evaluate(t) ?? 1f - t;
            }
        }

        // A float comparison with 1: near the end the tolerance is about 0.000001, so 0.9999995
        // counts as finished and 0.999 doesn't. The timer has to land on 1, because a value
        // clearly past it would not match.
        if (MathF.Abs(1f - t) < MathF.Max(0.000001f * MathF.Max(MathF.Abs(t), 1f), 8f * float.Epsilon))
        {
            GameObject.SetActive(false);
        }
    }
}
