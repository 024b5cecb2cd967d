using System.Globalization;
using System.Runtime.CompilerServices;
using Engine;
using Engine.Services.Ads;
using Glimwell.Scenes;
using Mirel.Common;

namespace Glimwell.TestSupport;

/// <summary>What one soak run found.</summary>
public sealed class SoakReport : RunReport
{
    public int LevelsAsked { get; init; }

    /// <summary>Playable levels in the catalogue: after this many the levels come round again.</summary>
    public int Catalogue { get; set; }

    public int LevelsWon { get; set; }

    public int LevelsLost { get; set; }

    public int Frames { get; set; }

    /// <summary>Managed heap (bytes, after a full collection) on a settled win, by the number of levels won.</summary>
    public SortedDictionary<int, long> MemoryAfter { get; } = [];

    public List<string> Levels { get; } = [];

}

/// <summary>
/// The bot plays level after level through the pointer. Every frame the board must keep every block. After every
/// fifth win, after the last, and after the win that brings the fifth level round again, the soak waits on the
/// completed pop-up while the win settles, weighs the managed heap after a full collection, and goes on through
/// the pop-up's Next button. A loss is retried through the failed pop-up and counted; it is no failure of the run.
/// </summary>
public sealed class BotSoak
{
    /// <summary>The heap after the last level may exceed the heap after this many by at most <see cref="AllowedGrowth"/>.</summary>
    public const int BaselineLevel = 5;

    public const double AllowedGrowth = 0.10;

    private const int WeighEvery = 5;

    // Frames on the completed pop-up before weighing: the last blocks land and go, the win's tweens run out.
    private const int SettleFrames = 30;

    // Far beyond any shipped level (the largest takes a few thousand frames): a stuck run ends instead of hanging.
    private const int MaxFramesPerLevel = 60 * 60 * 20;

    private const int MaxFailures = 20;

    private readonly GameHarness game;
    private readonly SoakReport report;
    private readonly TextWriter? progress;
    private readonly Queue<InputSnapshot> taps = new();
    private readonly GameBot bot;
    private readonly int catalogue;
    private bool weighing;
    private int settled;
    private int levelStart;
    private int attempts;
    private int seenExceptions;
    private int seenErrors;
    private InputSnapshot last;

    // Only to tell a new attempt or a new loss from the one already counted.
    private GameScene? attempted;
    private GameScene? lostScene;

    private BotSoak(GameHarness game, SoakReport report, TextWriter? progress)
    {
        this.game = game;
        this.report = report;
        this.progress = progress;
        bot = new GameBot(game.World);
        catalogue = ManagerSystem.ProgressionManager.Levels?.levels.Count(l => l is not null && !l.disabled) ?? 0;
        report.Catalogue = catalogue;
    }

    public static SoakReport Run(int levels, string dataDirectory, int seed = 1234, TextWriter? progress = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(levels, 1);
        var report = new SoakReport { LevelsAsked = levels };
        // Ads answer at once on this thread: the bot never watches one, and worker-thread deliveries arriving
        // now and then would make the weighed heap differ from run to run.
        using (var game = new GameHarness(dataDirectory, seed, new ScriptedAdSdk()))
        {
            var soak = new BotSoak(game, report, progress);
            while (report.Failures.Count < MaxFailures && soak.Frame())
            {
            }

            game.Quit();
            report.TakeLog(game.Log);
        }

        if (report.LevelsWon < levels && report.Failures.Count == 0)
        {
            report.Failures.Add(Invariant($"only {report.LevelsWon} of {levels} levels won"));
        }

        int baseline = Math.Min(BaselineLevel, levels);
        if (report.MemoryAfter.TryGetValue(baseline, out long first) && report.MemoryAfter.TryGetValue(levels, out long final)
            && final > first * (1 + AllowedGrowth))
        {
            report.Failures.Add(Invariant($"heap grew from {first:N0} bytes after {baseline} levels to {final:N0} after {levels} (more than {AllowedGrowth:P0})"));
        }

        return report;
    }

    /// <summary>The level count after which the baseline level comes round again, when a run of <paramref name="levels"/> gets that far; else 0.</summary>
    public static int LikeForLike(int levels, int catalogue) =>
        catalogue > 0 && BaselineLevel + catalogue <= levels ? BaselineLevel + catalogue : 0;

    /// <summary>The managed heap after everything collectable is gone, finalisers included.</summary>
    public static long Weigh()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    private bool IsWeighPoint(int won) =>
        won % WeighEvery == 0 || won == report.LevelsAsked || won == LikeForLike(report.LevelsAsked, catalogue);

    // One frame, kept out of the caller: a debug build keeps a method's temporaries alive to its end, and a
    // scene held there would be weighed with the heap.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool Frame()
    {
        int won = bot.LevelsWon;
        if (weighing && taps.Count == 0 && !WeighAtWin(won))
        {
            return false;
        }

        RetryIfLost();
        bot.ContinueAfterWin = !IsWeighPoint(won + 1);
        var input = taps.Count > 0 ? taps.Dequeue() : weighing ? last with { PointerDown = false } : bot.NextInput();
        last = input;
        game.Step(input);
        report.Frames++;
        if (!CheckFrame(won))
        {
            return false;
        }

        int nowWon = bot.LevelsWon;
        if (nowWon > won)
        {
            var scene = GameHarness.CurrentScene as GameScene;
            string line = Invariant($"level {nowWon,2} ({scene?.CurrentLevel?.levelImage?.Name ?? "?"}, {scene?.PixelController?.TotalLevelPixelCount ?? 0} blocks): {game.Frames - levelStart} frames, {attempts} attempt(s)");
            report.Levels.Add(line);
            progress?.WriteLine(line);
            levelStart = game.Frames;
            attempts = 0;
            report.LevelsWon = nowWon;
            weighing = IsWeighPoint(nowWon);
        }

        return true;
    }

    // Retry a lost level through its pop-up, as a player would.
    private void RetryIfLost()
    {
        if (weighing || taps.Count > 0 || GameHarness.CurrentScene is not GameScene { LevelFinished: true } scene || scene == lostScene)
        {
            return;
        }

        if (Pointer.FindButton(scene.GameSceneUi?.levelFailedPopup, "RetryButton") is { } retry)
        {
            lostScene = scene;
            report.LevelsLost++;
            Pointer.Tap(taps, retry);
        }
    }

    // A moment on the completed pop-up (the last blocks land and are destroyed, the win sequence settles), weigh,
    // then on through its Next button. False once the last level is weighed.
    private bool WeighAtWin(int won)
    {
        if (GameHarness.CurrentScene is not GameScene scene || ++settled < SettleFrames)
        {
            return true;
        }

        long bytes = Weigh();
        report.MemoryAfter[won] = bytes;
        progress?.WriteLine(Invariant($"  heap after {won} levels: {bytes / 1024.0 / 1024.0:F2} MiB"));
        weighing = false;
        settled = 0;
        if (won >= report.LevelsAsked)
        {
            return false;
        }

        if (Pointer.FindButton(scene.GameSceneUi?.levelCompletedPopup, "NextButton") is { } next)
        {
            Pointer.Tap(taps, next);
        }

        return true;
    }

    // The block ledger of the level on screen, and where each new exception or error came. False when stuck.
    private bool CheckFrame(int won)
    {
        if (GameHarness.CurrentScene is GameScene playing && playing.currentLevelData is not null)
        {
            if (playing != attempted)
            {
                attempted = playing;
                attempts++;
            }

            if (Checks.BlocksKept(playing) is { } broken)
            {
                report.Failures.Add(Invariant($"frame {game.Frames}, level {won + 1}: {broken}"));
            }

            if (game.Frames - levelStart > MaxFramesPerLevel)
            {
                report.Failures.Add(Invariant($"level {won + 1} was not won within {MaxFramesPerLevel} frames"));
                return false;
            }
        }

        var problems = game.Log.Problems;
        int exceptions = 0, errors = 0;
        foreach (var p in problems)
        {
            if (p.Type == LogType.Exception && ++exceptions > seenExceptions)
            {
                report.Failures.Add(Invariant($"frame {game.Frames}, level {won + 1}: exception logged: {p.Message}\n{p.StackTrace}"));
            }
            else if (p.Type == LogType.Error && ++errors > seenErrors)
            {
                report.Failures.Add(Invariant($"frame {game.Frames}, level {won + 1}: error logged: {p.Message}"));
            }
        }

        seenExceptions = exceptions;
        seenErrors = errors;
        return true;
    }

    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
