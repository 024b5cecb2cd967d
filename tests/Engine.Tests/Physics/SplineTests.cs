using System.Numerics;

namespace Engine.Tests.Physics;

public class SplineTests
{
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
        Assert.True(spline.Length > before + 3f);
        Assert.Equal(12f, spline.Evaluate(1f).X, 4);

        var go = new World().CreateObject("rail");
        go.Transform.Position = new Vector3(0, 5, 0);
        var container = go.AddComponent<SplineContainer>();
        container.Spline = spline;
        container.Evaluate(0.5f, out var wp, out var wd);
        Assert.Equal(container.EvaluatePosition(0.5f), wp);
        Assert.Equal(container.EvaluateTangent(0.5f), wd);
    }
}
