using System.Numerics;
using Engine;
using Engine.UI;

namespace MirelCommon.Tests;

public class JoystickTests
{
    /// <summary>
    /// A 540x960 screen with a canvas at half scale; the joystick's 400-unit square is centred on the screen with a
    /// 200-unit background (a radius of 50 pixels) and an 80-unit handle in the middle. Pointer positions are
    /// given in background radii from the screen's centre.
    /// </summary>
    private sealed class Fixture
    {
        private const float RadiusPixels = 50f;
        private static readonly Vector2 Centre = new(270, 480);

        public Fixture(JoystickType mode = JoystickType.Fixed, Action<VariableJoystick>? configure = null)
        {
            World = new World();
            World.Screen.Width = 540;
            World.Screen.Height = 960;
            new GameObject("EventSystem").AddComponent<EventSystem>();
            var canvasObject = new GameObject("Canvas", null, ui: true);
            var scaler = canvasObject.AddComponent<CanvasScaler>();
            scaler.ReferenceResolution = new Vector2(1080, 1920);
            canvasObject.AddComponent<Canvas>();

            var root = new GameObject("Joystick", canvasObject, ui: true);
            root.RectTransform!.SizeDelta = new Vector2(400, 400);
            root.AddComponent<Image>().Color = Color.Clear; // the touch area
            var background = new GameObject("Background", root, ui: true).RectTransform!;
            background.SizeDelta = new Vector2(200, 200);
            background.GameObject.AddComponent<Image>();
            Handle = new GameObject("Handle", background.GameObject, ui: true).RectTransform!;
            Handle.SizeDelta = new Vector2(80, 80);
            Handle.AnchoredPosition = new Vector2(30, 30);
            Handle.GameObject.AddComponent<Image>();

            root.SetActive(false);
            Stick = root.AddComponent<VariableJoystick>();
            Stick.background = background;
            Stick.handle = Handle;
            Stick.SetMode(mode);
            configure?.Invoke(Stick);
            root.SetActive(true);
            Background = background;
            Step(null, false);
        }

        public World World { get; }

        public VariableJoystick Stick { get; }

        public RectTransform Background { get; }

        public RectTransform Handle { get; }

        public Vector2 Pointer { get; private set; } = Centre;

        public void Step(Vector2? radii, bool down, params Key[] keys)
        {
            if (radii is { } r)
            {
                Pointer = Centre + (r * RadiusPixels);
            }

            World.Step(1 / 60f, new InputSnapshot { PointerPosition = Pointer, PointerDown = down, KeysDown = [.. keys] });
        }

        /// <summary>Presses at <paramref name="from"/> and drags to <paramref name="to"/> over a few frames, still held.</summary>
        public void Drag(Vector2 from, Vector2 to)
        {
            Step(from, false);
            Step(from, true);
            for (int i = 1; i <= 4; i++)
            {
                Step(Vector2.Lerp(from, to, i / 4f), true);
            }
        }
    }

    [Theory]
    [InlineData(3f, 0f, 0.1f, 1f, 0f)] // past the edge: length 1 towards the finger
    [InlineData(0f, -3f, 0.1f, 0f, -1f)]
    [InlineData(0.3f, 0.4f, 0.1f, 0.3f, 0.4f)] // inside: as it is
    [InlineData(0.03f, 0.04f, 0.1f, 0f, 0f)] // at 0.05 radii: inside the dead zone
    [InlineData(0.06f, 0.08f, 0.1f, 0f, 0f)] // exactly on the dead zone's edge still counts as zero
    public void The_input_is_the_finger_in_radii_cut_to_one_and_zero_in_the_dead_zone(float x, float y, float dead, float ix, float iy)
    {
        var f = new Fixture(configure: j => j.DeadZone = -dead); // the setter keeps the absolute value
        f.Drag(Vector2.Zero, new Vector2(1, 1)); // past the drag threshold first, then to the point
        f.Step(new Vector2(x, y), true);

        Assert.Equal(dead, f.Stick.DeadZone, 5);
        Assert.Equal(ix, f.Stick.Horizontal, 3);
        Assert.Equal(iy, f.Stick.Vertical, 3);
        Assert.True(f.Stick.IsPressed);

        // The handle follows within the background: input times the radius (100 units).
        Assert.Equal(new Vector2(ix, iy) * 100f, f.Handle.AnchoredPosition);
    }

    [Theory]
    [InlineData(AxisOptions.Horizontal, 0.5f, 0.6f, 0.5f, 0f)]
    [InlineData(AxisOptions.Vertical, 0.5f, 0.6f, 0f, 0.6f)]
    [InlineData(AxisOptions.Both, 0.5f, 0.6f, 0.5f, 0.6f)]
    public void Axis_options_drop_the_other_axis(AxisOptions axes, float x, float y, float h, float v)
    {
        var f = new Fixture(configure: j => j.AxisOptions = axes);
        f.Drag(new Vector2(0, 0), new Vector2(x, y));
        Assert.Equal((h, v), (MathF.Round(f.Stick.Horizontal, 3), MathF.Round(f.Stick.Vertical, 3)));
    }

    [Theory]
    [InlineData(AxisOptions.Both, 30f, 1f, 1f)] // 30 degrees from up: both axes count
    [InlineData(AxisOptions.Both, 10f, 0f, 1f)] // near straight up: no horizontal
    [InlineData(AxisOptions.Both, -80f, -1f, 0f)] // near the side: no vertical
    [InlineData(AxisOptions.Horizontal, 10f, 1f, 0f)] // one axis: any value snaps to its sign
    public void Snapping_gives_whole_steps_by_the_angle_from_up(AxisOptions axes, float degrees, float h, float v)
    {
        var f = new Fixture(configure: j => (j.SnapX, j.SnapY, j.AxisOptions) = (true, true, axes));
        float a = degrees * MathUtil.Deg2Rad;
        f.Drag(Vector2.Zero, new Vector2(MathF.Sin(a), MathF.Cos(a)) * 0.8f);
        Assert.Equal((h, v), (f.Stick.Horizontal, f.Stick.Vertical));
    }

    [Fact]
    public void WASD_give_a_unit_direction_on_top_of_the_input_and_count_as_pressed()
    {
        var f = new Fixture();
        f.Step(null, false, Key.W, Key.D);
        Assert.Equal(0.7071f, f.Stick.Direction.X, 4);
        Assert.Equal(0.7071f, f.Stick.Direction.Y, 4);
        Assert.True(f.Stick.IsPressed);

        f.Step(null, false, Key.A, Key.D);
        Assert.Equal(Vector2.Zero, f.Stick.Direction);
        Assert.True(f.Stick.IsPressed);

        f.Drag(Vector2.Zero, new Vector2(0.5f, 0));
        f.Step(null, true, Key.S);
        Assert.Equal(new Vector2(0.5f, -1f), f.Stick.Direction);

        f.Stick.GameObject.SetActive(false); // an inactive joystick hears no keys and lets go
        Assert.Equal(Vector2.Zero, f.Stick.Direction);
        f.Step(null, false);
        Assert.False(f.Stick.IsPressed);
    }

    [Fact]
    public void A_floating_base_jumps_under_the_press_and_returns_on_release()
    {
        int ups = 0, downs = 0, actions = 0;
        var f = new Fixture(JoystickType.Floating);
        f.Stick.OnPointerDownEvent += _ => downs++;
        f.Stick.OnPointerUpEvent += _ => ups++;
        f.Stick.RegisterOnPointerUp(() => actions++);

        f.Drag(new Vector2(1, 0.5f), new Vector2(1.5f, 0.5f));
        Assert.Equal(new Vector2(100, 50), f.Background.AnchoredPosition); // 1 radius right, half up
        Assert.Equal(0.5f, f.Stick.Horizontal, 3);
        Assert.Equal(1, downs);

        f.Step(null, false);
        Assert.Equal(Vector2.Zero, f.Background.AnchoredPosition);
        Assert.Equal((Vector2.Zero, Vector2.Zero), (f.Stick.Direction, f.Handle.AnchoredPosition));
        Assert.Equal((1, 1), (ups, actions));
        Assert.False(f.Stick.IsPressed);

        // Without auto reset the base stays where it was last placed and no action runs.
        f.Stick.AutoResetPosition = false;
        f.Drag(new Vector2(-1, 0), new Vector2(-1, 0));
        f.Step(null, false);
        Assert.Equal(new Vector2(-100, 0), f.Background.AnchoredPosition);
        Assert.Equal((2, 1), (ups, actions));
    }

    [Fact]
    public void A_dynamic_base_follows_a_finger_past_the_threshold()
    {
        var f = new Fixture(JoystickType.Dynamic, j => j.MoveThreshold = -1);
        f.Drag(Vector2.Zero, new Vector2(1.5f, 0));
        Assert.Equal(1f, f.Stick.MoveThreshold);
        Assert.Equal(50f, f.Background.AnchoredPosition.X, 2); // half a radius (100 units) to the right
        Assert.Equal(0f, f.Background.AnchoredPosition.Y, 2);
        Assert.Equal(1f, f.Stick.Horizontal, 3);

        // A fixed joystick never moves its base.
        f.Step(null, false);
        f.Stick.SetMode(JoystickType.Fixed);
        f.Drag(new Vector2(0.5f, 0.5f), new Vector2(2f, 0));
        Assert.Equal(Vector2.Zero, f.Background.AnchoredPosition);
    }

    [Fact]
    public void Disabling_releases_the_joystick()
    {
        var f = new Fixture();
        f.Drag(Vector2.Zero, new Vector2(0.5f, 0.5f));
        f.Stick.Enabled = false;
        Assert.Equal((false, Vector2.Zero, Vector2.Zero), (f.Stick.IsPressed, f.Stick.Direction, f.Handle.AnchoredPosition));
    }

    [Fact]
    public void A_joystick_outside_any_canvas_says_so_once_and_ignores_pointer_events()
    {
        var world = new World();
        using var log = new LogCapture();
        var root = world.CreateObject("Joystick", ui: true);
        var background = world.CreateObject("Background", root.Transform, ui: true).RectTransform!;
        var stick = root.AddComponent<VariableJoystick>();
        stick.background = background;
        stick.SetMode(JoystickType.Floating);
        world.Step(0.1f);
        Assert.Equal([Joystick.NoCanvas], log.Of(LogType.Error).ToArray());

        var e = new PointerEvent();
        stick.OnPointerPress(e);
        stick.OnDrag(e);
        stick.OnPointerRelease(e);
        Assert.False(stick.IsPressed);
        Assert.Equal(Vector2.Zero, stick.Direction);
        Assert.Single(log.Messages);
    }
}
