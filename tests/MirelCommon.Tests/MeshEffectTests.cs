/*
 * Checks two effects that alter generated geometry: GradientImage, which recolours the vertices of
 * an image or text, and ParabolaText, which lifts and turns the characters of a text along an arc.
 * Helpers build a small world with one object and the effect on it; the tests then build the mesh
 * or prepare the characters and compare vertices. The curve works through the text's BeforeDraw
 * event, so tests detach and reattach its handler to get flat and bent versions of the same text.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace MirelCommon.Tests;

public class MeshEffectTests
{
    private static readonly Color Red = new(1, 0, 0, 1);
    private static readonly Color Blue = new(0, 0, 1, 0.5f);

    private static (Image Image, GradientImage Gradient) GradientOn(float angle, float cornerRadius = 0)
    {
        var world = new World();
        var go = world.CreateObject("img", ui: true);
        go.RectTransform!.SizeDelta = new Vector2(100, 50);
        var image = go.AddComponent<Image>();
        image.Color = new Color(0.5f, 0.5f, 0.5f, 0.2f); // the gradient ignores the image's own colour
        image.CornerRadius = cornerRadius;
        var gradient = go.AddComponent<GradientImage>();
        (gradient.colorStart, gradient.colorEnd, gradient.angle) = (Red, Blue, angle);
        return (image, gradient);
    }

    // Corners: (x, y) signs; the colour each should get.
    [Theory]
    [InlineData(0f, -1, 1, "start")]
    [InlineData(0f, 1, -1, "end")]
    [InlineData(90f, 1, -1, "start")]
    [InlineData(90f, -1, 1, "end")]
    [InlineData(180f, -1, -1, "end")]
    [InlineData(180f, 1, 1, "start")]
    [InlineData(45f, -1, -1, "start")]
    [InlineData(45f, 1, 1, "end")]
    public void The_gradient_runs_along_its_angle_from_start_to_end(float angle, int sx, int sy, string which)
    {
        var (image, _) = GradientOn(angle);
        var mesh = new List<UiVertex>();
        image.BuildMesh(mesh);
        var corner = mesh.First(v => MathF.Sign(v.Position.X) == sx && MathF.Sign(v.Position.Y) == sy);
        Assert.Equal(Color32.From(which == "start" ? Red : Blue), corner.Color);
    }

    [Fact]
    public void Between_the_ends_the_colour_is_mixed_and_rounded_to_eight_bits()
    {
        // The rounded corners give a mesh with a vertex at the very centre, which is looked up
        // below. There the mix is one half: 0.5 * 255 = 127.5.
        var (image, gradient) = GradientOn(0f, cornerRadius: 10);
        (gradient.colorStart, gradient.colorEnd) = (Color.Black, Color.White);
        var mesh = new List<UiVertex>();
        image.BuildMesh(mesh);
        var centre = mesh.First(v => v.Position == Vector2.Zero);
        Assert.Equal(new Color32(128, 128, 128, 255), centre.Color); // 127.5 goes to the even 128

        // Switched off, the image keeps its own colour.
        gradient.Enabled = false;
        // The same list is passed again. BuildMesh must replace its contents, or the
        // gradient-coloured vertices from the first call would fail the check that follows.
        image.BuildMesh(mesh);
        Assert.All(mesh, v => Assert.Equal(Color32.From(image.Color), v.Color));
    }

    [Fact]
    public void Vertices_all_at_one_point_take_the_start_colour()
    {
        var (_, gradient) = GradientOn(30f);
        var p = new Vector2(3, 4);
        // With all points equal the gradient has no length, so a position along it cannot be found
        // by division; the start colour is the defined result.
        var vertices = new List<UiVertex> { new(p, Vector2.Zero), new(p, Vector2.One), new(p, Vector2.UnitX) };
        gradient.RewriteVertices(vertices);
        Assert.All(vertices, v => Assert.Equal(Color32.From(Red), v.Color));
        Assert.Equal(Vector2.One, vertices[1].Uv); // only colours change
    }

    [Fact]
    public void On_a_text_the_gradient_colours_the_visible_characters_across_the_line()
    {
        var world = new World();
        var go = world.CreateObject("label", ui: true);
        go.RectTransform!.SizeDelta = new Vector2(400, 100);
        var text = go.AddComponent<Text>();
        text.Content = "A A";
        text.Color = Color.White;
        var gradient = go.AddComponent<GradientImage>();
        (gradient.colorStart, gradient.colorEnd) = (Red, Blue);

        var info = text.PrepareCharacters();
        var colours = info.Meshes[0].Colours;
        Assert.True(text.DrawsByCharacter);
        // Each character owns four vertices from VertexIndex on: the first is its bottom left
        // corner and the fourth its bottom right.
        Assert.Equal(Color32.From(Red), colours[info.Characters[0].VertexIndex]); // the first A's left edge
        Assert.Equal(Color32.From(Blue), colours[info.Characters[2].VertexIndex + 3]); // the last A's right edge
        Assert.Equal(Color32.White, colours[info.Characters[1].VertexIndex]); // the space is no part of it

        gradient.Enabled = false;
        Assert.False(text.DrawsByCharacter);
        // The characters are prepared again because the colours return to the text's own white
        // only when they are rebuilt without the effect.
        info = text.PrepareCharacters();
        Assert.Equal(Color32.White, info.Meshes[0].Colours[info.Characters[2].VertexIndex + 3]);
    }

    /// <summary>Five equal characters centred in their rectangle: centres at -2w, -w, 0, w, 2w.</summary>
    private static (Text Text, ParabolaText Curve, float Width) BentText(string content, float curveWidth, float offset = 0, bool rotate = true)
    {
        var world = new World();
        var go = world.CreateObject("label", ui: true);
        go.RectTransform!.SizeDelta = new Vector2(400, 100);
        var text = go.AddComponent<Text>();
        text.Content = content;
        text.FontSize = 36;
        text.Alignment = Alignment.MiddleCenter;
        text.Wrapping = false;
        // The curve's height is not set here, and the tests rely on its default of 30. A
        // curveWidth of 0 makes the curve take the rectangle's width of 400.
        var curve = go.AddComponent<ParabolaText>();
        (curve.curveWidth, curve.verticalOffset, curve.rotateCharacters) = (curveWidth, offset, rotate);
        float width = TextMetrics.Current.MeasureWidth(text.EffectiveFont, "A", 36, false);
        return (text, curve, width);
    }

    private static Vector3[] Corners(TextInfo info, int character)
    {
        var c = info.Characters[character];
        // ToArray copies the four corners, so those taken from the flat text stay as they were
        // when the same text is prepared again with the curve.
        return info.Meshes[c.MeshIndex].Vertices.AsSpan(c.VertexIndex, 4).ToArray();
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(5f, true)]
    [InlineData(5f, false)]
    public void The_middle_rises_by_the_height_and_the_ends_stay_at_the_offset_turned_along_the_slope(float offset, bool rotate)
    {
        var (text, curve, w) = BentText("AAAAA", 0, offset, rotate);
        text.BeforeDraw -= curve.ApplyParabola;
        var flat = text.PrepareCharacters();
        // The inner ToArray calls run at once. A lazy query would read the corners only after the
        // curve had been attached.
        var before = Enumerable.Range(0, 5).Select(i => Corners(flat, i)).ToArray();
        curve.curveWidth = 4 * w; // the curve's ends on the outer characters' centres
        text.BeforeDraw += curve.ApplyParabola;
        var bent = text.PrepareCharacters();

        // The middle character: lifted whole, not turned.
        var mid = Corners(bent, 2);
        for (int k = 0; k < 4; k++)
        {
            Assert.Equal(before[2][k].X, mid[k].X, 3);
            // At the centre the parabola is at its full height of 30 and its slope is zero, so all
            // four corners rise equally, whether or not characters are turned.
            Assert.Equal(before[2][k].Y + 30 + offset, mid[k].Y, 3);
        }

        // The ends: their baseline centre stays (plus the offset); the bottom edge leans with the slope.
        float half = 2 * w;
        // The arc is 30 * (1 - (x / half)^2), whose steepness at x = -half is 2 * 30 / half, hence
        // the 60. The factor 57.29578 turns radians into degrees.
        float slope = MathF.Atan(60f / half) * 57.29578f;
        foreach (var (index, sign) in new[] { (0, 1f), (4, -1f) })
        {
            var c = Corners(bent, index);
            float angle = MathF.Atan2(c[3].Y - c[0].Y, c[3].X - c[0].X) * 57.29578f;
            Assert.Equal(rotate ? sign * slope : 0f, angle, 2); // left end anticlockwise, right end clockwise
            float baseline = bent.Characters[index].Baseline;
            // Turning moves the corners but not the pivot on the baseline. The pivot is found
            // again by starting at the middle of the bottom edge and going up the character's own,
            // possibly tilted, side by the flat distance from bottom to baseline.
            var centreOnBaseline = Vector3.Lerp(c[0], c[3], 0.5f) + (Vector3.Normalize(c[1] - c[0]) * (baseline - before[index][0].Y));
            float gx = (before[index][0].X + before[index][2].X) / 2f;
            Assert.Equal(gx, centreOnBaseline.X, 2);
            Assert.Equal(baseline + offset, centreOnBaseline.Y, 2);
        }
    }

    [Fact]
    public void Without_a_curve_width_the_rectangle_sets_it_and_blank_text_stays_as_it_is()
    {
        // The rectangle is 400 wide, centred on 0: a character at x rises by 30 (1 - (x / 200)^2).
        var (text, curve, _) = BentText("A   A", 0, rotate: false);
        text.BeforeDraw -= curve.ApplyParabola;
        var flat = Corners(text.PrepareCharacters(), 4);
        text.BeforeDraw += curve.ApplyParabola;
        var bent = Corners(text.PrepareCharacters(), 4);
        float h = (flat[0].X + flat[2].X) / 2f / 200f;
        // Guards the check below: at h = 0 the lift would be the full 30 and at h = 1 nothing, and
        // neither would show that the rectangle's width is used. At h = 0.5 the lift would be 30 *
        // 0.75 = 22.5.
        Assert.InRange(h, 0.1f, 0.9f);
        // Comparing a single corner is enough because rotation is off, so the whole character
        // rises by the amount found at its centre.
        Assert.Equal(flat[0].Y + (30f * (1 - (h * h))), bent[0].Y, 3);

        var (blank, blankCurve, _) = BentText("     ", 0);
        blank.BeforeDraw -= blankCurve.ApplyParabola;
        // Five spaces with four vertices each make 20; the array is a copy that the second
        // preparation cannot change.
        var before = blank.PrepareCharacters().Meshes[0].Vertices.Take(20).ToArray();
        blank.BeforeDraw += blankCurve.ApplyParabola;
        Assert.Equal(before, blank.PrepareCharacters().Meshes[0].Vertices.Take(20).ToArray());
    }

    [Fact]
    public void Disabling_the_curve_gives_the_flat_line_back()
    {
        var (text, curve, _) = BentText("AAAAA", 0);
        Assert.True(text.HasBeforeDraw);
        // Vertex 8 is the first corner of the third character, the middle of five. It sits at the
        // top of the arc, so its lift is exactly 30.
        var bentY = text.PrepareCharacters().Meshes[0].Vertices[8].Y;
        curve.Enabled = false;
        Assert.False(text.HasBeforeDraw);
        Assert.Equal(bentY - 30f, text.PrepareCharacters().Meshes[0].Vertices[8].Y, 3);
    }
}
