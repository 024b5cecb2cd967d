/*
 * Turns short strings into colours, capsules and pictures for the data tests, and turns results
 * back into the same notation. One letter stands for a colour and the digits after it for a size.
 * Describe and DescribeQueues print capsules the way Capsules reads them, so a test can compare a
 * whole queue layout as one string.
 */
using System.Runtime.CompilerServices;
using Engine;
using Glimwell.Data;

namespace Glimwell.Tests.Data;

internal static class DataTestKit
{
    public static readonly Color Red = new(1, 0, 0, 1);
    public static readonly Color Green = new(0, 1, 0, 1);
    public static readonly Color Blue = new(0, 0, 1, 1);

    public static Color Named(char c) => c switch
    {
        'r' => Red,
        'g' => Green,
        'b' => Blue,
        'y' => new Color(1, 1, 0, 1),
        'w' => new Color(1, 1, 1, 1),
        _ => throw new ArgumentOutOfRangeException(nameof(c)),
    };

    public static string NameOf(Color c) =>
        c == Red ? "r" : c == Green ? "g" : c == Blue ? "b" : c == Named('y') ? "y" : c == Named('w') ? "w" : c.ToString();

    /// <summary>A capsule list like "r20 r5 b12 g3", all room still free.</summary>
    public static List<Capsule> Capsules(string list) =>
        [.. list.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(s =>
        {
            // The first character is the colour and the rest is the size, so "b12" gives a blue
            // capsule with 12 places, all free.
            int size = int.Parse(s.AsSpan(1), System.Globalization.CultureInfo.InvariantCulture);
            return new Capsule { pixelColor = Named(s[0]), maxCapacity = size, capacityLeft = size };
        })];

    public static string Describe(IEnumerable<Capsule> capsules) =>
        string.Join(" ", capsules.Select(c => NameOf(c.pixelColor) + c.maxCapacity.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    public static string DescribeQueues(LevelData data) => string.Join(" | ", data.capsuleQueues.Select(Describe));

    /// <summary>Picture texels in picture order from runs like ("r", 25), ("b", 12).</summary>
    public static Color[] Runs(params (char Color, int Count)[] runs) =>
        [.. runs.SelectMany(r => Enumerable.Repeat(Named(r.Color), r.Count))];

    /// <summary>A picture from rows written top row first; '.' is a transparent texel.</summary>
    public static Texture2D Picture(params string[] rowsTopFirst)
    {
        // The first row sets the width, so the rows must be equally long.
        var texture = new Texture2D(rowsTopFirst[0].Length, rowsTopFirst.Length);
        for (int i = 0; i < rowsTopFirst.Length; i++)
        {
            // Rows are written top first but y counts from the bottom: with two rows, row 0 goes
            // to y = 1 and row 1 to y = 0.
            int y = rowsTopFirst.Length - 1 - i;
            for (int x = 0; x < rowsTopFirst[i].Length; x++)
            {
                char c = rowsTopFirst[i][x];
                texture.SetPixel(x, y, c == '.' ? Color.Clear : Named(c));
            }
        }

        return texture;
    }

    /// <summary>
    /// The compiler fills in the path of the calling source file, so callers pass no argument and
    /// must sit in the folder that holds Fixtures.
    /// </summary>
    public static string FixturesDir([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "Fixtures");
}
