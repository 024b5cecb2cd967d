/*
 * Parses a text picture with a [palette] and a [picture] section into RGBA texels plus a count of
 * uses per symbol. Load reads the file and Parse works in two passes: the first walks the lines,
 * storing palette entries through ParsePaletteLine and keeping picture rows as text, and the
 * second turns the rows into texels once the palette is complete. Both passes report through one
 * local Fail function and carry on, so a single run can list many problems. A LevelSource is built
 * only when the problem list is still empty.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Glimwell.Tools.LevelArt;

/// <summary>One palette entry: the character used in the rows and its 8-bit RGBA colour.</summary>
internal sealed record PaletteEntry(char Symbol, byte R, byte G, byte B, byte A, int Line)
{
    /// <summary>
    /// Alpha is included, so "ff8000" and "FF8000FF" both give FF8000FF. ParsePaletteLine compares
    /// these strings to find two symbols of one colour.
    /// </summary>
    public string Hex => string.Create(CultureInfo.InvariantCulture, $"{R:X2}{G:X2}{B:X2}{A:X2}");
}

/// <summary>
/// A parsed level picture source. Rgba holds Width x Height texels, row 0 at the top (the order PNG
/// stores them in); transparent texels are all zero.
/// </summary>
internal sealed class LevelSource
{
    public const char Transparent = '.';

    /// <summary>
    /// The first character must be a letter or digit: "level_01" passes, "_level" and "Level" do
    /// not.
    /// </summary>
    private static readonly Regex NamePattern = new("^[a-z0-9][a-z0-9_-]*$", RegexOptions.CultureInvariant);
    /// <summary>
    /// Six or eight digits and nothing between; ParsePaletteLine needs this before it cuts the text
    /// into pairs.
    /// </summary>
    private static readonly Regex HexPattern = new("^([0-9A-Fa-f]{6}|[0-9A-Fa-f]{8})$", RegexOptions.CultureInvariant);

    /// <summary>
    /// Private, so instances come from Parse after its checks. The array and collections are kept
    /// as given, not copied.
    /// </summary>
    private LevelSource(string name, int width, int height, byte[] rgba, IReadOnlyList<PaletteEntry> palette,
        IReadOnlyDictionary<char, int> counts)
    {
        Name = name;
        Width = width;
        Height = height;
        Rgba = rgba;
        Palette = palette;
        Counts = counts;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }
    public IReadOnlyList<PaletteEntry> Palette { get; }

    /// <summary>Opaque texels per palette symbol; every palette symbol is present.</summary>
    public IReadOnlyDictionary<char, int> Counts { get; }

    public static LevelSource? Load(string path, out List<string> errors) =>
        Parse(path, File.ReadAllText(path), out errors);

    /// <summary>
    /// Parses one source. Returns null when anything is wrong; every problem found is listed in
    /// <paramref name="errors"/> as "file:line: message" so a reviewer can jump straight to it.
    /// </summary>
    public static LevelSource? Parse(string path, string text, out List<string> errors)
    {
        var problems = new List<string>();
        // A local function cannot capture an out parameter, so Fail adds to this local list. Both
        // names refer to one object, so the caller sees every later entry whichever return is
        // taken.
        errors = problems;
        string file = Path.GetFileName(path);
        void Fail(int line, string message) =>
            problems.Add(line > 0 ? $"{file}:{line}: {message}" : $"{file}: {message}");

        string name = Path.GetFileNameWithoutExtension(path);
        if (!NamePattern.IsMatch(name))
            Fail(0, $"file name '{name}' must be lower-case letters, digits, '-' or '_' (it becomes a resource path)");

        var palette = new Dictionary<char, PaletteEntry>();
        var rows = new List<(string Row, int Line)>();
        string? section = null;
        bool seenPalette = false, seenPicture = false;
        // 0 means no blank line has followed a row yet, a positive value is the line of the first
        // such blank, and -1 means it has been reported.
        int blankAfterRowsLine = 0;

        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 1;
            // Splitting on '\n' leaves a '\r' on CRLF files, which would otherwise widen each row
            // by one. Leading spaces stay, because they would shift the columns of a row.
            string line = lines[i].TrimEnd('\r', ' ', '\t');

            if (line.Length == 0)
            {
                // The blank is only remembered here. It becomes an error if another row follows,
                // so blank lines at the end of the file are accepted.
                if (section == "picture" && rows.Count > 0 && blankAfterRowsLine == 0)
                    blankAfterRowsLine = lineNo;
                continue;
            }
            if (line.StartsWith('#'))
                continue;

            if (line == "[palette]" || line == "[picture]")
            {
                string next = line[1..^1];
                if ((next == "palette" && seenPalette) || (next == "picture" && seenPicture))
                    Fail(lineNo, $"section [{next}] appears twice");
                if (next == "picture" && !seenPalette)
                    Fail(lineNo, "[picture] must come after [palette]");
                seenPalette |= next == "palette";
                seenPicture |= next == "picture";
                section = next;
                continue;
            }
            if (line.StartsWith('['))
            {
                Fail(lineNo, $"unknown section '{line}' (expected [palette] or [picture])");
                continue;
            }

            switch (section)
            {
                case null:
                    Fail(lineNo, "text before the [palette] section (start comment lines with '#')");
                    break;
                case "palette":
                    ParsePaletteLine(line, lineNo, palette, Fail);
                    break;
                // Only "palette" and "picture" are ever assigned to section, so this case is the
                // picture.
                default:
                    if (blankAfterRowsLine != 0)
                    {
                        Fail(blankAfterRowsLine, "blank line inside the picture (use '.' for transparent rows)");
                        blankAfterRowsLine = -1; // report once
                    }
                    rows.Add((line, lineNo));
                    break;
            }
        }

        if (!seenPalette)
            Fail(0, "missing [palette] section");
        if (!seenPicture)
            Fail(0, "missing [picture] section");
        else if (rows.Count == 0)
            Fail(0, "the [picture] section has no rows");

        // With no rows one of the checks above has already reported a problem, so null never comes
        // back with an empty error list. Returning here also protects the rows[0] access below.
        if (rows.Count == 0)
            return null;

        int width = rows[0].Row.Length;
        int height = rows.Count;
        var rgba = new byte[width * height * 4];
        // Each symbol starts at zero, so the increment and the unused-entry check below can index
        // without a missing key.
        var counts = palette.Keys.ToDictionary(k => k, _ => 0);
        for (int y = 0; y < height; y++)
        {
            var (row, lineNo) = rows[y];
            if (row.Length != width)
            {
                Fail(lineNo, $"row is {row.Length} wide, expected {width} (the width of the first row, line {rows[0].Line})");
                continue;
            }
            // Created anew for each row, so an unknown character is reported once per row, at its
            // first column.
            var unknown = new List<char>();
            for (int x = 0; x < width; x++)
            {
                char c = row[x];
                // The new array is already zeroed, so skipping the texel leaves it fully
                // transparent.
                if (c == Transparent)
                    continue;
                if (!palette.TryGetValue(c, out var entry))
                {
                    if (!unknown.Contains(c))
                    {
                        unknown.Add(c);
                        Fail(lineNo, $"'{c}' (first at column {x + 1}) is not in the palette");
                    }
                    continue;
                }
                counts[c]++;
                // Four bytes per texel, row by row: with width 10, column index 3 and row index 2
                // give (20 + 3) * 4 = 92.
                int o = (y * width + x) * 4;
                rgba[o] = entry.R;
                rgba[o + 1] = entry.G;
                rgba[o + 2] = entry.B;
                rgba[o + 3] = entry.A;
            }
        }

        foreach (var entry in palette.Values.Where(e => counts[e.Symbol] == 0))
            Fail(entry.Line, $"palette entry '{entry.Symbol}' is never used");
        if (counts.Values.Sum() == 0)
            Fail(0, "the picture has no opaque texel");

        if (problems.Count > 0)
            return null;
        // Sorted by source line so that Palette follows the order of the file and does not depend
        // on dictionary order.
        var ordered = palette.Values.OrderBy(e => e.Line).ToList();
        return new LevelSource(name, width, height, rgba, ordered, counts);
    }

    private static void ParsePaletteLine(string line, int lineNo, Dictionary<char, PaletteEntry> palette,
        Action<int, string> fail)
    {
        // "<symbol> <RRGGBB[AA]>" with an optional trailing "# comment".
        int hash = line.IndexOf('#', 1);
        string body = (hash >= 0 ? line[..hash] : line).Trim();
        // A null separator splits on any white space, and empty parts are dropped, so tabs or
        // several spaces may stand between symbol and colour.
        string[] parts = body.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 2 || parts[0].Length != 1)
        {
            fail(lineNo, "palette line must be '<one character> <RRGGBB or RRGGBBAA>'");
            return;
        }

        char symbol = parts[0][0];
        string hex = parts[1];
        if (symbol == Transparent)
        {
            fail(lineNo, "'.' is reserved for transparent texels");
            return;
        }
        // Parse treats a line starting with '#' as a comment and one starting with '[' as a
        // section, so a row beginning with such a symbol would be lost.
        if (symbol is '#' or '[' or ']' || char.IsWhiteSpace(symbol) || char.IsControl(symbol))
        {
            fail(lineNo, $"'{symbol}' cannot be a palette symbol");
            return;
        }
        if (!HexPattern.IsMatch(hex))
        {
            fail(lineNo, $"colour '{hex}' is not RRGGBB or RRGGBBAA hex");
            return;
        }

        byte Byte(int at) => byte.Parse(hex.AsSpan(at, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        // "FF800040" gives 255, 128, 0, 64; a six-digit colour gets alpha 255.
        var entry = new PaletteEntry(symbol, Byte(0), Byte(2), Byte(4), hex.Length == 8 ? Byte(6) : (byte)255, lineNo);

        if (entry.A == 0)
        {
            fail(lineNo, $"'{symbol}' has alpha 00, which would make no block; use '.' for transparent texels");
            return;
        }
        if (palette.TryGetValue(symbol, out var earlier))
        {
            fail(lineNo, $"'{symbol}' is defined twice (first on line {earlier.Line})");
            return;
        }
        // The game groups blocks by exact colour, so two symbols of one colour would silently merge.
        var twin = palette.Values.FirstOrDefault(e => e.Hex == entry.Hex);
        if (twin is not null)
        {
            fail(lineNo, $"'{symbol}' has the same colour as '{twin.Symbol}' (line {twin.Line})");
            return;
        }
        // Reached only when every check passed. A rejected symbol is not stored, so rows that use
        // it also report it as missing from the palette.
        palette[symbol] = entry;
    }
}
