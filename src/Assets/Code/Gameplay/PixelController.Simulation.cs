using System.Numerics;
using Code.Common;
using Engine;
using Glimwell.Data;

namespace Glimwell;

// The per-frame life of the blocks: suction, hose, chamber, flights into capsules, the two boosters' block
// actions and the board-clear speed-up.
public sealed partial class PixelController
{
    private const float SettleDuration = 0.2f;

    private readonly List<RaycastHit> vacuumHits = [];
    private readonly Stack<TrailRenderer> idleTrails = new();
    private Transform? idleTrailParent;
    private Vector3 lastHosePosition;
    private float vacuumBudget;
    private float lastParticleCaptureSfxTime;
    private float lastChamberDropSfxTime;
    private float lastCapsuleFillSfxTime;

    // Blocks leave the simulated list by a mark and are swept out when no pass is walking the list, so a
    // block that lands (or is hidden) in the middle of a pass never shifts the blocks after it.
    private int simulationPasses;
    private int simulatedRemovals;
    private readonly List<Pixel> landedPixels = [];

    // Poses read once per pass (see BeginPass).
    private bool passActive;
    private Vector3 passCameraForward;
    private Transform? passParent;
    private Matrix4x4 passParentInverse;
    private Quaternion passParentRotationInverse = Quaternion.Identity;

    /// <summary>Suction rate in blocks per second; the game scene sets it per size preset.</summary>
    public float PixelsPerSecond { get; set; } = MediumSuckRate;

    /// <summary>The scene that plays the level.</summary>
    public IBoardScene? GameScene => gameScene;

    /// <summary>The hose position given to the previous <see cref="OnUpdate"/>.</summary>
    public Vector3 LastHosePosition => lastHosePosition;

    private LevelData? Level => gameScene?.CurrentLevelData;

    private bool SpeedupActive => Level?.speedupActive ?? false;

    private ChamberRoot? Chamber => Level?.chamberRoot is { } c && c.Alive() ? c : null;

    private float DeltaTime => World?.Clock.DeltaTime ?? 0f;

    // ---- suction -------------------------------------------------------------------------------------------

    /// <summary>This frame's suction: starts sucking the board blocks the hose head touches, nearest first, within the budget.</summary>
    public void Vacuum(Ray ray)
    {
        vacuumBudget = MathF.Min(vacuumBudget + (PixelsPerSecond * DeltaTime), VacuumBudgetCap);
        if (vacuumBudget < 1f || World is not { } world)
        {
            return;
        }

        // The budget lets only a few blocks go, and the nearest hits are the first the whole cast lists: when
        // each of them is a block still on the board, they are all the suction takes. Otherwise the whole cast
        // is walked as it comes.
        var scene = PhysicsScene.Of(world);
        scene.SphereCastNearest(ray.Origin, VacuumInteractionRadius, ray.Direction, float.PositiveInfinity, raycastLayerMask,
            (int)vacuumBudget, vacuumHits);
        if (!AllOnBoard(vacuumHits))
        {
            scene.SphereCastAll(ray.Origin, VacuumInteractionRadius, ray.Direction, float.PositiveInfinity, raycastLayerMask, vacuumHits);
        }

        TakeHits();
    }

    private static bool AllOnBoard(List<RaycastHit> hits)
    {
        for (int i = 0; i < hits.Count; i++)
        {
            if (hits[i].GameObject.GetComponent<PixelComponent>()?.pixel is not { state: Pixel.State.Inactive })
            {
                return false;
            }
        }

        return true;
    }

    // Starts sucking the hit blocks still on the board, nearest first, while the budget lasts.
    private void TakeHits()
    {
        var cam = CameraTransform();
        for (int i = 0; i < vacuumHits.Count && vacuumBudget >= 1f; i++)
        {
            // Anything on the block layers without a block record is no block.
            var component = vacuumHits[i].GameObject.GetComponent<PixelComponent>();
            var pixel = component?.pixel;
            if (pixel is null || pixel.state != Pixel.State.Inactive)
            {
                continue;
            }

            levelBoardPixelsLeft--;
            vacuumBudget -= 1f;
            SetPixelState(pixel, Pixel.State.BeingVacuumed);
            pixel.suckStartPosition = pixel.transform.Position;
            pixel.suckStartRotation = pixel.transform.Rotation;
            pixel.suckTargetRotation = pixel.suckStartRotation;
            float theta = GameRandom.Value * 2f * MathF.PI;
            pixel.suckTargetOffset = BoardSuckTargetRadius * ((MathF.Cos(theta) * Right(cam)) + (MathF.Sin(theta) * Up(cam)));

            if (TumbleTowardsBoardSuckDirection)
            {
                var direction = lastHosePosition + pixel.suckTargetOffset - pixel.suckStartPosition;
                var axis = Vector3.Cross(direction, CameraForward());
                float length = axis.Length();
                axis = length <= 1e-5f ? Vector3.Zero : axis / length;
                float angle = RandomizeBoardSuckDirectionTumbleAngle
                    ? GameRandom.Range(0f, BoardSuckDirectionTumbleAngle)
                    : BoardSuckDirectionTumbleAngle;
                pixel.suckTargetRotation = AngleAxis(angle, axis) * pixel.suckTargetRotation;
            }

            if (RotateDuringBoardSuck)
            {
                pixel.suckTargetRotation *= AngleAxis(GameRandom.Range(0f, BoardSuckMaxAngle), GameRandom.OnUnitSphere);
            }
        }
    }

    // ---- simulation step -----------------------------------------------------------------------------------

    /// <summary>One simulation step; the game scene calls it first in each frame with the hose head's position.</summary>
    public void OnUpdate(Vector3 hosePosition)
    {
        SweepSimulated();
        if (simulatedPixels.Count == 0 && hiddenPixels.Count == 0)
        {
            lastHosePosition = hosePosition;
            return;
        }

        var level = Level;
        var chamber = Chamber;
        float dt = DeltaTime;
        var swirl = BeginSwirlFrame(chamber);

        simulationPasses++;
        BeginPass();
        try
        {
            if (hiddenPixels.Count > 0 && level is not null)
            {
                ReturnHiddenPixels(level, chamber, swirl);
            }

            // Blocks that join during the pass wait for the next frame.
            int count = simulatedPixels.Count;
            for (int i = 0; i < count && i < simulatedPixels.Count; i++)
            {
                var pixel = simulatedPixels[i];
                if (pixel.simulated)
                {
                    StepPixel(pixel, dt, level, chamber, swirl);
                }
            }
        }
        finally
        {
            EndPass();
            simulationPasses--;
        }

        SweepSimulated();

        if (levelBoardPixelsLeft == 0 && level is not null && !level.speedupActive)
        {
            // A lost or paused level stays frozen: the speed-up only ever replaces a running time scale.
            var clock = World?.Clock;
            if (clock is not null && clock.TimeScale != 0f)
            {
                clock.TimeScale = BoardClearSpeedupMultiplier;
            }

            level.speedupActive = true;
            level.RebuildCapsuleCaches();
        }

        lastHosePosition = hosePosition;
    }

    private void StepPixel(Pixel pixel, float dt, LevelData? level, ChamberRoot? chamber, in SwirlFrame swirl)
    {
        var t = pixel.transform;
        switch (pixel.state)
        {
            case Pixel.State.BeingVacuumed:
            {
                pixel.stateProgress = MathF.Min(pixel.stateProgress + (dt / TimeBeingVacuumed), 1f);
                float p = pixel.stateProgress;
                var start = pixel.suckStartPosition;
                SetPose(t, start + ((lastHosePosition + pixel.suckTargetOffset - start) * p), Quaternion.Slerp(pixel.suckStartRotation, pixel.suckTargetRotation, p));
                if (p >= 1f)
                {
                    SetPixelState(pixel, Pixel.State.InHose);
                }

                break;
            }

            case Pixel.State.InHose:
            {
                if (pixel.stateProgress == 0f && ResetBoardSuckRotation)
                {
                    TurnBlock(t, pixel.suckStartRotation);
                }

                pixel.stateProgress = MathF.Min(pixel.stateProgress + (dt / TimeInHose), 1f);
                float p = pixel.stateProgress;
                var hose = gameScene?.HoseSpline;
                if (hose.Alive())
                {
                    PlaceBlock(t, SpreadSplinePosition(hose!, 1f - p, HoseTravelSpread * MathF.Sin(p * MathF.PI), pixel.chamberPhaseSeed, ref pixel.splinePlace));
                }

                if (p >= 1f && !TrySendToCapsule(pixel, -1f))
                {
                    SetPixelState(pixel, Pixel.State.SettlingInChamber);
                    BeginSettling(pixel, chamber, swirl);
                    StepSettling(pixel, dt);
                }

                break;
            }

            case Pixel.State.SettlingInChamber:
                StepSettling(pixel, dt);
                break;

            case Pixel.State.IdleInChamber:
                StepResting(pixel, dt, level, chamber, swirl);
                break;

            case Pixel.State.FlyingTowardsCapsule:
                StepFlight(pixel, dt, level);
                break;
        }
    }

    // ---- chamber -------------------------------------------------------------------------------------------

    // What the swirl needs this frame, worked out once: the cached liquid and its surface height.
    private readonly struct SwirlFrame(bool on, Transform? liquid, Bounds bounds, float topY, float height, float width, float side, float bottom, float zOffset)
    {
        public readonly bool On = on;
        public readonly Transform? Liquid = liquid;
        public readonly Bounds Bounds = bounds;
        public readonly float TopY = topY;
        public readonly float Height = height;
        public readonly float Width = width;
        public readonly float Side = side;
        public readonly float Bottom = bottom;
        public readonly float ZOffset = zOffset;
    }

    private SwirlFrame BeginSwirlFrame(ChamberRoot? chamber)
    {
        if (!AlternativeChamberSwirlEnabled || chamber is null || chamber.chamberType != ChamberRoot.ChamberType.SphericalChamber)
        {
            return default;
        }

        RefreshChamberCache(chamber);
        if (cachedLiquidTransform is null || !cachedLiquidTransform.Alive())
        {
            return default;
        }

        float fill = cachedLiquidMaterial?.GetFloat(ChamberRoot.LiquidFillId) ?? 0f;
        float top = LiquidTopY(cachedLiquidBounds, fill, cachedSwirlVolumeSize, cachedSwirlTopPadding, cachedSwirlBottomPadding);
        return new SwirlFrame(true, cachedLiquidTransform, cachedLiquidBounds, top, cachedSwirlVolumeSize, cachedSwirlVolumeWidth,
            cachedSwirlSidePadding, cachedSwirlBottomPadding, cachedSwirlLocalZOffset);
    }

    private Vector3 SwirlPosition(Pixel pixel, float elapsed, in SwirlFrame swirl) =>
        ChamberSwirlPosition(pixel, elapsed, swirl.Liquid!, swirl.Bounds, swirl.TopY, swirl.Height, swirl.Width, swirl.Side, swirl.Bottom, swirl.ZOffset);

    private Quaternion SwirlRotation(in SwirlFrame swirl) => AlignChamberSwirlWithRotation ? swirl.Liquid!.Rotation : Quaternion.Identity;

    // Where a block entering the chamber comes to rest: the start of the rail, the liquid surface, or
    // anywhere in the orbit sphere.
    private Vector3 ChamberEntryPoint(Pixel pixel, ChamberRoot? chamber, in SwirlFrame swirl, float swirlElapsed)
    {
        if (chamber is null)
        {
            return pixel.transform.Position;
        }

        if (chamber.chamberType == ChamberRoot.ChamberType.Conveyor)
        {
            return chamber.conveyorSpline.Alive()
                ? SpreadSplinePosition(chamber.conveyorSpline!, 0f, RailTravelSpread, pixel.chamberSpinSeed)
                : pixel.transform.Position;
        }

        if (swirl.On)
        {
            return SwirlPosition(pixel, swirlElapsed, swirl);
        }

        return RandomOrbitPoint(ChamberCenter(chamber));
    }

    private static Vector3 ChamberCenter(ChamberRoot chamber) =>
        chamber.sphericalChamberCenter.Alive() ? chamber.sphericalChamberCenter!.Position : chamber.Transform.Position;

    // A 0.2 s out-sine move to the resting place, on scaled time like every other state; it runs in the
    // simulation itself so a busy chamber creates no tween objects.
    private void BeginSettling(Pixel pixel, ChamberRoot? chamber, in SwirlFrame swirl)
    {
        pixel.settleStart = pixel.transform.Position;
        pixel.settleTarget = ChamberEntryPoint(pixel, chamber, swirl, 0f);
        if (swirl.On)
        {
            TurnBlock(pixel.transform, SwirlRotation(swirl));
        }
    }

    private void StepSettling(Pixel pixel, float dt)
    {
        pixel.stateProgress = MathF.Min(pixel.stateProgress + (dt / SettleDuration), 1f);
        float eased = MathF.Sin(pixel.stateProgress * MathF.PI / 2f);
        PlaceBlock(pixel.transform, Vector3.Lerp(pixel.settleStart, pixel.settleTarget, eased));
        if (pixel.stateProgress >= 1f)
        {
            SetPixelState(pixel, Pixel.State.IdleInChamber);
        }
    }

    private void StepResting(Pixel pixel, float dt, LevelData? level, ChamberRoot? chamber, in SwirlFrame swirl)
    {
        if (chamber is not null && chamber.chamberType == ChamberRoot.ChamberType.Conveyor)
        {
            pixel.stateProgress += dt;
            float railT = Frac(pixel.stateProgress * ConveyorSpeedMultiplier);
            var rail = chamber.conveyorSpline;
            if (rail.Alive())
            {
                PlaceBlock(pixel.transform, SpreadSplinePosition(rail!, railT, RailTravelSpread, pixel.chamberSpinSeed, ref pixel.splinePlace));
            }

            // The pass's level and chamber are the ones a look-up would find: a few hundred blocks ride the rail.
            if (level is not null)
            {
                TrySendToCapsule(pixel, railT, level, chamber);
            }

            return;
        }

        float waitTime;
        if (swirl.On)
        {
            float k = MathF.Min(dt * 60f, 2f);
            pixel.stateProgress += k / 60f;
            UpdateChamberSwirl(pixel, k, swirl.Liquid!, swirl.Bounds, swirl.TopY, swirl.Height, swirl.Width, swirl.Side, swirl.Bottom, swirl.ZOffset);
            waitTime = SpeedupActive ? BoardClearTimeInChamber : TimeInChamber;
        }
        else
        {
            pixel.stateProgress += dt;
            if (chamber is not null)
            {
                StepSphericalOrbit(pixel, ChamberCenter(chamber), dt);
            }

            waitTime = TimeInChamber;
        }

        if (pixel.stateProgress >= waitTime)
        {
            TrySendToCapsule(pixel, -1f);
        }
    }

    // At most one hidden block per fillable capsule of its colour with room comes back each frame; it may
    // leave again at once.
    private void ReturnHiddenPixels(LevelData level, ChamberRoot? chamber, in SwirlFrame swirl)
    {
        var fillable = level.fillableCapsules;
        for (int c = 0; c < fillable.Count && hiddenPixels.Count > 0; c++)
        {
            var capsule = fillable[c];
            if (capsule.capacityLeft <= 0)
            {
                continue;
            }

            int index = FirstHiddenOfColor(capsule.pixelColor);
            if (index < 0)
            {
                continue;
            }

            var pixel = hiddenPixels[index];
            hiddenPixels.RemoveAt(index);
            pixel.transform.GameObject.SetActive(true);
            level.AddChamberPixel(pixel.color);
            SetPixelState(pixel, Pixel.State.IdleInChamber);
            pixel.stateProgress = 1f;
            PlaceBlock(pixel.transform, ChamberEntryPoint(pixel, chamber, swirl, 1f));
            if (swirl.On)
            {
                TurnBlock(pixel.transform, SwirlRotation(swirl));
            }
        }
    }

    private int FirstHiddenOfColor(Color color)
    {
        for (int i = 0; i < hiddenPixels.Count; i++)
        {
            if (hiddenPixels[i].color == color)
            {
                return i;
            }
        }

        return -1;
    }

    // ---- capsules ------------------------------------------------------------------------------------------

    /// <summary>Reserves room in the best capsule for the block and launches it there; false when none can take it.</summary>
    public bool TrySendToCapsule(Pixel pixel, float conveyorT)
    {
        var level = Level;
        if (level is null)
        {
            return false;
        }

        return TrySendToCapsule(pixel, conveyorT, level, level.chamberRoot is { } c && c.Alive() ? c : null);
    }

    private bool TrySendToCapsule(Pixel pixel, float conveyorT, LevelData level, ChamberRoot? chamber)
    {
        // On the rail the slots whose launch zone holds the block are worked out once for every capsule
        // considered. Most of the rail lies outside every zone: no capsule can take a block there.
        int zones = -1;
        if (conveyorT >= 0f && chamber is not null)
        {
            zones = chamber.ConveyorLaunchZones(level.capsuleQueues.Count, conveyorT, level.speedupActive ? 2f : 1f);
            if (zones == 0)
            {
                return false;
            }
        }

        var capsule = BestCapsuleFor(pixel, level.activeCapsules, conveyorT, level, chamber, zones);
        if (capsule is null && !SameCapsules(level.fillableCapsules, level.activeCapsules))
        {
            capsule = BestCapsuleFor(pixel, level.fillableCapsules, conveyorT, level, chamber, zones);
        }

        if (capsule is null)
        {
            return false;
        }

        capsule.capacityLeft--;
        capsule.pixelsIncoming++;
        LaunchAtCapsule(pixel, capsule, 0f);
        return true;
    }

    /// <summary>
    /// Among the capsules of the block's colour with room (and, on a conveyor, whose launch zone the block is in),
    /// the one closest to full; the first on ties.
    /// </summary>
    public Capsule? BestCapsuleFor(Pixel pixel, List<Capsule> capsules, float conveyorT) =>
        BestCapsuleFor(pixel, capsules, conveyorT, Level, Chamber, -1);

    // zones: the slots whose launch zone holds conveyorT (see ChamberRoot.ConveyorLaunchZones), or -1 to ask the
    // chamber for each capsule.
    private static Capsule? BestCapsuleFor(Pixel pixel, List<Capsule> capsules, float conveyorT, LevelData? level, ChamberRoot? chamber, int zones)
    {
        Capsule? best = null;
        int queueCount = level?.capsuleQueues.Count ?? 0;
        float zone = (level?.speedupActive ?? false) ? 2f : 1f;
        for (int i = 0; i < capsules.Count; i++)
        {
            var capsule = capsules[i];
            if (capsule.capacityLeft <= 0)
            {
                continue;
            }

            // A known zone is one bit, cheaper than the colour; asking the chamber may lay its launch points out,
            // so that waits for a capsule of the colour.
            if (conveyorT >= 0f && zones >= 0 && ((uint)capsule.queueIndex >= 32u || (zones & (1 << capsule.queueIndex)) == 0))
            {
                continue;
            }

            if (capsule.pixelColor != pixel.color)
            {
                continue;
            }

            if (conveyorT >= 0f && zones < 0 && (chamber is null || !chamber.IsInConveyorLaunchZone(capsule.queueIndex, queueCount, conveyorT, zone)))
            {
                continue;
            }

            if (best is null || capsule.capacityLeft < best.capacityLeft)
            {
                best = capsule;
            }
        }

        return best;
    }

    // Outside the board-clear speed-up the fillable capsules are the heads themselves: a second look would
    // find nothing the first missed.
    private static bool SameCapsules(List<Capsule> a, List<Capsule> b)
    {
        if (a.Count != b.Count)
        {
            return false;
        }

        for (int i = 0; i < a.Count; i++)
        {
            if (!ReferenceEquals(a[i], b[i]))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Sends the block flying into <paramref name="capsule"/> after <paramref name="launchDelay"/> seconds, with a short trail.</summary>
    public void LaunchAtCapsule(Pixel pixel, Capsule capsule, float launchDelay)
    {
        SetPixelState(pixel, Pixel.State.FlyingTowardsCapsule);
        pixel.targetCapsule = capsule;
        pixel.flightStartPosition = pixel.transform.Position;
        pixel.hasFlightTarget = false;
        pixel.stateProgress = -launchDelay / TimeFlyingToCapsule;
        StartTrail(pixel);
    }

    // A trail rides on the block as a child object from launch to landing; landed blocks hand theirs back, so
    // a level needs only as many trails as blocks fly at once.
    private void StartTrail(Pixel pixel)
    {
        if (World is not { } world)
        {
            return;
        }

        TrailRenderer trail;
        if (idleTrails.Count > 0)
        {
            trail = idleTrails.Pop();
        }
        else
        {
            var go = world.CreateObject("Trail", IdleTrailParent(world));
            go.SetActive(false);
            trail = go.AddComponent<TrailRenderer>();
        }

        var t = trail.Transform;
        t.SetParent(pixel.transform);
        t.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        t.LocalScale = Vector3.One;
        pixel.trail = trail;

        var outline = pixel.component?.outline;
        if (outline.Alive() && outline!.SharedMaterial is { } material)
        {
            trail.SharedMaterial = material;
        }

        float scale = pixel.transform.LossyScale.X;
        trail.Time = 0.08f;
        trail.MinVertexDistance = 0.02f;
        trail.StartWidth = 0.5f * scale;
        trail.EndWidth = 0.12f * scale;
        trail.StartColor = pixel.color.WithAlpha(0.5f);
        trail.EndColor = pixel.color.WithAlpha(0f);
        trail.Emitting = true;
        trail.Clear();
        trail.GameObject.SetActive(true);
    }

    private void ReleaseTrail(Pixel pixel)
    {
        var trail = pixel.trail;
        pixel.trail = null;
        if (!trail.Alive())
        {
            return;
        }

        trail!.GameObject.SetActive(false);
        trail.Transform.SetParent(World is { } world ? IdleTrailParent(world) : Transform);
        idleTrails.Push(trail);
    }

    // Idle trails wait under an object of their own rather than among the outlines the blocks leave on the
    // board, so taking one out again does not search thousands of siblings.
    private Transform IdleTrailParent(World world)
    {
        if (!idleTrailParent.Alive() || idleTrailParent!.Parent != Transform)
        {
            idleTrailParent = world.CreateObject("Trails", Transform).Transform;
        }

        return idleTrailParent;
    }

    private void StepFlight(Pixel pixel, float dt, LevelData? level)
    {
        pixel.stateProgress += dt / TimeFlyingToCapsule;
        if (pixel.stateProgress < 0f)
        {
            return;
        }

        var capsule = pixel.targetCapsule;
        if (capsule is not null && gameScene is not null && gameScene.TryGetCapsuleTarget(capsule, out var target))
        {
            pixel.flightTarget = target;
            pixel.hasFlightTarget = true;
        }

        float p = MathF.Min(pixel.stateProgress, 1f);
        var start = pixel.flightStartPosition;
        var end = pixel.hasFlightTarget ? pixel.flightTarget : start;
        var basePosition = start + ((end - start) * MathF.Sin(p * MathF.PI / 2f));
        var side = Vector3.Cross(CameraForward(), end - start);
        float length = side.Length();
        side = length <= 1e-5f ? Vector3.Zero : side / length;
        PlaceBlock(pixel.transform, basePosition + (side * (MathF.Sin(p * MathF.PI) * ((2f * pixel.chamberRadiusSeed) - 1f) * CapsuleFlightSpread)));

        if (pixel.stateProgress >= 1f)
        {
            Land(pixel, capsule, level);
        }
    }

    private void Land(Pixel pixel, Capsule? capsule, LevelData? level)
    {
        if (capsule is not null)
        {
            capsule.pixelsIncoming--;
        }

        capsuledPixelCount++;
        gameScene?.CheckCapsulesComplete();
        RemoveFromSimulation(pixel);
        pixel.landed = true;
        landedPixels.Add(pixel);
        if (simulationPasses == 0)
        {
            SweepSimulated();
        }

        ReleaseTrail(pixel);
        World?.Destroy(pixel.transform.GameObject);
        Vibration.Vibrate(100, 0.2f);
        PlayThrottled(capsuleFillSfx, ref lastCapsuleFillSfxTime);
    }

    // ---- boosters ------------------------------------------------------------------------------------------

    /// <summary>The Empty Chamber booster: every block settling or resting in the chamber is hidden until a capsule of its colour has room.</summary>
    public void EmptyChamber()
    {
        simulationPasses++;
        try
        {
            int count = simulatedPixels.Count;
            for (int i = 0; i < count && i < simulatedPixels.Count; i++)
            {
                var pixel = simulatedPixels[i];
                if (!pixel.simulated || pixel.state is not (Pixel.State.SettlingInChamber or Pixel.State.IdleInChamber))
                {
                    continue;
                }

                Engine.Tweens.Tweening.Kill(pixel.transform);
                pixel.transform.GameObject.SetActive(false);
                SetPixelState(pixel, Pixel.State.Hidden);
                hiddenPixels.Add(pixel);
            }
        }
        finally
        {
            simulationPasses--;
        }

        SweepSimulated();
        Level?.ClearChamberPixels();
    }

    /// <summary>The Fill Capsule booster for one capsule: launches matching board blocks at it, 0.03 s apart; returns how many.</summary>
    public int FillCapsuleFromBoard(Capsule capsule)
    {
        ArgumentNullException.ThrowIfNull(capsule);
        int launched = 0;
        for (int i = 0; i < pixels.Count && capsule.capacityLeft > 0; i++)
        {
            var pixel = pixels[i];
            if (pixel.state != Pixel.State.Inactive || pixel.color != capsule.pixelColor)
            {
                continue;
            }

            levelBoardPixelsLeft--;
            capsule.capacityLeft--;
            capsule.pixelsIncoming++;
            LaunchAtCapsule(pixel, capsule, launched * FillBoosterFlightStagger);
            launched++;
        }

        return launched;
    }

    // ---- states --------------------------------------------------------------------------------------------

    /// <summary>Moves a block to a new state (progress back to 0) with that state's side effects.</summary>
    public void SetPixelState(Pixel pixel, Pixel.State state)
    {
        var previous = pixel.state;
        pixel.state = state;
        pixel.stateProgress = 0f;

        // Only board blocks answer the hose's cast; a block that left the board needs no collider.
        if (previous == Pixel.State.Inactive && state != Pixel.State.Inactive && pixel.collider.Alive())
        {
            pixel.collider!.Enabled = false;
        }

        bool wasSimulated = previous is not (Pixel.State.Inactive or Pixel.State.Hidden);
        bool isSimulated = state is not (Pixel.State.Inactive or Pixel.State.Hidden);
        if (!wasSimulated && isSimulated)
        {
            AddToSimulation(pixel);
        }
        else if (wasSimulated && !isSimulated)
        {
            RemoveFromSimulation(pixel);
        }

        bool spherical = Chamber?.chamberType != ChamberRoot.ChamberType.Conveyor;
        switch (state)
        {
            case Pixel.State.BeingVacuumed:
                pixel.component?.LeaveOutlineBehind(Transform);
                PlayThrottled(particleCaptureSfx, ref lastParticleCaptureSfxTime);
                break;

            case Pixel.State.InHose:
                Vibration.Vibrate(100, 0.1f);
                break;

            case Pixel.State.SettlingInChamber:
                Level?.AddChamberPixel(pixel.color);
                if (spherical)
                {
                    InitializeChamberSwirl(pixel);
                }

                pixel.chamberOrbitalVelocity = GameRandom.OnUnitSphere * GameRandom.Range(90f, 180f);
                pixel.chamberRotationalVelocity = GameRandom.OnUnitSphere * GameRandom.Range(10f, 30f);
                PlayThrottled(chamberDropSfx, ref lastChamberDropSfxTime);
                break;

            case Pixel.State.IdleInChamber:
                if (previous == Pixel.State.Hidden && spherical)
                {
                    InitializeChamberSwirl(pixel);
                }

                break;

            case Pixel.State.FlyingTowardsCapsule:
                if (previous is Pixel.State.SettlingInChamber or Pixel.State.IdleInChamber)
                {
                    Level?.RemoveChamberPixel(pixel.color);
                }
                else if (previous == Pixel.State.Inactive)
                {
                    pixel.component?.LeaveOutlineBehind(Transform);
                }

                break;
        }
    }

    /// <summary>Plays the source's clip once, unless the same time field saw a play less than 0.06 s of unscaled time ago.</summary>
    public static void PlayThrottled(AudioSource? source, ref float lastPlayTime)
    {
        if (!source.Alive() || source!.World is not { } world)
        {
            return;
        }

        float now = (float)world.Clock.UnscaledTime;
        if (now - lastPlayTime < SfxMinRepeatInterval)
        {
            return;
        }

        lastPlayTime = now;
        source.Play();
    }

    private void AddToSimulation(Pixel pixel)
    {
        pixel.simulated = true;
        if (!pixel.inSimulatedList)
        {
            pixel.inSimulatedList = true;
            simulatedPixels.Add(pixel);
        }
    }

    private void RemoveFromSimulation(Pixel pixel)
    {
        if (pixel.simulated)
        {
            pixel.simulated = false;
            simulatedRemovals++;
        }
    }

    private void SweepSimulated()
    {
        if (simulationPasses > 0)
        {
            return;
        }

        if (simulatedRemovals > 0)
        {
            simulatedRemovals = 0;
            int w = 0;
            for (int r = 0; r < simulatedPixels.Count; r++)
            {
                var pixel = simulatedPixels[r];
                if (pixel.simulated)
                {
                    simulatedPixels[w++] = pixel;
                }
                else
                {
                    pixel.inSimulatedList = false;
                }
            }

            simulatedPixels.RemoveRange(w, simulatedPixels.Count - w);
        }

        if (landedPixels.Count > 0)
        {
            for (int i = 0; i < landedPixels.Count; i++)
            {
                int at = BoardIndexOf(landedPixels[i]);
                if (at >= 0)
                {
                    pixels.RemoveAt(at);
                }
            }

            landedPixels.Clear();
        }
    }

    // The board list keeps its creation order, so a block is found by its creation rank without a walk over
    // the thousands still there.
    private int BoardIndexOf(Pixel pixel)
    {
        int lo = 0, hi = Math.Min(pixel.boardOrder, pixels.Count - 1);
        while (lo <= hi)
        {
            int mid = lo + ((hi - lo) >> 1);
            var p = pixels[mid];
            if (ReferenceEquals(p, pixel))
            {
                return mid;
            }

            if (p.boardOrder < pixel.boardOrder)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }

        // Someone else changed the list: fall back to a plain search.
        return pixels.IndexOf(pixel);
    }

    // ---- helpers -------------------------------------------------------------------------------------------

    private Transform? CameraTransform()
    {
        var cam = gameScene?.MainCamera;
        return cam.Alive() ? cam!.Transform : null;
    }

    private Vector3 CameraForward() => passActive ? passCameraForward : CameraTransform()?.Forward ?? Vector3.UnitZ;

    // Nothing moves the block parent or the camera during a pass, so their poses are read once for all blocks.
    private void BeginPass()
    {
        passCameraForward = CameraTransform()?.Forward ?? Vector3.UnitZ;
        passActive = true;
        if (pixelParent.Alive())
        {
            passParent = pixelParent;
            passParentInverse = pixelParent!.WorldToLocal;
            passParentRotationInverse = Quaternion.Inverse(pixelParent.Rotation);
        }
    }

    private void EndPass()
    {
        passActive = false;
        passParent = null;
    }

    private void PlaceBlock(Transform t, Vector3 world)
    {
        if (passParent is not null && t.Parent == passParent)
        {
            t.LocalPosition = Vector3.Transform(world, passParentInverse);
        }
        else
        {
            t.Position = world;
        }
    }

    private void TurnBlock(Transform t, Quaternion world)
    {
        if (passParent is not null && t.Parent == passParent)
        {
            t.LocalRotation = Quaternion.Normalize(passParentRotationInverse * world);
        }
        else
        {
            t.Rotation = world;
        }
    }

    private static Vector3 Right(Transform? cam) => cam?.Right ?? Vector3.UnitX;

    private static Vector3 Up(Transform? cam) => cam?.Up ?? Vector3.UnitY;

    private static Quaternion AngleAxis(float degrees, Vector3 axis) =>
        axis.LengthSquared() < 1e-12f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathUtil.Deg2Rad);

    private static float Frac(float x) => x - MathF.Floor(x);
}
