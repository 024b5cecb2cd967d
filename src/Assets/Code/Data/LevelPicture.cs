using Engine;

namespace Glimwell.Data;

/// <summary>One block-making texel of a level picture.</summary>
/// <param name="X">Column, 0 at the left.</param>
/// <param name="Y">Row, 0 at the bottom.</param>
/// <param name="ColorId">Id of its 24-bit colour, numbered in order of first appearance from the top.</param>
/// <param name="Rank">Its place in the scan from the top row down, each row left to right.</param>
public readonly record struct PictureTexel(int X, int Y, Color Color, int ColorId, int Rank);

/// <summary>
/// What the board needs from a level picture: the texels that become blocks, their bounding box, colour ids
/// and ranks. Blocks, ids and ranks all use the one test <see cref="IsOpaque"/>, so a faint texel that makes
/// a block always has an id and a rank too.
/// </summary>
public sealed class LevelPicture
{
    private LevelPicture(int width, int height, PictureTexel[] texels, int minX, int maxX, int minY, int maxY, int colorCount)
    {
        Width = width;
        Height = height;
        Texels = texels;
        MinX = minX;
        MaxX = maxX;
        MinY = minY;
        MaxY = maxY;
        ColorCount = colorCount;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Block texels in block order: rows bottom to top, each row left to right.</summary>
    public IReadOnlyList<PictureTexel> Texels { get; }

    public bool IsEmpty => Texels.Count == 0;

    /// <summary>Bounding box of the block texels (inclusive); all 0 when the picture is empty.</summary>
    public int MinX { get; }

    public int MaxX { get; }

    public int MinY { get; }

    public int MaxY { get; }

    /// <summary>Number of distinct 24-bit colours among the block texels.</summary>
    public int ColorCount { get; }

    /// <summary>Whether a texel becomes a block: its alpha is not 0.</summary>
    public static bool IsOpaque(Color texel) => texel.A != 0f;

    /// <summary>The colour without alpha, in 8-bit form packed as r | g &lt;&lt; 8 | b &lt;&lt; 16.</summary>
    public static int Rgb24(Color color)
    {
        var (r, g, b, _) = color.ToBytes();
        return r | (g << 8) | (b << 16);
    }

    public static bool HasOpaqueTexel(Texture2D picture)
    {
        foreach (var texel in picture.Pixels)
        {
            if (IsOpaque(texel))
            {
                return true;
            }
        }

        return false;
    }

    public static LevelPicture Read(Texture2D picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        int w = picture.Width, h = picture.Height;
        var pixels = picture.Pixels;

        int minX = int.MaxValue, maxX = -1, minY = int.MaxValue, maxY = -1, count = 0;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                if (IsOpaque(pixels[(y * w) + x]))
                {
                    minX = Math.Min(minX, x);
                    maxX = Math.Max(maxX, x);
                    minY = Math.Min(minY, y);
                    maxY = Math.Max(maxY, y);
                    count++;
                }
            }
        }

        if (count == 0)
        {
            return new LevelPicture(w, h, [], 0, 0, 0, 0, 0);
        }

        // Ids and ranks come from a top-down scan; blocks are laid out bottom-up.
        var ids = new Dictionary<int, int>();
        var colorIds = new int[w * h];
        var ranks = new int[w * h];
        int rank = 0;
        for (int y = maxY; y >= minY; y--)
        {
            for (int x = minX; x <= maxX; x++)
            {
                int i = (y * w) + x;
                if (!IsOpaque(pixels[i]))
                {
                    continue;
                }

                int rgb = Rgb24(pixels[i]);
                if (!ids.TryGetValue(rgb, out int id))
                {
                    id = ids.Count;
                    ids.Add(rgb, id);
                }

                colorIds[i] = id;
                ranks[i] = rank++;
            }
        }

        var texels = new PictureTexel[count];
        int n = 0;
        for (int y = minY; y <= maxY; y++)
        {
            for (int x = minX; x <= maxX; x++)
            {
                int i = (y * w) + x;
                if (IsOpaque(pixels[i]))
                {
                    texels[n++] = new PictureTexel(x, y, pixels[i], colorIds[i], ranks[i]);
                }
            }
        }

        return new LevelPicture(w, h, texels, minX, maxX, minY, maxY, ids.Count);
    }
}
