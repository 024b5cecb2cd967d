/*
 * Plays shipped levels to the win with a hose that seeks the nearest board block, and fails in the
 * first frame whose counts disagree. RunToEnd steps the rig and checks the counts, and
 * AssertAllInCapsules takes its result to check the final state. The catalog is loaded once, on
 * first use, and shared by the theory data and the tests.
 */
using Glimwell.Content.Templates;
using Glimwell.Data;
using Glimwell.Tests.Data;

namespace Glimwell.Tests.Simulation;

public class SweepTests
{
    private static readonly Lazy<LevelCatalog> Catalog = new(() =>
        LevelCatalogLoader.LoadFromDirectory(ShippedCatalogTests.ContentResources(), ChamberTemplates.Find));

    internal static Level CatalogLevel(int index) => Catalog.Value.levels[index];

    /// <summary>
    /// Cases are indices taken from the loaded catalog, so a level added there gets its own case.
    /// </summary>
    public static TheoryData<int> EveryShippedLevel()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < Catalog.Value.levels.Length; i++)
        {
            data.Add(i);
        }

        return data;
    }

    /// <summary>
    /// Sucks the board block nearest the hose head until the level is won, checking after every frame that each
    /// block is in exactly one place and that the capsules' and the chamber's counts agree with the blocks.
    /// </summary>
    internal static int RunToEnd(BoardRig rig, int maxFrames, Action<BoardRig, int>? everyFrame = null)
    {
        rig.Scene.Rig = rig;
        rig.Scene.Driver = BoardRig.SeekNearestBoardBlock;
        for (int frame = 0; frame < maxFrames; frame++)
        {
            rig.Step();
            var c = rig.Count();
            Assert.True(c.Sum == rig.Total, $"frame {frame}: {c} does not add up to {rig.Total}");
            // Each flying block must hold exactly one reserved place in a capsule.
            Assert.Equal(c.Flying, c.Incoming);
            Assert.Equal(c.Chamber, rig.Level.pixelsStored);
            Assert.Equal(c.Board, rig.Board.RemainingBoardPixelCount);
            // Landed blocks leave the board's list, the others stay on it, hidden ones included.
            Assert.Equal(rig.Total - c.Landed, c.Listed);
            // Runs after this frame's checks, so whatever the callback changes is checked from the
            // next frame on.
            everyFrame?.Invoke(rig, frame);
            if (rig.Scene.Won)
            {
                return frame;
            }
        }

        // The frames ran out before the win.
        return -1;
    }

    private static void AssertAllInCapsules(BoardRig rig, int frames)
    {
        Assert.True(frames > 0, $"not won: {rig.Count()}");
        Assert.Equal(rig.Total, rig.Count().Landed);
        Assert.Empty(rig.Board.pixels);
        Assert.Empty(rig.Board.simulatedPixels);
        Assert.Empty(rig.Board.hiddenPixels);
        Assert.Equal(1f, rig.Board.CompletionLevel);
        Assert.Equal(0, rig.Level.pixelsStored);
        Assert.All(rig.Level.capsulesLeft, c => Assert.Equal(c.maxCapacity, c.CurrentlyStored));
    }

    // Each level alternates the camera and whether full capsules leave at once or stay busy a while.
    [Theory]
    [MemberData(nameof(EveryShippedLevel))]
    public void A_scripted_sweep_puts_every_block_of_a_shipped_level_in_a_capsule_and_loses_none(int levelIndex)
    {
        // The delay cycles through 0, 15 and 30 frames, and odd levels use perspective. Level 5
        // gets 30 frames and perspective.
        var rig = BoardRig.Build(CatalogLevel(levelIndex), completionDelayFrames: levelIndex % 3 * 15, perspective: levelIndex % 2 == 1);
        // 18000 frames, five minutes of play at 60 a second.
        AssertAllInCapsules(rig, RunToEnd(rig, 60 * 300));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(11)]
    public void Emptying_the_chamber_in_the_middle_of_a_sweep_loses_no_block(int levelIndex)
    {
        var rig = BoardRig.Build(CatalogLevel(levelIndex), completionDelayFrames: 20);
        // Starting last at -100 lets the first emptying happen as soon as three blocks are stored,
        // without waiting 60 frames.
        int emptied = 0, hiddenSeen = 0, last = -100;
        int frames = RunToEnd(rig, 60 * 300, (r, frame) =>
        {
            if (frame - last >= 60 && r.Level.pixelsStored >= 3)
            {
                r.Board.EmptyChamber();
                Assert.Equal(0, r.Level.pixelsStored);
                emptied++;
                last = frame;
            }

            hiddenSeen = Math.Max(hiddenSeen, r.Board.hiddenPixels.Count);
        });

        // Without this check a sweep that never stored three blocks would pass without testing any
        // emptying.
        Assert.True(emptied > 0 && hiddenSeen > 0, "the chamber was never emptied");
        AssertAllInCapsules(rig, frames);
    }
}
