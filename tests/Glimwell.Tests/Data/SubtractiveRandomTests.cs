/*
 * Pins the seeded number sequence that level layouts depend on: first as fixed raw values, then
 * against the runtime's own seeded generator. A change to the algorithm would reorder capsules for
 * existing seeds.
 */
using Glimwell.Data;

namespace Glimwell.Tests.Data;

public class SubtractiveRandomTests
{
    // Level seeds were chosen against this exact sequence.
    [Theory]
    [InlineData(0, new[] { 1559595546, 1755192844, 1649316166, 1198642031, 442452829 })]
    [InlineData(42, new[] { 1434747710, 302596119, 269548474, 1122627734, 361709742 })]
    public void First_raw_values_are_pinned(int seed, int[] expected)
    {
        var random = new SubtractiveRandom(seed);
        Assert.Equal(expected, expected.Select(_ => random.NextRaw()).ToArray());
    }

    [Fact]
    public void Next_scales_the_sample_and_truncates()
    {
        var random = new SubtractiveRandom(42);
        // The raw value is scaled to below 1, multiplied and cut off: 1434747710 / 2147483647 is
        // about 0.668, so Next(10) gives 6. The next raw value, 302596119, gives 1.409 and so 1.
        Assert.Equal(new[] { 6, 1, 1, 5, 1, 2, 7, 5, 1, 7 }, Enumerable.Range(0, 10).Select(_ => random.Next(10)).ToArray());
        Assert.Equal(0, new SubtractiveRandom(3).Next(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => new SubtractiveRandom(3).Next(-1));
    }

    [Fact]
    public void Most_negative_seed_seeds_like_the_largest()
    {
        // int.MinValue has no positive counterpart in an int, so it needs a case of its own.
        var a = new SubtractiveRandom(int.MinValue);
        var b = new SubtractiveRandom(int.MaxValue);
        for (int i = 0; i < 200; i++)
        {
            Assert.Equal(b.NextRaw(), a.NextRaw());
        }
    }

    // The runtime's seeded generator follows the same algorithm; it makes a long-run oracle for ours.
    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(123456789)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void Agrees_with_the_classic_algorithm_over_a_long_run(int seed)
    {
        var ours = new SubtractiveRandom(seed);
        var classic = new Random(seed);
        for (int i = 0; i < 1000; i++)
        {
            // The bound runs from 1 to 37. Both generators advance once per round, so a single
            // slip would show in the rounds after it.
            int n = (i % 37) + 1;
            Assert.Equal(classic.Next(n), ours.Next(n));
        }
    }
}
