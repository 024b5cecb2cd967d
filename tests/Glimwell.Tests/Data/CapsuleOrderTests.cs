/*
 * Checks how InitCapsuleQueues orders the capsules of a level and deals them into queues, for each
 * order mode, and how a manual entry finds its capsule. The seed and the capsules together fix the
 * shuffle, so expected deals can be written out as text. Dealing reorders capsulesLeft in place,
 * so each deal needs a fresh LevelData. The second class tests CapsuleOrderEntry alone, which the
 * manual mode relies on.
 */
using Engine;
using Glimwell.Data;
using static Glimwell.Tests.Data.DataTestKit;

namespace Glimwell.Tests.Data;

public class CapsuleOrderTests
{
    // 25 red, 12 blue, 3 green in picture order: capsules r20 r5 b12 g3, order hash -1251631595.
    private static LevelData WorkedExample() =>
        new() { capsulesLeft = LevelData.BuildCapsulesFromColors(Runs(('r', 25), ('b', 12), ('g', 3))) };

    /// <summary>
    /// Deals the data in place and returns the queues as text, separated by bars. With four
    /// capsules and four queues, each queue holds one, so the text reads as the deal order.
    /// </summary>
    private static string Deal(LevelData data, CapsuleOrderMode mode, int seed, int queues = 4, Color[]? palette = null, CapsuleOrderEntry[]? order = null)
    {
        data.InitCapsuleQueues(queues, mode, palette ?? [], order ?? [], seed);
        return DescribeQueues(data);
    }

    [Theory]
    [InlineData(CapsuleOrderMode.Random, 0, "r5 | b12 | r20 | g3")]
    [InlineData(CapsuleOrderMode.Random, 7, "r5 | g3 | r20 | b12")]
    // The order hash cancels out: the shuffle runs with seed 0.
    [InlineData(CapsuleOrderMode.Random, -1251631595, "r20 | r5 | g3 | b12")]
    [InlineData(CapsuleOrderMode.BottomUp, 0, "r20 | r5 | b12 | g3")]
    [InlineData(CapsuleOrderMode.BottomUp, 12345, "r20 | r5 | b12 | g3")]
    // Seed 0 shuffles to r5 b12 r20 g3; the red pair takes the outer slots, the bigger one first.
    [InlineData(CapsuleOrderMode.Symmetrical, 0, "r20 | b12 | g3 | r5")]
    public void Each_mode_deals_the_worked_example_reproducibly(CapsuleOrderMode mode, int seed, string expected)
    {
        Assert.Equal(expected, Deal(WorkedExample(), mode, seed));
    }

    [Fact]
    public void Capsules_are_dealt_round_robin_and_capsulesLeft_keeps_the_deal_order()
    {
        var data = new LevelData { capsulesLeft = Capsules("r1 r2 r3 r4 r5 r6 r7") };

        // Capsule i goes to queue i modulo 3, so r1, r4 and r7 share the first queue.
        Assert.Equal("r1 r4 r7 | r2 r5 | r3 r6", Deal(data, CapsuleOrderMode.BottomUp, 0, queues: 3));
        Assert.Equal("r1 r2 r3 r4 r5 r6 r7", Describe(data.capsulesLeft));
    }

    [Theory]
    [InlineData("r5 g3", 4, 2)]
    [InlineData("", 4, 0)]
    [InlineData("r5 g3 b1", 1, 1)]
    public void Fewer_capsules_than_queues_start_fewer_queues(string capsules, int queueCount, int expectedQueues)
    {
        var data = new LevelData { capsulesLeft = Capsules(capsules) };

        // The number of queues is the smaller of the capsule count and the requested count, so no
        // queue starts empty, and each one puts a single capsule into activeCapsules.
        data.InitCapsuleQueues(queueCount, CapsuleOrderMode.Random, [], [], 3);

        Assert.Equal(expectedQueues, data.capsuleQueues.Count);
        Assert.Equal(expectedQueues, data.activeCapsules.Count);
    }

    [Fact]
    public void Zero_queues_is_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => WorkedExample().InitCapsuleQueues(0, CapsuleOrderMode.BottomUp, [], [], 0));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(42)]
    [InlineData(-9)]
    public void Symmetrical_mirrors_paired_colours_across_the_queues(int seed)
    {
        // Every colour has exactly two capsules, so every row is made of two pairs.
        var data = new LevelData { capsulesLeft = LevelData.BuildCapsulesFromColors(Runs(('r', 40), ('b', 40), ('g', 40), ('y', 40))) };

        data.InitCapsuleQueues(4, CapsuleOrderMode.Symmetrical, [], [], seed);

        var q = data.capsuleQueues;
        // Forty blocks give two capsules of twenty for each colour, so eight capsules fill four
        // queues two deep. Slot 0 mirrors slot 3, and slot 1 mirrors slot 2.
        for (int depth = 0; depth < 2; depth++)
        {
            Assert.Equal(q[0][depth].pixelColor, q[3][depth].pixelColor);
            Assert.Equal(q[1][depth].pixelColor, q[2][depth].pixelColor);
        }
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(5, 3)]
    [InlineData(77, 4)]
    [InlineData(-3, 2)]
    public void Symmetrical_puts_bigger_capsules_of_a_colour_first(int seed, int queues)
    {
        var data = new LevelData { capsulesLeft = LevelData.BuildCapsulesFromColors(Runs(('r', 61), ('b', 45), ('g', 30), ('y', 123))) };

        data.InitCapsuleQueues(queues, CapsuleOrderMode.Symmetrical, [], [], seed);

        // capsulesLeft is in deal order and GroupBy keeps that order within a group, so each list
        // of sizes shows in which order one colour is dealt.
        foreach (var colour in data.capsulesLeft.GroupBy(c => NameOf(c.pixelColor)))
        {
            var sizes = colour.Select(c => c.maxCapacity).ToList();
            Assert.Equal(sizes.OrderByDescending(s => s), sizes);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(31)]
    public void Symmetrical_with_one_queue_is_the_plain_shuffle(int seed)
    {
        // Makes new data for each call, because a deal reorders the capsules it is given. With one
        // queue there is no opposite slot to mirror, so only the shuffle is left.
        static LevelData Picture() => new() { capsulesLeft = LevelData.BuildCapsulesFromColors(Runs(('r', 61), ('b', 45), ('g', 30))) };

        Assert.Equal(Deal(Picture(), CapsuleOrderMode.Random, seed, queues: 1), Deal(Picture(), CapsuleOrderMode.Symmetrical, seed, queues: 1));
    }

    /// <summary>
    /// Each entry is written as palette index, colon, capacity. In the first case g3 swaps with r5,
    /// giving g3 b12 r20 r5, and then r5 swaps with b12, giving g3 r5 r20 b12. A skipped entry does
    /// not move the front index on.
    /// </summary>
    public static TheoryData<string, int, string> ManualCases => new()
    {
        // Seed 0 shuffles to r5 b12 r20 g3; each matched entry is swapped to the front index.
        { "0:3 1:5", 0, "g3 | r5 | r20 | b12" },
        // No red of size 7: the first red at or after the front index comes forward.
        { "0:3 1:7", 0, "g3 | r20 | b12 | r5" },
        // Out of range without a preview colour: skipped.
        { "9:5 0:3", 0, "g3 | b12 | r20 | r5" },
        // Blue is not in the picture: skipped.
        { "2:12 0:3", 0, "g3 | b12 | r20 | r5" },
        // A complete order leaves nothing to the shuffle.
        { "3:12 1:5 0:3 1:20", 0, "b12 | r5 | g3 | r20" },
        { "3:12 1:5 0:3 1:20", 1, "b12 | r5 | g3 | r20" },
        { "3:12 1:5 0:3 1:20", -77, "b12 | r5 | g3 | r20" },
    };

    [Theory]
    [MemberData(nameof(ManualCases))]
    public void Manual_pulls_matching_capsules_to_the_front_in_entry_order(string entries, int seed, string expected)
    {
        // Index 2 is a darker blue that no capsule has, so an entry naming it matches nothing; the
        // blue of the picture is at index 3.
        Color[] palette = [Green, Red, new Color(0, 0, 0.5f, 1), Blue];
        var order = entries.Split(' ').Select(e =>
        {
            var parts = e.Split(':');
            return new CapsuleOrderEntry(int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
        }).ToArray();

        var data = new LevelData { capsulesLeft = LevelData.BuildCapsulesFromColors(Runs(('r', 25), ('b', 12), ('g', 3))) };
        data.InitCapsuleQueues(4, CapsuleOrderMode.Manual, palette, order, seed);

        Assert.Equal(expected, DescribeQueues(data));
    }
}

public class CapsuleOrderEntryTests
{
    /// <summary>
    /// The position is the colour id: 0 red, 1 blue, 2 green, 3 yellow. The capsule lists used
    /// below contain no yellow.
    /// </summary>
    private static readonly Color[] Palette = [Red, Blue, Green, new Color(1, 1, 0, 1)];

    [Theory]
    [InlineData(0, 5, 0, 2)] // exact size wins
    [InlineData(0, 5, 3, 4)] // scanning starts at the front index
    [InlineData(0, 7, 0, 0)] // no such size: first of the colour
    [InlineData(0, 7, 1, 2)]
    [InlineData(2, 3, 0, 3)]
    [InlineData(3, 20, 0, -1)] // colour absent
    [InlineData(4, 20, 0, -1)] // out of range, no preview colour
    [InlineData(-1, 20, 0, -1)]
    [InlineData(0, 20, 5, -1)] // nothing left to scan
    public void IndexOfMatch_prefers_size_then_colour(int colorId, int capacity, int from, int expected)
    {
        var capsules = Capsules("r20 b12 r5 g3 r5");

        // Red capsules sit at 0, 2 and 4. Size 5 from index 0 gives 2 and from index 3 gives 4;
        // size 7 exists nowhere, so from index 1 the first red, at 2, is taken. The result is an
        // index into the whole list, not one counted from the starting point.
        Assert.Equal(expected, new CapsuleOrderEntry(colorId, capacity).IndexOfMatch(capsules, from, Palette));
    }

    [Fact]
    public void Colours_match_in_eight_bit_form_with_alpha()
    {
        var capsules = Capsules("r20 b12");
        // In eight bits 0.999 becomes 255 and 0.001 becomes 0, so this equals red there although
        // the floats differ. The id -1 is outside the palette, which makes the preview colour
        // count.
        var nearRed = new Color(0.999f, 0.001f, 0, 1);
        Assert.NotEqual(Red, nearRed);

        Assert.Equal(0, new CapsuleOrderEntry(-1, 20, nearRed).IndexOfMatch(capsules, 0, Palette));
        Assert.Equal(-1, new CapsuleOrderEntry(-1, 20, Red.WithAlpha(0.5f)).IndexOfMatch(capsules, 0, Palette));
    }

    [Fact]
    public void Palette_colour_wins_over_preview_and_preview_serves_out_of_range()
    {
        // Index 1 is valid, so the palette's blue is used and the red preview ignored; index 9 is
        // not, so the preview steps in.
        Assert.True(new CapsuleOrderEntry(1, 1, Red).TryGetColor(Palette, out var c));
        Assert.Equal(Blue, c);
        Assert.True(new CapsuleOrderEntry(9, 1, Red).TryGetColor(Palette, out c));
        Assert.Equal(Red, c);
        Assert.False(new CapsuleOrderEntry(9, 1).TryGetColor(Palette, out _));
        // A null palette counts as one without colours and does not throw.
        Assert.False(new CapsuleOrderEntry(0, 1).TryGetColor(null, out _));
    }

    [Fact]
    public void Entry_from_a_capsule_names_its_colour_and_size()
    {
        var capsule = Capsules("g12")[0];
        var entry = new CapsuleOrderEntry(capsule);

        // The id -1 never hits a palette slot, so the entry keeps the capsule's own colour as its
        // preview, even though green is also in the palette.
        Assert.Equal((-1, 12), (entry.colorId, entry.capacity));
        Assert.True(entry.TryGetColor(Palette, out var c));
        Assert.Equal(Green, c);
    }
}
