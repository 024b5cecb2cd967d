using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Raylib;
using Engine.UI;
using Mirel.Common;

namespace Glimwell.WindowTests;

/// <summary>
/// The common library's interface kit in a real window, on a scene the test builds: two gradient images, a text in a
/// gradient, a bent line of text, the tutorial hand walking a three-point path and a joystick driven by scripted
/// drags and W/A/S/D.
/// One run, three screenshots.
/// </summary>
public sealed class InterfaceKitWindowTests
{
    private const float Frame = 1f / 30f;
    private const uint HandColour = 0xFF8000;
    private const uint KnobColour = 0x00E000;
    private const uint ReadoutColour = 0xFF00FF;

    // Screen pixels from the bottom left, as the game counts them; screenshots count rows from the top.
    private static readonly Vector2 StickCentre = new(270, 150);

    // The hand's path in world units; the main camera shows 100 pixels a unit with the origin at the centre.
    private static readonly Vector3[] Path = [new(-2, -0.5f, 0), new(2, -0.5f, 0), new(2, -2, 0)];

    private static (double X, double Y) Shot(Vector2 screen) => (screen.X, 960 - screen.Y);

    private static (double X, double Y) Shot(Vector3 world) => (270 + (100 * world.X), 480 - (100 * world.Y));

    [SkippableFact]
    public void Gradients_a_bent_text_the_hand_on_its_path_and_a_joystick_moved_by_drags_and_keys()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: window tests need one; ./test.sh runs them under Xvfb.");
        using var dir = new TempDir();
        string first = dir.File("first.png"), second = dir.File("second.png"), third = dir.File("third.png");

        // With the defaults the hand rests at the first point until 1 s, reaches the second at 1.45 s and the third at
        // 1.9 s, then waits until 2.1 s. The joystick is dragged from frame 20 and released at 50; W and D from 52.
        var script = InputScript.Parse($"18 screenshot {first}\n44 screenshot {second}\n60 screenshot {third}\n");
        int frame = 0;
        int code = DesktopHost.Run(new KitScene(), new DesktopHostOptions
        {
            Frames = 62,
            FixedFrameTime = Frame,
            Script = script,
            ScriptedInput = _ => Input(++frame),
        });
        Assert.Equal(0, code);

        var one = Picture.Load(first);
        CheckGradients(one);
        CheckBentText(one);
        CheckTintedText(one);
        CheckNear(one, HandColour, Shot(Path[0]), "the hand at the first point");
        CheckNear(one, KnobColour, Shot(StickCentre), "the idle knob");

        var two = Picture.Load(second);
        CheckNear(two, HandColour, Shot(Path[1]), "the hand at the second point");
        CheckNear(two, KnobColour, Shot(StickCentre + new Vector2(100, 0)), "the knob dragged right");

        var three = Picture.Load(third);
        CheckNear(three, HandColour, Shot(Path[2]), "the hand at the third point");
        CheckNear(three, KnobColour, Shot(StickCentre), "the released knob");
        CheckNear(three, ReadoutColour, Shot(StickCentre + (new Vector2(1, 1) * 70.71f)), "the direction of W and D");
    }

    private static InputSnapshot Input(int frame)
    {
        var pointer = StickCentre;
        bool down = frame is >= 20 and < 50;
        if (frame > 20)
        {
            pointer += new Vector2(150 * MathF.Min(1f, (frame - 20) / 10f), 0); // 1.5 radii to the right
        }

        return new InputSnapshot
        {
            PointerPosition = pointer,
            PointerDown = down,
            KeysDown = frame >= 52 ? [Key.W, Key.D] : [],
        };
    }

    private static void CheckGradients(Picture p)
    {
        // Left to right from red to blue; bottom to top from black to white. Each sampled 5 pixels in from its edge.
        AssertColour(p, 45, 110, 0xF90006, "the left edge of the horizontal gradient");
        AssertColour(p, 235, 110, 0x0600F9, "its right edge");
        AssertColour(p, 140, 110, 0x800080, "its middle");
        AssertColour(p, 400, 155, 0x0D0D0D, "the bottom of the vertical gradient");
        AssertColour(p, 400, 65, 0xF2F2F2, "its top");
    }

    private static void CheckBentText(Picture p)
    {
        // The line's middle characters stand higher than its ends: compare the top of the ink in three bands.
        int Top(int x0, int x1)
        {
            for (int y = 220; y < 420; y++)
            {
                for (int x = x0; x < x1; x++)
                {
                    if (Brightness(p.Pixel(x, y)) > 400)
                    {
                        return y;
                    }
                }
            }

            return int.MaxValue;
        }

        int left = Top(60, 110), middle = Top(245, 295), right = Top(430, 480);
        Assert.True(left < 420 && right < 420, $"The bent text's ends are missing ({left}, {right}).");
        Assert.True(middle < left - 15 && middle < right - 15, $"The middle of the text is not lifted: tops {left}, {middle}, {right}.");
    }

    private static void CheckTintedText(Picture p)
    {
        // The gradient runs across the line's letters: red at its left end, blue at its right.
        var ink = new List<(int X, uint C)>();
        for (int y = 405; y < 476; y++)
        {
            for (int x = 20; x < 520; x++)
            {
                uint c = p.Pixel(x, y);
                if (Math.Max((c >> 16) & 0xFF, c & 0xFF) > 150)
                {
                    ink.Add((x, c));
                }
            }
        }

        Assert.True(ink.Count > 500, $"The tinted text is missing ({ink.Count} pixels).");
        int x0 = ink.Min(i => i.X), x1 = ink.Max(i => i.X);
        var left = ink.Where(i => i.X < x0 + 25).ToList();
        var right = ink.Where(i => i.X > x1 - 25).ToList();
        Assert.True(left.All(i => ((i.C >> 16) & 0xFF) > (i.C & 0xFF)), "The text's left end is not red.");
        Assert.True(right.All(i => (i.C & 0xFF) > ((i.C >> 16) & 0xFF)), "The text's right end is not blue.");
    }

    private static int Brightness(uint c) => (int)((c >> 16) & 0xFF) + (int)((c >> 8) & 0xFF) + (int)(c & 0xFF);

    private static void AssertColour(Picture p, int x, int y, uint expected, string what)
    {
        uint c = p.Pixel(x, y);
        int d = Math.Abs((int)((c >> 16) & 0xFF) - (int)((expected >> 16) & 0xFF))
            + Math.Abs((int)((c >> 8) & 0xFF) - (int)((expected >> 8) & 0xFF))
            + Math.Abs((int)(c & 0xFF) - (int)(expected & 0xFF));
        Assert.True(d <= 40, $"{what}: expected {expected:X6}, got {c:X6} at ({x}, {y}).");
    }

    private static void CheckNear(Picture p, uint colour, (double X, double Y) at, string what)
    {
        var found = p.Centroid(colour, 60);
        Assert.True(found.Count > 200, $"{what}: only {found.Count} pixels of its colour.");
        Assert.True(
            Math.Abs(found.X - at.X) <= 8 && Math.Abs(found.Y - at.Y) <= 8,
            $"{what}: expected near ({at.X:0}, {at.Y:0}), found ({found.X:0}, {found.Y:0}).");
    }

    /// <summary>A main camera, an event system and one overlay canvas (scale 1) holding every component.</summary>
    private sealed class KitScene : IBootConfiguration
    {
        public void Create(World world)
        {
            FixtureScene.AddCamera(world, 4.8f);
            world.CreateObject("events").AddComponent<EventSystem>();
            var canvas = world.CreateObject("canvas", ui: true);
            canvas.AddComponent<Canvas>();

            Gradient(canvas, new Vector2(-130, 370), new Vector2(200, 100), 0f, new Color(1, 0, 0, 1), new Color(0, 0, 1, 1));
            Gradient(canvas, new Vector2(130, 370), new Vector2(100, 100), 90f, Color.Black, Color.White);

            var label = Element(canvas, "label", new Vector2(0, 170), new Vector2(440, 160));
            var text = label.AddComponent<Text>();
            text.Content = "AAAAAAAAAAA";
            text.FontSize = 56;
            text.Alignment = Alignment.MiddleCenter;
            text.Wrapping = false;
            label.AddComponent<ParabolaText>().curveHeight = 40;

            var tinted = Element(canvas, "tinted", new Vector2(0, 40), new Vector2(440, 70));
            var line = tinted.AddComponent<Text>();
            line.Content = "HHHHHHHHHH";
            line.FontSize = 48;
            line.Alignment = Alignment.MiddleCenter;
            line.Wrapping = false;
            var tint = tinted.AddComponent<GradientImage>();
            (tint.colorStart, tint.colorEnd) = (new Color(1, 0, 0, 1), new Color(0, 0, 1, 1));

            var hand = Element(canvas, "hand", Vector2.Zero, new Vector2(40, 40));
            hand.AddComponent<Image>().Color = Color.FromHex("FF8000");
            hand.AddComponent<TutorialHand>();
            hand.AddComponent<StartPath>();

            Joystick(canvas);
        }

        private static GameObject Element(GameObject parent, string name, Vector2 at, Vector2 size)
        {
            var go = new GameObject(name, parent, ui: true);
            go.RectTransform!.SizeDelta = size;
            go.RectTransform.AnchoredPosition = at;
            return go;
        }

        private static void Gradient(GameObject canvas, Vector2 at, Vector2 size, float angle, Color from, Color to)
        {
            var go = Element(canvas, "gradient", at, size);
            go.AddComponent<Image>().Color = new Color(0.3f, 0.3f, 0.3f, 1f);
            var g = go.AddComponent<GradientImage>();
            (g.colorStart, g.colorEnd, g.angle) = (from, to, angle);
        }

        private static void Joystick(GameObject canvas)
        {
            var root = Element(canvas, "joystick", StickCentre - new Vector2(270, 480), new Vector2(300, 300));
            root.AddComponent<Image>().Color = Color.Clear;
            var background = Element(root, "background", Vector2.Zero, new Vector2(200, 200));
            background.AddComponent<Image>().Color = new Color(0.4f, 0.4f, 0.45f, 1f);
            var knob = Element(background, "knob", Vector2.Zero, new Vector2(60, 60));
            knob.AddComponent<Image>().Color = Color.FromHex("00E000");
            var readout = Element(root, "readout", Vector2.Zero, new Vector2(24, 24));
            readout.AddComponent<Image>().Color = Color.FromHex("FF00FF");
            readout.GetComponent<Image>()!.RaycastTarget = false;

            root.SetActive(false);
            var stick = root.AddComponent<VariableJoystick>();
            stick.background = background.RectTransform;
            stick.handle = knob.RectTransform;
            root.AddComponent<DirectionReadout>().Dot = readout.RectTransform!;
            root.SetActive(true);
        }
    }

    /// <summary>Starts the hand's path demonstration on the first frame, once the canvas and camera are live.</summary>
    private sealed class StartPath : Component
    {
        protected override void OnFirstFrame() => GetComponent<TutorialHand>()!.DragStart(Path, false);
    }

    /// <summary>Shows the joystick's direction as a dot a radius (100 units) out from its centre.</summary>
    private sealed class DirectionReadout : Component
    {
        public RectTransform Dot = null!;

        protected override void OnFrame()
        {
            var d = GetComponent<VariableJoystick>()!.Direction;
            Dot.AnchoredPosition = d.X == 0 && d.Y == 0 ? new Vector2(0, -200) : d * 100f;
        }
    }
}
