/*
 * Checks how a list of texel colours becomes capsules: one set for each exact colour, ordered by
 * when a capsule's first block turns up, with none above twenty. Runs and Picture make the input,
 * and Describe turns the result into text such as "r20 r5".
 */
using Engine;
using Glimwell.Data;
using static Glimwell.Tests.Data.DataTestKit;

namespace Glimwell.Tests.Data;

public class CapsuleBuildTests
{
    /// <summary>
    /// A short last capsule is evened out with those before it once a colour needs four or more: 61
    /// would fill as 20 20 20 1 but gives 20 20 15 6, and the last 43 of 123 become 18 15 10. With
    /// three or fewer the remainder stays, as in 41.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "r1")]
    [InlineData(20, "r20")]
    [InlineData(21, "r20 r1")]
    [InlineData(41, "r20 r20 r1")]
    [InlineData(45, "r20 r20 r5")]
    [InlineData(61, "r20 r20 r15 r6")]
    [InlineData(80, "r20 r20 r20 r20")]
    [InlineData(81, "r20 r20 r20 r15 r6")]
    [InlineData(123, "r20 r20 r20 r20 r18 r15 r10")]
    public void One_colour_splits_into_capsules_of_at_most_twenty(int blocks, string expected)
    {
        var capsules = LevelData.BuildCapsulesFromColors(Runs(('r', blocks)));

        Assert.Equal(expected, Describe(capsules));
        Assert.Equal(blocks, capsules.Sum(c => c.maxCapacity));
        Assert.All(capsules, c => Assert.Equal((c.maxCapacity, 0, 0), (c.capacityLeft, c.pixelsIncoming, c.CurrentlyStored)));
    }

    [Fact]
    public void Colours_come_in_order_of_first_block_and_balance_on_their_own()
    {
        // 61 red interleaved with 5 blue: blue's capsule opens after red's second, red still balances.
        var colors = Runs(('r', 30), ('b', 2), ('r', 31), ('b', 3));

        Assert.Equal("r20 r20 b5 r15 r6", Describe(LevelData.BuildCapsulesFromColors(colors)));
    }

    [Fact]
    public void Worked_example_picture_gives_its_four_capsules()
    {
        Assert.Equal("r20 r5 b12 g3", Describe(LevelData.BuildCapsulesFromColors(Runs(('r', 25), ('b', 12), ('g', 3)))));
    }

    [Fact]
    public void Alpha_zero_texels_are_no_blocks_but_faint_ones_are()
    {
        // This alpha would round to 0 in eight bits, so the test for a block has to look at the
        // float value.
        var faint = new Color(1, 0, 0, 0.001f);
        Color[] colors = [Color.Clear, Red, new Color(1, 0, 0, 0), faint, Red];

        var capsules = LevelData.BuildCapsulesFromColors(colors);

        Assert.Equal(2, capsules.Count);
        Assert.Equal((Red, 2), (capsules[0].pixelColor, capsules[0].maxCapacity));
        Assert.Equal((faint, 1), (capsules[1].pixelColor, capsules[1].maxCapacity));
    }

    [Fact]
    public void Same_rgb_with_different_alpha_gives_different_capsules()
    {
        var half = new Color(1, 0, 0, 0.5f);

        var capsules = LevelData.BuildCapsulesFromColors([Red, half, Red, half, half]);

        Assert.Equal(new[] { (Red, 2), (half, 3) }, capsules.Select(c => (c.pixelColor, c.maxCapacity)));
    }

    [Fact]
    public void Reads_a_picture_from_the_bottom_row_up()
    {
        // Picture takes the top row first, but Pixels starts with the bottom row, so red comes
        // before blue.
        var picture = Picture(
            "bb",
            "r.");

        Assert.Equal("r1 b2", Describe(LevelData.BuildCapsulesFromColors(picture.Pixels)));
    }
}
