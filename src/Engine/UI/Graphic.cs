using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Something an interface element draws. It hit-tests against its rectangle when
/// <see cref="RaycastTarget"/> is on, whether or not it is visible.
/// </summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;
    public bool RaycastTarget = true;

    /// <summary>
    /// The material the graphic draws with: its main colour tints the graphic, and its main texture shows on an image
    /// that has none of its own. None (or one that sets neither) draws the graphic as it is.
    /// </summary>
    public Material? Material;

    /// <summary>A colour multiplied in when drawing: the state tint of a button or slider.</summary>
    [RuntimeOnly]
    public Color Tint = Color.White;

    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>The colour's alpha, for fades.</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    /// <summary>The root canvas this graphic is drawn on, if any.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>()?.RootCanvas;

    /// <summary>Whether a screen point falls on this graphic (its rectangle; subclasses may narrow it).</summary>
    public virtual bool HitTest(Vector2 screenPoint) =>
        RectTransform is { } rect && UiSpace.ContainsScreenPoint(rect, screenPoint);

    /// <summary>False for graphics that only catch pointers and draw nothing.</summary>
    public virtual bool Draws => true;

    /// <summary>True when an active vertex effect sits on this graphic's object: it gives the vertices their colours.</summary>
    public bool HasVertexEffect
    {
        get
        {
            var go = GameObject;
            for (int i = 0; i < go.ComponentCount; i++)
            {
                if (go.ComponentAt(i) is IVertexEffect && go.ComponentAt(i).IsActiveAndEnabled)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>Hands <paramref name="vertices"/> to the active vertex effects on this object, in component order.</summary>
    protected void RunVertexEffects(List<UiVertex> vertices)
    {
        var go = GameObject;
        for (int i = 0; i < go.ComponentCount; i++)
        {
            if (go.ComponentAt(i) is IVertexEffect effect && go.ComponentAt(i).IsActiveAndEnabled)
            {
                try
                {
                    effect.RewriteVertices(vertices);
                }
                catch (Exception e)
                {
                    // A broken effect leaves what it got as far as; the frame goes on.
                    Log.Exception(e);
                }
            }
        }
    }
}

public enum ImageType
{
    Simple,
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>One corner of a drawn interface triangle, in the element's local space, with its colour.</summary>
public readonly record struct UiVertex(Vector2 Position, Vector2 Uv, Color32 Color)
{
    public UiVertex(Vector2 position, Vector2 uv)
        : this(position, uv, Color32.White)
    {
    }
}

/// <summary>
/// A component that rewrites the vertices of the graphic on its own object each time the graphic's mesh is
/// built for drawing: an image's triangles, or a text's character quads (four vertices each, visible characters
/// only, of which only the colours are kept). It runs while it is active and enabled; effects on one object run
/// in component order.
/// </summary>
public interface IVertexEffect
{
    void RewriteVertices(List<UiVertex> vertices);
}

/// <summary>A texture (or a solid colour without one) over the element's rectangle, optionally partly filled.</summary>
public sealed class Image : Graphic
{
    public Texture2D? Texture;
    public ImageType Type = ImageType.Simple;
    public FillMethod FillMethod = FillMethod.Horizontal;

    /// <summary>
    /// Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.
    /// </summary>
    public int FillOrigin;
    public bool FillClockwise = true;
    public bool PreserveAspect;

    /// <summary>Rounded corners of this radius in local units (simple images only).</summary>
    public float CornerRadius;

    [Configured]
    private float fillAmount = 1f;

    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    /// <summary>Sizes the element to its texture in canvas units.</summary>
    public void SetNativeSize()
    {
        if (Texture is not null && RectTransform is { } rect)
        {
            rect.SetSize(Texture.Width, Texture.Height);
        }
    }

    /// <summary>The rectangle actually covered, after keeping the texture's aspect.</summary>
    public Rect DrawRect()
    {
        var r = RectTransform?.Rect ?? default;
        if (!PreserveAspect || Texture is null || r.Width <= 0 || r.Height <= 0)
        {
            return r;
        }

        float texAspect = Texture.Width / (float)Texture.Height;
        float rectAspect = r.Width / r.Height;
        if (texAspect > rectAspect)
        {
            float h = r.Width / texAspect;
            return new Rect(r.X, r.Y + ((r.Height - h) / 2f), r.Width, h);
        }

        float w = r.Height * texAspect;
        return new Rect(r.X + ((r.Width - w) / 2f), r.Y, w, r.Height);
    }

    /// <summary>
    /// What is drawn: the geometry in the image's colour (its tint included), then rewritten by the vertex
    /// effects on its object. Groups' alpha is multiplied in when drawing, after the effects.
    /// </summary>
    public void BuildMesh(List<UiVertex> result)
    {
        BuildGeometry(result);
        var colour = Color32.From(Color * Tint);
        for (int i = 0; i < result.Count; i++)
        {
            result[i] = result[i] with { Color = colour };
        }

        if (result.Count > 0)
        {
            RunVertexEffects(result);
        }
    }

    /// <summary>Triangles (three vertices each) covering what this image shows, in local space.</summary>
    public List<UiVertex> BuildGeometry()
    {
        var result = new List<UiVertex>();
        BuildGeometry(result);
        return result;
    }

    /// <summary>As <see cref="BuildGeometry()"/>, into <paramref name="result"/> (cleared first): the renderer keeps one list for every image.</summary>
    public void BuildGeometry(List<UiVertex> result)
    {
        ArgumentNullException.ThrowIfNull(result);
        result.Clear();
        var r = DrawRect();
        if (r.Width <= 0 || r.Height <= 0)
        {
            return;
        }

        if (Type == ImageType.Filled)
        {
            if (fillAmount <= 0f)
            {
                return;
            }

            switch (FillMethod)
            {
                case FillMethod.Horizontal:
                {
                    float w = r.Width * fillAmount;
                    float x0 = FillOrigin == 1 ? r.X + r.Width - w : r.X;
                    AddQuad(result, r, new Rect(x0, r.Y, w, r.Height));
                    return;
                }

                case FillMethod.Vertical:
                {
                    float h = r.Height * fillAmount;
                    float y0 = FillOrigin == 1 ? r.Y + r.Height - h : r.Y;
                    AddQuad(result, r, new Rect(r.X, y0, r.Width, h));
                    return;
                }

                default:
                    AddRadial(result, r);
                    return;
            }
        }

        float radius = MathF.Min(CornerRadius, MathF.Min(r.Width, r.Height) / 2f);
        if (radius <= 0.5f)
        {
            AddQuad(result, r, r);
        }
        else
        {
            AddRounded(result, r, radius);
        }
    }

    private static Vector2 UvOf(Rect full, Vector2 p) => new((p.X - full.X) / full.Width, (p.Y - full.Y) / full.Height);

    private static void AddQuad(List<UiVertex> into, Rect full, Rect part)
    {
        var a = part.Min;
        var b = new Vector2(part.X, part.Y + part.Height);
        var c = part.Max;
        var d = new Vector2(part.X + part.Width, part.Y);
        Tri(into, full, a, b, c);
        Tri(into, full, a, c, d);
    }

    private static void Tri(List<UiVertex> into, Rect full, Vector2 a, Vector2 b, Vector2 c)
    {
        into.Add(new UiVertex(a, UvOf(full, a)));
        into.Add(new UiVertex(b, UvOf(full, b)));
        into.Add(new UiVertex(c, UvOf(full, c)));
    }

    private static void AddRounded(List<UiVertex> into, Rect r, float radius)
    {
        const int Steps = 6;
        Span<Vector2> outline = stackalloc Vector2[4 * (Steps + 1)];
        int n = 0;
        // Corners counter-clockwise from the bottom right, each a quarter arc.
        ReadOnlySpan<(Vector2 Centre, float Start)> corners =
        [
            (new Vector2(r.X + r.Width - radius, r.Y + radius), -90f),
            (new Vector2(r.X + r.Width - radius, r.Y + r.Height - radius), 0f),
            (new Vector2(r.X + radius, r.Y + r.Height - radius), 90f),
            (new Vector2(r.X + radius, r.Y + radius), 180f),
        ];
        foreach (var (centre, start) in corners)
        {
            for (int i = 0; i <= Steps; i++)
            {
                float a = (start + (90f * i / Steps)) * MathUtil.Deg2Rad;
                outline[n++] = centre + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
            }
        }

        var mid = r.Center;
        for (int i = 0; i < outline.Length; i++)
        {
            Tri(into, r, mid, outline[i], outline[(i + 1) % outline.Length]);
        }
    }

    private void AddRadial(List<UiVertex> into, Rect r)
    {
        var centre = r.Center;
        float hw = r.Width / 2f, hh = r.Height / 2f;
        float start = (FillOrigin % 4) switch
        {
            1 => 0f, // right
            2 => 90f, // top
            3 => 180f, // left
            _ => 270f, // bottom
        };
        float sweep = 360f * fillAmount * (FillClockwise ? -1f : 1f);

        // Boundary points: the start, every rectangle corner inside the sweep, the end.
        ReadOnlySpan<float> cornerAngles =
        [
            MathF.Atan2(hh, hw) * MathUtil.Rad2Deg,
            180f - (MathF.Atan2(hh, hw) * MathUtil.Rad2Deg),
            180f + (MathF.Atan2(hh, hw) * MathUtil.Rad2Deg),
            360f - (MathF.Atan2(hh, hw) * MathUtil.Rad2Deg),
        ];
        Span<float> inside = stackalloc float[cornerAngles.Length];
        int insideCount = 0;
        foreach (float ca in cornerAngles)
        {
            // Distance from the start along the sweep direction, in 0..360.
            float d = FillClockwise ? Mod(start - ca) : Mod(ca - start);
            if (d > 0 && d < MathF.Abs(sweep))
            {
                inside[insideCount++] = d;
            }
        }

        inside = inside[..insideCount];
        inside.Sort();
        Span<float> angles = stackalloc float[cornerAngles.Length + 2];
        int count = 0;
        angles[count++] = start;
        foreach (float d in inside)
        {
            angles[count++] = start + (FillClockwise ? -d : d);
        }

        angles[count++] = start + sweep;
        for (int i = 0; i + 1 < count; i++)
        {
            Tri(into, r, centre, Edge(angles[i]), Edge(angles[i + 1]));
        }

        Vector2 Edge(float degrees)
        {
            float a = degrees * MathUtil.Deg2Rad;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            float tx = MathF.Abs(dir.X) > 1e-6f ? hw / MathF.Abs(dir.X) : float.MaxValue;
            float ty = MathF.Abs(dir.Y) > 1e-6f ? hh / MathF.Abs(dir.Y) : float.MaxValue;
            return centre + (dir * MathF.Min(tx, ty));
        }

        static float Mod(float x) => ((x % 360f) + 360f) % 360f;
    }
}
