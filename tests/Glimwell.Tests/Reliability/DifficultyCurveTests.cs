using Mirel.Common;

namespace Glimwell.Tests.Reliability;

/// <summary>
/// The shipped catalogue's difficulty curve, played headless on the fixed clock as the soak tool's curve command
/// plays it: a player who chooses where to suck wins every level, and a careless sweep that wins the first level
/// overflows the chamber on the last.
/// </summary>
[Collection("Statics")]
public sealed class DifficultyCurveTests : IDisposable
{
    private readonly TempDir scratch = new("glimwell-curve-");

    public DifficultyCurveTests() => ManagerSystem.ClearRegistry();

    public void Dispose()
    {
        ManagerSystem.ClearRegistry();
        scratch.Dispose();
    }

    [Fact]
    public void The_bot_wins_every_shipped_level_without_boosters()
    {
        var rows = DifficultyCurve.Measure(scratch.Path, sweeper: false);

        Assert.True(rows.Count >= 30, rows.Count + " levels measured.");
        var lost = rows.Where(r => r.Bot is not { Won: true }).Select(DifficultyCurve.Line).ToList();
        Assert.True(lost.Count == 0, "The bot lost:\n" + string.Join('\n', lost));
    }

    [Fact]
    public void A_careless_sweep_wins_the_first_level_and_overflows_the_chamber_on_the_last()
    {
        var first = DifficultyCurve.Measure(scratch.Path, bot: false, to: 0).Single();
        int last = ManagerSystem.ProgressionManager.Levels!.levels.Length - 1;
        ManagerSystem.ClearRegistry();
        var final = DifficultyCurve.Measure(scratch.Path, bot: false, from: last).Single();

        Assert.True(first.Sweeper is { Won: true }, DifficultyCurve.Line(first));
        Assert.True(final.Sweeper is { Won: false, PeakFill: > 1f }, DifficultyCurve.Line(final));
    }
}
