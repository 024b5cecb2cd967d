using System.Numerics;
using Engine;
using Glimwell.Data;

namespace Glimwell;

/// <summary>
/// The board component of the game and level-select scenes. Builds the board from a level picture, then runs
/// every block through its life: sucked off the board by the hose head, along the hose, into a capsule of its
/// colour or into the chamber, resting there until a capsule can take it, and flying into that capsule.
/// </summary>
/// <remarks>
/// It has no per-frame step of its own: the game scene calls <see cref="OnUpdate"/> first in each frame and,
/// while the player drags, <see cref="Vacuum"/>. Gameplay values are class-wide so the debug tuning can change
/// them live (it then calls <see cref="ApplyMapPixelVisuals"/> and <see cref="InvalidateChamberCache"/>).
/// </remarks>
public sealed partial class PixelController : Component
{
    // ---- tuning --------------------------------------------------------------------------------------------

    /// <summary>Radius of the suction sphere cast.</summary>
    public static float VacuumInteractionRadius = 0.25f;

    internal static float TimeBeingVacuumed = 0.3f;
    internal static float TimeInHose = 0.6f;

    /// <summary>Conveyor laps per second of resting time.</summary>
    internal static float ConveyorSpeedMultiplier = 0.33f;
    internal static float TimeFlyingToCapsule = 0.8f;

    /// <summary>Radius of the random target offset around the hose head.</summary>
    internal static float BoardSuckTargetRadius;

    /// <summary>Global time scale once the board is empty.</summary>
    internal static float BoardClearSpeedupMultiplier = 1.5f;
    internal static float HoseTravelSpread = 0.15f;
    internal static float RailTravelSpread = 0.15f;
    internal static float CapsuleFlightSpread = 0.15f;
    internal static bool RotateDuringBoardSuck;
    internal static float BoardSuckMaxAngle = 45f;
    internal static bool TumbleTowardsBoardSuckDirection = true;
    internal static float BoardSuckDirectionTumbleAngle = 90f;
    internal static bool RandomizeBoardSuckDirectionTumbleAngle;
    internal static bool ResetBoardSuckRotation = true;

    /// <summary>Resting blocks of a spherical chamber swirl in its liquid (else they orbit its centre).</summary>
    internal static bool AlternativeChamberSwirlEnabled = true;

    /// <summary>The swirl works in the liquid's local space and follows its rotation.</summary>
    internal static bool AlignChamberSwirlWithRotation = true;

    internal static float SmallBoardScaleFactor = 0.75f;
    internal static float MediumBoardScaleFactor = 0.25f;
    internal static float BigBoardScaleFactor = 0.15f;

    /// <summary>Suction rates per size preset, blocks per second.</summary>
    internal static float SmallSuckRate = 40f;
    internal static float MediumSuckRate = 50f;
    internal static float BigSuckRate = 60f;

    internal static float ChamberSwirlVolumeSize = 1.11f;
    internal static float ChamberSwirlVolumeWidth = 1.1f;
    internal static float ChamberSwirlSidePadding = 0.1f;
    internal static float ChamberSwirlTopPadding = 0.1f;
    internal static float ChamberSwirlBottomPadding = 0.24f;
    internal static float ChamberSwirlLocalZOffset = -0.67f;
    internal static float ExpandedChamberSwirlVolumeSize = 1.52f;
    internal static float ExpandedChamberSwirlVolumeWidth = 1.24f;
    internal static float ExpandedChamberSwirlSidePadding = 0.07f;
    internal static float ExpandedChamberSwirlTopPadding = 0.12f;
    internal static float ExpandedChamberSwirlBottomPadding = 0.4f;
    internal static float ExpandedChamberSwirlLocalZOffset = -0.6f;

    /// <summary>Board blocks keep the template's tilt.</summary>
    internal static bool TiltPixelsEnabled { get; set; }

    /// <summary>Board blocks keep their depth jitter.</summary>
    internal static bool RandomPixelOffsetEnabled { get; set; }

    /// <summary>Resting seconds before a block may leave the chamber.</summary>
    public const float TimeInChamber = 1.0f;

    /// <summary>Resting seconds before a block may leave a swirling chamber once the board is empty.</summary>
    public const float BoardClearTimeInChamber = 1f / 3f;

    public const float ChamberSwirlReferenceRadius = 63.36f;

    /// <summary>The most blocks the suction may take in one frame.</summary>
    public const int VacuumBudgetCap = 5;
    public const float FillBoosterFlightStagger = 0.03f;
    public const float SfxMinRepeatInterval = 0.06f;

    // ---- configuration -------------------------------------------------------------------------------------

    /// <summary>Largest board scale (world units per texel); the scenes set it before each build.</summary>
    [Configured]
    internal float scaleFactor = 1f;

    /// <summary>Depth jitter distance.</summary>
    [Configured]
    internal float pixelNoiseAmplitude = 0.2f;

    /// <summary>Share of blocks that get the jitter (1 or more: all).</summary>
    [Configured]
    internal float pixelNoiseFrequency = 1f;

    /// <summary>Block template: a <see cref="PixelComponent"/> with a mesh renderer in its children.</summary>
    [Configured]
    internal GameObject? pixelPrefab;

    /// <summary>Parent of all blocks; moved to centre the board.</summary>
    [Configured]
    internal Transform? pixelParent;

    /// <summary>Radius of the plain spherical orbit.</summary>
    [Configured]
    internal float chamberRadius = 2.1f;

    /// <summary>Layers of the block colliders.</summary>
    [Configured]
    internal int raycastLayerMask;

    /// <summary>The scene that plays the level.</summary>
    [Configured]
    internal IBoardScene? gameScene;

    [Configured]
    internal AudioSource? particleCaptureSfx;

    [Configured]
    internal AudioSource? chamberDropSfx;

    [Configured]
    internal AudioSource? capsuleFillSfx;

    // ---- state ---------------------------------------------------------------------------------------------

    /// <summary>Every block of the level not yet in a capsule, in creation order.</summary>
    public readonly List<Pixel> pixels = [];

    /// <summary>Blocks on their way: sucked, in the hose, in the chamber, flying to a capsule.</summary>
    public readonly List<Pixel> simulatedPixels = [];

    /// <summary>Blocks taken out of the chamber by the Empty Chamber booster, waiting to return.</summary>
    public readonly List<Pixel> hiddenPixels = [];

    private int allLevelPixelCount;
    private int levelBoardPixelsLeft;
    private int capsuledPixelCount;
    private Vector3 boardBottomCenterLocalPosition;

    public Transform? PixelParent => pixelParent;

    public int TotalLevelPixelCount => allLevelPixelCount;

    public int RemainingBoardPixelCount => levelBoardPixelsLeft;

    /// <summary>Share of the level's blocks that reached capsules.</summary>
    public float CompletionLevel => allLevelPixelCount == 0 ? 0f : capsuledPixelCount / (float)allLevelPixelCount;

    /// <summary>A point under the board's centre, in world space.</summary>
    public Vector3 BoardBottomCenterPosition =>
        pixelParent.Alive() ? pixelParent!.TransformPoint(boardBottomCenterLocalPosition) : boardBottomCenterLocalPosition;

    /// <summary>Board scale factor of a size preset.</summary>
    public static float BoardScaleFor(LevelSizePreset preset) => preset switch
    {
        LevelSizePreset.Big => BigBoardScaleFactor,
        LevelSizePreset.Small => SmallBoardScaleFactor,
        _ => MediumBoardScaleFactor,
    };

    /// <summary>A repeatable value in [0, 1) from three integers.</summary>
    public static float StableNoise(int a, int b, int c)
    {
        double x = Math.Sin((a * 12.9898) + (b * 78.233) + (c * 37.719)) * 43758.5453;
        return (float)(x - Math.Floor(x));
    }

    // ---- board ---------------------------------------------------------------------------------------------

    /// <summary>
    /// Lays the picture out as blocks, fitted into the camera's view and centred on world x 0 and on the anchor
    /// height (the view centre, or 80 % of the view height), and returns a new level with the picture's capsules.
    /// </summary>
    public LevelData CreateMapFromImage(Texture2D picture, Camera cameraToFit, bool centerOnFullView)
    {
        ArgumentNullException.ThrowIfNull(picture);
        ArgumentNullException.ThrowIfNull(cameraToFit);
        var world = World ?? throw new InvalidOperationException("The board can only be built in a running world.");
        var parent = pixelParent ?? throw new InvalidOperationException("The board has no block parent (pixelParent).");
        var template = pixelPrefab ?? throw new InvalidOperationException("The board has no block template (pixelPrefab).");

        pixels.Clear();
        simulatedPixels.Clear();
        hiddenPixels.Clear();
        landedPixels.Clear();
        chamberCacheValid = false;

        var layout = LevelPicture.Read(picture);
        float s = BoardFitScale(layout, cameraToFit, parent, out float depth);

        // One material per colour: blocks of a colour look alike and nothing tints a single block. Neighbouring
        // texels mostly share a colour, so the last one is tried first.
        var materials = new Dictionary<Color, Material>();
        Material? lastMaterial = null;
        var lastColor = default(Color);

        // Blocks are placed in world space, from where the parent stands now; its pose is read once.
        var toParent = parent.WorldToLocal;
        var parentRotation = parent.Rotation;

        // The parent then carries the board to its anchor. It moves before its blocks come, rather than with them:
        // their places in its space are the same either way, and the move then touches no block.
        float anchorY = centerOnFullView ? 0f : cameraToFit.ViewportToWorldPoint(new Vector3(0.5f, 0.8f, depth)).Y;
        parent.LocalPosition += new Vector3(
            s * (layout.MinX - layout.MaxX) * 0.5f,
            anchorY - (s * (layout.MaxY - layout.MinY) * 0.5f),
            0f);

        // The board's extent in the world, gathered as the blocks are placed: a block's world position is its local
        // one through the parent, which already stands where the board ends up.
        var toWorld = parent.LocalToWorld;
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue;
        pixels.Capacity = Math.Max(pixels.Capacity, layout.Texels.Count);
        parent.EnsureChildCapacity(parent.ChildCount + layout.Texels.Count);
        foreach (var texel in layout.Texels)
        {
            var block = world.Instantiate(template, parent);
            var t = block.Transform;

            // The place, the jitter and the board pose are worked out first and written once.
            var mapPosition = Vector3.Transform(new Vector3(s * (texel.X - layout.MinX), s * (texel.Y - layout.MinY), 0f), toParent);
            var mapRotation = t.LocalRotation;
            var jittered = mapPosition;
            if (pixelNoiseFrequency >= 1f || (pixelNoiseFrequency > 0f && GameRandom.Value < pixelNoiseFrequency))
            {
                // Along the block's own forward axis in the world, carried into the parent's space.
                var forward = Vector3.Transform(Vector3.UnitZ, parentRotation * mapRotation);
                jittered += Vector3.TransformNormal(forward * pixelNoiseAmplitude, toParent);
            }

            t.LocalScale = new Vector3(s);
            var renderer = block.GetComponentInChildren<MeshRenderer>(includeInactive: true);
            if (renderer is not null)
            {
                if (lastMaterial is null || texel.Color != lastColor)
                {
                    lastMaterial = MaterialFor(texel.Color, renderer.SharedMaterial, materials);
                    lastColor = texel.Color;
                }

                renderer.SharedMaterial = lastMaterial;
            }

            var pixel = new Pixel
            {
                transform = t,
                color = texel.Color,
                state = Pixel.State.Inactive,
                component = block.GetComponent<PixelComponent>(),
                collider = block.GetComponent<Collider>(),
                boardOrder = pixels.Count,
            };
            InitializeChamberSwirlSeeds(pixel, layout.MaxY - texel.Y + 3, texel.X - layout.MinX + 3, texel.ColorId, texel.Rank);
            InitializeMapPixelVisuals(pixel, mapPosition, mapRotation, jittered);
            var at = Vector3.Transform(t.LocalPosition, toWorld);
            minX = MathF.Min(minX, at.X);
            maxX = MathF.Max(maxX, at.X);
            minY = MathF.Min(minY, at.Y);
            pixels.Add(pixel);
            if (pixel.component is not null)
            {
                pixel.component.pixel = pixel;
            }
        }

        // Every block leaves its outline here and may be on its way at once: no list regrows during play.
        Transform.EnsureChildCapacity(Transform.ChildCount + pixels.Count);
        simulatedPixels.Capacity = Math.Max(simulatedPixels.Capacity, pixels.Count);
        InitializeBoardState(s, minX, maxX, minY);
        return new LevelData { capsulesLeft = LevelData.BuildCapsulesFromColors(picture.Pixels) };
    }

    /// <summary>Puts every block still on the board back in its board place (after a visual switch changed).</summary>
    public void ApplyMapPixelVisuals()
    {
        foreach (var pixel in pixels)
        {
            if (pixel.state == Pixel.State.Inactive)
            {
                ApplyMapPixelVisual(pixel);
            }
        }
    }

    // The board never exceeds the view's width or half its height.
    private float BoardFitScale(LevelPicture layout, Camera camera, Transform parent, out float depth)
    {
        depth = MathF.Abs(camera.Transform.Position.Z - parent.Position.Z);
        float viewHeight = camera.Orthographic
            ? 2f * camera.OrthographicSize
            : 2f * depth * MathF.Tan(camera.FieldOfView * MathUtil.Deg2Rad / 2f);
        float columns = layout.MaxX - layout.MinX + 1;
        float rows = layout.MaxY - layout.MinY + 1;
        return MathF.Min(scaleFactor, MathF.Min(viewHeight * camera.Aspect / columns, viewHeight * 0.5f / rows));
    }

    private static Material MaterialFor(Color color, Material? templateMaterial, Dictionary<Color, Material> materials)
    {
        if (!materials.TryGetValue(color, out var material))
        {
            material = templateMaterial is null ? new Material() : new Material(templateMaterial);
            material.Color = color;
            materials.Add(color, material);
        }

        return material;
    }

    private static void InitializeChamberSwirlSeeds(Pixel pixel, int row, int column, int colorId, int particleId)
    {
        pixel.chamberSpinSeed = StableNoise(row + 7, column + 11, colorId + 13);
        pixel.chamberRadiusSeed = StableNoise(row + 17, column + 19, colorId + 23);
        pixel.chamberDepthSeed = StableNoise(row + 29, column + 31, colorId + 37);
        pixel.chamberPhaseSeed = StableNoise(row + 41, column + 43, colorId + 47);
        pixel.particleId = particleId;
    }

    private static void InitializeMapPixelVisuals(Pixel pixel, Vector3 mapLocalPosition, Quaternion mapLocalRotation, Vector3 jitteredLocalPosition)
    {
        pixel.mapLocalPosition = mapLocalPosition;
        pixel.mapLocalRotation = mapLocalRotation;
        pixel.randomMapOffset = jitteredLocalPosition - mapLocalPosition;
        ApplyMapPixelVisual(pixel);
    }

    private static void ApplyMapPixelVisual(Pixel pixel) =>
        pixel.transform.SetLocalPositionAndRotation(
            RandomPixelOffsetEnabled ? pixel.mapLocalPosition + pixel.randomMapOffset : pixel.mapLocalPosition,
            TiltPixelsEnabled ? pixel.mapLocalRotation : Quaternion.Identity);

    // With the blocks' smallest and largest world x and smallest world y.
    private void InitializeBoardState(float s, float minX, float maxX, float minY)
    {
        levelBoardPixelsLeft = allLevelPixelCount = pixels.Count;
        capsuledPixelCount = 0;
        if (pixels.Count == 0)
        {
            return;
        }

        var parent = pixelParent!;
        var bottomCenter = new Vector3((minX + maxX) / 2f, minY - MathF.Max(2f * s, 0.4f), parent.Position.Z);
        boardBottomCenterLocalPosition = parent.InverseTransformPoint(bottomCenter);
    }
}
