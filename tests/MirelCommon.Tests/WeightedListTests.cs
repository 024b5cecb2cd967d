using Mirel.Common;

namespace MirelCommon.Tests;

public class WeightedListTests
{
    /// <summary>A generator whose every draw is the given fraction of the total weight.</summary>
    private sealed class FixedRandom(double value) : Random
    {
        public override double NextDouble() => value;
    }

    private static WeightedList<string> Abc()
    {
        var list = new WeightedList<string>(3);
        list.Add("a", 1);
        list.Add("b", 2);
        list.Add("c", 1);
        return list;
    }

    // Running sums 1, 3, 4: a draw picks the first item whose sum lies strictly above it.
    [Theory]
    [InlineData(0.0, "a")]
    [InlineData(0.2, "a")]
    [InlineData(0.25, "b")]
    [InlineData(0.7, "b")]
    [InlineData(0.75, "c")]
    [InlineData(0.999, "c")]
    public void A_draw_picks_by_the_running_sums(double fraction, string expected) =>
        Assert.Equal(expected, Abc().GetRandomMember(new FixedRandom(fraction)));

    [Fact]
    public void Sums_are_rebuilt_after_a_change()
    {
        var list = Abc();
        Assert.Equal("b", list.GetRandomMember(new FixedRandom(0.5)));

        list.Remove("b");
        Assert.Equal(2, list.Count);
        Assert.Equal("c", list.GetRandomMember(new FixedRandom(0.5)));

        list.Add("d", 6);
        Assert.Equal("d", list.GetRandomMember(new FixedRandom(0.5)));
    }

    [Fact]
    public void Remove_takes_only_the_first_pair_and_ignores_missing_items()
    {
        var list = new WeightedList<string>(4);
        list.Add("a", 1);
        list.Add("b", 1);
        list.Add("a", 5);

        list.Remove("a");
        list.Remove("zzz");

        Assert.Equal([("b", 1f), ("a", 5f)], list.InternalList);
    }

    [Fact]
    public void Drawing_and_removing_empties_the_list_one_item_at_a_time()
    {
        var list = Abc();
        var rng = new Random(4);
        var drawn = new List<string>();
        while (list.Count > 0)
        {
            drawn.Add(list.GetRandomMemberAndRemoveItFromList(rng));
        }

        Assert.Equal(["a", "b", "c"], drawn.Order());
        Assert.Throws<InvalidOperationException>(() => list.GetRandomMember());
    }

    [Fact]
    public void Without_a_generator_draws_use_the_global_source_within_the_total()
    {
        var list = Abc();
        list.PreprocessWeights();
        for (int i = 0; i < 200; i++)
        {
            float r = list.GetRandomNumberInWeightRange(null);
            Assert.InRange(r, 0f, 4f);
            Assert.Contains(list.GetRandomMember(), new[] { "a", "b", "c" });
        }
    }
}
