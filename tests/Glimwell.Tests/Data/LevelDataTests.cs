/*
 * Pins how capsules are dealt into queues, which of them can be filled, and how queues shrink,
 * grow and refill, along with the running mean colour of the chamber. Tests start from Dealt,
 * which gives each capsule its own size so that the size serves as its name, then change the
 * queues and compare them as text. Removing a capsule leaves the caches stale until
 * RebuildCapsuleCaches runs, whereas AddQueue brings them up to date itself.
 */
using Engine;
using Glimwell.Data;
using static Glimwell.Tests.Data.DataTestKit;

namespace Glimwell.Tests.Data;

public class LevelDataTests
{
    /// <summary>Capsules dealt in picture order; the sizes name them.</summary>
    private static LevelData Dealt(string capsules, int queues)
    {
        var data = new LevelData { capsulesLeft = Capsules(capsules) };
        // BottomUp keeps the list order and deals round the queues: "r1 r2 r3" over two queues
        // gives r1 r3 and r2. Palette and manual order are empty here.
        data.InitCapsuleQueues(queues, CapsuleOrderMode.BottomUp, [], [], 0);
        return data;
    }

    /// <summary>
    /// Single throws on a missing or repeated size, so sizes within a test must differ. The search
    /// runs over capsulesLeft, where a capsule stays even after RemoveCapsule has taken it out of
    /// its queue.
    /// </summary>
    private static Capsule Find(LevelData data, int size) => data.capsulesLeft.Single(c => c.maxCapacity == size);

    [Theory]
    [InlineData(false, 0, 0)]
    [InlineData(false, 2, 0)]
    [InlineData(true, 0, 0)]
    [InlineData(true, 2, 2)]
    public void ReachableDepth_is_the_preview_depth_only_during_the_speedup(bool speedup, int depth, int expected)
    {
        Assert.Equal(expected, new LevelData { speedupActive = speedup, visibleCapsuleDepth = depth }.ReachableDepth);
    }

    /// <summary>
    /// Active capsules are the heads that aren't busy; fillable ones add the deeper rows down to
    /// ReachableDepth. In the last case r1 and r4 are busy: row 0 gives r2 and row 1 gives r3. A
    /// busy head is not replaced by the one behind it, and a depth of 5 simply stops at the ends of
    /// the queues.
    /// </summary>
    [Theory]
    [InlineData(false, 1, "", "r1 r2", "r1 r2")]
    [InlineData(true, 1, "", "r1 r2", "r1 r2 r3 r4")]
    [InlineData(true, 5, "", "r1 r2", "r1 r2 r3 r4 r5 r6")]
    [InlineData(false, 0, "1", "r2", "r2")]
    [InlineData(true, 1, "1 4", "r2", "r2 r3")]
    public void Caches_run_depth_by_depth_and_skip_busy_capsules(bool speedup, int depth, string busy, string active, string fillable)
    {
        // q0: r1 r3 r5, q1: r2 r4 r6
        var data = Dealt("r1 r2 r3 r4 r5 r6", 2);
        data.speedupActive = speedup;
        data.visibleCapsuleDepth = depth;
        foreach (var size in busy.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            data.busyCapsules.Add(Find(data, int.Parse(size, System.Globalization.CultureInfo.InvariantCulture)));
        }

        data.RebuildCapsuleCaches();

        Assert.Equal(active, Describe(data.activeCapsules));
        Assert.Equal(fillable, Describe(data.fillableCapsules));
        // Odd sizes were dealt to queue 0 and even ones to queue 1: size 4 gives (4 - 1) % 2 = 1.
        Assert.All(data.fillableCapsules, c => Assert.Equal((c.maxCapacity - 1) % 2, c.queueIndex));
    }

    [Fact]
    public void QueueIndex_follows_the_capsule_when_queues_shift()
    {
        var data = Dealt("r1 r2 r3", 3);
        // With the first queue gone, r2 and r3 each move one place left, but their queueIndex
        // follows only at the rebuild.
        data.capsuleQueues.RemoveAt(0);

        data.RebuildCapsuleCaches();

        Assert.Equal((0, 1), (Find(data, 2).queueIndex, Find(data, 3).queueIndex));
    }

    /// <summary>
    /// A newHead of 0 stands for a null return, which means the head didn't change.
    /// </summary>
    [Theory]
    [InlineData(1, 3, "r3 r5 | r2 r4 r6")] // head: the next one moves up
    [InlineData(3, 0, "r1 r5 | r2 r4 r6")] // behind the head
    [InlineData(6, 0, "r1 r3 r5 | r2 r4")] // tail
    public void RemoveCapsule_returns_the_new_head_only_when_the_head_left(int size, int newHead, string queues)
    {
        var data = Dealt("r1 r2 r3 r4 r5 r6", 2);

        var head = data.RemoveCapsule(Find(data, size));

        Assert.Equal(newHead, head?.maxCapacity ?? 0);
        Assert.Equal(queues, DescribeQueues(data));
        Assert.Contains(Find(data, 1), data.activeCapsules); // caches are the caller's to rebuild
    }

    [Fact]
    public void RemoveCapsule_leaves_an_emptied_queue_and_ignores_strangers()
    {
        var data = Dealt("r1 r2", 2);

        Assert.Null(data.RemoveCapsule(Find(data, 1)));
        // The emptied queue keeps its slot, hence the bar with nothing before it; the other
        // queue's index must not shift.
        Assert.Equal(" | r2", DescribeQueues(data));

        Assert.Null(data.RemoveCapsule(Capsules("r1")[0]));
        Assert.Equal(" | r2", DescribeQueues(data));
    }

    [Theory]
    // total 6 over 2 queues: target 2, taken from the tail of the longest queue each time.
    [InlineData("", "", "r1 r3 | r2 r4 | r5 r6")]
    // Capsules with blocks on the way or busy ones are passed over, never a head.
    [InlineData("5", "", "r1 r5 | r2 r4 | r3 r6")]
    [InlineData("", "5 6", "r1 r5 | r2 r6 | r3 r4")]
    public void AddQueue_takes_tails_from_the_longest_queues(string incoming, string busy, string expected)
    {
        // The queues start as r1 r3 r5 and r2 r4 r6. Both are equally long, so the first gives up
        // r5; now the second is longest and gives r6. If r5 has a block on the way, r3 goes in its
        // place.
        var data = Dealt("r1 r2 r3 r4 r5 r6", 2);
        foreach (var size in incoming.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            Find(data, int.Parse(size, System.Globalization.CultureInfo.InvariantCulture)).pixelsIncoming = 1;
        }

        foreach (var size in busy.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            data.busyCapsules.Add(Find(data, int.Parse(size, System.Globalization.CultureInfo.InvariantCulture)));
        }

        Assert.True(data.AddQueue());
        Assert.Equal(expected, DescribeQueues(data));
        // No queue is empty here, so each head is either active or busy. The sum matches only if
        // AddQueue rebuilt the caches.
        Assert.Equal(data.capsuleQueues.Count, data.activeCapsules.Count + data.capsuleQueues.Count(q => data.busyCapsules.Contains(q[0])));
        Assert.Equal(2, data.capsuleQueues[2][0].queueIndex);
    }

    [Fact]
    public void AddQueue_fails_when_nothing_but_heads_can_move()
    {
        var data = Dealt("r1 r2 r3 r4 r5", 3); // r1 r4 | r2 r5 | r3
        // r4 has blocks on the way and r5 is busy, which leaves just the three heads, and those
        // never move.
        Find(data, 4).pixelsIncoming = 2;
        data.busyCapsules.Add(Find(data, 5));

        Assert.False(data.AddQueue());
        Assert.Equal("r1 r4 | r2 r5 | r3", DescribeQueues(data));
        Assert.False(new LevelData().AddQueue());
    }

    [Fact]
    public void AddQueue_refills_an_empty_queue_in_place_even_with_six_queues()
    {
        var data = Dealt("r1 r2 r3 r4 r5 r6 r7 r8 r9 r10 r11 r12", 6);
        var emptied = data.capsuleQueues[2];
        // Queue 2 held r3 and r9, so it is empty after these two calls.
        data.RemoveCapsule(Find(data, 3));
        data.RemoveCapsule(Find(data, 9));

        Assert.True(data.AddQueue()); // total 10 over 5 queues: target 1

        Assert.Equal(6, data.capsuleQueues.Count);
        Assert.Same(emptied, data.capsuleQueues[2]);
        // The five filled queues are equally long, so the first one gives its tail, r7, and one
        // capsule meets the target.
        Assert.Equal("r1 | r2 r8 | r7 | r4 r10 | r5 r11 | r6 r12", DescribeQueues(data));
        Assert.Equal("r1 r2 r7 r4 r5 r6", Describe(data.activeCapsules));
    }

    [Theory]
    [InlineData(5, true, 6)]
    [InlineData(6, false, 6)]
    public void AddQueue_stops_at_six_queues(int queues, bool added, int expectedQueues)
    {
        // Twelve capsules leave spare tails in both cases, so only the limit can make the second
        // one fail.
        var data = Dealt("r1 r2 r3 r4 r5 r6 r7 r8 r9 r10 r11 r12", queues);

        Assert.Equal(added, data.AddQueue());
        Assert.Equal(expectedQueues, data.capsuleQueues.Count);
    }

    [Fact]
    public void Chamber_colour_is_the_mean_with_alpha_one_and_clears_with_the_last_block()
    {
        var data = new LevelData();
        Assert.Equal(Color.Clear, data.ChamberPixelColor);

        data.AddChamberPixel(Red.WithAlpha(0.5f));
        data.AddChamberPixel(Blue);
        // The alpha of 0.5 plays no part: red and blue average to (0.5, 0, 0.5) and alpha is set
        // to 1.
        Assert.Equal((2, new Color(0.5f, 0, 0.5f, 1)), (data.pixelsStored, data.ChamberPixelColor));

        // Removal subtracts from the sum, so it must be given the same colour that was added.
        data.RemoveChamberPixel(Red.WithAlpha(0.5f));
        Assert.Equal((1, Blue), (data.pixelsStored, data.ChamberPixelColor));

        data.RemoveChamberPixel(Blue);
        Assert.Equal((0, Color.Clear), (data.pixelsStored, data.ChamberPixelColor));

        // The sum restarted from zero: no drift carried into the next block.
        data.AddChamberPixel(Green);
        Assert.Equal(Green, data.ChamberPixelColor);

        data.ClearChamberPixels();
        Assert.Equal((0, Color.Clear), (data.pixelsStored, data.ChamberPixelColor));
        // Had clearing reset just the count, the green added before would still tint this red.
        data.AddChamberPixel(Red);
        Assert.Equal(Red, data.ChamberPixelColor);
    }
}
