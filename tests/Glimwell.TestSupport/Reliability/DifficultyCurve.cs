using System.Globalization;
using Engine;
using Engine.Services.Ads;
using Glimwell.Data;
using Glimwell.Scenes;
using Mirel.Common;

namespace Glimwell.TestSupport;

/// <summary>How one player did on one level.</summary>
/// <param name="Peak">The most blocks the chamber held at once.</param>
/// <param name="PeakFill">That peak as a share of the chamber's capacity.</param>
public sealed record LevelResult(bool Won, int Peak, float PeakFill, int Frames);

/// <summary>One shipped level with what makes it hard, and how each player did on it.</summary>
public sealed record CurveLevel(int Index, string Picture, int Blocks, int Colours, LevelSizePreset Size, int Capacity, CapsuleOrderMode Order)
{
    public LevelResult? Sweeper { get; set; }

    public LevelResult? Bot { get; set; }
}

/// <summary>
/// The difficulty curve of the shipped catalogue: each level played on its own, as the player who has reached it,
/// by the naive sweeper and by the bot (boosters left alone, so only the play counts), on the fixed 1/60 s clock.
/// Both start every level from the same random seed, so the table comes out the same on every run.
/// </summary>
public static class DifficultyCurve
{
    // Far beyond what any shipped level needs; a level not ended by then counts as lost.
    private const int MaxFramesPerLevel = 60 * 60 * 10;

    /// <summary>Plays the levels <paramref name="from"/> to <paramref name="to"/> (catalogue indexes, both included; all by default).</summary>
    public static List<CurveLevel> Measure(string dataDirectory, bool sweeper = true, bool bot = true, int from = 0, int to = int.MaxValue, TextWriter? progress = null)
    {
        var rows = new List<CurveLevel>();
        using var game = new GameHarness(dataDirectory, seed: 1, new ScriptedAdSdk());
        var levels = ManagerSystem.ProgressionManager.Levels?.levels ?? [];
        for (int i = Math.Max(from, 0); i <= Math.Min(to, levels.Length - 1); i++)
        {
            var level = levels[i];
            if (level is null || level.disabled || level.levelImage is null)
            {
                continue;
            }

            var row = Describe(i, level);
            if (sweeper)
            {
                var player = new NaiveSweeper(game.World);
                row.Sweeper = Play(game, level, i, player.NextInput);
            }

            if (bot)
            {
                var player = new GameBot(game.World) { UseBoosters = false, ContinueAfterWin = false };
                row.Bot = Play(game, level, i, player.NextInput);
            }

            rows.Add(row);
            progress?.WriteLine(Line(row));
        }

        return rows;
    }

    public static string Header =>
        "  #  picture      blocks colours size   capacity order       | sweeper: peak fill  result frames | bot: peak fill  result frames";

    public static string Line(CurveLevel row) =>
        string.Create(CultureInfo.InvariantCulture, $"{row.Index + 1,3}  {row.Picture,-12} {row.Blocks,6} {row.Colours,7} {row.Size,-6} {row.Capacity,8} {row.Order,-11} | {Result(row.Sweeper),-34} | {Result(row.Bot)}");

    private static string Result(LevelResult? result) =>
        result is null ? "   -" : string.Create(CultureInfo.InvariantCulture, $"{result.Peak,12} {result.PeakFill * 100f,3:F0} %  {(result.Won ? "won" : "LOST"),-6} {result.Frames,6}");

    private static CurveLevel Describe(int index, Level level)
    {
        var colours = level.levelImage!.Pixels.ToArray();
        int blocks = Array.FindAll(colours, c => c.A != 0).Length;
        int distinct = LevelData.BuildCapsulesFromColors(colours).Select(c => c.pixelColor).Distinct().Count();
        int capacity = level.overrideChamberCapacity && level.chamberCapacityOverride > 0 ? level.chamberCapacityOverride : GameScene.ChamberCapacityFor(level.sizePreset);
        string name = level.levelImage.Name;
        return new CurveLevel(index, name[(name.LastIndexOf('/') + 1)..], blocks, distinct, level.sizePreset, capacity, level.capsuleOrderMode);
    }

    // Opens the level as the level the player has reached and plays it to its end.
    private static LevelResult Play(GameHarness game, Level level, int index, Func<InputSnapshot> player)
    {
        GameRandom.Seed(1000 + index);
        game.World.Clock.TimeScale = 1f;
        var progression = ManagerSystem.ProgressionManager;
        progression.SetCurrentLevelIndex(progression.GetLevelDisplayIndex(level) - 1);
        ManagerSystem.SceneManager.OpenScene("GameScene", level);
        var scene = (GameScene)GameHarness.CurrentScene!;

        // The scene left behind goes at the end of this frame: no finger on the screen until it has.
        game.Step(default);
        int peak = 0;
        int frames = 0;
        while (!scene.LevelFinished && frames < MaxFramesPerLevel)
        {
            game.Step(player());
            frames++;
            var data = scene.currentLevelData!;
            peak = Math.Max(peak, data.pixelsStored);
        }

        bool won = scene.LevelFinished && scene.GameSceneUi?.levelCompletedPopup is { } popup && popup.ActiveInHierarchy;
        game.Step(default);
        return new LevelResult(won, peak, peak / (float)scene.currentLevelData!.chamberCapacity, frames);
    }
}
