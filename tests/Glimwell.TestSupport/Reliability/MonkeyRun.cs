using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Services;
using Engine.UI;
using Glimwell.Managers;
using Glimwell.Scenes;
using Mirel.Common;

namespace Glimwell.TestSupport;

/// <summary>What one monkey run found.</summary>
public sealed class MonkeyReport : RunReport
{
    public int Frames { get; set; }

    public int Seed { get; init; }

    /// <summary>Frames each screen, overlay and pop-up was seen on, by name.</summary>
    public SortedDictionary<string, int> Seen { get; } = new(StringComparer.Ordinal);

    /// <summary>Pop-ups that exist in some screen but were never seen open.</summary>
    public SortedSet<string> NeverShown { get; } = new(StringComparer.Ordinal);

    /// <summary>Gestures made, by kind.</summary>
    public SortedDictionary<string, int> Gestures { get; } = new(StringComparer.Ordinal);

    public int MostTransformsWalked { get; set; }

    public int StoredKeys { get; set; }

    public int LevelsWon { get; set; }

}

/// <summary>
/// Random input for a number of frames: taps anywhere and on whatever button is showing, drags (some leaving
/// the window), held keys and typed text, scrolls, idle spells, and now and then a spell of the bot's play, so
/// the run also reaches what only progress opens (wins, new boosters). Every frame walks every live transform
/// for a number that is not finite; at the end the stored state must read back.
/// </summary>
public static class MonkeyRun
{
    private const int MaxFailures = 20;

    private static readonly Key[] Keys = [.. Enum.GetValues<Key>().Where(k => k != Key.None)];

    /// <param name="fromLevel">The level counter the player has reached before the run (0 for a fresh install).</param>
    public static MonkeyReport Run(int frames, int seed, string dataDirectory, TextWriter? progress = null, int walkEvery = 1, int fromLevel = 0)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(walkEvery, 1);
        var report = new MonkeyReport { Seed = seed };
        var random = new Random(seed);
        var popups = new HashSet<string>(StringComparer.Ordinal);
        int seenExceptions = 0;
        int seenErrors = 0;
        if (fromLevel > 0)
        {
            // Stored as the game stores it, so the boot reads it like any returning player's progress.
            var store = PreferenceStore.Open(Directory.CreateDirectory(dataDirectory).FullName);
            store.SetInt(ProgressionManager.SaveKeyCurrentIndex, fromLevel);
            store.Save();
        }

        using (var game = new GameHarness(dataDirectory, seed))
        {
            var monkey = new Monkey(game.World, random, report);
            for (int frame = 0; frame < frames && report.Failures.Count < MaxFailures; frame++)
            {
                game.Step(monkey.Next());
                report.Frames++;

                if (frame % walkEvery == 0)
                {
                    int walked = 0;
                    foreach (var root in game.World.Roots)
                    {
                        if (Walk(root.Transform, report, popups, ref walked) is { } bad)
                        {
                            report.Failures.Add(Invariant($"frame {game.Frames}: {bad}"));
                            break;
                        }
                    }

                    report.MostTransformsWalked = Math.Max(report.MostTransformsWalked, walked);
                }

                Count(report, "scene " + (ManagerSystem.SceneManager.GetCurrentSceneName() ?? "none"));
                if (ManagerSystem.SceneManager.GetCurrentOverlaySceneName() is { Length: > 0 } overlay)
                {
                    Count(report, "overlay " + overlay);
                }

                var problems = game.Log.Problems;
                foreach (var p in problems.Where(p => p.Type == LogType.Exception).Skip(seenExceptions))
                {
                    report.Failures.Add(Invariant($"frame {game.Frames} ({monkey.Doing}): exception logged: {p.Message}\n{p.StackTrace}"));
                }

                foreach (var p in problems.Where(p => p.Type == LogType.Error).Skip(seenErrors))
                {
                    report.Failures.Add(Invariant($"frame {game.Frames} ({monkey.Doing}): error logged: {p.Message}"));
                }

                seenExceptions = problems.Count(p => p.Type == LogType.Exception);
                seenErrors = problems.Count(p => p.Type == LogType.Error);

                if (progress is not null && (frame + 1) % 5000 == 0)
                {
                    progress.WriteLine(Invariant($"  {frame + 1} frames, on {ManagerSystem.SceneManager.GetCurrentSceneName()}, level counter {ManagerSystem.ProgressionManager.CurrentLevelIndex}"));
                }
            }

            report.LevelsWon = ManagerSystem.ProgressionManager.CurrentLevelIndex;
            game.Quit();
            report.TakeLog(game.Log);
        }

        foreach (var name in popups)
        {
            if (!report.Seen.ContainsKey("pop-up " + name))
            {
                report.NeverShown.Add(name);
            }
        }

        var stored = Checks.StoredState(dataDirectory, out int keys);
        foreach (var problem in stored)
        {
            report.Failures.Add("stored state: " + problem);
        }

        report.StoredKeys = keys;
        return report;
    }

    // One walk does both: the number check on every transform, and which pop-ups exist and which are open.
    private static string? Walk(Transform t, MonkeyReport report, HashSet<string> popups, ref int walked)
    {
        walked++;
        if (Checks.TransformProblem(t) is { } bad)
        {
            return bad;
        }

        var go = t.GameObject;
        if (go.Name.EndsWith("Popup", StringComparison.Ordinal) || go.Name == "Ad Overlay")
        {
            popups.Add(go.Name);
            if (go.ActiveInHierarchy)
            {
                Count(report, "pop-up " + go.Name);
            }
        }

        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (Walk(children[i], report, popups, ref walked) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private static void Count(MonkeyReport report, string what) =>
        report.Seen[what] = report.Seen.GetValueOrDefault(what) + 1;

    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>Makes up gestures and plays them out one frame at a time.</summary>
    private sealed class Monkey(World world, Random random, MonkeyReport report)
    {
        private readonly Queue<InputSnapshot> pending = new();
        private Vector2 pointer = new(GameHarness.ScreenWidth / 2f, GameHarness.ScreenHeight / 2f);
        private GameBot? bot;
        private int botFrames;

        // A long hoover: one block after another, each chosen when the head gets there.
        private int hooverGoals;
        private Vector3 hooverGrabFinger;
        private Vector3 hooverGrabHead;

        public string Doing { get; private set; } = "starting";

        public InputSnapshot Next()
        {
            if (bot is not null)
            {
                if (botFrames-- > 0)
                {
                    var played = bot.NextInput();
                    pointer = played.PointerPosition;
                    return played;
                }

                // Hand the finger back lifted, whatever the bot was doing.
                bot = null;
                pending.Enqueue(new InputSnapshot { PointerPosition = pointer });
            }

            if (pending.Count == 0 && hooverGoals > 0 && !HooverStep())
            {
                hooverGoals = 0;
                pending.Enqueue(new InputSnapshot { PointerPosition = pointer });
            }

            if (pending.Count == 0)
            {
                Invent();
            }

            var next = pending.Dequeue();
            pointer = next.PointerPosition;
            return next;
        }

        private void Invent()
        {
            double roll = random.NextDouble();
            string kind = roll switch
            {
                < 0.28 => "tap anywhere",
                < 0.52 => "tap a button",
                < 0.68 => "drag",
                < 0.73 => "drag out of the window",
                < 0.77 => "sweep the board",
                < 0.785 => "drag over blocks",
                < 0.80 => "hoover what no capsule takes",
                < 0.87 => "keys",
                < 0.90 => "scroll",
                < 0.985 => "idle",
                _ => "bot play",
            };
            Doing = kind;
            report.Gestures[kind] = report.Gestures.GetValueOrDefault(kind) + 1;
            switch (kind)
            {
                case "tap anywhere":
                    Tap(RandomPoint(), random.Next(1, 5));
                    break;
                case "tap a button":
                    var buttons = world.FindObjectsOfType<Button>().FindAll(b => b.IsActiveAndEnabled);
                    if (buttons.Count == 0)
                    {
                        Tap(RandomPoint(), 1);
                        break;
                    }

                    var button = buttons[random.Next(buttons.Count)];
                    Doing = "tap " + button.Name;
                    Tap(Pointer.CentreOf(button) + new Vector2(random.Next(-8, 9), random.Next(-8, 9)), random.Next(1, 4));
                    break;
                case "drag":
                    Drag(RandomPoint(), RandomPoint(), random.Next(5, 120));
                    break;
                case "drag out of the window":
                    var outside = new Vector2(random.Next(-300, GameHarness.ScreenWidth + 300), random.Next(2) == 0 ? -200 : GameHarness.ScreenHeight + 200);
                    Drag(RandomPoint(), outside, random.Next(5, 60));
                    break;
                case "sweep the board":
                    // Back and forth over the middle of the screen: the hose takes whatever it passes, so the
                    // chamber fills with colours no capsule wants and the level is lost more often than not.
                    var at = RandomPoint();
                    for (int legs = random.Next(4, 16); legs > 0; legs--)
                    {
                        var to = new Vector2(random.Next(0, GameHarness.ScreenWidth), random.Next(GameHarness.ScreenHeight / 4, GameHarness.ScreenHeight * 3 / 4));
                        Drag(at, to, random.Next(10, 40), lift: false);
                        at = to;
                    }

                    pending.Enqueue(new InputSnapshot { PointerPosition = at });

                    break;
                case "drag over blocks":
                    if (!DragOverBlocks())
                    {
                        Drag(RandomPoint(), RandomPoint(), random.Next(5, 60));
                    }

                    break;
                case "hoover what no capsule takes":
                    if (!StartHoover())
                    {
                        Drag(RandomPoint(), RandomPoint(), random.Next(5, 60));
                    }

                    break;
                case "keys":
                    Keys_();
                    break;
                case "scroll":
                    for (int i = random.Next(1, 10); i > 0; i--)
                    {
                        pending.Enqueue(new InputSnapshot { PointerPosition = pointer, Scroll = (float)((random.NextDouble() * 6) - 3) });
                    }

                    break;
                case "idle":
                    for (int i = random.Next(1, 40); i > 0; i--)
                    {
                        pending.Enqueue(new InputSnapshot { PointerPosition = pointer });
                    }

                    break;
                default:
                    // The bot's own taps lead through the level select, the end pop-ups and on to the next level.
                    bot = new GameBot(world) { UseBoosters = random.Next(2) == 0 };
                    botFrames = random.Next(300, 1500);
                    pending.Enqueue(new InputSnapshot { PointerPosition = pointer });
                    break;
            }
        }

        // The head over one board block after another, whatever their colour: the chamber fills with blocks no
        // capsule wants, which is how levels are lost. The finger moves the head by its own travel, as in play.
        private bool DragOverBlocks()
        {
            if (ManagerSystem.SceneManager.GetCurrentSceneController() is not GameScene { PixelController: { } board, HoseHead: { } head } scene
                || scene.LevelFinished)
            {
                return false;
            }

            var blocks = board.pixels.FindAll(p => p.state == Pixel.State.Inactive);
            if (blocks.Count == 0)
            {
                return false;
            }

            var camera = scene.MainCamera;
            var press = new Vector2(GameHarness.ScreenWidth * 0.5f, GameHarness.ScreenHeight * 0.62f);
            var grabFinger = GameSceneRules.BoardPlanePoint(camera, press);
            var grabHead = head.Position;
            pending.Enqueue(new InputSnapshot { PointerPosition = press });
            pending.Enqueue(new InputSnapshot { PointerPosition = press, PointerDown = true });
            for (int n = random.Next(5, 40); n > 0; n--)
            {
                var goal = blocks[random.Next(blocks.Count)].transform.Position;
                var finger = grabFinger + new Vector3(goal.X - grabHead.X, goal.Y - grabHead.Y, 0f);
                var screen = camera.WorldToScreenPoint(finger);
                for (int i = random.Next(5, 30); i > 0; i--)
                {
                    pending.Enqueue(new InputSnapshot { PointerPosition = new Vector2(screen.X, screen.Y), PointerDown = true });
                }
            }

            pending.Enqueue(new InputSnapshot { PointerPosition = pointer });
            return true;
        }

        // Losing takes a chamber fuller than it holds: blocks of colours no open capsule has room for, hoovered
        // one after another while the capsules that would take them wait further back in their queues.
        private bool StartHoover()
        {
            if (ManagerSystem.SceneManager.GetCurrentSceneController() is not GameScene { HoseHead: { } head } scene || !Playing(scene))
            {
                return false;
            }

            // Anywhere clear of the interface: the head follows the finger's travel, not where it lands.
            Vector2? clear = null;
            for (int tries = 0; tries < 50 && clear is null; tries++)
            {
                var at = RandomPoint();
                if (!Utility.IsScreenPosOverUIObject(at))
                {
                    clear = at;
                }
            }

            if (clear is not { } press)
            {
                return false;
            }

            hooverGrabFinger = GameSceneRules.BoardPlanePoint(scene.MainCamera, press);
            hooverGrabHead = head.Position;
            hooverGoals = random.Next(150, 400);
            pending.Enqueue(new InputSnapshot { PointerPosition = press });
            pending.Enqueue(new InputSnapshot { PointerPosition = press, PointerDown = true });
            return true;
        }

        private bool HooverStep()
        {
            if (ManagerSystem.SceneManager.GetCurrentSceneController() is not GameScene { PixelController: { } board, currentLevelData: { } level } scene
                || !Playing(scene))
            {
                return false;
            }

            var room = new Dictionary<Color, int>();
            foreach (var capsule in level.fillableCapsules)
            {
                room[capsule.pixelColor] = room.GetValueOrDefault(capsule.pixelColor) + capsule.capacityLeft;
            }

            var onBoard = board.pixels.FindAll(p => p.state == Pixel.State.Inactive);
            var unwanted = onBoard.FindAll(p => room.GetValueOrDefault(p.color) <= 0);
            var from = unwanted.Count > 0 ? unwanted : onBoard;
            if (from.Count == 0)
            {
                return false;
            }

            hooverGoals--;
            var goal = from[random.Next(from.Count)].transform.Position;
            var finger = hooverGrabFinger + new Vector3(goal.X - hooverGrabHead.X, goal.Y - hooverGrabHead.Y, 0f);
            var screen = scene.MainCamera.WorldToScreenPoint(finger);
            for (int i = random.Next(3, 9); i > 0; i--)
            {
                pending.Enqueue(new InputSnapshot { PointerPosition = new Vector2(screen.X, screen.Y), PointerDown = true });
            }

            return true;
        }

        // Nothing in front of the board: no overlay, no pause.
        private bool Playing(GameScene scene) =>
            !scene.LevelFinished && ManagerSystem.SceneManager.GetCurrentOverlaySceneController() is null && world.Clock.TimeScale > 0f;

        private Vector2 RandomPoint() =>
            new(random.Next(0, GameHarness.ScreenWidth), random.Next(0, GameHarness.ScreenHeight));

        private void Tap(Vector2 at, int held)
        {
            pending.Enqueue(new InputSnapshot { PointerPosition = at });
            for (int i = 0; i < held; i++)
            {
                pending.Enqueue(new InputSnapshot { PointerPosition = at, PointerDown = true });
            }

            pending.Enqueue(new InputSnapshot { PointerPosition = at });
        }

        // A straight path with some wobble, at whatever speed the frame count gives; a few frames held still at the end.
        private void Drag(Vector2 from, Vector2 to, int frames, bool lift = true)
        {
            if (lift)
            {
                pending.Enqueue(new InputSnapshot { PointerPosition = from });
            }

            for (int i = 0; i <= frames; i++)
            {
                float f = i / (float)frames;
                var wobble = new Vector2(random.Next(-6, 7), random.Next(-6, 7));
                pending.Enqueue(new InputSnapshot { PointerPosition = Vector2.Lerp(from, to, f) + wobble, PointerDown = true });
            }

            for (int i = random.Next(0, 10); i > 0; i--)
            {
                pending.Enqueue(new InputSnapshot { PointerPosition = to, PointerDown = true });
            }

            if (lift)
            {
                pending.Enqueue(new InputSnapshot { PointerPosition = to });
            }
        }

        private void Keys_()
        {
            var held = new HashSet<Key>();
            for (int i = random.Next(1, 4); i > 0; i--)
            {
                held.Add(Keys[random.Next(Keys.Length)]);
            }

            string? typed = random.Next(3) == 0 ? new string((char)random.Next(0x20, 0x7F), random.Next(1, 4)) : null;
            for (int i = random.Next(1, 12); i > 0; i--)
            {
                pending.Enqueue(new InputSnapshot { PointerPosition = pointer, KeysDown = held, Text = typed });
                typed = null;
            }

            pending.Enqueue(new InputSnapshot { PointerPosition = pointer });
        }
    }
}
