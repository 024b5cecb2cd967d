using System.Numerics;
using Engine;
using Engine.Timeline;
using Engine.Tweens;
using Engine.UI;

namespace Glimwell;

/// <summary>
/// The component on every chamber template: where blocks rest between the hose and the capsules. Holds the
/// capsule slot layout, the fill gauge and flash renderers, the booster effects, the liquid of a spherical
/// chamber or the rail of a conveyor, and the switch to the expanded chamber.
/// </summary>
public sealed class ChamberRoot : Component
{
    public enum ChamberType
    {
        SphericalChamber = 0,
        Conveyor = 1,
    }

    public const float ExpandProgressBarDuration = 0.3f;

    /// <summary>Shader property of the liquid's fill value, 0..1.</summary>
    public static readonly string LiquidFillId = Material.FillAmountName;

    /// <summary>Shader property of the chamber materials' base colour.</summary>
    public static readonly string BaseColorId = Material.BaseColorName;

    public ChamberType chamberType = ChamberType.SphericalChamber;

    /// <summary>The normal chamber body.</summary>
    public GameObject? chamberRenderer;

    /// <summary>The expanded body; hidden on the first frame.</summary>
    public GameObject? expandedChamberRenderer;

    /// <summary>Space of the capsule slots.</summary>
    public Transform? capsuleParent;

    /// <summary>Width over which the queue slots are spread.</summary>
    public float capsuleTotalWidth = 5f;

    /// <summary>Where the hose ends.</summary>
    public Transform? hoseConnectionPoint;

    public Text? chamberFullProgressText;
    public Slider? chamberFullProgressBar;
    public Image? chamberFullProgressBarImage;

    /// <summary>The gauge's container, widened on expansion.</summary>
    public RectTransform? progressBarCanvas;
    public float expandedProgressBarWidth = 4f;

    /// <summary>Renderers flashed when the chamber is nearly full.</summary>
    public MeshRenderer[] chamberFullFlashRenderers = [];
    public float chamberFullFlashStrength = 0.6f;

    public ParticleSystem? emptyChamberVfx;
    public ParticleSystem? fillCapsuleVfx;
    public ParticleSystem? addQueueVfx;

    /// <summary>The expansion effect: the director that plays its timeline.</summary>
    public TimelineRunner? expandChamberVfx;

    public Transform? sphericalChamberCenter;
    public MeshRenderer? chamberLiquidRenderer;
    public MeshRenderer? expandedChamberLiquidRenderer;

    /// <summary>Maps the fill ratio to the liquid's fill value.</summary>
    public AnimationCurve chamberLiquidCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    /// <summary>The conveyor rail.</summary>
    public SplineContainer? conveyorSpline;

    /// <summary>The rail after expansion; its object is hidden on the first frame.</summary>
    public SplineContainer? expandedConveyorSpline;

    /// <summary>Half width of a slot's launch zone, in spline parameter units.</summary>
    public float conveyorLaunchZoneHalfWidth = 0.08f;

    // Rail parameter of each slot's launch point; worked out on demand for the current number of slots.
    internal float[] conveyorLaunchTs = [];

    /// <summary>The launch points as last worked out, one per slot.</summary>
    public IReadOnlyList<float> ConveyorLaunchTs => conveyorLaunchTs;

    protected override void OnFirstFrame()
    {
        if (expandedChamberRenderer.Alive())
        {
            expandedChamberRenderer!.SetActive(false);
        }

        if (expandedConveyorSpline.Alive())
        {
            expandedConveyorSpline!.GameObject.SetActive(false);
        }
    }

    /// <summary>Swaps in the expanded body, gauge width, rail or liquid. May run again; it repeats the same switches.</summary>
    public void ExpandChamber()
    {
        if (chamberRenderer.Alive())
        {
            chamberRenderer!.SetActive(false);
        }

        if (expandedChamberRenderer.Alive())
        {
            expandedChamberRenderer!.SetActive(true);
        }

        if (progressBarCanvas.Alive())
        {
            var bar = progressBarCanvas!;
            Tweening.To(() => bar.SizeDelta.X, w => bar.SizeDelta = bar.SizeDelta with { X = w }, expandedProgressBarWidth, ExpandProgressBarDuration)
                .SetTarget(bar);
        }

        if (chamberType == ChamberType.Conveyor)
        {
            if (expandedConveyorSpline.Alive())
            {
                conveyorSpline = expandedConveyorSpline;
            }

            RecomputeConveyorLaunchPoints(conveyorLaunchTs.Length);
        }
        else if (expandedChamberLiquidRenderer.Alive())
        {
            chamberLiquidRenderer = expandedChamberLiquidRenderer;
        }
    }

    /// <summary>Slot <paramref name="slotIndex"/> of <paramref name="slotCount"/>, spread along the right axis of <see cref="capsuleParent"/>.</summary>
    public Vector3 CapsuleSlotLocalPosition(int slotIndex, int slotCount)
    {
        float x = (capsuleTotalWidth / Math.Max(slotCount - 1, 1) * slotIndex) - (capsuleTotalWidth / 2f);
        return new Vector3(x, 0f, 0f);
    }

    /// <summary>Each slot's launch point: the rail parameter nearest to the slot.</summary>
    public void RecomputeConveyorLaunchPoints(int slotCount)
    {
        slotCount = Math.Max(0, slotCount);
        if (conveyorLaunchTs.Length != slotCount)
        {
            conveyorLaunchTs = new float[slotCount];
        }

        if (!conveyorSpline.Alive())
        {
            return;
        }

        var slotSpace = capsuleParent.Alive() ? capsuleParent! : Transform;
        var rail = conveyorSpline!;
        for (int i = 0; i < slotCount; i++)
        {
            var world = slotSpace.TransformPoint(CapsuleSlotLocalPosition(i, slotCount));
            var local = rail.Transform.InverseTransformPoint(world);
            conveyorLaunchTs[i] = rail.Spline.GetNearestPoint(local, out _, resolution: 4, iterations: 2);
        }
    }

    /// <summary>
    /// The slots whose launch zone holds <paramref name="t"/>, one bit each (slot 0 the lowest), exactly as
    /// <see cref="IsInConveyorLaunchZone"/> would answer for each; -1 while the launch points still wait to be laid
    /// out for <paramref name="slotCount"/> (or there are too many slots for the bits), when only that can tell.
    /// </summary>
    internal int ConveyorLaunchZones(int slotCount, float t, float radiusMultiplier)
    {
        var launchTs = conveyorLaunchTs;
        if (launchTs.Length != slotCount || slotCount > 31)
        {
            return -1;
        }

        int zones = 0;
        for (int slot = 0; slot < launchTs.Length; slot++)
        {
            if (InLaunchZone(launchTs[slot], t, radiusMultiplier))
            {
                zones |= 1 << slot;
            }
        }

        return zones;
    }

    /// <summary>
    /// Whether rail parameter <paramref name="t"/> is within the launch zone of slot <paramref name="slotIndex"/>;
    /// the rail is a loop, so the distance wraps around.
    /// </summary>
    public bool IsInConveyorLaunchZone(int slotIndex, int slotCount, float t, float radiusMultiplier)
    {
        if (conveyorLaunchTs.Length != slotCount)
        {
            RecomputeConveyorLaunchPoints(slotCount);
        }

        if ((uint)slotIndex >= (uint)conveyorLaunchTs.Length)
        {
            return false;
        }

        return InLaunchZone(conveyorLaunchTs[slotIndex], t, radiusMultiplier);
    }

    // The rail is a loop, so the distance to the launch point wraps around.
    private bool InLaunchZone(float launchT, float t, float radiusMultiplier)
    {
        float d = MathF.Abs(t - launchT);
        return MathF.Min(d, 1f - d) <= conveyorLaunchZoneHalfWidth * radiusMultiplier;
    }
}
