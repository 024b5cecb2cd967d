/*
 * Exercises the interface end to end: layout, hit testing, widgets, text and canvas order. Most
 * tests build elements on a UiFixture canvas, whose screen starts at 540 by 960 pixels with a
 * scale factor of 0.5, so sizes given in canvas units come out halved on screen and centred
 * elements sit around (270, 480). Frame feeds in the pointer and runs a frame, and
 * layout-dependent screen bounds are read after it. Text lines and image geometry are asked for
 * directly, without a frame. Screen y grows upwards, which the expected rectangles depend on.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class InterfaceTests
{
    /// <summary>
    /// Gives a configured listener some state to change. Template and clone hold one each, so the
    /// counts tell which of the two was reached.
    /// </summary>
    private sealed class Counter : Component
    {
        public int Count;
    }

    [Fact]
    public void Rects_follow_anchors_pivots_and_the_scaled_canvas_and_follow_a_resize()
    {
        var ui = new UiFixture();
        var panel = UiFixture.Element("Panel", ui.Canvas.GameObject, Vector2.Zero);
        panel.Stretch();
        panel.SizeDelta = new Vector2(-100, -100); // 50 canvas units free on each side
        var badge = UiFixture.Element("Badge", panel.GameObject, new Vector2(200, 100));
        // Anchor and pivot are both the top right corner, so the offset of -20 leaves a gap of 20
        // units between the badge's corner and the panel's.
        badge.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(200, 100), new Vector2(-20, -20));
        ui.Frame(Vector2.Zero, false);

        Assert.Equal(0.5f, ui.Canvas.ScaleFactor, 4);
        // 50 units are 25 pixels at half scale, leaving 540 - 50 = 490 by 960 - 50 = 910.
        Assert.Equal(new ScreenRect(25, 25, 490, 910), Round(UiSpace.ScreenBounds(panel)));
        // Top right of the badge: 50 + 20 canvas units in from the screen's top right, at half scale.
        Assert.Equal(new ScreenRect(540 - 35 - 100, 960 - 35 - 50, 100, 50), Round(UiSpace.ScreenBounds(badge)));

        // Twice the screen in both directions doubles the scale factor to 1, so the same 70 units
        // of margin are now 70 pixels.
        ui.World.Screen.Width = 1080;
        ui.World.Screen.Height = 1920;
        ui.Frame(Vector2.Zero, false);
        Assert.Equal(1f, ui.Canvas.ScaleFactor, 4);
        Assert.Equal(new ScreenRect(1080 - 70 - 200, 1920 - 70 - 100, 200, 100), Round(UiSpace.ScreenBounds(badge)));
    }

    [Fact]
    public void An_element_placed_by_its_position_stays_there_through_layouts_and_keeps_its_offset_on_a_resize()
    {
        // A moving finger or a wobbling button sets positions each frame; the canvas lays out again before drawing.
        var ui = new UiFixture();
        var hand = UiFixture.Element("Hand", ui.Canvas.GameObject, new Vector2(100, 100));
        hand.Place(new Vector2(0, 1), new Vector2(0.5f, 0.5f), new Vector2(100, 100), new Vector2(80, -80));
        ui.Frame(Vector2.Zero, false);

        hand.LocalPosition = new Vector3(-300, 500, 0);
        // The forced layout must take the position just set as the new offset instead of putting
        // the element back at its old one.
        ui.Canvas.Refresh(force: true);
        Assert.Equal(new Vector3(-300, 500, 0), hand.LocalPosition);
        // At half scale the canvas is 1080 by 1920 units around its centre, which puts the
        // top-left anchor at (-540, 960). Taking that from (-300, 500) gives (240, -460).
        Assert.Equal(new Vector2(-300 + 540, 500 - 960), hand.AnchoredPosition);

        // Position is in screen pixels, unlike LocalPosition above, which is in canvas units from
        // the centre.
        hand.Position = new Vector3(100, 200, 0);
        ui.Frame(Vector2.Zero, false);
        Assert.Equal(100f, hand.Position.X, 3);
        Assert.Equal(200f, hand.Position.Y, 3);

        // A taller screen moves the top-left anchor; the element keeps its offset from it.
        var offset = hand.AnchoredPosition;
        ui.World.Screen.Height = 1200;
        ui.Frame(Vector2.Zero, false);
        Assert.Equal(offset, hand.AnchoredPosition);
        // The top edge rises by 240 pixels and takes the element with it, from 200 to 440. This
        // holds because the added height leaves the scale factor as it was.
        Assert.Equal(1200f - 960f + 200f, hand.Position.Y, 3);
    }

    [Theory]
    [InlineData("plain", "Top")]
    [InlineData("top not a target", "Bottom")]
    [InlineData("top inactive", "Bottom")]
    [InlineData("top in a see-through group", "Bottom")]
    [InlineData("top disabled", "Bottom")]
    [InlineData("bottom on a higher canvas", "Bottom")]
    [InlineData("top in a non-interactable group", "Top")]
    [InlineData("top on a camera canvas", "Bottom")]
    public void Hits_come_top_first_and_skip_what_does_not_block(string setup, string expectedTop)
    {
        var ui = new UiFixture();
        var bottom = UiFixture.ImageAt("Bottom", ui.Canvas.GameObject, new Vector2(400, 400));
        // Same size and place as the first image but created later, so it is drawn above it and is
        // hit first unless the setup changes that.
        var top = UiFixture.ImageAt("Top", ui.Canvas.GameObject, new Vector2(400, 400));
        switch (setup)
        {
            case "top not a target":
                top.RaycastTarget = false;
                break;
            case "top inactive":
                top.GameObject.SetActive(false);
                break;
            case "top in a see-through group":
                top.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                break;
            case "top in a non-interactable group":
                // Such a group still blocks the pointer, so Top keeps the hit; only BlocksRaycasts
                // lets it through.
                top.GameObject.AddComponent<CanvasGroup>().Interactable = false;
                break;
            case "top disabled":
                top.Enabled = false;
                break;
            case "bottom on a higher canvas":
                // The canvas order of 5 outranks the order of the images within the fixture's
                // canvas.
                bottom.Transform.SetParent(ui.NewCanvas("Higher", 5).Transform);
                break;
            case "top on a camera canvas":
                // Camera canvases draw inside their camera's pass, under every overlay canvas.
                var cameraCanvas = ui.NewCanvas("CameraCanvas", 99);
                // The order of 99 does not help: it counts among camera canvases, and overlay
                // canvases come before them in hits.
                cameraCanvas.RenderMode = CanvasRenderMode.ScreenCamera;
                cameraCanvas.WorldCamera = new GameObject("Camera").AddComponent<Camera>();
                top.Transform.SetParent(cameraCanvas.Transform);
                break;
        }

        ui.Frame(Vector2.Zero, false);
        var centre = new Vector2(270, 480);
        var hits = ui.Events.RaycastAll(centre);
        Assert.Equal(expectedTop, hits[0].GameObject.Name);
        Assert.True(ui.Events.IsOverAnyElement(centre));
        // The images cover 200 pixels around the centre, so a point near the corner is over
        // neither of them.
        Assert.False(ui.Events.IsOverAnyElement(new Vector2(5, 5)));
        Assert.Same(ui.Events, EventSystem.Current);
    }

    [Theory]
    [InlineData(270, 480, true, 1)] // press and release on the button
    [InlineData(10, 10, true, 0)] // released elsewhere
    [InlineData(270, 480, false, 0)] // not interactable
    public void A_click_needs_press_and_release_on_the_same_interactable_button(float releaseX, float releaseY, bool interactable, int clicks)
    {
        var ui = new UiFixture();
        var image = UiFixture.ImageAt("Button", ui.Canvas.GameObject, new Vector2(300, 120));
        var button = image.GameObject.AddComponent<Button>();
        button.Interactable = interactable;
        int count = 0;
        button.OnClick.AddListener(() => count++);

        var centre = new Vector2(270, 480);
        ui.Frame(centre, false);
        ui.Frame(centre, true);
        // This holds in the non-interactable row too: the button still takes the press, and just
        // the click is withheld.
        Assert.Equal(image.GameObject, ui.Events.CurrentPressed);
        // The pointer moves while held and is released a frame later, so the release place differs
        // from the press place in the second row.
        ui.Frame(new Vector2(releaseX, releaseY), true);
        ui.Frame(new Vector2(releaseX, releaseY), false);

        Assert.Equal(clicks, count);
        Assert.Null(ui.Events.CurrentPressed);

        // A press that starts elsewhere and ends on the button is no click either.
        ui.Frame(new Vector2(10, 10), true);
        ui.Frame(centre, true);
        ui.Frame(centre, false);
        // The count has not moved since the first part, whichever row is running.
        Assert.Equal(clicks, count);
    }

    [Theory]
    [InlineData(0f, 1f, false, 0.75f)]
    [InlineData(0f, 10f, true, 8f)] // 7.5 rounds to the even 8
    public void Dragging_a_slider_sets_its_value_from_the_pointer(float min, float max, bool whole, float expected)
    {
        var ui = new UiFixture();
        var track = UiFixture.ImageAt("Slider", ui.Canvas.GameObject, new Vector2(800, 80));
        var slider = track.GameObject.AddComponent<Slider>();
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;
        var fill = UiFixture.Element("Fill", track.GameObject, Vector2.Zero);
        fill.Stretch();
        // The slider shows its value by moving this rectangle's right anchor, which is why the
        // fill is stretched first.
        slider.FillRect = fill;
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);

        // The track spans 400 pixels centred on x = 270: 70..470.
        ui.Frame(new Vector2(90, 480), false);
        ui.Frame(new Vector2(90, 480), true);
        ui.Frame(new Vector2(200, 480), true);
        // At x = 370 the pointer is (370 - 70) / 400 = 0.75 along the track, which gives 0.75 in
        // 0..1 and 7.5 in 0..10.
        ui.Frame(new Vector2(370, 480), true);
        ui.Frame(new Vector2(370, 480), false);

        Assert.Equal(expected, slider.Value, 3);
        Assert.Equal(expected, seen[^1], 3);
        // The fill follows the value after rounding: 8 of 10 gives 0.8, not the pointer's 0.75.
        Assert.Equal((expected - min) / (max - min), fill.AnchorMax.X, 3);

        // Values set from code are held to the range as well, so 5 above the maximum ends at the
        // maximum.
        slider.Value = max + 5;
        Assert.Equal(max, slider.Value);
    }

    [Fact]
    public void Configured_listeners_follow_the_clone_and_run_time_ones_stay_behind()
    {
        var world = new World();
        var template = GameObject.CreateTemplate("Popup", ui: true);
        var counter = template.AddComponent<Counter>();
        var button = new GameObject("Ok", template, ui: true).AddComponent<Button>();
        // The target is passed beside the action and handed back to it as c. That lets the clone's
        // event call the clone's own counter, which a captured variable would not allow.
        button.OnClick.AddConfigured(counter, c => c.Count++);
        int runtimeCalls = 0;
        button.OnClick.AddListener(() => runtimeCalls++);

        var clone = world.Instantiate(template);
        var cloneButton = clone.Find("Ok")!.GetComponent<Button>()!;
        cloneButton.OnClick.Invoke();

        Assert.Equal(1, clone.GetComponent<Counter>()!.Count);
        Assert.Equal(0, counter.Count);
        Assert.Equal(0, runtimeCalls);
        // One listener is left on the clone: the configured one came along and the lambda added at
        // run time did not.
        Assert.Equal(1, cloneButton.OnClick.ListenerCount);

        var valued = new ConfiguredEvent<float>();
        // The typed event passes its value on to the action. The template's counter was still at
        // 0, so adding 3 gives 3.
        valued.AddConfigured(counter, (c, v) => c.Count += (int)v);
        valued.Invoke(3);
        Assert.Equal(3, counter.Count);
    }

    [Fact]
    public void A_list_dragged_from_a_button_scrolls_and_the_button_gets_no_click()
    {
        var ui = new UiFixture();
        var view = UiFixture.ImageAt("View", ui.Canvas.GameObject, new Vector2(600, 600));
        view.GameObject.AddComponent<RectMask>();
        var scroll = view.GameObject.AddComponent<ScrollView>();
        var content = UiFixture.Element("Content", view.GameObject, new Vector2(600, 1800));
        // Hung from the top edge of the view and three times as tall, so the list starts at its
        // top, where the normalized position is 1.
        content.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(600, 1800), Vector2.Zero);
        scroll.Content = content;
        var item = UiFixture.ImageAt("Item", content.GameObject, new Vector2(600, 200));
        int clicks = 0;
        item.GameObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        // Without inertia the list stops when the pointer is released, so the offset depends on
        // the drag distance alone.
        scroll.Inertia = false;

        ui.Frame(new Vector2(270, 480), false);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        ui.Frame(new Vector2(270, 400), true);
        ui.Frame(new Vector2(270, 450), true);
        ui.Frame(new Vector2(270, 500), true);
        ui.Frame(new Vector2(270, 500), false);

        Assert.Equal(0, clicks);
        Assert.Equal(200f, scroll.Offset, 1); // 100 pixels at half scale
        // One wheel step goes back towards the top by 40 units, from 200 to 160.
        ui.Frame(new Vector2(270, 500), false, scroll: 1);
        Assert.Equal(160f, scroll.Offset, 1);
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0.5f, 0.5f)]
    [InlineData(FillMethod.Vertical, 0.25f, 0.25f)]
    [InlineData(FillMethod.Radial360, 0.25f, 0.25f)]
    [InlineData(FillMethod.Radial360, 0.75f, 0.75f)]
    [InlineData(FillMethod.Radial360, 1f, 1f)]
    [InlineData(FillMethod.Radial360, 0f, 0f)]
    public void Filled_images_cover_their_fill_share_of_the_rect(FillMethod method, float fill, float share)
    {
        var ui = new UiFixture();
        var image = UiFixture.ImageAt("Fill", ui.Canvas.GameObject, new Vector2(200, 100));
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillAmount = fill;

        // The geometry is a flat list of corners, three to a triangle, in canvas units; the rect
        // therefore counts as 200 by 100 and not as its halved screen size.
        var tris = image.BuildGeometry();
        float area = 0;
        for (int i = 0; i < tris.Count; i += 3)
        {
            var a = tris[i].Position;
            var b = tris[i + 1].Position;
            var c = tris[i + 2].Position;
            // Half the size of the cross product of two sides is the triangle's area, and Abs
            // makes the winding irrelevant. Overlapping triangles would be counted twice and break
            // the range: a quarter fill has to come to 5000 within 1.
            area += MathF.Abs(((b.X - a.X) * (c.Y - a.Y)) - ((c.X - a.X) * (b.Y - a.Y))) / 2f;
        }

        // Radial fills sweep angles; at quarter steps from the centre they cover whole quadrants.
        Assert.InRange(area, (share * 200 * 100) - 1, (share * 200 * 100) + 1);
    }

    [Fact]
    public void Text_parses_its_rich_tags_and_wraps_to_the_width()
    {
        var pieces = RichText.Parse("a<b>b</b><color=#FF0000>c</color><size=10>d</size><i>e", 20, rich: true);
        // The i tag is not one the parser handles, so it stays in the text as written.
        Assert.Equal(["a", "b", "c", "d", "<i>e"], pieces.Select(p => p.Text));
        Assert.True(pieces[1].Style.Bold);
        Assert.Equal(Color.Red, pieces[2].Style.Color);
        Assert.Equal(10, pieces[3].Style.Size);
        // After the closing size tag the style falls back to the 20 passed to Parse.
        Assert.Equal(20, pieces[4].Style.Size);

        var ui = new UiFixture();
        var text = UiFixture.Element("Label", ui.Canvas.GameObject, new Vector2(200, 100)).GameObject.AddComponent<Text>();
        text.FontSize = 20;
        text.Content = "one two three four five six";
        text.Alignment = Alignment.UpperCenter;
        var lines = text.LayoutLines();
        Assert.True(lines.Count > 1);
        // The small excess over 200 allows for rounding when widths are added up.
        Assert.All(lines, l => Assert.True(l.Width <= 200.01f));
        // The preferred width is that of the text without wrapping, so it exceeds the box even
        // though no laid-out line does.
        Assert.True(text.PreferredWidth > 200);
        Assert.Equal(lines.Count * lines[0].Height, text.PreferredHeight, 2);
    }

    [Fact]
    public void Text_lines_follow_each_change_to_what_they_are_laid_out_from()
    {
        var ui = new UiFixture();
        var rect = UiFixture.Element("Label", ui.Canvas.GameObject, new Vector2(400, 100));
        var text = rect.GameObject.AddComponent<Text>();
        text.FontSize = 20;
        text.Content = "one two";
        // The lines are read here and again after each change below, so a result kept from an
        // earlier read would be noticed.
        Assert.Equal(["one two"], text.LayoutLines().SelectMany(l => l.Runs).Select(r => r.Text));
        float unwrapped = text.PreferredWidth;

        text.Content = "one two three four five six seven";
        // The longer text still fits the 400 units, so the growth shows in the preferred width and
        // not in the number of lines.
        Assert.Single(text.LayoutLines());
        Assert.True(text.PreferredWidth > unwrapped);

        // No property of the text itself changes here; the lines have to react to the rect.
        rect.SizeDelta = new Vector2(100, 100);
        Assert.True(text.LayoutLines().Count > 1);

        float lineHeight = text.LayoutLines()[0].Height;
        text.FontSize = 40;
        Assert.True(text.LayoutLines()[0].Height > lineHeight);

        text.Wrapping = false;
        Assert.Single(text.LayoutLines());

        float left = text.LayoutLines()[0].Runs[0].X;
        // The unwrapped line is wider than the 100-unit rect, so lining up its end with the right
        // edge pushes its start further left.
        text.Alignment = Alignment.UpperRight;
        Assert.True(text.LayoutLines()[0].Runs[0].X < left);

        left = text.LayoutLines()[0].Runs[0].X;
        // A wider rect moves the right edge outwards, and the right-aligned line goes with it.
        rect.SizeDelta = new Vector2(300, 100);
        Assert.True(text.LayoutLines()[0].Runs[0].X > left);
    }

    [Fact]
    public void Canvases_draw_pass_by_pass_by_sorting_order_with_ties_in_scene_order()
    {
        var ui = new UiFixture();
        var camera = new GameObject("Camera").AddComponent<Camera>();
        var unused = new GameObject("Unused").AddComponent<Camera>();
        // A canvas drawn by an inactive camera has no pass to appear in, so OffCamera is missing
        // from both lists.
        unused.GameObject.SetActive(false);
        ui.NewCanvas("Late", 5);
        ui.NewCanvas("Tied", 0);
        var onCamera = ui.NewCanvas("OnCamera", 9);
        onCamera.RenderMode = CanvasRenderMode.ScreenCamera;
        onCamera.WorldCamera = camera;
        // Created after OnCamera but with a lower order, so it comes first by sorting and not by
        // creation.
        var behind = ui.NewCanvas("Behind", -1);
        behind.RenderMode = CanvasRenderMode.ScreenCamera;
        behind.WorldCamera = camera;
        var offCamera = ui.NewCanvas("OffCamera", 0);
        offCamera.RenderMode = CanvasRenderMode.ScreenCamera;
        offCamera.WorldCamera = unused;
        ui.NewCanvas("Hidden", 1).GameObject.SetActive(false);

        // Camera canvases come first, at -1 and 9, then the overlay ones at 0, 0 and 5. Canvas and
        // Tied share 0 and keep their scene order; the inactive Hidden is left out.
        Assert.Equal(["Behind", "OnCamera", "Canvas", "Tied", "Late"], Canvas.DrawOrder(ui.World).Select(c => c.Name));
        Assert.Equal([behind, onCamera], Canvas.ForCamera(ui.World, camera));
    }

    [Fact]
    public void A_vertical_group_stacks_its_children_and_a_fitter_grows_it_to_them()
    {
        var ui = new UiFixture();
        var list = UiFixture.Element("List", ui.Canvas.GameObject, new Vector2(400, 10));
        list.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(400, 10), Vector2.Zero);
        var group = list.GameObject.AddComponent<VerticalLayoutGroup>();
        // The first two values are the sides and the last two the top and bottom: rows are 400 -
        // 20 = 380 units wide, and 20 is added above and below them.
        group.Padding = new Padding(10, 10, 20, 20);
        group.Spacing = 5;
        group.ChildForceExpandWidth = true;
        list.GameObject.AddComponent<ContentSizeFitter>();
        var rows = new List<RectTransform>();
        foreach (float h in new[] { 50f, 80f, 30f })
        {
            var row = UiFixture.Element("Row", list.GameObject, new Vector2(100, 100));
            // The preferred height replaces the row's own 100, which would otherwise give the rows
            // equal heights.
            row.GameObject.AddComponent<LayoutElement>().PreferredHeight = h;
            rows.Add(row);
        }

        // An inactive row takes up neither height nor spacing, so the expected sum has two rows
        // and a single gap of 5.
        rows[2].GameObject.SetActive(false);
        ui.Frame(Vector2.Zero, false);

        Assert.Equal(20 + 50 + 5 + 80 + 20, list.Rect.Height, 3);
        // In canvas units below the list's top: row 0 at 20..70, row 1 at 75..155, each 380 wide.
        var top = list.TransformPoint(new Vector3(0, list.Rect.Y + list.Rect.Height, 0)).Y;
        var b0 = UiSpace.ScreenBounds(rows[0]);
        var b1 = UiSpace.ScreenBounds(rows[1]);
        Assert.Equal(top - 10, b0.YMax, 2); // 20 units at half scale
        // Row 1 ends 20 + 50 + 5 + 80 = 155 units below the top, which is 77.5 pixels at half
        // scale.
        Assert.Equal(top - 77.5f, b1.Y, 2);
        Assert.Equal(190, b0.Width, 2);
    }

    /// <summary>
    /// Changes a row's height from one of two places in the frame, picked by a flag. Both flags
    /// start off, so the component does nothing until the test sets one; Row must be set before
    /// that.
    /// </summary>
    private sealed class Grow : Component
    {
        public LayoutElement? Row;
        public bool InFrame;
        public bool AfterFrame;

        protected override void OnFrame()
        {
            if (InFrame)
            {
                Row!.PreferredHeight = 120;
            }
        }

        protected override void OnAfterFrame()
        {
            if (AfterFrame)
            {
                Row!.PreferredHeight = 120;
            }
        }
    }

    /// <summary>
    /// Makes the same change from a world system, which runs on its own turn in the frame and
    /// belongs to no object.
    /// </summary>
    private sealed class GrowSystem(LayoutElement row) : IWorldSystem
    {
        public int Order => WorldSystemOrder.Program;

        public void Tick(World world) => row.PreferredHeight = 120;
    }

    [Theory]
    [InlineData("per-frame step")]
    [InlineData("world system")]
    [InlineData("after-frame step")]
    public void The_layout_at_the_end_of_a_frame_holds_what_any_step_of_that_frame_changed(string where)
    {
        var ui = new UiFixture();
        var list = UiFixture.Element("List", ui.Canvas.GameObject, new Vector2(400, 10));
        list.GameObject.AddComponent<VerticalLayoutGroup>();
        list.GameObject.AddComponent<ContentSizeFitter>();
        var row = UiFixture.Element("Row", list.GameObject, new Vector2(100, 100)).GameObject.AddComponent<LayoutElement>();
        row.PreferredHeight = 40;
        // Settles the layout at 40 first, so the final 120 can come only from the later change.
        ui.Frame(Vector2.Zero, false);
        Assert.Equal(40, list.Rect.Height, 3);

        // The component sits on the canvas object, above the list it changes.
        var grow = ui.Canvas.GameObject.AddComponent<Grow>();
        grow.Row = row;
        // A frame with both flags off, so that the component is already running when its change is
        // switched on.
        ui.Frame(Vector2.Zero, false);
        switch (where)
        {
            case "per-frame step":
                grow.InFrame = true;
                break;
            case "world system":
                ui.World.AddSystem(new GrowSystem(row));
                break;
            default:
                grow.AfterFrame = true;
                break;
        }

        // One frame has to hold both the change and the layout that follows it; a layout one frame
        // late would still give 40.
        ui.Frame(Vector2.Zero, false);

        Assert.Equal(120, list.Rect.Height, 3);
    }

    /// <summary>
    /// Rounds to two decimals so that rectangles can be compared for equality despite small errors
    /// from scaling.
    /// </summary>
    private static ScreenRect Round(ScreenRect r) =>
        new(MathF.Round(r.X, 2), MathF.Round(r.Y, 2), MathF.Round(r.Width, 2), MathF.Round(r.Height, 2));
}
