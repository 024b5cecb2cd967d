/*
 * Decodes a screenshot once into RGBA bytes and answers the tests' questions about colour by
 * scanning them. Load is the way in, since the constructor is private, and nothing changes after
 * it. Counting queries hand a callback to Each, which walks a region; the patch search walks rows
 * itself through LongestRun. Regions include their start and exclude their end, and colours travel
 * as 0xRRGGBB with alpha dropped.
 */
using StbImageSharp;

namespace Glimwell.WindowTests;

/// <summary>A decoded screenshot, with the questions the tests ask of it. Rows count from the top.</summary>
internal sealed class Picture
{
    private readonly byte[] rgba;

    private Picture(ImageResult image)
    {
        Width = image.Width;
        Height = image.Height;
        rgba = image.Data;
    }

    public int Width { get; }

    public int Height { get; }

    public static Picture Load(string path)
    {
        // Checked before opening, so a run that wrote no picture fails with the path in a test
        // message, not with a file exception.
        Assert.True(File.Exists(path), "No screenshot was written at " + path);
        using var stream = File.OpenRead(path);
        // Asking for RGBA makes the decoder deliver four bytes a pixel whatever the file holds;
        // the index arithmetic in Pixel and the step in MeanBrightness depend on that.
        return new Picture(ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha));
    }

    public uint Pixel(int x, int y)
    {
        // Rows lie end to end, four bytes a pixel: in a picture 540 wide, (2, 1) is pixel 542 and
        // starts at byte 2168. Callers must keep x below Width, because the index alone can't tell
        // column Width from the start of the next row.
        int i = ((y * Width) + x) * 4;
        return (uint)(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
    }

    public double MeanBrightness()
    {
        double sum = 0;
        // Steps over the alpha byte, so the mean runs from 0 for black to 255 for white whatever
        // the transparency.
        for (int i = 0; i < rgba.Length; i += 4)
        {
            sum += (rgba[i] + rgba[i + 1] + rgba[i + 2]) / 3.0;
        }

        return sum / (Width * Height);
    }

    public int DistinctColours(int x0 = 0, int y0 = 0, int x1 = -1, int y1 = -1)
    {
        var seen = new HashSet<uint>();
        Each(x0, y0, x1, y1, (x, y) => seen.Add(Pixel(x, y)));
        return seen.Count;
    }

    /// <summary>The commonest colour: what the screen was cleared to.</summary>
    public uint Background()
    {
        var counts = new Dictionary<uint, int>();
        Each(0, 0, -1, -1, (x, y) => counts[Pixel(x, y)] = counts.GetValueOrDefault(Pixel(x, y)) + 1);
        return counts.MaxBy(p => p.Value).Key;
    }

    /// <summary>Pixels in the region that differ clearly from <paramref name="background"/>.</summary>
    public int InkPixels(uint background, int x0, int y0, int x1, int y1)
    {
        int ink = 0;
        Each(x0, y0, x1, y1, (x, y) =>
        {
            // The limit is on the three channel differences added up: 20 off in each makes 60 and
            // is not ink, 21, 20 and 20 makes 61 and is.
            if (Distance(Pixel(x, y), background) > 60)
            {
                ink++;
            }
        });
        return ink;
    }

    /// <summary>Pixels in the region within <paramref name="tolerance"/> (summed channel difference) of <paramref name="colour"/>.</summary>
    public int PixelsNear(uint colour, int tolerance, int x0 = 0, int y0 = 0, int x1 = -1, int y1 = -1)
    {
        int n = 0;
        Each(x0, y0, x1, y1, (x, y) =>
        {
            if (Distance(Pixel(x, y), colour) <= tolerance)
            {
                n++;
            }
        });
        return n;
    }

    /// <summary>The mean position of the region's pixels near <paramref name="colour"/>, and how many there are.</summary>
    public (double X, double Y, int Count) Centroid(uint colour, int tolerance, int x0 = 0, int y0 = 0, int x1 = -1, int y1 = -1)
    {
        double sx = 0, sy = 0;
        int n = 0;
        Each(x0, y0, x1, y1, (x, y) =>
        {
            if (Distance(Pixel(x, y), colour) <= tolerance)
            {
                sx += x;
                sy += y;
                n++;
            }
        });
        // With no match there is no position, so both coordinates are NaN, which fails any
        // less-than or greater-than check; Count tells the cases apart.
        return n == 0 ? (double.NaN, double.NaN, 0) : (sx / n, sy / n, n);
    }

    /// <summary>
    /// True when the region holds a solid patch of one colour other than <paramref name="background"/>,
    /// at least <paramref name="minWidth"/> by <paramref name="minHeight"/> pixels: a button's face.
    /// </summary>
    public bool HasSolidPatch(uint background, int x0, int y0, int x1, int y1, int minWidth, int minHeight)
    {
        // The colour of the current streak of rows, or null when the last row had no run wide
        // enough; rows counts that streak.
        uint? patch = null;
        int rows = 0;
        for (int y = y0; y < y1; y++)
        {
            var run = LongestRun(y, x0, x1, background);
            if (run.Length >= minWidth && (patch is null || run.Colour == patch))
            {
                patch = run.Colour;
                if (++rows >= minHeight)
                {
                    return true;
                }
            }
            else
            {
                // A wide run of another colour starts a new streak and is already its first row,
                // so the count goes to 1, not 0. A row with no wide run clears both, and the next
                // wide run may be of any colour.
                patch = run.Length >= minWidth ? run.Colour : null;
                rows = patch is null ? 0 : 1;
            }
        }

        return false;
    }

    private (uint Colour, int Length) LongestRun(int y, int x0, int x1, uint background)
    {
        (uint, int) best = (0, 0);
        int start = x0;
        // Goes one step past the last column so that a run touching the right edge is closed too;
        // testing x < x1 first keeps Pixel inside the region. For A A B B B over 0 to 5, A closes
        // at x = 2 with length 2 and B at x = 5 with length 3. Of equal runs the leftmost wins.
        for (int x = x0 + 1; x <= x1; x++)
        {
            if (x < x1 && Pixel(x, y) == Pixel(start, y))
            {
                continue;
            }

            uint c = Pixel(start, y);
            if (c != background && x - start > best.Item2)
            {
                best = (c, x - start);
            }

            start = x;
        }

        return best;
    }

    /// <summary>
    /// Adds the channel differences, from 0 to 765: 0x102030 against 0x0F2233 gives 1 + 2 + 3 = 6.
    /// The casts to int come before subtracting, since unsigned values would wrap instead of going
    /// negative.
    /// </summary>
    private static int Distance(uint a, uint b) =>
        Math.Abs((int)(a >> 16 & 255) - (int)(b >> 16 & 255))
        + Math.Abs((int)(a >> 8 & 255) - (int)(b >> 8 & 255))
        + Math.Abs((int)(a & 255) - (int)(b & 255));

    private void Each(int x0, int y0, int x1, int y1, Action<int, int> visit)
    {
        // A negative end stands for the picture's edge, which is how the -1 defaults cover
        // everything. An end of 0 is a real bound and gives an empty region.
        x1 = x1 < 0 ? Width : x1;
        y1 = y1 < 0 ? Height : y1;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                visit(x, y);
            }
        }
    }
}
