using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Colours the image on its object with a two-colour linear gradient along <see cref="angle"/> (0: from the left
/// edge to the right, 90: from the bottom up). The image's own colour does not tint it.
/// </summary>
public class GradientImage : Component, IVertexEffect
{
    public Color colorStart = Color.White;
    public Color colorEnd = Color.Black;

    /// <summary>Degrees.</summary>
    public float angle;

    public void RewriteVertices(List<UiVertex> vertices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        if (!IsActiveAndEnabled || vertices.Count == 0)
        {
            return;
        }

        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        for (int i = 0; i < vertices.Count; i++)
        {
            var p = vertices[i].Position;
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxY = MathF.Max(maxY, p.Y);
        }

        var centre = new Vector2((minX + maxX) / 2f, (minY + maxY) / 2f);
        float radians = angle * MathUtil.Deg2Rad;
        var direction = new Vector2(MathF.Cos(radians), MathF.Sin(radians));

        // The gradient spans the box's corners as seen along the direction.
        float lo = float.MaxValue, hi = float.MinValue;
        ReadOnlySpan<Vector2> corners = [new(minX, minY), new(maxX, minY), new(minX, maxY), new(maxX, maxY)];
        foreach (var corner in corners)
        {
            float d = Vector2.Dot(direction, corner - centre);
            lo = MathF.Min(lo, d);
            hi = MathF.Max(hi, d);
        }

        float span = hi - lo;
        if (span == 0f)
        {
            span = 1f;
        }

        for (int i = 0; i < vertices.Count; i++)
        {
            var v = vertices[i];
            float t = Math.Clamp((Vector2.Dot(direction, v.Position - centre) - lo) / span, 0f, 1f);
            vertices[i] = v with { Color = Color32.From(colorStart + ((colorEnd - colorStart) * t)) };
        }
    }
}
