using System.Numerics;
using Engine;
using Engine.UI;

namespace Zandrel.DeveloperMenu.Presentation.Utils;

/// <summary>
/// The animated on/off switch: a knob that slides between two markers over a background that changes
/// colour. Animated changes share one timer; when several overlap, the newest runs last each frame and so
/// decides what shows.
/// </summary>
public sealed class ToggleAnimationComponent : Component
{
    [Configured]
    private Image? knob;

    [Configured]
    private Image? backgroundImage;

    [Configured]
    private RectTransform? offPosition;

    [Configured]
    private RectTransform? onPosition;

    [Configured]
    private AnimationCurve? animationCurve;

    [Configured]
    private float animationDuration = 0.2f;

    private Color onColor;
    private Color offColor;
    private float animationTimer;
    private bool isAnimating;
    private readonly List<Step> steps = [];

    public event Action<float>? AnimationUpdateCallback;

    internal bool IsAnimating => isAnimating;

    internal Image? Knob => knob;

    internal Image? Background => backgroundImage;

    internal void Configure(Image knobImage, Image background, RectTransform off, RectTransform on, AnimationCurve curve, float duration)
    {
        knob = knobImage;
        backgroundImage = background;
        offPosition = off;
        onPosition = on;
        animationCurve = curve;
        animationDuration = duration;
    }

    /// <summary>Keeps the two background colours for the next change and paints the knob now.</summary>
    public void SetOnOffColor(Color onColor, Color offColor, Color knobColor)
    {
        this.onColor = onColor;
        this.offColor = offColor;
        if (knob.Alive())
        {
            knob!.Color = knobColor;
        }
    }

    /// <summary>Shows the state at once, or animates towards it. Showing it at once leaves a running animation going.</summary>
    public void SetState(bool isOn, bool animate)
    {
        var targetPosition = Marker(isOn);
        var targetColor = isOn ? onColor : offColor;
        if (!animate)
        {
            if (backgroundImage.Alive())
            {
                backgroundImage!.Color = targetColor;
            }

            if (targetPosition is { } at)
            {
                PlaceKnob(at);
            }

            return;
        }

        animationTimer = 0f;
        isAnimating = true;
        var start = knob.Alive() ? knob!.Transform.Position : Vector3.Zero;
        var startColor = backgroundImage.Alive() ? backgroundImage!.Color : targetColor;
        steps.Add(new Step(start, targetPosition ?? start, startColor, targetColor));
        AnimationUpdateCallback ??= RunSteps;
    }

    protected override void OnFrame()
    {
        if (!isAnimating)
        {
            return;
        }

        float t;
        if (animationTimer >= animationDuration)
        {
            t = 1f;
            isAnimating = false;
        }
        else
        {
            t = animationTimer / animationDuration;
        }

        AnimationUpdateCallback?.Invoke(t);
        if (!isAnimating)
        {
            steps.Clear();
        }

        // The menu is often open over a paused game (time scale 0): the switch runs on real frame time.
        animationTimer += World!.Clock.UnscaledDeltaTime;
    }

    private void RunSteps(float t)
    {
        float k = Math.Clamp(animationCurve?.Evaluate(t) ?? t, 0f, 1f);
        foreach (var step in steps)
        {
            PlaceKnob(step.StartPosition + ((step.EndPosition - step.StartPosition) * k));

            if (backgroundImage.Alive())
            {
                backgroundImage!.Color = Color.Lerp(step.StartColor, step.EndColor, k);
            }
        }
    }

    // Through the anchored position: the layout puts every interface element back where its anchors say.
    private void PlaceKnob(Vector3 world)
    {
        if (!knob.Alive() || knob!.RectTransform is not { } rect)
        {
            return;
        }

        var local = rect.Parent is { } parent ? parent.InverseTransformPoint(world) : world;
        var delta = local - rect.LocalPosition;
        rect.AnchoredPosition += new Vector2(delta.X, delta.Y);
    }

    private Vector3? Marker(bool isOn)
    {
        var marker = isOn ? onPosition : offPosition;
        return marker.Alive() ? marker!.Position : null;
    }

    private readonly record struct Step(Vector3 StartPosition, Vector3 EndPosition, Color StartColor, Color EndColor);
}
