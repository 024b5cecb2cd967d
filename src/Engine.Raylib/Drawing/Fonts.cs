using System.Collections.Concurrent;
using System.Numerics;
using Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The TTF faces texts use, rasterised once at a large size (with mipmaps, so small text stays smooth)
/// for the characters the game shows: Latin, the infinity sign, the thin space and a few symbols.
/// </summary>
internal sealed unsafe class Fonts : IFontMetrics
{
    /// <summary>Glyph raster size; text is scaled from it.</summary>
    public const int RasterSize = 96;

    private const string DefaultFile = "Resources/Fonts/DejaVuSans.ttf";
    private const string BoldFile = "Resources/Fonts/DejaVuSans-Bold.ttf";

    // Same as the drawing layer's own TTF loading.
    private const int GlyphPadding = 4;

    private static readonly int[] Codepoints = BuildCodepoints();

    // Faces rasterised ahead, by full path.
    private static readonly ConcurrentDictionary<string, Task<Rasterised?>> Prepared = new();

    // A pair rather than one joined string, which would be a new string for every bold run drawn.
    private readonly Dictionary<(string Name, bool Bold), Font> faces = [];
    private readonly HashSet<string> warned = [];

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++)
        {
            list.Add(c);
        }

        for (int c = 160; c < 384; c++)
        {
            list.Add(c);
        }

        list.AddRange(
        [
            0x2009, // thin space, the digit group separator
            0x221E, // infinity, the hearts count
            0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x2715, 0x25B6, 0x25C0, 0x2764,
        ]);
        return [.. list];
    }

    /// <summary>
    /// Starts rasterising the bundled faces on a worker thread, one after the other. Rasterising the glyphs is most of
    /// the first frame's wait; it needs no graphics device, so it can run while the window opens. Only the texture
    /// upload is left.
    /// </summary>
    public static void Prepare()
    {
        // One face after the other on one worker rather than both at once: the window opening meanwhile is the
        // start-up's longest wait, and each thread busy beside it takes from it (some 25 ms of the first frame on
        // four cores); the faces are still ready before the first frame draws text.
        Task previous = Task.CompletedTask;
        foreach (var file in (ReadOnlySpan<string>)[DefaultFile, BoldFile])
        {
            var path = Path.Combine(AppContext.BaseDirectory, file);
            if (File.Exists(path))
            {
                var after = previous;
                previous = Prepared.GetOrAdd(path, p => after.ContinueWith(_ => Rasterise(p), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default));
            }
        }
    }

    public Font Get(FontAsset asset, bool bold)
    {
        var key = (asset.Name, bold);
        if (faces.TryGetValue(key, out var font))
        {
            return font;
        }

        font = Load(asset, bold);
        faces[key] = font;
        return font;
    }

    /// <summary>True when a bold face exists; otherwise bold text is drawn twice, slightly offset.</summary>
    public bool HasRealBold(FontAsset asset, bool bold) =>
        bold && Get(asset, true).Texture.Id != Get(asset, false).Texture.Id;

    private Font Load(FontAsset asset, bool bold)
    {
        Font font = default;
        if (bold)
        {
            // Only the bundled face has a bold partner; other fonts fake it.
            if (asset == FontAsset.Default && File.Exists(Path.Combine(AppContext.BaseDirectory, BoldFile)))
            {
                font = LoadFile(Path.Combine(AppContext.BaseDirectory, BoldFile));
            }

            if (font.Texture.Id == 0)
            {
                return Get(asset, false);
            }
        }
        else if (asset.Data is { Length: > 0 } data)
        {
            font = RL.LoadFontFromMemory(".ttf", data, RasterSize, Codepoints, Codepoints.Length);
        }
        else
        {
            var path = asset.FilePath ?? DefaultFile;
            if (!Path.IsPathRooted(path))
            {
                path = Path.Combine(AppContext.BaseDirectory, path);
            }

            if (File.Exists(path))
            {
                font = LoadFile(path);
            }
        }

        if (font.Texture.Id == 0)
        {
            if (warned.Add(asset.Name))
            {
                Log.Warning($"Font '{asset.Name}' could not be loaded; texts use Raylib's built-in font.");
            }

            return asset == FontAsset.Default ? RL.GetFontDefault() : Get(FontAsset.Default, bold);
        }

        if (font.Texture.Mipmaps <= 1)
        {
            RL.GenTextureMipmaps(ref font.Texture);
        }

        RL.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    private static Font LoadFile(string path)
    {
        // Loaded here the usual way when nothing was prepared or the worker could not read the file.
        if (!Prepared.TryRemove(path, out var job) || job.Result is not { } r)
        {
            return RL.LoadFontEx(path, RasterSize, Codepoints, Codepoints.Length);
        }

        var font = new Font
        {
            BaseSize = RasterSize,
            GlyphCount = Codepoints.Length,
            GlyphPadding = GlyphPadding,
            Glyphs = r.Glyphs,
            Recs = r.Recs,
            Texture = RL.LoadTextureFromImage(r.Atlas),
        };
        RL.UnloadImage(r.Atlas);
        return font;
    }

    // The CPU half of loading a face: glyph images and their atlas.
    private static Rasterised? Rasterise(string path)
    {
        try
        {
            var data = File.ReadAllBytes(path);
            fixed (byte* bytes = data)
            fixed (int* codepoints = Codepoints)
            {
                var glyphs = RL.LoadFontData(bytes, data.Length, RasterSize, codepoints, Codepoints.Length, FontType.Default);
                if (glyphs is null)
                {
                    return null;
                }

                Rectangle* recs = null;
                var atlas = RL.GenImageFontAtlas(glyphs, &recs, Codepoints.Length, RasterSize, GlyphPadding, 0);

                // The atlas is sized ahead for the worst case and a face may fill only its top half: the empty
                // half would cost as much to upload as the glyphs. Cut at a power of two, the mipmaps stay as they were.
                float used = 0;
                for (int i = 0; i < Codepoints.Length; i++)
                {
                    used = MathF.Max(used, recs[i].Y + recs[i].Height + GlyphPadding);
                }

                int height = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, (int)MathF.Ceiling(used)));
                if (height < atlas.Height)
                {
                    RL.ImageCrop(&atlas, new Rectangle(0, 0, atlas.Width, height));
                }

                // The mipmaps too: a software device takes a good while to make them for an atlas this size.
                RL.ImageMipmaps(&atlas);
                return new Rasterised(glyphs, recs, atlas);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private sealed class Rasterised(GlyphInfo* glyphs, Rectangle* recs, Raylib_cs.Image atlas)
    {
        public GlyphInfo* Glyphs { get; } = glyphs;

        public Rectangle* Recs { get; } = recs;

        public Raylib_cs.Image Atlas { get; } = atlas;
    }

    public float MeasureWidth(FontAsset font, string text, float size, bool bold)
    {
        if (text.Length == 0)
        {
            return 0;
        }

        var face = Get(font, bold);
        float w = RL.MeasureTextEx(face, text, size, 0).X;
        return bold && !HasRealBold(font, bold) ? w + FakeBoldOffset(size) : w;
    }

    public float LineHeight(FontAsset font, float size) => size * 1.17f;

    /// <summary>
    /// Where <paramref name="character"/>'s glyph sits within its cell (the character's advance by the font size),
    /// as fractions of the cell from its bottom left, and the atlas pixels it comes from; the same placement as
    /// a run of text drawn whole. False for a character with no cell width.
    /// </summary>
    public static bool GlyphInCell(Font face, char character, float size, out Rectangle cell, out Rectangle source)
    {
        cell = default;
        source = default;
        int index = RL.GetGlyphIndex(face, character);
        var glyph = face.Glyphs[index];
        var rec = face.Recs[index];
        float scale = size / face.BaseSize;
        float advance = (glyph.AdvanceX != 0 ? glyph.AdvanceX : rec.Width) * scale;
        if (advance <= 0 || size <= 0)
        {
            return false;
        }

        float pad = face.GlyphPadding;
        float left = (glyph.OffsetX - pad) * scale;
        float down = (glyph.OffsetY - pad) * scale;
        float width = (rec.Width + (2 * pad)) * scale;
        float height = (rec.Height + (2 * pad)) * scale;
        cell = new Rectangle(left / advance, 1f - ((down + height) / size), width / advance, height / size);
        source = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + (2 * pad), rec.Height + (2 * pad));
        return true;
    }

    public static float FakeBoldOffset(float size) => MathF.Max(1f, size * 0.045f);

    public void Unload()
    {
        foreach (var f in faces.Values.DistinctBy(f => f.Texture.Id))
        {
            if (f.Texture.Id != RL.GetFontDefault().Texture.Id)
            {
                RL.UnloadFont(f);
            }
        }

        faces.Clear();
    }
}
