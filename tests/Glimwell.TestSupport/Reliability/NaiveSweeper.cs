using System.Numerics;
using Engine;
using Glimwell.Scenes;
using Mirel.Common;

namespace Glimwell.TestSupport;

/// <summary>
/// A careless player: it grabs the hose and drags it along straight rows over the board, top to bottom and back
/// and forth, at a steady pace, taking whatever lies under the head whatever its colour; it starts over at the top
/// while blocks are left, then lets go and waits for the end. It only closes the pop-ups that stand in its way.
/// Like the bot it acts through the pointer alone.
/// </summary>
public sealed class NaiveSweeper
{
    /// <summary>World units the head travels per second along a row.</summary>
    public const float Speed = 3f;

    // Rows are this far apart at most: about the width the suction takes in one pass.
    private const float RowSpacing = 0.4f;

    private readonly World world;
    private readonly Queue<InputSnapshot> pending = new();
    private readonly List<Vector3> path = [];
    private Vector2 pointer;
    private bool down;
    private Vector3 grabFinger;
    private Vector3 grabHead;
    private Vector3 goal;
    private int next;

    public NaiveSweeper(World world)
    {
        this.world = world ?? throw new ArgumentNullException(nameof(world));
        pointer = new Vector2(world.Screen.Width / 2f, world.Screen.Height / 2f);
    }

    /// <summary>The input for the next frame.</summary>
    public InputSnapshot NextInput()
    {
        if (pending.Count == 0)
        {
            Decide();
        }

        var input = pending.Count > 0 ? pending.Dequeue() : new InputSnapshot { PointerPosition = pointer, PointerDown = down };
        pointer = input.PointerPosition;
        down = input.PointerDown;
        return input;
    }

    private void Decide()
    {
        if (ManagerSystem.SceneManager?.GetCurrentSceneController() is not GameScene { currentLevelData: not null, PixelController: not null, HoseHead: not null } scene
            || scene.GameSceneUi is not { } ui || scene.LevelFinished)
        {
            Release();
            return;
        }

        foreach (var popup in new[] { ui.boosterUnlockedPopup, ui.purchaseBoosterPopup, ui.levelPausedPopup })
        {
            if (popup.Alive() && popup!.ActiveInHierarchy)
            {
                Release();
                if ((Pointer.FindButton(popup, "OkButton") ?? Pointer.FindButton(popup, "CloseButton") ?? Pointer.FindButton(popup, "ResumeButton")) is { } close)
                {
                    Pointer.Tap(pending, close);
                }

                return;
            }
        }

        var board = scene.PixelController;
        if (!board.pixels.Exists(p => p.state == Pixel.State.Inactive))
        {
            Release();
            return;
        }

        if (next >= path.Count)
        {
            PlanPass(scene);
        }

        Sweep(scene);
    }

    // One pass over the board's box as it is now: rows from the top down, alternately left to right and back.
    private void PlanPass(GameScene scene)
    {
        path.Clear();
        next = 0;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        float size = 0f;
        foreach (var pixel in scene.PixelController!.pixels)
        {
            if (pixel.state == Pixel.State.Inactive)
            {
                var p = pixel.transform.Position;
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
                size = pixel.transform.LocalScale.X;
            }
        }

        // A whole number of block rows per pass row, so every row of blocks lies under one.
        float step = size * MathF.Max(1f, MathF.Floor(RowSpacing / size));
        float z = scene.HoseHead!.Position.Z;
        bool leftToRight = true;
        for (float y = max.Y; y > min.Y - (step / 2f); y -= step)
        {
            path.Add(new Vector3(leftToRight ? min.X : max.X, y, z));
            path.Add(new Vector3(leftToRight ? max.X : min.X, y, z));
            leftToRight = !leftToRight;
        }

        goal = scene.HoseHead.Position;
    }

    private void Sweep(GameScene scene)
    {
        var head = scene.HoseHead!;
        var camera = scene.MainCamera;
        if (!down)
        {
            // A press in the middle of the board grabs the head where it is.
            var press = new Vector2(world.Screen.Width * 0.5f, world.Screen.Height * 0.62f);
            grabFinger = GameSceneRules.BoardPlanePoint(camera, press);
            grabHead = head.Position;
            goal = head.Position;
            pending.Enqueue(new InputSnapshot { PointerPosition = press, PointerDown = true });
            return;
        }

        // Towards the next corner of the path at the sweep's pace, on to the one after once there.
        float travel = Speed * world.Clock.UnscaledDeltaTime;
        while (travel > 0f && next < path.Count)
        {
            var towards = path[next] - goal;
            float left = new Vector2(towards.X, towards.Y).Length();
            if (left <= travel)
            {
                goal = path[next++];
                travel -= left;
            }
            else
            {
                goal += towards * (travel / left);
                travel = 0f;
            }
        }

        var area = scene.HoseArea;
        var target = new Vector3(
            Math.Clamp(goal.X, area.X + 0.01f, area.X + area.Width - 0.01f),
            Math.Clamp(goal.Y, area.Y + 0.01f, area.Y + area.Height - 0.01f),
            goal.Z);
        var finger = grabFinger + new Vector3(target.X - grabHead.X, target.Y - grabHead.Y, 0f);
        var screen = camera.WorldToScreenPoint(finger);
        pending.Enqueue(new InputSnapshot { PointerPosition = new Vector2(screen.X, screen.Y), PointerDown = true });
    }

    private void Release()
    {
        if (down)
        {
            pending.Enqueue(new InputSnapshot { PointerPosition = pointer, PointerDown = false });
        }
    }
}
