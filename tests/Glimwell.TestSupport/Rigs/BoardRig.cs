/*
 * Assembles a small world where one board, its chamber and its capsule queues play without the
 * full game scene, and counts where the blocks are. The static builders create and wire the parts
 * once, then each step runs the scene component, which finishes due capsules, updates the board
 * and lets the driver pull the hose head. The board holds the scene as its game scene, asking it
 * for capsule positions and completion checks, and both work on the same level data. The builders
 * leave Driver and Rig null, so a caller has to set both on the scene before the head moves or
 * sucks.
 */
using System.Numerics;
using Engine;
using Glimwell.Content.Templates;
using Glimwell.Data;

namespace Glimwell.TestSupport;

/// <summary>
/// A headless stand-in for the game scene around one board: a world with a portrait camera, a board built
/// from a picture, the level's chamber, capsule queues, a hose from the chamber to a hose head, and a driver
/// that moves the head and sucks while it returns a target. Capsules complete as soon as they are full
/// (or a set number of frames later, busy meanwhile), and the level is won when every queue is empty.
/// </summary>
public sealed class BoardRig
{
    public const int ScreenWidth = 1080;
    public const int ScreenHeight = 1920;
    public const float FrameTime = 1f / 60f;

    private BoardRig(World world, Camera camera, BoardRigScene scene, LevelData level, ChamberRoot chamber)
    {
        World = world;
        Camera = camera;
        Scene = scene;
        Level = level;
        Chamber = chamber;
    }

    public World World { get; }

    public Camera Camera { get; }

    public BoardRigScene Scene { get; }

    public PixelController Board => Scene.board!;

    public LevelData Level { get; }

    public ChamberRoot Chamber { get; }

    public Transform HoseHead => Scene.hoseHead!;

    public int Total => Board.TotalLevelPixelCount;

    /// <summary>Builds a catalogue level the way the game scene enters one.</summary>
    public static BoardRig Build(Level level, int completionDelayFrames = 0, bool perspective = false)
    {
        // The template carried by the prefab reference wins, and its name is looked up only when
        // there is none. A level without a chamber prefab searches for the empty name, and a
        // search that finds nothing throws.
        var template = level.chamberPrefab?.Template ?? ChamberTemplates.Find(level.chamberPrefab?.Name ?? "")
            ?? throw new ArgumentException("The level names no known chamber.", nameof(level));
        float scale = level.overrideBoardScale ? level.boardScaleOverride : PixelController.BoardScaleFor(level.sizePreset);
        // Any preset other than Small and Big gets the medium rate.
        float rate = level.sizePreset switch
        {
            LevelSizePreset.Small => PixelController.SmallSuckRate,
            LevelSizePreset.Big => PixelController.BigSuckRate,
            _ => PixelController.MediumSuckRate,
        };
        // Each level holds two seeds, and the order mode decides which one applies: the
        // symmetrical seed for Symmetrical, the random seed for every other mode.
        int seed = level.capsuleOrderMode == CapsuleOrderMode.Symmetrical ? level.capsuleSymmetricalSeed : level.capsuleRandomSeed;
        return Build(level.levelImage!, template, scale, rate, level.capsuleOrderMode, seed, level.capsulePalette, level.capsuleOrder,
            completionDelayFrames, perspective);
    }

    /// <summary>
    /// Wires the parts by hand. The scene gets its camera before anything reads HoseDepth, which
    /// depends on it, and the board gets its prefab, parent, scale and rate before the map is
    /// created. A null palette or order is passed on as an empty array, and a template without a
    /// ChamberRoot throws.
    /// </summary>
    public static BoardRig Build(Texture2D picture, GameObject chamberTemplate, float scaleFactor = 0.25f, float suckRate = 50f,
        CapsuleOrderMode orderMode = CapsuleOrderMode.BottomUp, int seed = 0, Color[]? palette = null, CapsuleOrderEntry[]? order = null,
        int completionDelayFrames = 0, bool perspective = false, int queues = 4)
    {
        var world = new World(() => 0d);
        world.Screen.Width = ScreenWidth;
        world.Screen.Height = ScreenHeight;

        var camera = world.CreateObject("MainCamera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        camera.Orthographic = !perspective;
        camera.OrthographicSize = 5f;
        // Matches the orthographic view at the board's plane: a half height of 5 seen from 10
        // units away gives 2 x atan(5 / 10), about 53.13 degrees. Switching projection therefore
        // keeps the framing at z = 0.
        camera.FieldOfView = 53.13f;

        var root = world.CreateObject("GameScene");
        var scene = root.AddComponent<BoardRigScene>();
        scene.mainCamera = camera;
        scene.completionDelayFrames = completionDelayFrames;

        var boardObject = world.CreateObject("Board", root.Transform);
        var board = boardObject.AddComponent<PixelController>();
        board.pixelPrefab = BlockTemplate.Template;
        board.pixelParent = world.CreateObject("Pixels", boardObject.Transform).Transform;
        board.raycastLayerMask = BlockTemplate.BlockLayerMask;
        board.gameScene = scene;
        board.scaleFactor = scaleFactor;
        board.PixelsPerSecond = suckRate;
        scene.board = board;

        var level = board.CreateMapFromImage(picture, camera, centerOnFullView: false);
        var chamber = world.Instantiate(chamberTemplate, root.Transform).GetComponent<ChamberRoot>()
            ?? throw new ArgumentException("The chamber template has no chamber component.", nameof(chamberTemplate));
        level.chamberRoot = chamber;
        // The capacity here is 150 whatever the level's size preset.
        level.chamberCapacity = 150;
        scene.level = level;

        // The head starts above the middle of the board, on the hose plane behind it.
        scene.hoseHead = world.CreateObject("HoseHead", root.Transform).Transform;
        // With the camera at z = -10, HoseDepth is 1.2, so the board lies between the head and the
        // camera.
        scene.hoseHead.Position = new Vector3(0f, board.BoardBottomCenterPosition.Y + 1f, scene.HoseDepth);
        var hose = world.CreateObject("Hose", root.Transform).AddComponent<SplineContainer>();
        var mouth = chamber.hoseConnectionPoint!.Position;
        hose.Spline.Add(new Knot(mouth, Vector3.Zero, new Vector3(0f, 1.5f, 0f)));
        // This second knot is the head's end of the hose. OnFrame moves it by its index, 1, so the
        // order of these two knots matters.
        hose.Spline.Add(new Knot(scene.hoseHead.Position, new Vector3(0f, -1.5f, 0f), Vector3.Zero));
        scene.hoseSpline = hose;

        level.visibleCapsuleDepth = 3;
        level.InitCapsuleQueues(queues, orderMode, palette ?? [], order ?? [], seed);
        return new BoardRig(world, camera, scene, level, chamber);
    }

    /// <summary>Steps one frame of <see cref="FrameTime"/> unscaled seconds.</summary>
    public void Step() => World.Step(FrameTime);

    /// <summary>Where each block is now.</summary>
    public Census Count()
    {
        var c = new Census();
        foreach (var p in Board.pixels)
        {
            switch (p.state)
            {
                case Pixel.State.Inactive: c.Board++; break;
                case Pixel.State.BeingVacuumed or Pixel.State.InHose: c.Hose++; break;
                case Pixel.State.SettlingInChamber or Pixel.State.IdleInChamber: c.Chamber++; break;
                case Pixel.State.Hidden: c.Hidden++; break;
                case Pixel.State.FlyingTowardsCapsule: c.Flying++; break;
            }
        }

        // Landed and Incoming cover only the capsules still listed in capsulesLeft.
        foreach (var capsule in Level.capsulesLeft)
        {
            c.Landed += capsule.CurrentlyStored;
            c.Incoming += capsule.pixelsIncoming;
        }

        c.Listed = Board.pixels.Count;
        return c;
    }

    /// <summary>Steers the head to the nearest block still on the board; stops sucking when there is none.</summary>
    public static Vector2? SeekNearestBoardBlock(BoardRig rig)
    {
        // Fits the scene's Driver. A null result makes OnFrame return before it moves the head or
        // calls Vacuum.
        var head = rig.HoseHead.Position;
        float best = float.MaxValue;
        Vector2? target = null;
        foreach (var p in rig.Board.pixels)
        {
            if (p.state != Pixel.State.Inactive)
            {
                continue;
            }

            var at = p.transform.Position;
            // Squared distance is enough for comparing: from a head at (0, 0), a block at (3, 4)
            // scores 25 and loses to one at (0, 4) with 16. Depth is ignored, and on a tie the
            // block listed first stays the target.
            float d = ((at.X - head.X) * (at.X - head.X)) + ((at.Y - head.Y) * (at.Y - head.Y));
            if (d < best)
            {
                best = d;
                target = new Vector2(at.X, at.Y);
            }
        }

        return target;
    }

    /// <summary>Row-by-row waypoints over the board, <paramref name="spacing"/> apart, to sweep back and forth.</summary>
    public Vector2[] SweepPath(float spacing)
    {
        // The box spans every listed block whatever its state, so the path depends on when it is
        // asked for. With no blocks the limits stay inverted, the row loop never runs and the
        // result is empty.
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var p in Board.pixels)
        {
            var at = p.transform.Position;
            minX = MathF.Min(minX, at.X);
            maxX = MathF.Max(maxX, at.X);
            minY = MathF.Min(minY, at.Y);
            maxY = MathF.Max(maxY, at.Y);
        }

        var path = new List<Vector2>();
        bool leftToRight = true;
        // Points lie one spacing apart along a row, but rows are three spacings apart. With
        // spacing 0.5 and x from -1 to 1, a row has five points and the next row is 1.5 higher,
        // walked from 1 back to -1. The small margin keeps the last point or row when float sums
        // overshoot slightly. Spacing must be above zero, or the loops never end.
        for (float y = minY; y <= maxY + 1e-4f; y += spacing * 3f)
        {
            for (float x = 0; x <= maxX - minX + 1e-4f; x += spacing)
            {
                path.Add(new Vector2(leftToRight ? minX + x : maxX - x, y));
            }

            leftToRight = !leftToRight;
        }

        return [.. path];
    }
}

/// <summary>Blocks by where they are; <see cref="Landed"/> and <see cref="Incoming"/> are read from the capsules.</summary>
public struct Census
{
    public int Board;
    public int Hose;
    public int Chamber;
    public int Hidden;
    public int Flying;
    public int Landed;
    public int Incoming;
    public int Listed;

    /// <summary>
    /// Incoming and Listed are left out: Listed is the length of the block list, not a place a
    /// block can be.
    /// </summary>
    public readonly int Sum => Board + Hose + Chamber + Hidden + Flying + Landed;

    public override readonly string ToString() =>
        $"board {Board}, hose {Hose}, chamber {Chamber}, hidden {Hidden}, flying {Flying}, landed {Landed}";
}

/// <summary>The rig's scene: runs the board each frame, then moves the hose head and sucks while driven.</summary>
public sealed class BoardRigScene : Component, IBoardScene
{
    public const float HoseFollowSpeed = 60f;

    public PixelController? board;
    public Camera? mainCamera;
    public SplineContainer? hoseSpline;
    public Transform? hoseHead;
    public int completionDelayFrames;

    [RuntimeOnly]
    public LevelData? level;

    /// <summary>Where the player drags the head this frame; null while not dragging.</summary>
    [RuntimeOnly]
    public Func<BoardRig, Vector2?>? Driver;

    [RuntimeOnly]
    public BoardRig? Rig;

    /// <summary>
    /// Full capsules waiting to be removed, with the frames left to wait. Each one is also in the
    /// level's busyCapsules, which keeps it from being entered twice.
    /// </summary>
    private readonly List<(Capsule Capsule, int FramesLeft)> completing = [];

    public int CompletedCapsules { get; private set; }

    /// <summary>
    /// Counts every call, including those that find no full capsule.
    /// </summary>
    public int CheckCalls { get; private set; }

    public bool Won { get; private set; }

    public LevelData? CurrentLevelData => level;

    public Camera? MainCamera => mainCamera;

    public SplineContainer? HoseSpline => hoseSpline;

    /// <summary>The hose plane: behind the board for a camera in front of it.</summary>
    public float HoseDepth => mainCamera!.Transform.Position.Z < 0f ? 1.2f : -1.2f;

    public bool TryGetCapsuleTarget(Capsule capsule, out Vector3 worldPosition)
    {
        worldPosition = default;
        var queues = level!.capsuleQueues;

        // Asked every frame for every block in flight: the capsule's own queue is looked at first, as the game
        // scene finds a capsule's visual by a look-up rather than a search.
        int hinted = capsule.queueIndex;
        // The unsigned cast rejects a negative index along with one that is too large, since -1
        // becomes 4294967295.
        if ((uint)hinted < (uint)queues.Count && TryPlace(hinted, out worldPosition))
        {
            return true;
        }

        for (int q = 0; q < queues.Count; q++)
        {
            if (q != hinted && TryPlace(q, out worldPosition))
            {
                return true;
            }
        }

        return false;

        bool TryPlace(int q, out Vector3 at)
        {
            at = default;
            var queue = queues[q];
            for (int depth = 0; depth < queue.Count; depth++)
            {
                // Matches the very same capsule object, so another with equal contents is not
                // mistaken for it.
                if (ReferenceEquals(queue[depth], capsule))
                {
                    var chamber = level.chamberRoot!;
                    // Depth 0 is the front of the queue, and each place behind it adds 0.5 to z in
                    // the capsule parent's space. The third capsule sits 1.0 behind the slot
                    // before the transform to world space.
                    var slot = chamber.CapsuleSlotLocalPosition(q, queues.Count) + (new Vector3(0f, 0f, 0.5f) * depth);
                    at = chamber.capsuleParent!.TransformPoint(slot);
                    return true;
                }
            }

            return false;
        }
    }

    public void CheckCapsulesComplete()
    {
        CheckCalls++;
        var data = level!;
        foreach (var queue in data.capsuleQueues)
        {
            // ReachableDepth is inclusive, so 0 checks only the front capsule. A full capsule with
            // blocks still on their way is passed over until they have arrived. Nothing is removed
            // in this loop, as that would shift the queue under the index.
            for (int k = 0; k <= data.ReachableDepth && k < queue.Count; k++)
            {
                var capsule = queue[k];
                if (data.busyCapsules.Contains(capsule) || capsule.capacityLeft != 0 || capsule.pixelsIncoming != 0)
                {
                    continue;
                }

                data.busyCapsules.Add(capsule);
                completing.Add((capsule, completionDelayFrames));
            }
        }

        data.RebuildCapsuleCaches();
        // Without a delay the capsules leave within this same call; otherwise OnFrame counts them
        // down.
        if (completionDelayFrames == 0)
        {
            FinishCompletions();
        }
    }

    protected override void OnFrame()
    {
        FinishCompletions();
        // The board updates with the head where the last frame left it; the suction further down
        // starts from the new position.
        board!.OnUpdate(hoseHead!.Position);
        if (Driver is null || Rig is null || Driver(Rig) is not { } target)
        {
            return;
        }

        // At 1/60 second the factor is 60 / 60 = 1 and the head lands on the target at once; at
        // 1/120 it covers half the gap. The clamp stops longer frames from overshooting.
        float f = Math.Clamp(HoseFollowSpeed * World!.Clock.DeltaTime, 0f, 1f);
        var head = hoseHead.Position;
        var goal = new Vector3(target.X, target.Y, HoseDepth);
        hoseHead.Position = head + ((goal - head) * f);
        var spline = hoseSpline!.Spline;
        spline.SetKnot(1, spline.Knots[1] with { Position = hoseHead.Position });

        var back = -mainCamera!.Transform.Forward;
        // The ray runs from the hose plane back against the camera's view direction, through the
        // board. Normalizing a zero vector would give NaN, hence the length check.
        board.Vacuum(new Ray(hoseHead.Position, back.Length() <= 1e-5f ? Vector3.Zero : Vector3.Normalize(back)));
    }

    private void FinishCompletions()
    {
        var data = level!;
        bool changed = false;
        // Walks backwards so that RemoveAt shifts only entries already handled.
        for (int i = completing.Count - 1; i >= 0; i--)
        {
            var (capsule, framesLeft) = completing[i];
            if (framesLeft > 0)
            {
                // A delay of 2 entered after this frame's countdown goes 2 to 1, then 1 to 0, and
                // the capsule leaves on the third frame.
                completing[i] = (capsule, framesLeft - 1);
                continue;
            }

            completing.RemoveAt(i);
            data.RemoveCapsule(capsule);
            data.busyCapsules.Remove(capsule);
            CompletedCapsules++;
            changed = true;
        }

        // The caches are rebuilt once, after all removals, and Won is worked out again only when a
        // capsule has left.
        if (changed)
        {
            data.RebuildCapsuleCaches();
            Won = data.capsuleQueues.TrueForAll(static q => q.Count == 0);
        }
    }
}
