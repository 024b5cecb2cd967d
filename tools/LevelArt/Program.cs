/*
 * Converts every text source in a directory to a PNG of the same name, or with --check compares
 * the existing PNGs with the sources and writes nothing. Main checks the arguments, LoadAll parses
 * all sources, and then either Write or Check runs on the full list. A single bad source stops the
 * run before any picture is touched. The exit code is 0 for success, 1 for bad sources or a failed
 * check, and 2 for wrong arguments or a missing source directory.
 */
using System.Globalization;
using StbImageSharp;
using StbImageWriteSharp;

namespace Glimwell.Tools.LevelArt;

/// <summary>
/// Turns the text-art level sources into the committed PNG pictures, or (with --check) verifies that the
/// committed pictures still match their sources.
/// </summary>
internal static class Program
{
    /// <summary>
    /// Only sets off a warning in PrintSummary and does not affect the exit code: 7 texels of a
    /// colour warn, 8 do not.
    /// </summary>
    private const int MinBlocksPerColour = 8;

    private const string Usage =
        "usage: LevelArt [--check] <sources dir> <output dir>\n" +
        "  writes <output dir>/<name>.png for every <sources dir>/<name>.txt;\n" +
        "  --check writes nothing and fails when a committed picture differs from its source.";

    public static int Main(string[] args)
    {
        // The option counts only in first place; anywhere else it falls to the test below and
        // prints the usage text.
        bool check = args.Length > 0 && args[0] == "--check";
        string[] rest = check ? args[1..] : args;
        if (rest.Length != 2 || rest.Any(a => a.StartsWith("--", StringComparison.Ordinal)))
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        string sourcesDir = rest[0], outputDir = rest[1];
        if (!Directory.Exists(sourcesDir))
        {
            Console.Error.WriteLine($"error: sources directory '{sourcesDir}' does not exist");
            return 2;
        }

        var sources = LoadAll(sourcesDir);
        if (sources is null)
            return 1;
        return check ? Check(sources, sourcesDir, outputDir) : Write(sources, outputDir);
    }

    private static List<LevelSource>? LoadAll(string sourcesDir)
    {
        string[] files = Directory.GetFiles(sourcesDir, "*.txt");
        // GetFiles promises no order, so sorting keeps messages and summary in the same order on
        // every machine.
        Array.Sort(files, StringComparer.Ordinal);
        if (files.Length == 0)
        {
            Console.Error.WriteLine($"error: no *.txt sources in '{sourcesDir}'");
            return null;
        }

        var sources = new List<LevelSource>();
        var errors = new List<string>();
        foreach (string file in files)
        {
            var source = LevelSource.Load(file, out var fileErrors);
            // Errors from all files are gathered before any is printed, so one run shows the
            // problems of the whole directory.
            errors.AddRange(fileErrors);
            if (source is not null)
                sources.Add(source);
        }
        foreach (string error in errors)
            Console.Error.WriteLine($"error: {error}");
        // All or nothing: a partial list would make Write skip pictures and make StrayPictures
        // report the skipped ones as having no source.
        return errors.Count == 0 ? sources : null;
    }

    private static int Write(List<LevelSource> sources, string outputDir)
    {
        Directory.CreateDirectory(outputDir);
        var writer = new ImageWriter();
        foreach (var source in sources)
        {
            string target = Path.Combine(outputDir, source.Name + ".png");
            // Written beside the target and then moved over it, so a failed write leaves the old
            // picture in place. The ".tmp" ending also keeps a leftover out of the "*.png" search.
            string temp = target + ".tmp";
            using (var stream = File.Create(temp))
                writer.WritePng(source.Rgba, source.Width, source.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
            // Comes after the using statement has closed the stream. Without overwrite, File.Move
            // throws when the target exists.
            File.Move(temp, target, overwrite: true);
        }

        // Strays are only reported here and the run still returns 0, while Check counts them as
        // errors.
        foreach (string stray in StrayPictures(sources, outputDir))
            Console.Error.WriteLine($"warning: {stray} has no source");
        PrintSummary(sources);
        Console.WriteLine($"wrote {sources.Count} pictures to {outputDir}");
        return 0;
    }

    private static int Check(List<LevelSource> sources, string sourcesDir, string outputDir)
    {
        var problems = new List<string>();
        foreach (var source in sources)
        {
            string target = Path.Combine(outputDir, source.Name + ".png");
            if (!File.Exists(target))
            {
                problems.Add($"{source.Name}.png is missing");
                continue;
            }
            ImageResult image;
            try
            {
                // Asks for four channels whatever the PNG stores, so that the decoded bytes line
                // up with Rgba in Compare.
                image = ImageResult.FromMemory(File.ReadAllBytes(target), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException)
            {
                // An unreadable picture becomes one entry in the list, and the remaining pictures
                // are still checked.
                problems.Add($"{source.Name}.png cannot be read: {e.Message}");
                continue;
            }
            string? difference = Compare(source, image);
            if (difference is not null)
                problems.Add($"{source.Name}.png differs from {source.Name}.txt: {difference}");
        }
        foreach (string stray in StrayPictures(sources, outputDir))
            problems.Add($"{stray} has no source");

        foreach (string problem in problems)
            Console.Error.WriteLine($"error: {problem}");
        if (problems.Count > 0)
        {
            Console.Error.WriteLine($"regenerate with: dotnet run --project tools/LevelArt -- {sourcesDir} {outputDir}");
            return 1;
        }
        Console.WriteLine($"{sources.Count} pictures match their sources");
        return 0;
    }

    private static string? Compare(LevelSource source, ImageResult image)
    {
        // Sizes come first: once they agree, both arrays have the same length and the slices below
        // stay in range.
        if (image.Width != source.Width || image.Height != source.Height)
            return $"size {image.Width}x{image.Height}, source {source.Width}x{source.Height}";
        // Compares decoded texels, not file bytes, so a PNG compressed differently still matches.
        // Transparent texels must match too, including their zero colour bytes.
        for (int i = 0; i < source.Rgba.Length; i += 4)
        {
            if (source.Rgba.AsSpan(i, 4).SequenceEqual(image.Data.AsSpan(i, 4)))
                continue;
            int texel = i / 4;
            // Turns the byte offset back into a 1-based position: with width 10, offset 92 is
            // texel 23, so column 4, row 3.
            return $"first at column {texel % source.Width + 1}, row {texel / source.Width + 1} (from the top)";
        }
        return null;
    }

    private static IEnumerable<string> StrayPictures(List<LevelSource> sources, string outputDir)
    {
        // A missing directory has no strays; Check has by then reported each picture as missing.
        if (!Directory.Exists(outputDir))
            return [];
        // The comparison is case-sensitive, so "Level.png" is a stray beside "level.txt".
        var names = sources.Select(s => s.Name + ".png").ToHashSet(StringComparer.Ordinal);
        return Directory.GetFiles(outputDir, "*.png")
            .Select(Path.GetFileName)
            .OfType<string>()
            .Where(f => !names.Contains(f))
            .Order(StringComparer.Ordinal);
    }

    private static void PrintSummary(List<LevelSource> sources)
    {
        foreach (var source in sources)
        {
            // Follows palette order and gives text such as "a=12 b=40". The lookup cannot miss,
            // because Parse counts every palette symbol.
            var counts = source.Palette.Select(e =>
                string.Create(CultureInfo.InvariantCulture, $"{e.Symbol}={source.Counts[e.Symbol]}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{source.Name,-14} {source.Width,2}x{source.Height,-2}  {source.Palette.Count} colours  {string.Join(' ', counts)}"));
            foreach (var entry in source.Palette.Where(e => source.Counts[e.Symbol] < MinBlocksPerColour))
                Console.Error.WriteLine($"warning: {source.Name}: '{entry.Symbol}' has only {source.Counts[entry.Symbol]} block(s), a tiny capsule");
        }
    }
}
