using System.Numerics;
using Engine;
using Engine.Tweens;
using Engine.UI;
using Mirel.Common;

namespace MirelCommon.Tests;

public class TutorialHandTests
{
    private const float Frame = 0.01f;

    /// <summary>
    /// A 540x960 screen, an overlay canvas and an orthographic main camera showing 100 pixels per world unit:
    /// world (x, y) lands at anchored (100x, 100y) in the canvas, whose centre is the screen's.
    /// </summary>
    private sealed class Fixture
    {
        public Fixture(bool withCamera = true)
        {
            World = new World();
            World.Screen.Width = 540;
            World.Screen.Height = 960;
            if (withCamera)
            {
                var cam = World.CreateObject("MainCamera");
                cam.Tag = Camera.MainCameraTag;
                cam.Transform.Position = new Vector3(0, 0, -10);
                var c = cam.AddComponent<Camera>();
                c.Orthographic = true;
                c.OrthographicSize = 4.8f;
            }

            var canvas = World.CreateObject("Canvas", ui: true).AddComponent<Canvas>();
            var hand = World.CreateObject("Hand", canvas.Transform, ui: true);
            hand.RectTransform!.SizeDelta = new Vector2(50, 50);
            Image = hand.AddComponent<Image>();
            Image.Color = new Color(1, 1, 1, 0.8f);
            Hand = hand.AddComponent<TutorialHand>();
            Rect = hand.RectTransform;
            World.Step(Frame);
        }

        public World World { get; }

        public TutorialHand Hand { get; }

        public Image Image { get; }

        public RectTransform Rect { get; }

        public Texture2D Open { get; } = new(1, 1);

        public Texture2D Pressing { get; } = new(1, 1);

        public void Sprites()
        {
            Hand.startSprite = Open;
            Hand.dragSprite = Pressing;
        }

        /// <summary>Steps <paramref name="seconds"/>, calling <paramref name="each"/> with the time since the call after every frame.</summary>
        public void Run(float seconds, Action<float>? each = null)
        {
            int frames = (int)MathF.Round(seconds / Frame);
            for (int i = 1; i <= frames; i++)
            {
                World.Step(Frame);
                each?.Invoke(i * Frame);
            }
        }
    }

    [Theory]
    [InlineData("drag", 1.65f, 0.5f)]
    [InlineData("pressed drag", 2.45f, 1.62f)]
    [InlineData("path", 1.65f + 0.45f, 0.5f)] // three points: two moves
    [InlineData("pressed path", 2.45f + 0.45f, 1.62f)]
    [InlineData("tap", 1.5f, -1f)] // a tap never shows the pressing sprite
    public void With_the_defaults_each_loop_lasts_its_sum_and_swaps_sprites_at_its_time(string form, float period, float swapAt)
    {
        var f = new Fixture();
        f.Sprites();
        Vector3 a = new(-1, 0, 0), b = new(1, 0, 0), c = new(1, 1, 0);
        switch (form)
        {
            case "drag": f.Hand.DragStart(a, b, false); break;
            case "pressed drag": f.Hand.DragStart(a, b, true); break;
            case "path": f.Hand.DragStart([a, b, c], false); break;
            case "pressed path": f.Hand.DragStart([a, b, c], true); break;
            case "tap": f.Hand.TapStart(a); break;
        }

        // A tap fades in once before its pulse loops.
        float lead = form == "tap" ? 0.2f : 0f;
        if (form == "tap")
        {
            f.Run(lead + Frame);
        }

        Assert.Equal(period, f.Hand.RunningSequence!.Duration, 3);
        Assert.Equal(-1, f.Hand.RunningSequence.Loops);

        var swaps = new List<float>();
        var previous = f.Image.Texture;
        f.Run(2 * period, t =>
        {
            if (f.Image.Texture != previous && f.Image.Texture == f.Pressing)
            {
                swaps.Add(t);
            }

            previous = f.Image.Texture;
        });
        float[] expected = swapAt < 0 ? [] : [swapAt, swapAt + period];
        Assert.Equal(expected.Length, swaps.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.InRange(swaps[i], expected[i] - 0.015f, expected[i] + 0.015f);
        }
    }

    [Fact]
    public void A_drag_starts_hidden_at_its_start_fades_in_moves_to_its_end_and_starts_over()
    {
        var f = new Fixture();
        Assert.Equal(0f, f.Image.Alpha); // hidden from creation
        f.Hand.DragStart(new Vector3(-1, 0.5f, 0), new Vector3(1.5f, -1, 0), false);
        f.Run(0.1f);
        Assert.Equal(new Vector2(-100, 50), f.Rect.AnchoredPosition);
        Assert.InRange(f.Image.Alpha, 0.05f, 0.79f);
        f.Run(0.2f);
        Assert.Equal(0.8f, f.Image.Alpha, 3); // the image's own alpha is the visible one
        f.Run(1.2f);
        Assert.Equal(new Vector2(150, -100), f.Rect.AnchoredPosition);
        f.Run(0.2f); // 1.7 s: the second loop
        Assert.Equal(new Vector2(-100, 50), f.Rect.AnchoredPosition);

        f.Hand.DragEnd();
        f.Run(2f);
        Assert.Equal(0f, f.Image.Alpha);
        Assert.Equal(new Vector2(-100, 50), f.Rect.AnchoredPosition);
        Assert.Null(f.Hand.RunningSequence);
    }

    [Theory]
    [InlineData(0f, 1f, 0.8f)] // no fade: full alpha at once
    [InlineData(3f, 1f, 0.4f)] // a fade longer than the hold is cut to it: half-way at 0.5 s
    public void The_fade_in_is_cut_to_the_hold(float appear, float hold, float alphaAtHalfSecond)
    {
        var f = new Fixture();
        f.Hand.appearDuration = appear;
        f.Hand.holdOnStartDuration = hold;
        f.Hand.appearEase = Ease.Linear;
        f.Hand.DragStart(Vector3.Zero, Vector3.One, false);
        f.Run(appear == 0 ? Frame : 0.5f);
        Assert.Equal(alphaAtHalfSecond, f.Image.Alpha, 2);
    }

    [Fact]
    public void A_sprite_delay_past_the_hold_swaps_when_the_move_begins()
    {
        var f = new Fixture();
        f.Sprites();
        f.Hand.spriteSwapDelay = 5f;
        f.Hand.DragStart(Vector3.Zero, Vector3.One, false);
        f.Run(0.99f);
        Assert.Same(f.Open, f.Image.Texture);
        f.Run(0.02f);
        Assert.Same(f.Pressing, f.Image.Texture);
    }

    [Theory]
    [InlineData("pair")]
    [InlineData("path")]
    [InlineData("tap")]
    public void A_point_that_cannot_be_projected_leaves_the_running_demonstration_as_it_was(string form)
    {
        var f = new Fixture();
        f.Hand.DragStart(new Vector3(-1, 0, 0), new Vector3(1, 0, 0), false);
        f.Run(0.5f);
        var running = f.Hand.RunningSequence;
        var nowhere = new Vector3(float.NaN, 0, 0);
        switch (form)
        {
            case "pair": f.Hand.DragStart(new Vector3(0, 2, 0), nowhere, false); break;
            case "path": f.Hand.DragStart([new Vector3(0, 2, 0), new Vector3(0, 3, 0), nowhere], true); break;
            case "tap": f.Hand.TapStart(nowhere); break;
        }

        Assert.Same(running, f.Hand.RunningSequence);
        f.Run(1.2f); // into the next loop, which starts where the old demonstration did
        Assert.Equal(new Vector2(-100, 0), f.Rect.AnchoredPosition);
        f.Run(1.45f);
        Assert.Equal(new Vector2(100, 0), f.Rect.AnchoredPosition);
    }

    [Fact]
    public void Ending_a_tap_during_its_fade_in_leaves_the_hand_hidden()
    {
        var f = new Fixture();
        f.Hand.TapStart(Vector3.Zero);
        f.Run(0.1f);
        Assert.InRange(f.Image.Alpha, 0.01f, 0.79f);
        f.Hand.DragEnd();
        f.Run(3f);
        Assert.Equal(0f, f.Image.Alpha);
        Assert.Null(f.Hand.RunningSequence);
        Assert.Equal(Vector3.One, f.Rect.LocalScale);
    }

    [Fact]
    public void A_tap_pulses_in_place_at_full_alpha_after_one_fade()
    {
        var f = new Fixture();
        f.Hand.TapStart(new Vector3(0.5f, 0.5f, 0));
        var lowest = 1f;
        f.Run(0.2f + 1.5f + 1.5f, t =>
        {
            lowest = MathF.Min(lowest, f.Rect.LocalScale.X);
            if (t > 0.25f)
            {
                Assert.Equal(0.8f, f.Image.Alpha, 3);
            }
        });
        Assert.Equal(0.88f, lowest, 2);
        Assert.Equal(new Vector2(50, 50), f.Rect.AnchoredPosition);
    }

    [Theory]
    [InlineData("one point", "")]
    [InlineData("no camera", TutorialHand.NeedsWorldCamera)]
    [InlineData("camera canvas without a camera", TutorialHand.NeedsCanvasCamera)]
    [InlineData("no image", TutorialHand.MissingReferences)]
    public void Bad_input_or_set_up_starts_nothing_and_says_why(string setup, string warning)
    {
        var f = new Fixture(withCamera: setup != "no camera" && setup != "camera canvas without a camera");
        using var log = new LogCapture();
        switch (setup)
        {
            case "one point":
                f.Hand.DragStart([Vector3.Zero], false);
                break;
            case "camera canvas without a camera":
                f.Hand.worldCamera = f.World.CreateObject("Eye").AddComponent<Camera>();
                f.Hand.targetCanvas!.RenderMode = CanvasRenderMode.ScreenCamera;
                f.Hand.DragStart(Vector3.Zero, Vector3.One, false);
                break;
            case "no image":
                f.Hand.handImage = null;
                f.World.DestroyImmediate(f.Image);
                f.Hand.TapStart(Vector3.Zero);
                break;
            default:
                f.Hand.DragStart(Vector3.Zero, Vector3.One, false);
                break;
        }

        Assert.Null(f.Hand.RunningSequence);
        Assert.Equal(warning == "" ? [] : [warning], log.Of(LogType.Warning).ToArray());
    }

    [Fact]
    public void An_overlay_canvas_needs_no_canvas_camera_but_still_a_world_camera()
    {
        var f = new Fixture(withCamera: false);
        f.Hand.worldCamera = f.World.CreateObject("Eye").AddComponent<Camera>();
        using var log = new LogCapture();
        f.Hand.TapStart(Vector3.Zero);
        Assert.NotNull(f.Hand.RunningSequence);
        Assert.Empty(log.Of(LogType.Warning));
    }
}
