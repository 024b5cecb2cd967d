/*
 * Draws the menu's icons in code from distance formulas. Each property reads a Lazy, whose first
 * use runs Draw with that icon's shape; later reads return the same texture, so changing it would
 * show wherever it is used. Shapes are built from Segment, RoundedBox and plain distances:
 * MathF.Min joins two shapes, MathF.Max with a negated distance cuts one out of another, and
 * subtracting a number thickens a line.
 */
using System.Numerics;
using Engine;

namespace Zandrel.DeveloperMenu.Presentation.Templates;

/// <summary>
/// The menu's icons, drawn here as white shapes on clear pixels so that the views tint them with the style's
/// colours. Each is made once and shared by every template.
/// </summary>
public static class DeveloperMenuSprites
{
    /// <summary>
    /// The shape coordinates are written for a 64-pixel square with its centre at (32, 32), so
    /// changing this alone would crop or shift the icons instead of scaling them.
    /// </summary>
    private const int Size = 64;

    private static readonly Lazy<Texture2D> ArrowSprite = new(() => Draw("arrow", p => Chevron(p, pointsRight: true)));
    private static readonly Lazy<Texture2D> PreviousSprite = new(() => Draw("previous", p => Chevron(p, pointsRight: false)));
    private static readonly Lazy<Texture2D> SettingsSprite = new(() => Draw("settings", Gear));
    private static readonly Lazy<Texture2D> ExitSprite = new(() => Draw("exit", p => MathF.Min(
        Segment(p, new(18, 18), new(46, 46)) - 4.5f, Segment(p, new(18, 46), new(46, 18)) - 4.5f)));
    private static readonly Lazy<Texture2D> KnobSprite = new(() => Draw("slider-knob", p => Vector2.Distance(p, new(32, 32)) - 28f));
    /// <summary>
    /// A box from 6 to 58 on both axes with the tick cut out of it, so the tick is clear pixels and
    /// shows what lies behind.
    /// </summary>
    private static readonly Lazy<Texture2D> CheckOnSprite = new(() => Draw("check-on", p => MathF.Max(
        RoundedBox(p, new(32, 32), new(26, 26), 8f),
        -(MathF.Min(Segment(p, new(19, 33), new(28, 23)), Segment(p, new(28, 23), new(46, 42))) - 4.5f))));
    /// <summary>
    /// The absolute value turns the filled box into an outline 3 pixels to each side of its edge.
    /// Its outer half-size is 23 + 3 = 26, the same as the checked box, so the two icons match in
    /// size.
    /// </summary>
    private static readonly Lazy<Texture2D> CheckOffSprite = new(() => Draw("check-off", p =>
        MathF.Abs(RoundedBox(p, new(32, 32), new(23, 23), 7f)) - 3f));
    private static readonly Lazy<Texture2D> MinusSprite = new(() => Draw("minus", p => Segment(p, new(16, 32), new(48, 32)) - 4.5f));
    private static readonly Lazy<Texture2D> PlusSprite = new(() => Draw("plus", p => MathF.Min(
        Segment(p, new(16, 32), new(48, 32)) - 4.5f, Segment(p, new(32, 16), new(32, 48)) - 4.5f)));

    public static Texture2D Arrow => ArrowSprite.Value;

    public static Texture2D Previous => PreviousSprite.Value;

    public static Texture2D Settings => SettingsSprite.Value;

    public static Texture2D Exit => ExitSprite.Value;

    public static Texture2D SliderKnob => KnobSprite.Value;

    public static Texture2D CheckOn => CheckOnSprite.Value;

    public static Texture2D CheckOff => CheckOffSprite.Value;

    public static Texture2D Minus => MinusSprite.Value;

    public static Texture2D Plus => PlusSprite.Value;

    // The shape is a signed distance in pixels (negative inside); one pixel of soft edge keeps it smooth.
    private static Texture2D Draw(string name, Func<Vector2, float> distance)
    {
        var texture = new Texture2D(Size, Size, "developer-menu/" + name);
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                // Samples the pixel's centre. A distance of -0.5 or less gives full alpha, 0 gives
                // half and 0.5 or more gives none.
                float coverage = Math.Clamp(0.5f - distance(new Vector2(x + 0.5f, y + 0.5f)), 0f, 1f);
                texture.SetPixel(x, y, new Color(1f, 1f, 1f, coverage));
            }
        }

        texture.Apply();
        return texture;
    }

    private static float Chevron(Vector2 p, bool pointsRight)
    {
        // The two directions mirror each other about x = 32: 64 - 42 = 22 and 64 - 24 = 40.
        float tip = pointsRight ? 42 : 22, back = pointsRight ? 24 : 40;
        return MathF.Min(Segment(p, new(back, 14), new(tip, 32)), Segment(p, new(tip, 32), new(back, 50))) - 5f;
    }

    private static float Gear(Vector2 p)
    {
        var d = p - new Vector2(32, 32);
        float r = d.Length();
        float angle = MathF.Atan2(d.Y, d.X);

        // Eight teeth: the outer edge steps out where the cosine of eight times the angle is high.
        float outer = 22f + (MathF.Cos(angle * 8f) > 0.2f ? 6f : 0f);
        // Inside means below the outer edge and beyond the hole of radius 10. At radius 25, angle
        // 0 lies in a tooth (25 - 28 = -3), while 22.5 degrees lies in a gap (25 - 22 = 3).
        float ring = MathF.Max(r - outer, 10f - r);
        return ring;
    }

    /// <summary>
    /// Distance to the nearest point of the line from a to b; the clamp stops at the ends, which
    /// makes thickened lines round-ended. For (16, 32) to (48, 32), the point (56, 32) gives t =
    /// 1.25, clamped to 1, and distance 8. The ends must differ, or the division is 0 / 0.
    /// </summary>
    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + (ab * t));
    }

    /// <summary>
    /// Measures from the box shrunk by the radius, then takes the radius off to round the corners.
    /// With centre 32, half-size 26 and radius 8, (58, 32) gives q = (8, -18) and distance 8 + 0 -
    /// 8 = 0, on the edge; the centre gives -18 - 8 = -26.
    /// </summary>
    private static float RoundedBox(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }
}
