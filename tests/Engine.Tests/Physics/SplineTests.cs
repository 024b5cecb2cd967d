/*
 * Checks that a Spline gives the same position and tangent whichever Evaluate overload is asked,
 * and that edits to its knots show up at once. One overload takes a ref place that the caller
 * keeps between calls; the tests hold it against the overload that starts without one. They carry
 * a single place through jumps, edits and rebuilds without resetting it, since a stale place must
 * not alter the result. The last test also compares the combined and single look-ups of a
 * SplineContainer.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

public class SplineTests
{
    [Fact]
    public void A_kept_place_gives_exactly_what_a_fresh_look_up_gives_however_the_fraction_moves()
    {
        // The fixed seed makes each run walk the same fractions, so a failure can be repeated.
        var random = new Random(11);
        foreach (bool closed in new[] { false, true })
        {
            var spline = new Spline { Closed = closed };
            spline.Add(new Knot(Vector3.Zero, new Vector3(0, -1, 0), new Vector3(1, 2, 0)));
            spline.Add(new Knot(new Vector3(4, 0, 0), new Vector3(-1, 2, 0), new Vector3(1, -2, 0)));
            spline.Add(new Knot(new Vector3(8, 1, 0), new Vector3(-1, 0, 0), new Vector3(0, 3, 0)));
            spline.Add(new Knot(new Vector3(3, 6, 1), new Vector3(2, 0, 0), new Vector3(-2, 0, 0)));

            // Small steps forward (the rail), steps back (the hose), jumps, ends and past the ends, knots moving.
            int place = 0;
            float t = 0f;
            for (int step = 0; step < 3000; step++)
            {
                // In each run of 500 steps, t jumps to a random start, creeps forward for 249
                // steps (about 0.32), goes back for 150 (0.3), flips between 0 and 1, tries 1.2,
                // 2.2 and 3.2, then jumps about between -1 and 2.
                t = (step % 500) switch
                {
                    0 => (float)random.NextDouble(),
                    < 250 => t + 0.0013f,
                    < 400 => t - 0.002f,
                    < 410 => step % 2 == 0 ? 0f : 1f,
                    < 420 => 1.2f + (step % 3),
                    _ => (float)random.NextDouble() * 3f - 1f,
                };

                // Steps 0, 700, 1400, 2100 and 2800 fall in different phases of the walk: the
                // jump, forward, the ends, forward and back. The knot moves before the look-up, so
                // the kept place meets a curve that has just changed.
                if (step % 700 == 0)
                {
                    spline.SetKnot(1, spline.Knots[1] with { Position = new Vector3(4, (float)random.NextDouble() * 3f, 0) });
                }

                spline.Evaluate(t, ref place, out var kept, out var keptTangent);
                spline.Evaluate(t, out var fresh, out var freshTangent);
                // The comparison is exact, with no tolerance: a kept place may save work but not
                // change a single bit.
                Assert.Equal(fresh, kept);
                Assert.Equal(freshTangent, keptTangent);
            }
        }
    }


    [Fact]
    public void Every_kind_of_change_reaches_a_spline_already_looked_up_along()
    {
        var spline = new Spline();
        spline.Add(new Knot(Vector3.Zero, Vector3.Zero, new Vector3(1, 1, 0)));
        spline.Add(new Knot(new Vector3(4, 0, 0), new Vector3(-1, 1, 0), Vector3.Zero));
        // The changes run in this order on the same spline, each building on the last. The final
        // one leaves two knots where there were three, so the place kept from before may belong to
        // a longer spline.
        var changes = new (string Name, Action Change)[]
        {
            ("a knot's tangent", () => spline.SetKnot(0, spline.Knots[0] with { TangentOut = new Vector3(0, 2, 0) })),
            ("a knot moved", () => spline.SetKnot(1, spline.Knots[1] with { Position = new Vector3(6, 2, 0) })),
            ("a knot added", () => spline.Add(new Knot(new Vector3(6, 5, 1), new Vector3(1, -1, 0), Vector3.Zero))),
            ("closed", () => spline.Closed = true),
            ("smoothed", () => spline.AutoSmooth()),
            ("opened", () => spline.Closed = false),
            ("cleared and rebuilt", () =>
            {
                spline.Clear();
                spline.Add(new Knot(new Vector3(-3, 0, 0), Vector3.Zero, new Vector3(0, 2, 0)));
                spline.Add(new Knot(new Vector3(-1, 0, 0), Vector3.Zero, Vector3.Zero));
            }),
        };

        int place = 0;
        foreach (var (name, change) in changes)
        {
            // Looks up once before the change, so that anything the spline or place remembers is
            // from the old shape.
            spline.Evaluate(0.5f, ref place, out _, out _);
            change();

            // The ends are the knots themselves, and the start leaves along the first knot's out tangent.
            var first = spline.Knots[0];
            // On a closed spline, fraction 1 comes back round to the first knot instead of
            // stopping at the last.
            var last = spline.Closed ? first : spline.Knots[^1];
            spline.Evaluate(0f, ref place, out var start, out var startTangent);
            spline.Evaluate(1f, ref place, out var end, out _);
            Assert.True(start == first.Position, name);
            Assert.True(end == last.Position, name);
            if (first.TangentOut != Vector3.Zero)
            {
                // A cubic Bezier leaves its start at three times the offset to its first control
                // point. After the first change the out tangent is (0, 2, 0), so the start tangent
                // must be (0, 6, 0).
                Assert.True(Vector3.Distance(3f * first.TangentOut, startTangent) < 1e-4f, name);
            }

            spline.Evaluate(0.37f, ref place, out var kept, out var keptTangent);
            spline.Evaluate(0.37f, out var fresh, out var freshTangent);
            Assert.True(kept == fresh && keptTangent == freshTangent, name);
        }
    }

    [Fact]
    public void Position_and_tangent_together_match_each_alone_and_follow_moved_knots()
    {
        var spline = new Spline();
        spline.Add(new Knot(Vector3.Zero, Vector3.Zero, new Vector3(1, 2, 0)));
        spline.Add(new Knot(new Vector3(4, 0, 0), new Vector3(-1, 2, 0), new Vector3(1, -2, 0)));
        spline.Add(new Knot(new Vector3(8, 1, 0), new Vector3(-1, 0, 0), Vector3.Zero));
        foreach (float t in (ReadOnlySpan<float>)[0f, 0.13f, 0.5f, 0.77f, 1f])
        {
            spline.Evaluate(t, out var p, out var d);
            Assert.Equal(spline.Evaluate(t), p);
            Assert.Equal(spline.EvaluateTangent(t), d);
        }

        float before = spline.Length;
        spline.SetKnot(2, spline.Knots[2] with { Position = new Vector3(12, 1, 0) });
        // The last chord grows from about 4.1 to about 8.1 units, so a length remembered from
        // before the move would fail here.
        Assert.True(spline.Length > before + 3f);
        Assert.Equal(12f, spline.Evaluate(1f).X, 4);

        var go = new World().CreateObject("rail");
        // The offset makes world positions differ from the spline's own, so the container's
        // look-ups must agree after its transform is applied.
        go.Transform.Position = new Vector3(0, 5, 0);
        var container = go.AddComponent<SplineContainer>();
        container.Spline = spline;
        container.Evaluate(0.5f, out var wp, out var wd);
        Assert.Equal(container.EvaluatePosition(0.5f), wp);
        Assert.Equal(container.EvaluateTangent(0.5f), wd);
    }
}
