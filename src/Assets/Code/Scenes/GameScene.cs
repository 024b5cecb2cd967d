/*
 * Sets up one level and then drives it frame by frame. OnSceneEnter must run first: the board
 * returns a LevelData, which entry fills with chamber, capacity and capsule queues, and OnFrame
 * returns early while there is none. Each frame passes that LevelData along: board update,
 * pointer, drag with suction, overflow rule, flash, liquid. The arithmetic sits in GameSceneRules,
 * which holds no state; the scene keeps the grab points, flash amount and displayed liquid colour
 * between calls. LevelCompleted and LevelFailed share the levelFinished flag, so the first of them
 * to run decides the result until the next entry.
 */
using System.Numerics;
using Code.Common;
using Engine;
using Engine.Services;
using Engine.Timeline;
using Engine.Tweens;
using Glimwell.Data;
using Glimwell.Managers;
using Mirel.Common;

namespace Glimwell.Scenes;

/// <summary>
/// The scene that plays one level: it builds the board, the chamber, the hose and the capsule queues on entry,
/// then each frame runs the block simulation, turns the player's drag into hose movement and suction, keeps
/// the overflow rule, flashes the chamber as it nears capacity and settles the chamber liquid. Capsule
/// visuals, completion and the boosters live in the other parts of this class.
/// </summary>
public sealed partial class GameScene : SceneController, IBoardScene
{
    public const int StartingQueues = 4;
    /// <summary>
    /// This and the three constants below repeat values owned by GameSceneRules, so a change there
    /// reaches both; don't put separate numbers here.
    /// </summary>
    public const float ExpandChamberFactor = GameSceneRules.ExpandChamberFactor;
    public const float OverflowGraceTime = GameSceneRules.OverflowGraceTime;
    public const float HoseHeadZOffset = GameSceneRules.HoseHeadZOffset;
    public const float ChamberFullFlashThreshold = GameSceneRules.ChamberFullFlashThreshold;
    /// <summary>
    /// Seconds for one leg of a pulse. A whole pulse is two legs, up and back, so 0.6 seconds.
    /// </summary>
    public const float ChamberFullFlashDuration = 0.3f;
    /// <summary>
    /// Exponential rate per second: after 0.2 seconds about 63% of the colour gap is closed,
    /// whatever the frame rate.
    /// </summary>
    public const float ChamberLiquidColorTransitionSpeed = 5.0f;
    public const float ChamberLiquidColorSnapThreshold = 0.001f;

    /// <summary>
    /// A gamma-space colour. ApplyFlash mixes it with base colours converted to gamma and turns the
    /// result back to linear for the materials.
    /// </summary>
    public static readonly Color ChamberFullFlashColor = new(0.91f, 0f, 0f, 1f);
    public static readonly Color EmptyChamberLiquidColor = new(0.42f, 0.44f, 0.48f, 1f);

    // ---- tuning --------------------------------------------------------------------------------------------

    public static int SmallChamberCapacity = 100;
    public static int MediumChamberCapacity = 150;
    public static int BigChamberCapacity = 200;

    /// <summary>Hose head follow rate, per second.</summary>
    public static float HoseFollowSpeed = 60f;

    /// <summary>Per-frame fraction by which the liquid's fill approaches its target.</summary>
    public static float ChamberLiquidFillSpeed = 0.005f;

    /// <summary>Seconds between a full capsule's fill animation and its closing.</summary>
    public static float CapsuleCloseDelay = 0.2f;

    /// <summary>The Fill Capsule booster fills every head at once (else it waits for a tap on one).</summary>
    public static bool FillAllCapsulesWithBooster = true;

    /// <summary>The liquid takes the colour of the chamber's blocks.</summary>
    public static bool PixelBlendedChamberLiquidColorEnabled;

    // ---- configuration -------------------------------------------------------------------------------------

    [Configured]
    internal PixelController? pixelController;

    /// <summary>
    /// Required: OnSceneEnter throws without a board.
    /// </summary>
    [Configured]
    internal Transform? hoseHead;

    [Configured]
    internal MeshRenderer? hoseRenderer;

    /// <summary>
    /// Slot in the hose renderer's material list. An index outside the list is accepted and means
    /// the hose doesn't flash.
    /// </summary>
    [Configured]
    internal int hoseFlashMaterialIndex = 1;

    /// <summary>The hose path: knot 0 at the chamber, knot 1 at the hose head.</summary>
    public SplineContainer? hoseSpline;

    [Configured]
    internal TimelineRunner? levelCompletedTimeline;

    [Configured]
    internal ParticleSystem? vacuumSwirlVfx;

    /// <summary>
    /// Lower edge of the area the hose head may reach. If the top of the view falls below it, the
    /// area gets height 0 and the head is held at this Y.
    /// </summary>
    [Configured]
    internal float hoseAreaBottomY = 1.0f;

    /// <summary>The drawn head's radius and how much nearer the camera than the hose plane it hangs: it stays whole on screen.</summary>
    [Configured]
    internal float hoseHeadRadius;

    [Configured]
    internal float hoseHeadNearOffset;

    [Configured]
    internal int capsuleRaycastLayerMask;

    [Configured]
    internal CapsuleComponent? capsulePrefab;

    [Configured]
    internal CapsuleComponent? incomingCapsulePrefab;

    /// <summary>
    /// Played when the scene data is null or not a Level; with neither, entry throws.
    /// </summary>
    [Configured]
    internal Level? fallbackLevel;

    /// <summary>Chamber templates by object name, for levels whose chamber was not resolved when the catalogue loaded.</summary>
    [Configured]
    internal List<GameObject> chamberTemplates = [];

    [Configured]
    internal int maxIncomingCapsulesShown = 3;

    [Configured]
    internal Vector3 incomingCapsuleOffset = new(0f, 0f, 0.5f);

    [Configured]
    internal float capsuleMoveDuration = 0.3f;

    [Configured]
    internal AudioSource? capsuleFullSfx;

    [Configured]
    internal AudioSource? boosterSfx;

    [Configured]
    internal AudioSource? clearChamberBoosterSfx;

    [Configured]
    internal AudioSource? levelCompleteSfx;

    [Configured]
    internal AudioSource? gameOverSfx;

    // ---- state ---------------------------------------------------------------------------------------------

    /// <summary>The level being played.</summary>
    [RuntimeOnly]
    public LevelData? currentLevelData;

    /// <summary>
    /// The finger's reference point on the board plane z = 0. It is set on each press, and
    /// DragTarget shifts it during the drag whenever the target lies outside the hose area.
    /// </summary>
    private Vector3 grabFingerWorld;
    /// <summary>
    /// Head position at the press. It stays fixed through the drag, so the target is computed from
    /// the press and not added up frame by frame.
    /// </summary>
    private Vector3 grabHoseStart;
    /// <summary>
    /// Decided at the press and kept until the next one: a hold that began on the UI doesn't move
    /// the hose even after the finger slides off it.
    /// </summary>
    private bool grabStartedOverUi;
    private bool fillCapsuleArmed;
    private bool levelFinished;
    private Rect hoseArea;
    /// <summary>
    /// Runs parallel to chamberFlashBaseColors, index for index. The last slot is the hose's; a
    /// null slot has nothing to tint and is skipped.
    /// </summary>
    private Material?[] chamberFlashMaterials = [];
    private Color[] chamberFlashBaseColors = [];
    private Color chamberFlashBarColor = Color.White;
    private Tween? chamberFlashTween;
    /// <summary>
    /// Written by ApplyFlash and read back by the tween as its start value, so a pulse begins from
    /// the amount last shown.
    /// </summary>
    private float chamberFlashAmount;
    /// <summary>
    /// Kept to be compared with the chamber's current liquid renderer; a difference is how
    /// UpdateChamberLiquid notices a swap.
    /// </summary>
    private MeshRenderer? chamberLiquidRenderer;
    private Material? chamberLiquidMaterial;
    private Color chamberLiquidBaseColor = Color.White;
    /// <summary>
    /// The colour now on screen, held here and not read from the material, so that it carries over
    /// when the liquid's material changes.
    /// </summary>
    private Color displayedChamberLiquidColor = Color.White;
    private Level? currentLevel;

    public GameSceneUi? GameSceneUi => UiController as GameSceneUi;

    public float CurrentPixelCompletion => pixelController?.CompletionLevel ?? 0f;

    /// <summary>Whether the level has been won or lost.</summary>
    public bool LevelFinished => levelFinished;

    /// <summary>Whether the Fill Capsule booster waits for a tap on a capsule.</summary>
    public bool FillCapsuleArmed => fillCapsuleArmed;

    /// <summary>The level the scene plays (the scene data, or the fallback level).</summary>
    public Level? CurrentLevel => currentLevel;

    public PixelController? PixelController => pixelController;

    public Transform? HoseHead => hoseHead;

    public Rect HoseArea => hoseArea;

    public float ChamberFlashAmount => chamberFlashAmount;

    LevelData? IBoardScene.CurrentLevelData => currentLevelData;

    Camera? IBoardScene.MainCamera => MainCamera;

    SplineContainer? IBoardScene.HoseSpline => hoseSpline;

    /// <summary>
    /// Presets other than Big and Small get the medium capacity. The three sizes are mutable
    /// statics, read at the time of the call, so a later change doesn't touch a level already
    /// entered.
    /// </summary>
    public static int ChamberCapacityFor(LevelSizePreset size) => size switch
    {
        LevelSizePreset.Big => BigChamberCapacity,
        LevelSizePreset.Small => SmallChamberCapacity,
        _ => MediumChamberCapacity,
    };

    // ---- entering ------------------------------------------------------------------------------------------

    public override void OnSceneEnter(object? data)
    {
        base.OnSceneEnter(data);

        AudioListener.Volume = SettingsManager.IsAudioEnabled ? 1f : 0f;
        Vibration.IsEnabled = SettingsManager.IsVibrationEnabled;

        // Multi-touch needs no switching off: the engine's pointer is only ever the one primary finger.
        chamberFlashTween?.Kill();
        // Entry can follow an earlier level, so the old pulse is killed and forgotten before the
        // amount returns to 0. A tween still running would go on writing the amount and tinting
        // the new chamber.
        chamberFlashTween = null;
        chamberFlashAmount = 0f;
        levelFinished = false;
        fillCapsuleArmed = false;

        // The cast gives null for data of another type, so wrong data falls through to the
        // fallback level just as missing data does.
        var level = data as Level ?? fallbackLevel ?? throw new InvalidOperationException("The game scene has no level to play: no scene data and no fallback level.");
        currentLevel = level;
        var progression = ManagerSystem.ProgressionManager;
        AnalyticsManager.SendLevelEvent(ProgressionStatus.Start, progression.GetLevelDisplayIndex(level));

        var board = pixelController ?? throw new InvalidOperationException("The game scene has no board (pixelController).");
        board.scaleFactor = level.overrideBoardScale ? level.boardScaleOverride : PixelController.BoardScaleFor(level.sizePreset);
        board.PixelsPerSecond = level.sizePreset switch
        {
            LevelSizePreset.Small => PixelController.SmallSuckRate,
            LevelSizePreset.Big => PixelController.BigSuckRate,
            _ => PixelController.MediumSuckRate,
        };

        var picture = level.levelImage ?? throw new InvalidOperationException("The level has no picture.");
        var levelData = board.CreateMapFromImage(picture, MainCamera, false);
        // The same object is filled in further below, so the field and the local both see the
        // chamber, capacity and queues set after this point.
        currentLevelData = levelData;

        var chamber = World!.Instantiate(ChamberTemplateFor(level), Transform).GetComponent<ChamberRoot>()
            ?? throw new InvalidOperationException("The level's chamber template has no ChamberRoot.");
        levelData.chamberRoot = chamber;
        GameSceneUi?.LendChamberGauge(chamber);

        levelData.sizePreset = level.sizePreset;
        levelData.chamberCapacityOverridden = level.overrideChamberCapacity;
        // The preset's capacity goes in first, so a rejected override leaves a usable value. For a
        // Small level, an override of 130 gives 130; an override of 0 is logged, keeps 100 and
        // clears the overridden flag.
        levelData.chamberCapacity = ChamberCapacityFor(level.sizePreset);
        if (level.overrideChamberCapacity)
        {
            if (level.chamberCapacityOverride > 0)
            {
                levelData.chamberCapacity = level.chamberCapacityOverride;
            }
            else
            {
                // A chamber that holds nothing would lose on the first block (or divide by zero).
                Log.Error($"The level's chamber capacity override {level.chamberCapacityOverride} is not above 0; playing with the {level.sizePreset} capacity {levelData.chamberCapacity}.");
                levelData.chamberCapacityOverridden = false;
            }
        }

        if (chamber.chamberType == ChamberRoot.ChamberType.SphericalChamber && chamber.chamberLiquidRenderer.Alive())
        {
            FollowLiquid(chamber.chamberLiquidRenderer!, resetDisplayed: true);
        }

        // The hose can be joined only now, because its connection point belongs to the chamber
        // instance made above.
        ConnectHoseToChamber(chamber);
        CollectFlashMaterials(chamber);
        if (chamberLiquidMaterial is not null)
        {
            // With blending on, the displayed colour starts as the empty grey while the material
            // still has its own. This write makes them agree before the first frame, and it comes
            // after FollowLiquid has read the material's own colour as the base.
            chamberLiquidMaterial.SetColor(ChamberRoot.BaseColorId, displayedChamberLiquidColor);
        }

        // Computed from the camera as it stands here and then stored. Drag clamps against the
        // stored rectangle, so a camera moved later would need it computed again.
        hoseArea = GameSceneRules.HoseArea(MainCamera, hoseAreaBottomY, hoseHeadRadius, hoseHeadNearOffset);

        capsuleVisuals.Clear();
        previewVisuals.Clear();
        levelData.visibleCapsuleDepth = maxIncomingCapsulesShown;
        // Symmetrical order has its own seed; the other modes share the random seed.
        int seed = level.capsuleOrderMode == CapsuleOrderMode.Symmetrical ? level.capsuleSymmetricalSeed : level.capsuleRandomSeed;
        levelData.InitCapsuleQueues(StartingQueues, level.capsuleOrderMode, level.capsulePalette, level.capsuleOrder, seed);
        // Comes last because the visuals need the queues initialised just above.
        RefreshCapsuleVisuals();
    }

    /// <summary>
    /// Tries the reference's resolved template, then a live template of the same name, then the
    /// first live one with a logged error. A level without any reference skips the name search. It
    /// throws when no live template is left.
    /// </summary>
    private GameObject ChamberTemplateFor(Level level)
    {
        var reference = level.chamberPrefab;
        if (reference?.Template is { } resolved)
        {
            return resolved;
        }

        var byName = reference is null ? null : chamberTemplates.Find(t => t.Alive() && t.Name == reference.Name);
        if (byName is not null)
        {
            return byName;
        }

        var first = chamberTemplates.Find(t => t.Alive());
        if (first is null)
        {
            throw new InvalidOperationException($"No chamber template for \"{reference?.Name}\" and none to fall back on.");
        }

        Log.Error($"No chamber template is named \"{reference?.Name}\"; the level plays in \"{first.Name}\".");
        return first;
    }

    /// <summary>
    /// Reads the base colour out of the material, so call it before anything tints that material.
    /// Pass resetDisplayed as false to keep the colour on screen through a swap; true starts again
    /// from grey or the base colour.
    /// </summary>
    private void FollowLiquid(MeshRenderer renderer, bool resetDisplayed)
    {
        chamberLiquidRenderer = renderer;
        chamberLiquidMaterial = renderer.Material;
        chamberLiquidBaseColor = chamberLiquidMaterial.GetColor(ChamberRoot.BaseColorId);
        if (resetDisplayed)
        {
            displayedChamberLiquidColor = PixelBlendedChamberLiquidColorEnabled ? EmptyChamberLiquidColor : chamberLiquidBaseColor;
        }
    }

    // Knot 0 sits at the chamber's hose connection, turned as it is; its tangents keep their shape.
    private void ConnectHoseToChamber(ChamberRoot chamber)
    {
        // An empty spline has no knot 0 to read, so it is left alone, as is a chamber without a
        // connection point.
        if (!hoseSpline.Alive() || hoseSpline!.Spline.Count == 0 || !chamber.hoseConnectionPoint.Alive())
        {
            return;
        }

        var spline = hoseSpline.Spline;
        var point = chamber.hoseConnectionPoint!;
        // The copy made by "with" changes position and rotation; the knot's other values carry
        // over.
        spline.SetKnot(0, spline.Knots[0] with { Position = point.Position, Rotation = point.Rotation });
    }

    private void CollectFlashMaterials(ChamberRoot chamber)
    {
        var renderers = chamber.chamberFullFlashRenderers;
        // One slot more than the renderers, for the hose: three renderers give four slots, with
        // the hose at index 3.
        chamberFlashMaterials = new Material?[renderers.Length + 1];
        for (int i = 0; i < renderers.Length; i++)
        {
            chamberFlashMaterials[i] = renderers[i].Alive() ? renderers[i].Material : null;
        }

        chamberFlashMaterials[^1] = HoseFlashMaterial();
        chamberFlashBaseColors = new Color[chamberFlashMaterials.Length];
        for (int i = 0; i < chamberFlashMaterials.Length; i++)
        {
            var m = chamberFlashMaterials[i];
            // Converted to gamma once here, so ApplyFlash can mix in the flash colour's space.
            // These must be the resting colours: captured in mid-flash, a tint would become the
            // colour each pulse returns to.
            chamberFlashBaseColors[i] = m is null ? Color.White : m.GetColor(ChamberRoot.BaseColorId).ToGamma();
        }

        chamberFlashBarColor = chamber.chamberFullProgressBarImage.Alive() ? chamber.chamberFullProgressBarImage!.Color : Color.White;
    }

    // The hose's own copy of its flashing material, so the template's stays as it was.
    private Material? HoseFlashMaterial()
    {
        if (!hoseRenderer.Alive())
        {
            return null;
        }

        var materials = hoseRenderer!.SharedMaterials;
        int i = hoseFlashMaterialIndex;
        if (i < 0 || i >= materials.Count)
        {
            return null;
        }

        // Slot 0 is reached through the renderer's own Material property; other slots need the
        // explicit copy below.
        if (i == 0)
        {
            return hoseRenderer.Material;
        }

        // The copy takes the template's place in the list, and the same copy is returned for
        // flashing, so the tint lands on what the slot now holds.
        materials[i] = new Material(materials[i]);
        return materials[i];
    }

    // ---- per frame -----------------------------------------------------------------------------------------

    protected override void OnFrame()
    {
        var level = currentLevelData;
        var board = pixelController;
        // Without a live hose head the whole frame is skipped, the overflow timer included.
        if (level is null || board is null || !hoseHead.Alive())
        {
            return;
        }

        var world = World!;
        var input = world.Input;
        float dt = world.Clock.DeltaTime;

        // Runs before the drag, so the board is given the head position from before this frame's
        // movement.
        board.OnUpdate(hoseHead!.Position);

        if (input.PointerPressed)
        {
            // While the tutorial pop-up shows, a press over the UI still counts as a grab, so the
            // player can drag the hose with the pop-up open.
            grabStartedOverUi = Utility.IsPointerOverUIObject() && !TutorialShowing();

            // Taken on every press: a hold that began as a tap for the targeted fill then drags from here.
            grabFingerWorld = GameSceneRules.BoardPlanePoint(MainCamera, input.PointerPosition);
            grabHoseStart = hoseHead.Position;
        }

        // While armed, the hose doesn't drag; a press away from the UI goes to the capsule tap
        // instead.
        if (fillCapsuleArmed)
        {
            if (input.PointerPressed && !grabStartedOverUi)
            {
                TapCapsuleForFill(input.PointerPosition);
            }
        }
        else if (input.PointerHeld && !grabStartedOverUi)
        {
            Drag(board, input, dt);
        }

        if (vacuumSwirlVfx.Alive())
        {
            if (input.PointerPressed)
            {
                vacuumSwirlVfx!.EmissionEnabled = true;
            }
            else if (input.PointerReleased)
            {
                vacuumSwirlVfx!.EmissionEnabled = false;
            }
        }

        // Once the level is won or lost the rule has nothing left to decide.
        if (!levelFinished)
        {
            ApplyOverflowRule(level, dt);
        }

        // Flash and liquid are outside the levelFinished check, so they are still updated after a
        // win or loss.
        FlashChamber(level);
        UpdateChamberLiquid(level, dt);
    }

    protected override void OnAfterFrame() => StepCompletions();

    /// <summary>
    /// A pop-up that exists but is inactive in the hierarchy doesn't count as showing.
    /// </summary>
    private bool TutorialShowing() => GameSceneUi?.tutorialPopup is { } popup && popup.Alive() && popup.ActiveInHierarchy;

    private void Drag(PixelController board, InputState input, float dt)
    {
        var head = hoseHead!;
        var finger = GameSceneRules.BoardPlanePoint(MainCamera, input.PointerPosition);
        // Passing the reference point by ref keeps the head from sticking at an edge. With the
        // right edge at 3, the head grabbed at 2 and the finger going from 0 to 2, the target 4 is
        // clamped to 3 and the reference becomes 1. Moving the finger back to 1.5 gives 2.5 at
        // once.
        var clamped = GameSceneRules.DragTarget(grabHoseStart, finger, ref grabFingerWorld, hoseArea);
        float zh = GameSceneRules.HoseDepth(MainCamera);
        // The fraction covered is speed times frame time, capped at 1. At 60 per second, a frame
        // of 1/120 second covers half the way, and one of 1/60 or longer about all of it. A frame
        // time of 0 leaves the head in place.
        head.Position = GameSceneRules.Follow(head.Position, new Vector3(clamped, zh), HoseFollowSpeed, dt);

        // Knot 1 exists only from two knots up; with fewer, the head still moves and sucks but the
        // hose shape doesn't follow.
        if (hoseSpline.Alive() && hoseSpline!.Spline.Count > 1)
        {
            var spline = hoseSpline.Spline;
            spline.SetKnot(1, spline.Knots[1] with { Position = head.Position });
        }

        // The ray starts from the head's new position, so suction acts where the head has just
        // arrived.
        board.Vacuum(new Ray(head.Position, GameSceneRules.TowardsCamera(MainCamera)));
    }

    /// <summary>
    /// With capacity 100, 101 stored blocks start the 5 second timer. Later frames lose at once
    /// from 121 blocks, or when the time has run out; dropping to 100 resets the timer. The frame
    /// that starts the timer doesn't lose, however many blocks are stored. The None outcome needs
    /// no action.
    /// </summary>
    private void ApplyOverflowRule(LevelData level, float dt)
    {
        switch (GameSceneRules.StepOverflow(level, dt))
        {
            case OverflowOutcome.TimerStarted:
                Log.Info("Starting overflow timer.");
                break;
            case OverflowOutcome.GraceExpired:
                LevelFailed();
                break;
            case OverflowOutcome.Overcapacity:
                Log.Info("Failed due to chamber overcapacity.");
                LevelFailed();
                break;
        }
    }

    private void FlashChamber(LevelData level)
    {
        // The capacity check comes first because ShouldFlash divides by it. With capacity 150,
        // flashing begins at 120 blocks. Falling below that stops new pulses, while a running one
        // plays out and so brings the colours back to rest.
        if (level.chamberCapacity <= 0 || !GameSceneRules.ShouldFlash(level.pixelsStored, level.chamberCapacity))
        {
            return;
        }

        if (chamberFlashTween is null || !chamberFlashTween.IsActive)
        {
            // Each pulse goes up and back down; a new one starts as soon as the last one ends.
            chamberFlashTween = Tweening.To(() => chamberFlashAmount, ApplyFlash, 1f, ChamberFullFlashDuration)
                .SetLoops(2, LoopType.Yoyo)
                .SetLink(GameObject);
        }
    }

    /// <summary>
    /// The tween's setter. An amount of 0 puts back the resting colours and 1 is the peak. The bar
    /// follows the amount directly; the materials also scale it by the chamber's flash strength,
    /// capped at full flash colour.
    /// </summary>
    private void ApplyFlash(float a)
    {
        chamberFlashAmount = a;
        var chamber = currentLevelData?.chamberRoot;
        if (chamber is null || !chamber.Alive())
        {
            return;
        }

        float k = Math.Clamp(a, 0f, 1f);
        if (chamber.chamberFullProgressBarImage.Alive())
        {
            var bar = chamberFlashBarColor;
            chamber.chamberFullProgressBarImage!.Color = Color.LerpUnclamped(bar, ChamberFullFlashColor, k);
        }

        float g = Math.Clamp(chamber.chamberFullFlashStrength * a, 0f, 1f);
        for (int i = 0; i < chamberFlashMaterials.Length; i++)
        {
            var m = chamberFlashMaterials[i];
            if (m is null)
            {
                continue;
            }

            var b = chamberFlashBaseColors[i];
            // Moves each channel by the fraction g towards the flash colour: with g = 0.5 a base
            // green of 1 becomes 1 + 0.5 × (0 − 1) = 0.5. Starting from the stored base, and not
            // from the material, keeps tints from piling up.
            var flashed = new Color(
                b.R + (g * (ChamberFullFlashColor.R - b.R)),
                b.G + (g * (ChamberFullFlashColor.G - b.G)),
                b.B + (g * (ChamberFullFlashColor.B - b.B)),
                b.A + (g * (ChamberFullFlashColor.A - b.A)));
            m.SetColor(ChamberRoot.BaseColorId, flashed.ToLinear());
        }
    }

    private void UpdateChamberLiquid(LevelData level, float dt)
    {
        var chamber = level.chamberRoot;
        if (chamber is null || !chamber.Alive() || chamber.chamberType != ChamberRoot.ChamberType.SphericalChamber)
        {
            return;
        }

        if (chamber.chamberLiquidRenderer.Alive() && chamber.chamberLiquidRenderer != chamberLiquidRenderer)
        {
            // The Expand Chamber booster swapped in the bigger globe's liquid.
            FollowLiquid(chamber.chamberLiquidRenderer!, resetDisplayed: false);
            // FollowLiquid has already read the new material's own colour as the base. Writing the
            // displayed colour afterwards avoids a visible jump without spoiling that base.
            chamberLiquidMaterial!.SetColor(ChamberRoot.BaseColorId, displayedChamberLiquidColor);
        }

        var material = chamberLiquidMaterial;
        if (material is null)
        {
            return;
        }

        int s = level.pixelsStored;
        int c = level.chamberCapacity;
        // Goes above 1 while the chamber is over capacity; a capacity of 0 or less counts as empty
        // and avoids the division.
        float ratio = c > 0 ? s / (float)c : 0f;
        float target = chamber.chamberLiquidCurve.Evaluate(ratio);
        float v = material.GetFloat(ChamberRoot.LiquidFillId);
        // The current fill lives in the material and is read back each frame. At 0.005 per frame
        // towards a target of 1, a fill of 0 becomes 0.005, then 0.009975. The step ignores the
        // frame time.
        material.SetFloat(ChamberRoot.LiquidFillId, v + ((target - v) * Math.Clamp(ChamberLiquidFillSpeed, 0f, 1f)));

        // With blending off the liquid keeps its material's own colour. With it on, the stored
        // blocks give the colour, and the grey stands in when there are none.
        var colorTarget = !PixelBlendedChamberLiquidColorEnabled ? chamberLiquidBaseColor
            : s > 0 ? level.ChamberPixelColor
            : EmptyChamberLiquidColor;
        var d = displayedChamberLiquidColor;
        float dr = d.R - colorTarget.R, dg = d.G - colorTarget.G, db = d.B - colorTarget.B, da = d.A - colorTarget.A;
        // Skips the material write once the colours are within about 0.00001 of each other, and
        // while scaled time stands still.
        if ((dr * dr) + (dg * dg) + (db * db) + (da * da) < 1e-10f || dt <= 0f)
        {
            return;
        }

        // The exponential form makes two short frames cover the same share as one long frame. At
        // 1/60 second k is about 0.08.
        float k = Math.Clamp(1f - MathF.Exp(-ChamberLiquidColorTransitionSpeed * dt), 0f, 1f);
        d = Color.LerpUnclamped(d, colorTarget, k);
        // An exponential approach doesn't quite arrive, so the last small step is taken at once.
        // Red, green and blue decide it, and alpha is copied along with them.
        if (MathF.Abs(d.R - colorTarget.R) < ChamberLiquidColorSnapThreshold
            && MathF.Abs(d.G - colorTarget.G) < ChamberLiquidColorSnapThreshold
            && MathF.Abs(d.B - colorTarget.B) < ChamberLiquidColorSnapThreshold)
        {
            d = colorTarget;
        }

        displayedChamberLiquidColor = d;
        material.SetColor(ChamberRoot.BaseColorId, d);
    }

    // ---- the end -------------------------------------------------------------------------------------------

    /// <summary>Wins the level (once): the counter advances and is stored, the coins are paid, the won pop-up plays.</summary>
    public void LevelCompleted()
    {
        if (levelFinished)
        {
            return;
        }

        levelFinished = true;
        var progression = ManagerSystem.ProgressionManager;
        // Sent before MarkLevelWon, because the index must still be that of the level just played.
        // The index counts from 0 and the event from 1, so index 0 is reported as 1.
        AnalyticsManager.SendLevelEvent(ProgressionStatus.Complete, progression.CurrentLevelIndex + 1);

        // The coins go in before the counter's flush, so a win reaches the disk whole.
        progression.MarkLevelWon(progression.GetLevel(progression.CurrentLevelIndex));

        var ui = GameSceneUi;
        if (ui?.levelCompletedPopup.Alive() == true)
        {
            ui.levelCompletedPopup!.SetActive(true);
        }

        levelCompletedTimeline?.Play();
        levelCompleteSfx?.Play();
        // Overwrites whatever time scale was in force, so the end of a won level runs at normal
        // speed.
        World!.Clock.TimeScale = 1f;
    }

    /// <summary>Loses the level (once): the failed pop-up shows and everything on scaled time stops.</summary>
    public void LevelFailed()
    {
        if (levelFinished)
        {
            return;
        }

        // Set before anything else happens; it also stops OnFrame from applying the overflow rule
        // again.
        levelFinished = true;
        var ui = GameSceneUi;
        if (ui?.levelFailedPopup.Alive() == true)
        {
            ui.levelFailedPopup!.SetActive(true);
        }

        gameOverSfx?.Play();
        // OnFrame itself goes on running; with a scaled frame time of 0 the hose head stops
        // following the finger and the liquid's colour stops changing.
        World!.Clock.TimeScale = 0f;
        AnalyticsManager.SendLevelEvent(ProgressionStatus.Fail, ManagerSystem.ProgressionManager.CurrentLevelIndex + 1);
    }
}
