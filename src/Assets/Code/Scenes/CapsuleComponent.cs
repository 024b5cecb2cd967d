using Engine;
using Engine.Timeline;
using Engine.UI;
using Glimwell.Data;

namespace Glimwell;

/// <summary>
/// The visual of one capsule, a queue's head or one of the capsules waiting behind it: a lid in the capsule's
/// colour and a liquid that rises towards the share of blocks that have arrived.
/// </summary>
public sealed class CapsuleComponent : Component
{
    /// <summary>Fill fraction per second by which the shown liquid approaches the capsule's content.</summary>
    public static float FillAnimationSpeed = 1.5f;

    /// <summary>Shader fill value shown for the smallest content above zero.</summary>
    public static float FillRangeMin = 0.2f;

    /// <summary>Shader fill value shown for a full capsule.</summary>
    public static float FillRangeMax = 1.0f;

    public static readonly string LiquidColorProperty = Material.BaseColorName;
    public static readonly string FillAmountProperty = Material.FillAmountName;

    [RuntimeOnly]
    public Capsule? capsule;

    /// <summary>Set when the capsule's completion has begun.</summary>
    [RuntimeOnly]
    public bool completing;

    [Configured]
    internal MeshRenderer? lidMeshRenderer;

    [Configured]
    internal MeshRenderer? liquidMeshRenderer;

    [Configured]
    internal Slider? progressSlider;

    [Configured]
    internal Image? sliderFillImage;

    [Configured]
    internal ParticleSystem? burstVfx;

    /// <summary>The appearing animation; the templates play it when a visual is made.</summary>
    public TimelineRunner? spawnTimeline;

    /// <summary>The closing animation of a full capsule.</summary>
    public TimelineRunner? fullTimeline;

    private MaterialPropertyBlock? liquidProperties;
    private float displayedFillAmount;

    public bool FillAnimationComplete => displayedFillAmount >= 1f;

    /// <summary>The liquid share shown, 0 to 1.</summary>
    public float DisplayedFillAmount => displayedFillAmount;

    /// <summary>The shader fill value of a content share: nothing stays empty, anything else shows at least the minimum.</summary>
    public static float RemapFillAmount(float fill) =>
        fill <= 0f ? 0f : FillRangeMin + (Math.Clamp(fill, 0f, 1f) * (FillRangeMax - FillRangeMin));

    /// <summary>Binds the visual to <paramref name="capsule"/>, tints it and shows its current content at once.</summary>
    public void SetCapsuleData(Capsule capsule)
    {
        this.capsule = capsule;
        var color = capsule.pixelColor;
        if (lidMeshRenderer.Alive())
        {
            lidMeshRenderer!.Material.Color = color;
        }

        if (burstVfx.Alive())
        {
            burstVfx!.StartColor = color;
        }

        if (sliderFillImage.Alive())
        {
            sliderFillImage!.Color = color;
        }

        displayedFillAmount = Content(capsule);
        liquidProperties ??= new MaterialPropertyBlock();
        liquidProperties.Clear();
        liquidProperties.SetColor(LiquidColorProperty, color);
        liquidProperties.SetFloat(FillAmountProperty, RemapFillAmount(displayedFillAmount));
        liquidMeshRenderer?.SetPropertyBlock(liquidProperties);
    }

    protected override void OnFrame()
    {
        if (capsule is null)
        {
            return;
        }

        float content = Content(capsule);
        if (progressSlider.Alive())
        {
            progressSlider!.Value = content;
        }

        float step = FillAnimationSpeed * (World?.Clock.DeltaTime ?? 0f);
        float shown = MathUtil.MoveTowards(displayedFillAmount, content, step);
        if (shown == displayedFillAmount)
        {
            return;
        }

        displayedFillAmount = shown;
        if (liquidProperties is not null && liquidMeshRenderer.Alive())
        {
            liquidProperties.SetFloat(FillAmountProperty, RemapFillAmount(displayedFillAmount));
            liquidMeshRenderer!.SetPropertyBlock(liquidProperties);
        }
    }

    // Blocks that have arrived over the whole order; blocks still in flight do not count.
    private static float Content(Capsule capsule) =>
        capsule.maxCapacity <= 0 ? 1f : (capsule.maxCapacity - capsule.capacityLeft - capsule.pixelsIncoming) / (float)capsule.maxCapacity;
}
