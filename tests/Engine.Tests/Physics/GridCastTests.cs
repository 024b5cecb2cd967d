/*
 * Compares casts through a crowded world with answers worked out one collider at a time. Shapes
 * and colliders are parallel lists: entry i of one describes entry i of the other, and each move
 * or resize is made in both. The test builds a board of blocks with scattered extras, then
 * disables, moves, resizes, enables and adds colliders, and calls AssertCastsMatch after each
 * round of changes. That method rebuilds the enabled shapes from their records, so a change made
 * on one side only would show up as a mismatch.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

// A scene of many colliders files them in a grid; a cast must find exactly what a scene holding only one
// of them finds for each, however the colliders lie, move, leave or come back, and wherever the cast goes.
public class GridCastTests
{
    /// <summary>
    /// Size applies to boxes only; Make leaves a sphere at its default radius. A box's edge in the
    /// world is Scale times Size, 0.15 × 1 for a block of the board.
    /// </summary>
    private sealed record Shape(bool Sphere, Vector3 Position, Quaternion Rotation, float Scale, float Size);

    /// <summary>
    /// Block centres run from 0 to 23 × 0.15 = 3.45 in x and y at z = 5, with front faces at 4.925.
    /// From z = -3 the front is 7.925 away and the back 8.075, so a limit of 7.5 ends before the
    /// board, even for a radius of 0.25, and 8.02 ends inside it.
    /// </summary>
    private static readonly (string Why, Vector3 Origin, Vector3 Direction, float MaxDistance)[] Casts =
    [
        ("along the view onto a block centre", new Vector3(0.45f, 0.45f, -3f), Vector3.UnitZ, float.PositiveInfinity),
        ("along the view onto a corner where four blocks meet", new Vector3(0.3f, 0.3f, -3f), Vector3.UnitZ, float.PositiveInfinity),
        ("back towards the camera from behind the board", new Vector3(2.1f, 1.2f, 4f), -Vector3.UnitZ, float.PositiveInfinity),
        ("past the board's edge", new Vector3(-0.2f, 2f, -3f), Vector3.UnitZ, float.PositiveInfinity),
        ("far off the board", new Vector3(40f, -30f, -3f), Vector3.UnitZ, float.PositiveInfinity),
        ("slanted across the board", new Vector3(-1f, -1f, -3f), Vector3.Normalize(new Vector3(0.6f, 0.5f, 1f)), float.PositiveInfinity),
        ("in the board's plane, along a row", new Vector3(-5f, 1.35f, 5f), Vector3.UnitX, float.PositiveInfinity),
        ("in the board's plane, along a diagonal", new Vector3(-5f, -5f, 5.05f), Vector3.Normalize(new Vector3(1f, 1f, 0f)), float.PositiveInfinity),
        ("starting inside a block", new Vector3(1.05f, 1.05f, 5f), Vector3.UnitZ, float.PositiveInfinity),
        ("cut short before the board", new Vector3(0.45f, 0.45f, -3f), Vector3.UnitZ, 7.5f),
        ("cut short inside the board's depth", new Vector3(0.45f, 0.45f, -3f), Vector3.UnitZ, 8.02f),
        ("towards an outlier beyond the grid", new Vector3(90f, 90f, -3f), Vector3.UnitZ, float.PositiveInfinity),
        ("onto the second board", new Vector3(12.1f, 4.4f, -3f), Vector3.UnitZ, float.PositiveInfinity),
    ];

    [Fact]
    public void Casts_over_many_colliders_find_what_each_collider_alone_gives()
    {
        // A fixed seed gives the same layout in each run, so a failure can be repeated.
        var random = new Random(7);
        var shapes = new List<Shape>();
        for (int y = 0; y < 24; y++)
        {
            for (int x = 0; x < 24; x++)
            {
                // The spacing equals the edge length, so neighbouring blocks touch and leave no
                // gaps.
                shapes.Add(new Shape(false, new Vector3(x * 0.15f, y * 0.15f, 5f), Quaternion.Identity, 0.15f, 1f));
            }
        }

        // Some turned, some round, some far away.
        for (int i = 0; i < 40; i++)
        {
            var at = new Vector3((float)random.NextDouble() * 4f, (float)random.NextDouble() * 4f, 3f + ((float)random.NextDouble() * 4f));
            var turn = Quaternion.CreateFromYawPitchRoll((float)random.NextDouble() * 3f, (float)random.NextDouble() * 3f, 0f);
            shapes.Add(new Shape(i % 3 == 0, at, turn, 0.1f + ((float)random.NextDouble() * 0.5f), 1f));
        }

        shapes.Add(new Shape(false, new Vector3(90f, 90f, 5f), Quaternion.Identity, 1f, 1f));
        shapes.Add(new Shape(true, new Vector3(-60f, 10f, 5f), Quaternion.Identity, 3f, 1f));

        var world = new World();
        var colliders = shapes.ConvertAll(s => Make(world, s));
        AssertCastsMatch(world, shapes, colliders);

        // Blocks leave (the last ones move into their places), others move far and back, change size, return.
        for (int i = 0; i < colliders.Count; i += 3)
        {
            // Takes out indexes 0, 3, 6 and so on. The later loop in steps of 6 brings back every
            // other one, so the scene then holds a mix of both.
            colliders[i].Enabled = false;
        }

        for (int i = 1; i < 200; i += 7)
        {
            shapes[i] = shapes[i] with { Position = shapes[i].Position + new Vector3(55f, -20f, 0f) };
            // The position comes from the record, so rounding in the sum is the same on both sides
            // and distances can be compared exactly. Some of these are disabled by now: block 36
            // moves while switched off and is later enabled at its new place.
            colliders[i].Transform.Position = shapes[i].Position;
        }

        AssertCastsMatch(world, shapes, colliders);

        for (int i = 0; i < colliders.Count; i += 6)
        {
            colliders[i].Enabled = true;
        }

        // Every other one of the moved blocks returns, three times as large, while the rest stay
        // away. All these indexes lie below 576, the count of board blocks added first, so the
        // cast to a box holds.
        for (int i = 1; i < 200; i += 14)
        {
            shapes[i] = shapes[i] with { Position = shapes[i].Position - new Vector3(55f, -20f, 0f), Size = 3f };
            colliders[i].Transform.Position = shapes[i].Position;
            ((BoxCollider)colliders[i]).Size = new Vector3(3f);
        }

        AssertCastsMatch(world, shapes, colliders);

        // A second board beside the first, twice its size: the grid is laid anew over both.
        for (int y = 0; y < 30; y++)
        {
            for (int x = 0; x < 30; x++)
            {
                var shape = new Shape(false, new Vector3(8f + (x * 0.3f), y * 0.3f, 5f), Quaternion.Identity, 0.3f, 1f);
                shapes.Add(shape);
                colliders.Add(Make(world, shape));
            }
        }

        AssertCastsMatch(world, shapes, colliders);
    }

    /// <summary>
    /// Expects the lists to be of equal length and in the same order. Each enabled shape gets a
    /// world to itself for each cast, so no other collider can affect the expected result.
    /// </summary>
    private static void AssertCastsMatch(World world, List<Shape> shapes, List<Collider> colliders)
    {
        var scene = PhysicsScene.Of(world);
        foreach (var (why, origin, direction, maxDistance) in Casts)
        {
            // Radius 0 makes the cast a plain ray; 0.25 is wider than a block and touches several
            // at once.
            foreach (float radius in new[] { 0f, 0.25f })
            {
                var hits = scene.SphereCastAll(origin, radius, direction, maxDistance);
                var expected = new List<(int Index, float Distance)>();
                for (int i = 0; i < shapes.Count; i++)
                {
                    if (!colliders[i].Enabled)
                    {
                        continue;
                    }

                    var alone = new World();
                    Make(alone, shapes[i]);
                    foreach (var hit in PhysicsScene.Of(alone).SphereCastAll(origin, radius, direction, maxDistance))
                    {
                        expected.Add((i, hit.Distance));
                    }
                }

                // Makes the tested world current again after the loop has created others.
                world.MakeCurrent();
                var got = hits.ConvertAll(h => (colliders.IndexOf(h.Collider), h.Distance));
                // Both sides are sorted by index, since hits arrive by distance and equal
                // distances would leave their order open. The order of arrival is checked
                // separately below.
                Assert.True(
                    expected.OrderBy(e => e.Index).SequenceEqual(got.OrderBy(g => g.Item1)),
                    $"{why}, radius {radius}: expected {expected.Count} hits, got {got.Count}");
                Assert.Equal(got.Select(g => g.Distance).Order(), got.Select(g => g.Distance));

                // Asking for the nearest few gives the first few of the whole cast, and says whether more follow.
                var nearest = new List<RaycastHit>();
                foreach (int count in new[] { 1, 3, 5 })
                {
                    bool more = scene.SphereCastNearest(origin, radius, direction, maxDistance, -1, count, nearest);
                    // The same list serves all three counts, so each call must replace what the
                    // one before left in it.
                    Assert.Equal(hits.Take(count).Select(h => (h.Collider, h.Distance)), nearest.Select(h => (h.Collider, h.Distance)));
                    Assert.True(more || hits.Count <= count, $"{why}, radius {radius}: {hits.Count} hits but no more after {count}");
                }
            }
        }
    }

    /// <summary>
    /// Builds colliders for the crowded world and the single ones alike, so the two differ only in
    /// what else is present.
    /// </summary>
    private static Collider Make(World world, Shape s)
    {
        var go = world.CreateObject("shape");
        go.Transform.Position = s.Position;
        go.Transform.Rotation = s.Rotation;
        go.Transform.LocalScale = new Vector3(s.Scale);
        if (s.Sphere)
        {
            return go.AddComponent<SphereCollider>();
        }

        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(s.Size);
        return box;
    }
}
