// Long headless runs of the whole game, for the reliability figures:
//   Glimwell.Soak soak [levels]           the bot plays this many levels in a row (default 50)
//   Glimwell.Soak monkey [frames] [seed]  random input for this many frames (default 20000, seed 1);
//                                         --from-level N starts at a later level, where a chamber can overflow
//   Glimwell.Soak curve                   the difficulty curve: every shipped level played by a naive sweeper
//                                         and by the bot, with the chamber's peak fill and the result of each
// Each run works in a fresh data directory (--data-dir to choose one), prints what it found and exits 1 on a failure.
using System.CommandLine;
using System.Globalization;
using Engine.Services;
using Glimwell.TestSupport;

// This one option object is handed to all three commands, and each action reads it back through
// the same reference.
var dataDirOption = new Option<string?>("--data-dir")
{
    Description = "Where the run keeps its preferences and analytics (default: a fresh temporary directory, removed after a passing run).",
    HelpName = "DIR",
};

var levelsArgument = new Argument<int>("levels") { Description = "Levels to win in a row.", DefaultValueFactory = _ => 50 };
// Validators run while the arguments are parsed, so a count of 0 or less is reported as a usage
// error and the action never starts.
levelsArgument.Validators.Add(r =>
{
    if (r.GetValueOrDefault<int>() < 1)
    {
        r.AddError("levels must be at least 1.");
    }
});
var soak = new Command("soak", "The bot plays level after level; blocks kept every frame, no exception, the heap steady.") { levelsArgument, dataDirOption };
// The number the action returns becomes the exit code of the process: WithDataDirectory passes on
// what Verdict gives, 0 for a pass and 1 for a failure.
soak.SetAction(parse => WithDataDirectory(parse.GetValue(dataDirOption), "soak", dir =>
{
    int levels = parse.GetValue(levelsArgument);
    Console.WriteLine(Invariant($"Soak: the bot plays {levels} levels in a row (data in {dir})."));
    var report = BotSoak.Run(levels, dir, progress: Console.Out);
    Console.WriteLine(Invariant($"Won {report.LevelsWon} of {report.LevelsAsked} levels ({report.LevelsLost} lost and retried) in {report.Frames} frames."));
    foreach (var (after, bytes) in report.MemoryAfter)
    {
        // The widths line the rows up: 52428800 bytes prints as "  52,428,800 bytes (50.00 MiB)",
        // padded to twelve characters.
        Console.WriteLine(Invariant($"Heap after {after,2} levels: {bytes,12:N0} bytes ({bytes / 1024.0 / 1024.0:F2} MiB)"));
    }

    // A run shorter than the baseline level is compared with itself: both lookups then use the
    // same key and the growth reads +0.0%.
    int baseline = Math.Min(BotSoak.BaselineLevel, levels);
    if (report.MemoryAfter.TryGetValue(baseline, out long first) && report.MemoryAfter.TryGetValue(levels, out long last))
    {
        // Growth is relative to the first reading: 50,000,000 bytes rising to 51,000,000 prints
        // +2.0%. The line only informs; the exit code comes from the report's own failures in
        // Verdict.
        Console.WriteLine(Invariant($"Heap after {levels} against after {baseline}: {(last - first) * 100.0 / first:+0.0;-0.0}% (limit +{BotSoak.AllowedGrowth:P0})."));
    }

    // The same level one pass later: no difference of level in between.
    int again = BotSoak.LikeForLike(levels, report.Catalogue);
    // The comparison is printed only when there is a later pass to compare (above 0) and both heap
    // readings were recorded, so a short run leaves it out.
    if (again > 0 && report.MemoryAfter.TryGetValue(BotSoak.BaselineLevel, out long baseHeap) && report.MemoryAfter.TryGetValue(again, out long againHeap))
    {
        Console.WriteLine(Invariant($"Like for like, level {BotSoak.BaselineLevel} again after {again} levels: {(againHeap - baseHeap) * 100.0 / baseHeap:+0.0;-0.0}%."));
    }

    return Verdict(report);
}));

var framesArgument = new Argument<int>("frames") { Description = "Frames of random input.", DefaultValueFactory = _ => 20000 };
framesArgument.Validators.Add(r =>
{
    if (r.GetValueOrDefault<int>() < 1)
    {
        r.AddError("frames must be at least 1.");
    }
});
var seedArgument = new Argument<int>("seed") { Description = "Seed of the random input (the same seed makes the same gestures).", DefaultValueFactory = _ => 1 };
var fromLevelOption = new Option<int>("--from-level")
{
    Description = "Start as a player who has reached this level counter (default 0, a fresh install).",
    HelpName = "N",
};
// Zero is allowed here, unlike for the two counts, because it stands for a fresh install.
fromLevelOption.Validators.Add(r =>
{
    if (r.GetValueOrDefault<int>() < 0)
    {
        r.AddError("--from-level must be at least 0.");
    }
});
var monkey = new Command("monkey", "Random taps, drags and keys everywhere; no exception, no number that is not finite, the stored state readable.")
{
    framesArgument,
    seedArgument,
    dataDirOption,
    fromLevelOption,
};
monkey.SetAction(parse => WithDataDirectory(parse.GetValue(dataDirOption), "monkey", dir =>
{
    int frames = parse.GetValue(framesArgument);
    int seed = parse.GetValue(seedArgument);
    int fromLevel = parse.GetValue(fromLevelOption);
    Console.WriteLine(Invariant($"Monkey: {frames} frames of random input, seed {seed}, from level counter {fromLevel} (data in {dir})."));
    // The seed and the starting level are printed before this call, so a run that breaks off still
    // shows what is needed to repeat it.
    var report = MonkeyRun.Run(frames, seed, dir, Console.Out, fromLevel: fromLevel);
    Console.WriteLine(Invariant($"Ran {report.Frames} frames; every live transform walked each frame (up to {report.MostTransformsWalked}); level counter at the end: {report.LevelsWon}."));
    Console.WriteLine("Gestures: " + string.Join(", ", report.Gestures.Select(g => Invariant($"{g.Key} {g.Value}"))));
    Console.WriteLine("Frames seen on:");
    foreach (var (what, count) in report.Seen)
    {
        Console.WriteLine(Invariant($"  {what}: {count}"));
    }

    // Pop-ups that never opened are listed for information; this block does not touch the exit
    // code.
    if (report.NeverShown.Count > 0)
    {
        Console.WriteLine("Pop-ups never opened: " + string.Join(", ", report.NeverShown));
    }

    Console.WriteLine(Invariant($"Stored state: {report.StoredKeys} keys reopened and read back."));
    return Verdict(report);
}));

var curve = new Command("curve", "Every shipped level played by a naive sweeper (straight rows, top to bottom) and by the bot: the chamber's peak fill and the result of each; fails when the bot loses a level.")
{
    dataDirOption,
};
curve.SetAction(parse => WithDataDirectory(parse.GetValue(dataDirOption), "curve", dir =>
{
    Console.WriteLine("Difficulty curve: each level as the player who reached it, boosters unused, 1/60 s frames.");
    Console.WriteLine(DifficultyCurve.Header);
    var rows = DifficultyCurve.Measure(dir, progress: Console.Out);
    // A missing sweeper result counts as not won, because a null compared with true gives false.
    int swept = rows.Count(r => r.Sweeper?.Won == true);
    // A level without a bot result counts as lost too, so a level that could not be played fails
    // the command instead of slipping through.
    var botLost = rows.Where(r => r.Bot?.Won != true).ToList();
    Console.WriteLine(Invariant($"The sweeper won {swept} of {rows.Count} levels; the bot won {rows.Count - botLost.Count}."));
    foreach (var row in botLost)
    {
        // Index counts from 0 and the printed level from 1, so index 0 is reported as level 1.
        Console.WriteLine(Invariant($"FAIL: the bot lost level {row.Index + 1} ({row.Picture})"));
    }

    // Only the bot decides the exit code. A level that the naive sweeper loses is part of the
    // curve, not a failure.
    return botLost.Count == 0 ? 0 : 1;
}));

var root = new RootCommand("Long headless runs of Glimwell: a bot soak, a monkey of random input and the difficulty curve.") { soak, monkey, curve };
// Invoke runs the chosen command's action and returns its number, which the top-level program
// hands on as the exit code.
return root.Parse(args).Invoke();

// Picks the directory, runs the command in it and cleans up by result. Only a directory named here
// is ever deleted, and only after code 0; one chosen by the user is kept whatever the result, and
// after a failure the path is printed so that the data can be examined.
static int WithDataDirectory(string? chosen, string kind, Func<string, int> run)
{
    // Eight hexadecimal digits of a new GUID keep runs of the same kind apart. Only the path is
    // built here; nothing on this branch creates the directory.
    string dir = chosen is null
        ? Path.Combine(Path.GetTempPath(), "glimwell-" + kind + "-" + Guid.NewGuid().ToString("N")[..8])
        : DataDirectory.Prepare(chosen);
    int code = run(dir);
    if (chosen is null && code == 0)
    {
        Directory.Delete(dir, recursive: true);
    }
    else if (code != 0)
    {
        Console.WriteLine("The run's data stays in " + dir);
    }

    return code;
}

// Shared by soak and monkey. The log counts and warnings are printed for the reader, while the
// result rests solely on whether the report's failure list is empty.
static int Verdict(RunReport report)
{
    Console.WriteLine(Invariant($"Log: {report.Exceptions} exceptions, {report.Errors} errors, {report.Warnings} warnings."));
    foreach (var warning in report.WarningTexts)
    {
        Console.WriteLine("  warning: " + warning);
    }

    var failures = report.Failures;
    if (failures.Count == 0)
    {
        Console.WriteLine("PASS");
        return 0;
    }

    Console.WriteLine(Invariant($"FAIL ({failures.Count} problems):"));
    foreach (var failure in failures)
    {
        Console.WriteLine("  " + failure);
    }

    return 1;
}

// Taking a FormattableString delays the formatting until the culture is given, so numbers look the
// same on every machine: 1234567 with N0 is always 1,234,567. A string that is already formatted
// would come too late for this.
static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
