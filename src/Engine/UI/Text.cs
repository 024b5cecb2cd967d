using System.Globalization;
using System.Numerics;
using System.Text;

namespace Engine.UI;

/// <summary>Nine-way placement of content in a rectangle.</summary>
public enum Alignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

public static class AlignmentExtensions
{
    /// <summary>0, 0.5 or 1 from the left.</summary>
    public static float Horizontal(this Alignment a) => ((int)a % 3) * 0.5f;

    /// <summary>0, 0.5 or 1 from the top.</summary>
    public static float FromTop(this Alignment a) => ((int)a / 3) * 0.5f;
}

/// <summary>A typeface by name; the desktop renderer loads its TTF from <see cref="Data"/> or <see cref="FilePath"/>.</summary>
public sealed class FontAsset
{
    public FontAsset(string name, string? filePath = null, byte[]? data = null)
    {
        Name = name;
        FilePath = filePath;
        Data = data;
    }

    /// <summary>The bundled sans-serif face, used when a text names no font.</summary>
    public static FontAsset Default { get; } = new("DejaVuSans");

    public string Name { get; }

    public string? FilePath { get; }

    public byte[]? Data { get; }

    public override string ToString() => Name;
}

/// <summary>
/// Measures text for layout. The desktop renderer installs one backed by the real font. The same question must
/// always get the same answer: texts keep their layout while nothing it depends on changes.
/// </summary>
public interface IFontMetrics
{
    float MeasureWidth(FontAsset font, string text, float size, bool bold);

    /// <summary>Distance between baselines of consecutive lines at <paramref name="size"/>.</summary>
    float LineHeight(FontAsset font, float size);
}

/// <summary>Per-character width guesses close to a proportional sans face; good enough for headless layout.</summary>
public sealed class ApproximateFontMetrics : IFontMetrics
{
    public static ApproximateFontMetrics Instance { get; } = new();

    public float MeasureWidth(FontAsset font, string text, float size, bool bold)
    {
        float em = 0;
        foreach (char c in text)
        {
            em += c switch
            {
                ' ' or '\u2009' => 0.32f,
                'i' or 'l' or 'j' or '.' or ',' or ':' or ';' or '!' or '|' or '\'' or 'I' => 0.28f,
                'm' or 'w' or 'M' or 'W' => 0.9f,
                >= '0' and <= '9' => 0.64f,
                >= 'A' and <= 'Z' => 0.7f,
                _ => 0.58f,
            };
        }

        return em * size * (bold ? 1.06f : 1f);
    }

    public float LineHeight(FontAsset font, float size) => size * 1.17f;
}

/// <summary>The metrics text layout uses: the approximate ones until a renderer installs real ones.</summary>
public static class TextMetrics
{
    private static IFontMetrics current = ApproximateFontMetrics.Instance;

    public static IFontMetrics Current
    {
        get => current;
        set => current = value ?? ApproximateFontMetrics.Instance;
    }
}

/// <summary>A piece of text in one style.</summary>
public readonly record struct TextStyle(bool Bold, Color? Color, float Size);

/// <summary>One styled run placed on a line: x from the element's left edge.</summary>
public readonly record struct TextRun(string Text, TextStyle Style, float X, float Width);

/// <summary>A laid-out line: its runs, the top of the line below the rectangle's top, and its height.</summary>
public sealed record TextLine(IReadOnlyList<TextRun> Runs, float Top, float Height, float Width)
{
    /// <summary>The largest font size on the line.</summary>
    public float MaxSize => Runs.Count == 0 ? 0 : Runs.Max(r => r.Style.Size);
}

/// <summary>Characters of a string in the element's text, with the style each is shown in.</summary>
public static class RichText
{
    /// <summary>
    /// Splits text into styled pieces. Understands &lt;b&gt;, &lt;color=#RRGGBB(AA)&gt; and &lt;size=N&gt; (or N% of the base size)
    /// with their closing tags; anything else (an unknown or malformed tag) stays as written.
    /// </summary>
    public static List<(string Text, TextStyle Style)> Parse(string text, float baseSize, bool rich)
    {
        var result = new List<(string, TextStyle)>();
        var style = new TextStyle(false, null, baseSize);
        if (!rich)
        {
            result.Add((text, style));
            return result;
        }

        var bold = new Stack<bool>();
        var colours = new Stack<Color?>();
        var sizes = new Stack<float>();
        var sb = new StringBuilder();
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i && TryTag(text.Substring(i + 1, close - i - 1)))
                {
                    i = close + 1;
                    continue;
                }
            }

            sb.Append(text[i]);
            i++;
        }

        Flush();
        return result;

        void Flush()
        {
            if (sb.Length > 0)
            {
                result.Add((sb.ToString(), style));
                sb.Clear();
            }
        }

        bool TryTag(string tag)
        {
            var t = tag.Trim();
            if (t.Equals("b", StringComparison.OrdinalIgnoreCase))
            {
                Flush();
                bold.Push(style.Bold);
                style = style with { Bold = true };
                return true;
            }

            if (t.Equals("/b", StringComparison.OrdinalIgnoreCase))
            {
                Flush();
                style = style with { Bold = bold.Count > 0 && bold.Pop() };
                return true;
            }

            if (t.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
            {
                var value = t[6..].Trim('"', '\'', ' ');
                Color c;
                try
                {
                    c = Color.FromHex(value);
                }
                catch (FormatException)
                {
                    return false;
                }

                Flush();
                colours.Push(style.Color);
                style = style with { Color = c };
                return true;
            }

            if (t.Equals("/color", StringComparison.OrdinalIgnoreCase))
            {
                Flush();
                style = style with { Color = colours.Count > 0 ? colours.Pop() : null };
                return true;
            }

            if (t.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
            {
                // "N%" is a share of the text's own size, so a label can shrink a part of itself.
                var number = t[5..].Trim('"', '\'', ' ');
                bool percent = number.EndsWith('%');
                if (!float.TryParse(percent ? number[..^1] : number, NumberStyles.Float, CultureInfo.InvariantCulture, out float size) || size <= 0)
                {
                    return false;
                }

                if (percent)
                {
                    size = baseSize * size / 100f;
                }

                Flush();
                sizes.Push(style.Size);
                style = style with { Size = size };
                return true;
            }

            if (t.Equals("/size", StringComparison.OrdinalIgnoreCase))
            {
                Flush();
                style = style with { Size = sizes.Count > 0 ? sizes.Pop() : baseSize };
                return true;
            }

            return false;
        }
    }
}

/// <summary>A string drawn in a font over the element's rectangle, aligned and optionally wrapped.</summary>
public sealed class Text : Graphic, ILayoutSize
{
    [Configured]
    private string content = string.Empty;

    public FontAsset? Font;

    /// <summary>The font's materials, the main one first: the main one's colour tints the text (in place of the graphic's material).</summary>
    public List<Material> FontSharedMaterials = [];

    public float FontSize = 36f;
    public Alignment Alignment = Alignment.UpperLeft;

    /// <summary>Breaks lines at spaces (or inside a word too long for a line) to fit the width.</summary>
    public bool Wrapping = true;
    public bool RichText = true;

    /// <summary>Multiplies the distance between lines.</summary>
    public float LineSpacing = 1f;

    /// <summary>Fraction of the font size from the top of a character's cell down to its baseline.</summary>
    public const float BaselineFromTop = 0.8f;

    private (LayoutKey Key, List<TextLine> Lines)? fittedLayout, unwrappedLayout;
    private bool ownsFontMaterial;

    public Material? FontSharedMaterial
    {
        get => FontSharedMaterials.Count > 0 ? FontSharedMaterials[0] : null;
        set
        {
            ownsFontMaterial = false;
            if (value is null)
            {
                FontSharedMaterials.Clear();
            }
            else if (FontSharedMaterials.Count == 0)
            {
                FontSharedMaterials.Add(value);
            }
            else
            {
                FontSharedMaterials[0] = value;
            }
        }
    }

    /// <summary>This text's own font material, copied from the shared one on first use.</summary>
    public Material FontMaterial
    {
        get
        {
            if (!ownsFontMaterial)
            {
                var source = FontSharedMaterial;
                var own = source is null ? new Material(ShaderKind.Sprite) : new Material(source) { Name = source.Name + " (Instance)" };
                own.IsInstance = true;
                FontSharedMaterial = own;
                ownsFontMaterial = true;
            }

            return FontSharedMaterials[0];
        }
    }

    /// <summary>Counts the material changes announced by <see cref="SetMaterialDirty"/>.</summary>
    public int MaterialVersion { get; private set; }

    public void SetMaterialDirty() => MaterialVersion++;

    // The characters as laid out, kept while the lines and the rectangle stay; each draw starts from them.
    private readonly TextInfo characters = new();
    private Vector3[] laidOutVertices = [];
    private Color?[] laidOutColours = [];
    private IReadOnlyList<TextLine>? charactersFrom;
    private Rect charactersRect;
    private bool verticesDirty = true;

    /// <summary>
    /// Runs before each draw of the text with its characters laid out afresh; handlers may move the vertices.
    /// A text with handlers is drawn character by character from those vertices.
    /// </summary>
    public event Action<TextInfo>? BeforeDraw;

    public bool HasBeforeDraw => BeforeDraw is not null;

    /// <summary>Drawn character by character from <see cref="PrepareCharacters"/>: it has a hook or a vertex effect.</summary>
    public bool DrawsByCharacter => HasBeforeDraw || HasVertexEffect;

    // The visible characters' quads handed to vertex effects; kept, as it is filled every draw.
    private readonly List<UiVertex> effectVertices = [];

    /// <summary>The text; null reads back as empty.</summary>
    public string Content
    {
        get => content;
        set => content = value ?? string.Empty;
    }

    public FontAsset EffectiveFont => Font ?? FontAsset.Default;

    public override bool Draws => content.Length > 0;

    /// <summary>The width of the longest line without wrapping.</summary>
    public float PreferredWidth
    {
        get
        {
            // There is always a line, if an empty one.
            var lines = Layout(float.PositiveInfinity);
            float widest = lines[0].Width;
            for (int i = 1; i < lines.Count; i++)
            {
                widest = MathF.Max(widest, lines[i].Width);
            }

            return widest;
        }
    }

    /// <summary>The height of all lines wrapped to the current width (unwrapped when wrapping is off).</summary>
    public float PreferredHeight
    {
        get
        {
            var lines = Layout(Wrapping ? (RectTransform?.Rect.Width ?? float.PositiveInfinity) : float.PositiveInfinity);
            return lines.Count == 0 ? 0 : lines[^1].Top + lines[^1].Height;
        }
    }

    /// <summary>Lays the characters out again from the lines at the next draw.</summary>
    public void SetVerticesDirty() => verticesDirty = true;

    /// <summary>
    /// The top of the character cells of a run on <paramref name="line"/>, in local space; <paramref name="total"/>
    /// is the height of all lines. Drawing and the character layout share it.
    /// </summary>
    public float RunTop(TextLine line, float size, Rect r, float total)
    {
        ArgumentNullException.ThrowIfNull(line);
        float blockTop = r.Y + r.Height - ((r.Height - total) * Alignment.FromTop());
        return blockTop - line.Top - (line.Height - (size * 1.17f)) - (size * 0.085f);
    }

    /// <summary>
    /// The characters for the next draw: laid out from the current lines (cells of each character's advance
    /// by its font size), coloured, then handed to <see cref="BeforeDraw"/>.
    /// </summary>
    public TextInfo PrepareCharacters()
    {
        var lines = LayoutLines();
        var r = RectTransform?.Rect ?? default;
        if (verticesDirty || !ReferenceEquals(lines, charactersFrom) || r != charactersRect)
        {
            LayOutCharacters(lines, r);
            charactersFrom = lines;
            charactersRect = r;
            verticesDirty = false;
        }

        var mesh = characters.Meshes[0];
        Array.Copy(laidOutVertices, mesh.Vertices, mesh.VertexCount);
        var own = Color * Tint;
        for (int i = 0; i < characters.CharacterCount; i++)
        {
            characters.Characters[i].Color = laidOutColours[i] is { } c
                ? new Color(c.R * Tint.R, c.G * Tint.G, c.B * Tint.B, c.A * own.A)
                : own;
        }

        if (BeforeDraw is { } hook && characters.CharacterCount > 0)
        {
            try
            {
                hook(characters);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }

        ColourVertices(mesh);
        return characters;
    }

    // Each vertex takes its character's colour, then the vertex effects recolour the visible quads.
    private void ColourVertices(TextMeshInfo mesh)
    {
        for (int i = 0; i < characters.CharacterCount; i++)
        {
            var c = Color32.From(characters.Characters[i].Color);
            int v = characters.Characters[i].VertexIndex;
            mesh.Colours[v] = mesh.Colours[v + 1] = mesh.Colours[v + 2] = mesh.Colours[v + 3] = c;
        }

        if (!HasVertexEffect)
        {
            return;
        }

        effectVertices.Clear();
        for (int i = 0; i < characters.CharacterCount; i++)
        {
            ref readonly var ch = ref characters.Characters[i];
            if (!ch.IsVisible)
            {
                continue;
            }

            for (int k = 0; k < 4; k++)
            {
                var p = mesh.Vertices[ch.VertexIndex + k];
                var uv = new Vector2(k is 2 or 3 ? 1 : 0, k is 1 or 2 ? 1 : 0);
                effectVertices.Add(new UiVertex(new Vector2(p.X, p.Y), uv, mesh.Colours[ch.VertexIndex + k]));
            }
        }

        if (effectVertices.Count == 0)
        {
            return;
        }

        RunVertexEffects(effectVertices);
        int n = 0;
        for (int i = 0; i < characters.CharacterCount && n + 3 < effectVertices.Count; i++)
        {
            ref readonly var ch = ref characters.Characters[i];
            if (ch.IsVisible)
            {
                for (int k = 0; k < 4; k++)
                {
                    mesh.Colours[ch.VertexIndex + k] = effectVertices[n++].Color;
                }
            }
        }
    }

    private void LayOutCharacters(IReadOnlyList<TextLine> lines, Rect r)
    {
        int count = 0;
        for (int l = 0; l < lines.Count; l++)
        {
            for (int i = 0; i < lines[l].Runs.Count; i++)
            {
                count += lines[l].Runs[i].Text.Length;
            }
        }

        if (characters.Characters.Length < count)
        {
            characters.Characters = new TextCharacterInfo[count];
            laidOutColours = new Color?[count];
        }

        var mesh = characters.Meshes[0];
        if (mesh.Vertices.Length < count * 4)
        {
            mesh.Vertices = new Vector3[count * 4];
            mesh.Colours = new Color32[count * 4];
            laidOutVertices = new Vector3[count * 4];
        }

        float total = lines.Count == 0 ? 0 : lines[^1].Top + lines[^1].Height;
        var metrics = TextMetrics.Current;
        var font = EffectiveFont;
        int n = 0;
        for (int l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            for (int i = 0; i < line.Runs.Count; i++)
            {
                var run = line.Runs[i];
                float size = run.Style.Size;
                float top = RunTop(line, size, r, total);
                float x = r.X + run.X;
                foreach (char ch in run.Text)
                {
                    float advance = metrics.MeasureWidth(font, ch.ToString(), size, run.Style.Bold);
                    int v = n * 4;
                    laidOutVertices[v] = new Vector3(x, top - size, 0);
                    laidOutVertices[v + 1] = new Vector3(x, top, 0);
                    laidOutVertices[v + 2] = new Vector3(x + advance, top, 0);
                    laidOutVertices[v + 3] = new Vector3(x + advance, top - size, 0);
                    laidOutColours[n] = run.Style.Color;
                    characters.Characters[n] = new TextCharacterInfo
                    {
                        Character = ch,
                        IsVisible = !char.IsWhiteSpace(ch),
                        Baseline = top - (size * BaselineFromTop),
                        MeshIndex = 0,
                        VertexIndex = v,
                        FontSize = size,
                        Bold = run.Style.Bold,
                    };
                    x += advance;
                    n++;
                }
            }
        }

        characters.CharacterCount = n;
        mesh.VertexCount = n * 4;
    }

    /// <summary>Lines placed for the current rectangle (tops measured down from the rectangle's top).</summary>
    public IReadOnlyList<TextLine> LayoutLines() =>
        Layout(Wrapping ? (RectTransform?.Rect.Width ?? float.PositiveInfinity) : float.PositiveInfinity);

    /// <summary>Lines broken to <paramref name="maxWidth"/>, with x already offset for the horizontal alignment.</summary>
    public IReadOnlyList<TextLine> Layout(float maxWidth)
    {
        var key = new LayoutKey(
            content, EffectiveFont, FontSize, Alignment, Wrapping, RichText, LineSpacing, maxWidth,
            RectTransform?.Rect.Width ?? 0, TextMetrics.Current);

        // Layout measures every word; the layout pass and the renderer ask for the same lines every frame,
        // fitted to the rectangle and unwrapped for the preferred width.
        bool unwrapped = float.IsPositiveInfinity(maxWidth);
        var kept = unwrapped ? unwrappedLayout : fittedLayout;
        if (kept is not null && kept.Value.Key == key)
        {
            return kept.Value.Lines;
        }

        var lines = Compute(key);
        if (unwrapped)
        {
            unwrappedLayout = (key, lines);
        }
        else
        {
            fittedLayout = (key, lines);
        }

        return lines;
    }

    // Everything a layout depends on, so a kept one is used only while it would come out the same.
    private readonly record struct LayoutKey(
        string Content,
        FontAsset Font,
        float FontSize,
        Alignment Alignment,
        bool Wrapping,
        bool RichText,
        float LineSpacing,
        float MaxWidth,
        float RectWidth,
        IFontMetrics Metrics);

    private static List<TextLine> Compute(LayoutKey key)
    {
        var metrics = key.Metrics;
        var font = key.Font;
        float maxWidth = key.MaxWidth;
        var pieces = UI.RichText.Parse(key.Content, key.FontSize, key.RichText);
        var lines = new List<List<(string Text, TextStyle Style)>> { new() };
        var widths = new List<float> { 0f };

        foreach (var (text, style) in pieces)
        {
            var paragraphs = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
            for (int p = 0; p < paragraphs.Length; p++)
            {
                if (p > 0)
                {
                    lines.Add([]);
                    widths.Add(0f);
                }

                foreach (var token in Tokens(paragraphs[p]))
                {
                    Place(token, style);
                }
            }
        }

        var result = new List<TextLine>();
        float top = 0;
        float rectWidth = key.RectWidth;
        for (int i = 0; i < lines.Count; i++)
        {
            var parts = lines[i];
            // Trailing spaces do not count towards alignment.
            while (parts.Count > 0 && parts[^1].Text.Trim().Length == 0 && parts.Count > 1)
            {
                parts.RemoveAt(parts.Count - 1);
            }

            float size = parts.Count == 0 ? key.FontSize : parts.Max(x => x.Style.Size);
            float height = metrics.LineHeight(font, size) * (i == 0 ? 1f : key.LineSpacing);
            var runs = new List<TextRun>();
            float x = 0;
            foreach (var (t, s) in Merge(parts))
            {
                float w = metrics.MeasureWidth(font, t, s.Size, s.Bold);
                runs.Add(new TextRun(t, s, x, w));
                x += w;
            }

            float lineWidth = x;
            float offset = float.IsFinite(rectWidth) ? (rectWidth - lineWidth) * key.Alignment.Horizontal() : 0;
            for (int r = 0; r < runs.Count; r++)
            {
                runs[r] = runs[r] with { X = runs[r].X + offset };
            }

            result.Add(new TextLine(runs, top, height, lineWidth));
            top += height;
        }

        return result;

        void Place(string token, TextStyle style)
        {
            float w = metrics.MeasureWidth(font, token, style.Size, style.Bold);
            bool isSpace = token.Trim().Length == 0;
            if (widths[^1] + w > maxWidth + 0.01f && widths[^1] > 0 && key.Wrapping)
            {
                if (isSpace)
                {
                    return; // a space at the break point disappears
                }

                lines.Add([]);
                widths.Add(0f);
            }

            if (w > maxWidth && key.Wrapping && !isSpace && token.Length > 1)
            {
                // A word wider than the whole line is broken between characters.
                foreach (var ch in token)
                {
                    Place(ch.ToString(), style);
                }

                return;
            }

            lines[^1].Add((token, style));
            widths[^1] += w;
        }
    }

    private static IEnumerable<string> Tokens(string paragraph)
    {
        int start = 0;
        for (int i = 0; i <= paragraph.Length; i++)
        {
            bool end = i == paragraph.Length;
            if (end || paragraph[i] == ' ')
            {
                if (i > start)
                {
                    yield return paragraph[start..i];
                }

                if (!end)
                {
                    yield return " ";
                }

                start = i + 1;
            }
        }
    }

    private static IEnumerable<(string, TextStyle)> Merge(List<(string Text, TextStyle Style)> parts)
    {
        var sb = new StringBuilder();
        TextStyle? current = null;
        foreach (var (t, s) in parts)
        {
            if (current is { } c && c != s)
            {
                yield return (sb.ToString(), c);
                sb.Clear();
            }

            current = s;
            sb.Append(t);
        }

        if (current is { } last && sb.Length > 0)
        {
            yield return (sb.ToString(), last);
        }
    }
}
