using System.Numerics;
using Engine;
using Engine.UI;
using Glimwell.Data;
using Mirel.Common;

namespace Glimwell.Scenes;

/// <summary>
/// Plays the game the way a player does, through the pointer alone: it taps the buttons that lead into a
/// level and on to the next, and drags the hose over blocks whose colour a capsule is waiting for, never more
/// than the capsules have room for, so the chamber only takes what spills over. The program's autoplay and the
/// headless tests drive it; it reads the scene to decide, but acts only with pointer snapshots.
/// </summary>
public sealed class GameBot
{
    // Board blocks this close to the suction centre are taken along; used to judge what a jump would pick up.
    private const float ReachSlack = 0.05f;

    private readonly World world;
    private readonly Queue<InputSnapshot> pending = new();
    private readonly Dictionary<(int X, int Y), List<Vector2>> unwanted = [];
    private Vector2 pointer;
    private bool down;
    private Vector3 grabFinger;
    private Vector3 grabHead;
    private int idleFrames;

    public GameBot(World world)
    {
        this.world = world ?? throw new ArgumentNullException(nameof(world));
        pointer = new Vector2(world.Screen.Width / 2f, world.Screen.Height / 2f);
    }

    /// <summary>Tap the completed pop-up's button to go on to the next level (else stop at the win).</summary>
    public bool ContinueAfterWin { get; set; } = true;

    /// <summary>Use the Empty Chamber booster when the chamber is nearly full and one is in stock.</summary>
    public bool UseBoosters { get; set; } = true;

    /// <summary>Levels this bot has seen won.</summary>
    public int LevelsWon { get; private set; }

    /// <summary>Levels this bot has seen lost.</summary>
    public int LevelsLost { get; private set; }

    private GameScene? wonScene;
    private GameScene? lostScene;

    /// <summary>The input for the next frame.</summary>
    public InputSnapshot NextInput()
    {
        if (pending.Count == 0)
        {
            Decide();
        }

        var next = pending.Count > 0 ? pending.Dequeue() : Hold();
        pointer = next.PointerPosition;
        down = next.PointerDown;
        return next;
    }

    private InputSnapshot Hold() => new() { PointerPosition = pointer, PointerDown = down };

    private void Decide()
    {
        var current = ManagerSystem.SceneManager?.GetCurrentSceneController();
        if (current is not GameScene scene)
        {
            // Anything else (the level select) is left by its play button, else by its first button.
            var canvas = current?.UiController?.MainCanvas?.GameObject;
            Tap(FindButton(canvas, "PlayButton") ?? FindButton(canvas, "NextButton") ?? FirstButton(canvas));
            return;
        }

        var ui = scene.GameSceneUi;
        if (ui is null || scene.currentLevelData is null || scene.PixelController is null)
        {
            pending.Enqueue(Up());
            return;
        }

        if (scene.LevelFinished)
        {
            Release();
            CountEnd(scene, ui);
            if (ui.levelCompletedPopup.Alive() && ui.levelCompletedPopup!.ActiveInHierarchy && ContinueAfterWin)
            {
                Tap(FindButton(ui.levelCompletedPopup, "NextButton"));
            }

            return;
        }

        foreach (var popup in new[] { ui.boosterUnlockedPopup, ui.purchaseBoosterPopup, ui.levelPausedPopup })
        {
            if (popup.Alive() && popup!.ActiveInHierarchy)
            {
                Release();
                var close = FindButton(popup, "OkButton") ?? FindButton(popup, "CloseButton") ?? FindButton(popup, "ResumeButton");
                Tap(close);
                return;
            }
        }

        if (UseBoosters && TryEmptyChamber(scene, ui))
        {
            return;
        }

        Play(scene);
    }

    private void CountEnd(GameScene scene, GameSceneUi ui)
    {
        if (ui.levelCompletedPopup.Alive() && ui.levelCompletedPopup!.ActiveInHierarchy && wonScene != scene)
        {
            wonScene = scene;
            LevelsWon++;
        }
        else if (ui.levelFailedPopup.Alive() && ui.levelFailedPopup!.ActiveInHierarchy && lostScene != scene)
        {
            lostScene = scene;
            LevelsLost++;
        }
    }

    private bool TryEmptyChamber(GameScene scene, GameSceneUi ui)
    {
        var level = scene.currentLevelData!;
        if (level.chamberCapacity <= 0 || level.pixelsStored < level.chamberCapacity * 0.85f)
        {
            return false;
        }

        var account = Currency.CurrencyAccountForType(CurrencyType.BoosterEmptyChamber);
        if (account is null || account.Balance < 1)
        {
            return false;
        }

        var button = FindButton(ui.MainCanvas.GameObject, "Unlocked", under: CurrencyType.BoosterEmptyChamber + "Button");
        if (button is null || !button.IsActiveAndEnabled)
        {
            return false;
        }

        Release();
        Tap(button);
        return true;
    }

    // ---- the drag ------------------------------------------------------------------------------------------

    private void Play(GameScene scene)
    {
        var level = scene.currentLevelData!;
        var board = scene.PixelController!;
        var head = scene.HoseHead!;
        var camera = scene.MainCamera;

        // What each colour may still take: room in the capsules within reach less the blocks already on their way.
        var room = new Dictionary<Color, int>();
        foreach (var capsule in level.fillableCapsules)
        {
            room[capsule.pixelColor] = room.GetValueOrDefault(capsule.pixelColor) + capsule.capacityLeft;
        }

        var onBoard = new List<Pixel>();
        foreach (var pixel in board.pixels)
        {
            switch (pixel.state)
            {
                case Pixel.State.BeingVacuumed or Pixel.State.InHose:
                    if (room.ContainsKey(pixel.color))
                    {
                        room[pixel.color]--;
                    }

                    break;
                case Pixel.State.Inactive:
                    onBoard.Add(pixel);
                    break;
            }
        }

        // A chamber block of a waiting colour will take that room as soon as it can.
        foreach (var pixel in board.pixels)
        {
            if (pixel.state is Pixel.State.IdleInChamber or Pixel.State.SettlingInChamber && room.ContainsKey(pixel.color))
            {
                room[pixel.color]--;
            }
        }

        var target = PickTarget(onBoard, room, head.Position, level);
        if (target is null)
        {
            Park(scene, onBoard);
            return;
        }

        idleFrames = 0;
        var area = scene.HoseArea;
        var goal = target.transform.Position;
        goal.X = Math.Clamp(goal.X, area.X + 0.01f, area.X + area.Width - 0.01f);
        goal.Y = Math.Clamp(goal.Y, area.Y + 0.01f, area.Y + area.Height - 0.01f);
        MoveHeadTo(camera, head, goal);
    }

    private Pixel? PickTarget(List<Pixel> onBoard, Dictionary<Color, int> room, Vector3 headPosition, LevelData level)
    {
        if (onBoard.Count == 0)
        {
            return null;
        }

        float radius = PixelController.VacuumInteractionRadius;
        bool tight = level.chamberCapacity > 0 && level.pixelsStored > level.chamberCapacity * 0.6f;

        // The blocks no capsule wants now, in cells as wide as the reach, so each candidate counts only the
        // unwanted blocks in the cells around its own. Every block of a board has the same size.
        float reach = radius + (onBoard[0].transform.LocalScale.X * 0.5f) + ReachSlack;
        foreach (var cell in unwanted.Values)
        {
            cell.Clear();
        }

        foreach (var other in onBoard)
        {
            if (room.GetValueOrDefault(other.color) <= 0)
            {
                var q = other.transform.Position;
                var key = CellOf(q.X, q.Y, reach);
                if (!unwanted.TryGetValue(key, out var list))
                {
                    unwanted[key] = list = [];
                }

                list.Add(new Vector2(q.X, q.Y));
            }
        }

        Pixel? best = null;
        float bestScore = float.MaxValue;
        foreach (var pixel in onBoard)
        {
            if (room.GetValueOrDefault(pixel.color) <= 0)
            {
                continue;
            }

            // Neighbours a jump here would also pick up, and how many of them no capsule wants now.
            var p = pixel.transform.Position;
            var (cx, cy) = CellOf(p.X, p.Y, reach);
            int spill = 0;
            for (int dx = -1; dx <= 1; dx++)
            {
                for (int dy = -1; dy <= 1; dy++)
                {
                    if (!unwanted.TryGetValue((cx + dx, cy + dy), out var list))
                    {
                        continue;
                    }

                    foreach (var q in list)
                    {
                        if (MathF.Abs(q.X - p.X) < reach && MathF.Abs(q.Y - p.Y) < reach)
                        {
                            spill++;
                        }
                    }
                }
            }

            if (tight && spill > 0)
            {
                continue;
            }

            float distance = Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(headPosition.X, headPosition.Y));
            float score = (spill * 100f) + distance;
            if (score < bestScore)
            {
                bestScore = score;
                best = pixel;
            }
        }

        return best;
    }

    private static (int X, int Y) CellOf(float x, float y, float size) => ((int)MathF.Floor(x / size), (int)MathF.Floor(y / size));

    // Nothing worth taking: leave the head over an empty spot and lift the finger, so the suction saves no budget.
    private void Park(GameScene scene, List<Pixel> onBoard)
    {
        if (!down)
        {
            pending.Enqueue(Up());
            return;
        }

        idleFrames++;
        if (idleFrames > 1)
        {
            Release();
            return;
        }

        var area = scene.HoseArea;
        var spot = new Vector3(area.X + (area.Width / 2f), area.Y + 0.01f, scene.HoseHead!.Position.Z);
        foreach (var x in new[] { 0.5f, 0.1f, 0.9f, 0.3f, 0.7f })
        {
            var candidate = new Vector3(area.X + (area.Width * x), area.Y + 0.01f, spot.Z);
            if (onBoard.TrueForAll(p => Vector2.Distance(new Vector2(p.transform.Position.X, p.transform.Position.Y), new Vector2(candidate.X, candidate.Y)) > 0.8f))
            {
                spot = candidate;
                break;
            }
        }

        MoveHeadTo(scene.MainCamera, scene.HoseHead!, spot);
    }

    private void MoveHeadTo(Camera camera, Transform head, Vector3 goal)
    {
        if (!down)
        {
            // A press somewhere in the middle of the screen grabs the head where it is.
            var press = new Vector2(world.Screen.Width * 0.5f, world.Screen.Height * 0.62f);
            grabFinger = GameSceneRules.BoardPlanePoint(camera, press);
            grabHead = head.Position;
            pending.Enqueue(new InputSnapshot { PointerPosition = press, PointerDown = true });
            return;
        }

        var finger = grabFinger + new Vector3(goal.X - grabHead.X, goal.Y - grabHead.Y, 0f);
        var screen = camera.WorldToScreenPoint(finger);
        pending.Enqueue(new InputSnapshot { PointerPosition = new Vector2(screen.X, screen.Y), PointerDown = true });
    }

    // ---- buttons -------------------------------------------------------------------------------------------

    private void Release()
    {
        if (down)
        {
            pending.Enqueue(Up());
        }
    }

    private InputSnapshot Up() => new() { PointerPosition = pointer, PointerDown = false };

    private void Tap(Button? button)
    {
        if (button is null || !button.IsActiveAndEnabled || button.Transform is not RectTransform rect)
        {
            pending.Enqueue(Up());
            return;
        }

        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var centre = new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);
        pending.Enqueue(new InputSnapshot { PointerPosition = centre, PointerDown = false });
        pending.Enqueue(new InputSnapshot { PointerPosition = centre, PointerDown = true });
        pending.Enqueue(new InputSnapshot { PointerPosition = centre, PointerDown = false });
    }

    private static Button? FirstButton(GameObject? root) =>
        root?.GetComponentsInChildren<Button>().Find(b => b.IsActiveAndEnabled && b.IsInteractable());

    private static Button? FindButton(GameObject? root, string name, string? under = null)
    {
        if (root is null)
        {
            return null;
        }

        foreach (var button in root.GetComponentsInChildren<Button>())
        {
            if (button.Name == name && (under is null || button.Transform.Parent?.GameObject.Name == under))
            {
                return button;
            }
        }

        return null;
    }
}
