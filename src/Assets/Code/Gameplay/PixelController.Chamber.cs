using System.Numerics;
using Engine;

namespace Glimwell;

// How resting blocks move in the chamber: the conveyor rail, the plain orbit about a spherical chamber's
// centre, and the swirl in its liquid, with the per-chamber cache that feeds the swirl.
public sealed partial class PixelController
{
    private ChamberRoot? cachedChamberRoot;
    private bool cachedExpandedChamber;
    private bool chamberCacheValid;
    private MeshRenderer? cachedLiquidRenderer;
    private Material? cachedLiquidMaterial;
    private Transform? cachedLiquidTransform;
    private Bounds cachedLiquidBounds;
    private float cachedSwirlVolumeSize;
    private float cachedSwirlVolumeWidth;
    private float cachedSwirlSidePadding;
    private float cachedSwirlTopPadding;
    private float cachedSwirlBottomPadding;
    private float cachedSwirlLocalZOffset;

    /// <summary>Follows the chamber's liquid renderer and its expanded flag; cheap when nothing changed.</summary>
    public void RefreshChamberCache(ChamberRoot chamber)
    {
        bool expanded = chamber.expandedChamberRenderer.Alive() && chamber.expandedChamberRenderer!.ActiveSelf;
        if (chamberCacheValid && cachedChamberRoot == chamber && cachedExpandedChamber == expanded)
        {
            return;
        }

        cachedChamberRoot = chamber;
        cachedExpandedChamber = expanded;
        var renderer = expanded ? chamber.expandedChamberLiquidRenderer : chamber.chamberLiquidRenderer;
        cachedLiquidRenderer = renderer.Alive() ? renderer : null;
        cachedLiquidMaterial = cachedLiquidRenderer?.Material;
        cachedLiquidTransform = cachedLiquidRenderer?.Transform;
        cachedLiquidBounds = cachedLiquidRenderer is null
            ? default
            : AlignChamberSwirlWithRotation ? cachedLiquidRenderer.Mesh?.Bounds ?? default : cachedLiquidRenderer.WorldBounds;

        if (expanded)
        {
            cachedSwirlVolumeSize = ExpandedChamberSwirlVolumeSize;
            cachedSwirlVolumeWidth = ExpandedChamberSwirlVolumeWidth;
            cachedSwirlSidePadding = ExpandedChamberSwirlSidePadding;
            cachedSwirlTopPadding = ExpandedChamberSwirlTopPadding;
            cachedSwirlBottomPadding = ExpandedChamberSwirlBottomPadding;
            cachedSwirlLocalZOffset = ExpandedChamberSwirlLocalZOffset;
        }
        else
        {
            cachedSwirlVolumeSize = ChamberSwirlVolumeSize;
            cachedSwirlVolumeWidth = ChamberSwirlVolumeWidth;
            cachedSwirlSidePadding = ChamberSwirlSidePadding;
            cachedSwirlTopPadding = ChamberSwirlTopPadding;
            cachedSwirlBottomPadding = ChamberSwirlBottomPadding;
            cachedSwirlLocalZOffset = ChamberSwirlLocalZOffset;
        }

        chamberCacheValid = true;
    }

    /// <summary>Forget the chamber cache (after the swirl values changed).</summary>
    public void InvalidateChamberCache() => chamberCacheValid = false;

    /// <summary>Starts a block's swirl from its seeds.</summary>
    public static void InitializeChamberSwirl(Pixel pixel)
    {
        pixel.chamberAngle = 2f * MathF.PI * pixel.chamberPhaseSeed;
        pixel.chamberAngularSpeedPerFrame = 0.008f + (0.018f * pixel.chamberSpinSeed);
        pixel.chamberOrbitRadius = ((33.36f * pixel.chamberRadiusSeed) + 18f) / ChamberSwirlReferenceRadius;
        pixel.chamberBobPhase = 16f * pixel.chamberDepthSeed;
    }

    /// <summary>
    /// The liquid surface height in the bounds' space: the fill value raises it from the bottom of the bounds,
    /// but never below the swirl floor.
    /// </summary>
    public static float LiquidTopY(Bounds liquidBounds, float fillAmount, float heightSize, float topPadding, float bottomPadding)
    {
        var c = liquidBounds.Center;
        var e = liquidBounds.Extents;
        float f = Math.Clamp(fillAmount, 0f, 1f);
        float bottom = c.Y - (e.Y * heightSize * (1f - bottomPadding));
        float top = c.Y - e.Y + (2f * e.Y * f) - (e.Y * heightSize * topPadding);
        return MathF.Max(bottom, top);
    }

    /// <summary>
    /// Where a resting block swirls: on an ellipse in the liquid, sinking from the surface to its own depth over
    /// its first second (a third of one during the board-clear speed-up).
    /// </summary>
    public Vector3 ChamberSwirlPosition(Pixel pixel, float elapsedTime, Transform liquidTransform, Bounds liquidBounds, float liquidTopY,
        float heightSize, float widthSize, float sidePadding, float bottomPadding, float localZOffset)
    {
        var c = liquidBounds.Center;
        var e = liquidBounds.Extents;
        float floorY = c.Y - ((1f - bottomPadding) * heightSize * e.Y);
        float ceilY = c.Y + (heightSize * e.Y);
        float halfH = (ceilY - floorY) / 2f;
        float midY = (ceilY + floorY) / 2f;
        float halfW = (1f - sidePadding) * widthSize * e.X;
        float unit = MathF.Min(halfW, halfH) / ChamberSwirlReferenceRadius;

        float sinkTime = SpeedupActive ? 1f / 3f : 1f;
        float sink = Math.Clamp(elapsedTime / sinkTime, 0f, 1f);
        float depth = Math.Clamp((0.84f * pixel.chamberDepthSeed) + 0.08f, 0f, 1f);

        float r = pixel.chamberOrbitRadius;
        float a = pixel.chamberAngle;
        float x = c.X + (halfW * r * MathF.Cos(a));

        float swing = MathF.Min(0.22f * (liquidTopY - floorY), 0.16f * halfH);
        float bob = MathF.Sin(-0.24f * (pixel.chamberBobPhase + pixel.particleId));
        float y = liquidTopY + (sink * depth * (floorY - liquidTopY)) - (sink * r * swing * MathF.Sin(a)) + (sink * unit * 1.8f * bob);
        y = Math.Clamp(y, MathF.Min(floorY, liquidTopY), liquidTopY);

        float u = r * MathF.Cos(a);
        float v = halfH == 0f ? 0f : (y - midY) / halfH;
        float z = c.Z + ((1f - sidePadding) * widthSize * e.Z * ((2f * pixel.chamberDepthSeed) - 1f) * MathF.Sqrt(Math.Clamp(1f - (u * u) - (v * v), 0f, 1f)));

        if (AlignChamberSwirlWithRotation)
        {
            return liquidTransform.TransformPoint(new Vector3(x, y, z + localZOffset));
        }

        return new Vector3(x, y, z) + liquidTransform.TransformDirection(new Vector3(0f, 0f, localZOffset));
    }

    /// <summary>
    /// Advances a resting block's swirl by <paramref name="frameDelta"/> (the frame time × 60, at most 2) and
    /// places it; the caller has already counted the frame into its resting time.
    /// </summary>
    public void UpdateChamberSwirl(Pixel pixel, float frameDelta, Transform liquidTransform, Bounds liquidBounds, float liquidTopY,
        float heightSize, float widthSize, float sidePadding, float bottomPadding, float localZOffset)
    {
        pixel.chamberAngle += pixel.chamberAngularSpeedPerFrame * 1.44f * frameDelta;
        pixel.chamberBobPhase += 0.08f * frameDelta;
        pixel.chamberOrbitRadius = Math.Clamp(
            pixel.chamberOrbitRadius + (MathF.Sin(((pixel.stateProgress * 60f) + pixel.particleId) * 0.042f) * (0.035f / ChamberSwirlReferenceRadius) * frameDelta),
            12f / ChamberSwirlReferenceRadius,
            49.36f / ChamberSwirlReferenceRadius);

        var position = ChamberSwirlPosition(pixel, pixel.stateProgress, liquidTransform, liquidBounds, liquidTopY,
            heightSize, widthSize, sidePadding, bottomPadding, localZOffset);
        var rotation = AlignChamberSwirlWithRotation ? liquidTransform.Rotation : Quaternion.Identity;
        SetPose(pixel.transform, position, rotation);
    }

    /// <summary>
    /// A point on the spline at <paramref name="progress"/>, pushed sideways (across the spline, as seen by the
    /// main camera) by <paramref name="spread"/> × (2 × <paramref name="seed"/> - 1).
    /// </summary>
    public Vector3 SpreadSplinePosition(SplineContainer spline, float progress, float spread, float seed)
    {
        int place = 0;
        return SpreadSplinePosition(spline, progress, spread, seed, ref place);
    }

    // A block on the rail or in the hose moves a little each frame: it keeps its place on the spline so the
    // next look-up starts there.
    private Vector3 SpreadSplinePosition(SplineContainer spline, float progress, float spread, float seed, ref int place)
    {
        spline.Evaluate(progress, ref place, out var p, out var tangent);
        var side = Vector3.Cross(CameraForward(), tangent);
        float length = side.Length();
        return length <= 1e-5f ? p : p + (side / length * (((2f * seed) - 1f) * spread));
    }

    // The plain orbit: the offset from the centre turns about the block's own axis and stays inside the
    // orbit sphere; the block tumbles by its rotational velocity.
    private void StepSphericalOrbit(Pixel pixel, Vector3 center, float dt)
    {
        var t = pixel.transform;
        var offset = t.Position - center;
        var w = pixel.chamberOrbitalVelocity;
        float speed = w.Length();
        if (speed > 1e-5f)
        {
            offset = Vector3.Transform(offset, Quaternion.CreateFromAxisAngle(w / speed, speed * dt * MathUtil.Deg2Rad));
        }

        if (offset.Length() > chamberRadius)
        {
            offset = Vector3.Normalize(offset) * chamberRadius;
        }

        PlaceBlock(t, center + offset);
        t.LocalEulerAngles += pixel.chamberRotationalVelocity * dt;
    }

    private Vector3 RandomOrbitPoint(Vector3 center) => center + (GameRandom.InsideUnitSphere * chamberRadius);

    private void SetPose(Transform t, Vector3 position, Quaternion rotation)
    {
        PlaceBlock(t, position);
        TurnBlock(t, rotation);
    }
}
