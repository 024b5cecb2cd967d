using System.Numerics;
using Engine;
using Engine.Tweens;
using Engine.UI;

namespace Glimwell.UI;

/// <summary>A short downward wobble of a button (or another transform) each time the button is clicked.</summary>
public sealed class ButtonPressAnimator : Component
{
    public const float WobbleDuration = 0.2f;
    public const int WobbleVibrato = 11;
    public const float WobbleElasticity = 0.2f;

    [Configured]
    internal float moveDistance = 15f;

    /// <summary>What wobbles; the own transform when left empty.</summary>
    [Configured]
    internal Transform? transformToAnimate;

    private Button? button;

    protected override void OnEnable()
    {
        button = GetComponent<Button>();
        button?.OnClick.AddListener(Clicked);
        if (!transformToAnimate.Alive())
        {
            transformToAnimate = Transform;
        }
    }

    protected override void OnDisable()
    {
        button?.OnClick.RemoveListener(Clicked);
        button = null;
    }

    /// <summary>Starts the wobble unless the transform is still moving from an earlier one (or any other tween).</summary>
    public void Clicked()
    {
        var target = transformToAnimate.Alive() ? transformToAnimate! : Transform;
        if (Tweening.System.IsTweening(target))
        {
            return;
        }

        Tweening.PunchPosition(target, new Vector3(0f, -moveDistance, 0f), WobbleDuration, WobbleVibrato, WobbleElasticity);
    }
}
