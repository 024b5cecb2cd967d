/*
 * Runs the bot soak and the random-input run at small scale, then tests the checks for stored
 * state and finite transforms, and that destroyed colliders can be collected. The two runs return
 * a report whose failures become the assertion message. Each test has its own scratch directory,
 * so stored files do not carry over, and the static manager registry is cleared before and after
 * each one.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;
using Engine.Services;
using Glimwell.Managers;
using Glimwell.TestSupport;

namespace Glimwell.Tests.Reliability;

/// <summary>
/// Short versions of the long reliability runs (benchmarks/Glimwell.Soak): a few levels of the bot soak and a
/// couple of thousand frames of the monkey, each in a data directory of its own, plus the checks they lean on.
/// </summary>
[Collection("Statics")]
public sealed class ReliabilityTests : IDisposable
{
    private readonly TempDir scratch = new("glimwell-reliability-");

    public ReliabilityTests() => ManagerSystem.ClearRegistry();

    public void Dispose()
    {
        ManagerSystem.ClearRegistry();
        scratch.Dispose();
    }

    [Fact]
    public void Three_levels_in_a_row_keep_every_block_log_nothing_and_weigh_the_heap_on_the_level_select()
    {
        var report = BotSoak.Run(3, scratch.Path);

        Assert.True(report.Passed, string.Join("\n", report.Failures));
        Assert.Equal(3, report.LevelsWon);
        Assert.Equal(0, report.Exceptions);
        Assert.Equal(0, report.Errors);
        // A missing entry for level 3 reads as 0 and fails as well, so this also proves that the
        // heap was measured after the last level.
        Assert.True(report.MemoryAfter.GetValueOrDefault(3) > 0);
        // Reopens the store from disk rather than asking the live manager, which proves the
        // progress was saved. Three wins from index 0 leave index 3.
        Assert.Equal(3, PreferenceStore.Open(scratch.Path).GetInt(ProgressionManager.SaveKeyCurrentIndex));
    }

    [Fact]
    public void Two_thousand_frames_of_random_input_log_nothing_keep_every_number_finite_and_leave_readable_state()
    {
        // The seed is fixed so that a failure can be replayed with the same input.
        var report = MonkeyRun.Run(2000, seed: 7, scratch.Path);

        Assert.True(report.Passed, string.Join("\n", report.Failures));
        Assert.Equal(2000, report.Frames);
        // Guards against an empty pass: a check that walked no transforms would find no bad number
        // either. The stored key count below does the same for the state check.
        Assert.True(report.MostTransformsWalked > 0);
        Assert.True(report.StoredKeys > 0);
        Assert.Contains("scene LevelSelectScene", report.Seen.Keys);
    }

    /// <summary>
    /// A null problem means the file must be accepted. The other rows fail at different depths: a
    /// value out of range (-2, or 7 for a switch), text inside an entry that does not parse, and a
    /// file or entry that cannot be read at all, such as an int holding "four".
    /// </summary>
    [Theory]
    [InlineData("""{"Progression_CurrentIndex":{"type":"int","value":4}}""", null)]
    [InlineData("""{"Progression_CurrentIndex":{"type":"int","value":-2}}""", "below 0")]
    [InlineData("""{"CurrencyCoins":{"type":"string","value":"{\"Name\":\"coins\",\"Balance\":12}"}}""", null)]
    [InlineData("""{"CurrencyCoins":{"type":"string","value":"{\"Name\":\"coins\"}"}}""", "no whole-number balance")]
    [InlineData("""{"CurrencyCoins":{"type":"string","value":"twelve"}}""", "not JSON")]
    [InlineData("""{"HeartNextRegenTime":{"type":"string","value":"tomorrow"}}""", "not a time")]
    [InlineData("""{"settings_music_enabled":{"type":"int","value":7}}""", "not 0 or 1")]
    [InlineData("""{"Progression_CurrentIndex":{"type":"int","value":"four"}}""", "unreadable")]
    [InlineData("""not json""", "unreadable")]
    public void The_stored_state_check_reads_the_file_back_as_the_next_start_would(string file, string? problem)
    {
        File.WriteAllText(Path.Combine(scratch.Path, PreferenceStore.DefaultFileName), file);

        var problems = Checks.StoredState(scratch.Path, out _);

        if (problem is null)
        {
            Assert.Empty(problems);
        }
        else
        {
            Assert.Contains(problems, p => p.Contains(problem, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_transform_that_is_not_a_finite_number_is_named_by_its_path()
    {
        var world = new World();
        var board = world.CreateObject("Board");
        var block = world.CreateObject("Block", board.Transform);
        // The clean world comes first, to show that finite transforms give null. The count of 2 is
        // the board and its block, so children are walked too.
        Assert.Null(Checks.NonFiniteTransform(world, out int walked));
        Assert.Equal(2, walked);

        // One bad component out of three is enough, and the report names the block by its path
        // from the root.
        block.Transform.LocalPosition = new Vector3(float.NaN, 0, 0);

        Assert.Contains("Board/Block", Checks.NonFiniteTransform(world, out _), StringComparison.Ordinal);
    }

    // A world that builds boards and throws them away without ever casting (a menu, a preview, a level left at
    // once) must not keep the destroyed colliders, nor the boards they belong to, until some later cast.
    [Fact]
    public void Destroyed_colliders_are_let_go_without_waiting_for_a_cast()
    {
        var world = new World();
        // Weak references let the test watch the boards without keeping them alive itself.
        var boards = new List<WeakReference>();
        for (int i = 0; i < 5; i++)
        {
            boards.Add(BuildAndDestroyBoard(world));
            world.Step(1f / 60f);
        }

        // The first collection finds unreachable objects, the wait lets their finalizers finish,
        // and the second frees what those finalizers were still holding.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        // One of the five boards may survive, since a single lingering reference is no build-up;
        // more would mean they accumulate. The collider count has no such allowance and must be 0
        // after 250 were created.
        Assert.True(boards.Count(b => b.IsAlive) <= 1, "destroyed boards still alive: " + boards.Count(b => b.IsAlive));
        Assert.Equal(0, PhysicsScene.Of(world).Count);
    }

    /// <summary>
    /// Kept out of line so that the strong reference to the board lives only in this method's
    /// frame. Inlined, it could stay reachable from the caller's locals and survive the collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference BuildAndDestroyBoard(World world)
    {
        var board = world.CreateObject("Board");
        for (int i = 0; i < 50; i++)
        {
            var block = world.CreateObject("Block", board.Transform);
            block.Transform.LocalPosition = new Vector3(i, 0, 0);
            block.AddComponent<BoxCollider>();
        }

        world.DestroyImmediate(board);
        return new WeakReference(board);
    }
}
