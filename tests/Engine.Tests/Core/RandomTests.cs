/*
 * Pins how the seeded generator turns its numbers into points: the test seeds twice with 1234 and
 * rebuilds each point from plain range draws, so the count, order and ranges of the draws must
 * match.
 */
namespace Engine.Tests.Core;

[Collection("Statics")]
public class RandomTests
{
    [Fact]
    public void Points_on_and_in_the_unit_sphere_draw_their_numbers_in_order_from_the_seeded_source()
    {
        GameRandom.Seed(1234);
        var on = GameRandom.OnUnitSphere;
        var inside = GameRandom.InsideUnitSphere;
        var circle = GameRandom.InsideUnitCircle;

        GameRandom.Seed(1234);
        float z = GameRandom.Range(-1f, 1f), a = GameRandom.Range(0f, MathF.PI * 2f);
        float r = MathF.Sqrt(1f - (z * z));
        Assert.Equal(new System.Numerics.Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z), on);
        z = GameRandom.Range(-1f, 1f);
        a = GameRandom.Range(0f, MathF.PI * 2f);
        r = MathF.Sqrt(1f - (z * z));
        // A cube root spreads points evenly through a ball's volume; the disc below takes a square
        // root for its area.
        float k = MathF.Cbrt(GameRandom.Range(0f, 1f));
        Assert.Equal(new System.Numerics.Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z) * k, inside);
        a = GameRandom.Range(0f, MathF.PI * 2f);
        float c = MathF.Sqrt(GameRandom.Range(0f, 1f));
        Assert.Equal(new System.Numerics.Vector2(MathF.Cos(a) * c, MathF.Sin(a) * c), circle);
        Assert.Equal(1f, on.Length(), 4);
    }
}
