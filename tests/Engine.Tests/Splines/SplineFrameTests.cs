/*
 * Checks two parts of the spline code: the up vector interpolated between knot rotations, and the
 * change events a SplineContainer raises for the splines it holds. The first test compares
 * evaluated vectors within a small tolerance, the second records events from a container cloned
 * off a template.
 */
using System.Numerics;

namespace Engine.Tests.Splines;

public class SplineFrameTests
{
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Up_vector_turns_from_one_knot_rotation_to_the_next_and_a_default_rotation_counts_as_none()
    {
        var spline = new Spline();
        spline.Add(new Knot(Vector3.Zero, Vector3.Zero, Vector3.Zero));
        spline.Add(new Knot(new Vector3(0, 0, 10), Vector3.Zero, Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2)));

        AssertNear(Vector3.UnitY, spline.EvaluateUpVector(0));
        AssertNear(Vector3.Transform(Vector3.UnitY, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2)), spline.EvaluateUpVector(1));
        // Halfway through a 90 degree turn the vector stands at 45 degrees, so Y is cos(45°),
        // about 0.707. Averaging the two end vectors would give Y 0.5 and a length of about 0.707,
        // which the length check rules out.
        var mid = spline.EvaluateUpVector(0.5f);
        Assert.Equal(1f, mid.Length(), 4);
        Assert.Equal(MathF.Cos(MathF.PI / 4), mid.Y, 3);

        // A default knot never ran a constructor, so its rotation is all zeros rather than the
        // identity; Up must still be the plain Y axis.
        Assert.Equal(Vector3.UnitY, default(Knot).Up);
        spline.Evaluate(0.25f, out var p, out var tangent, out var up);
        AssertNear(spline.Evaluate(0.25f), p);
        AssertNear(spline.EvaluateTangent(0.25f), tangent);
        AssertNear(spline.EvaluateUpVector(0.25f), up);
    }

    [Fact]
    public void Container_reports_which_of_its_splines_changed_also_on_a_clone()
    {
        var world = new World();
        var template = GameObject.CreateTemplate("path");
        var source = template.AddComponent<SplineContainer>();
        source.Spline.Add(Vector3.Zero);
        source.AddSpline().Add(Vector3.One);

        var container = world.Instantiate(template).GetComponent<SplineContainer>()!;
        var seen = new List<(SplineContainer, Spline, int, SplineModification)>();
        container.SplineChanged += (c, s, k, m) => seen.Add((c, s, k, m));

        Assert.Equal(2, container.Splines.Count);
        Assert.NotSame(source.Splines[1], container.Splines[1]);
        container.Splines[1].SetKnot(0, new Knot(Vector3.UnitX, Vector3.Zero, Vector3.Zero));
        // The first spline was cloned with one knot at index 0, so the added knot is reported at
        // index 1.
        container.Splines[0].Add(Vector3.UnitZ);
        source.Spline.Add(Vector3.UnitY); // the template's spline is not the clone's

        Assert.Equal(
            [(container, container.Splines[1], 0, SplineModification.KnotModified), (container, container.Splines[0], 1, SplineModification.KnotInserted)],
            seen);

        var removed = container.Splines[1];
        Assert.True(container.RemoveSpline(removed));
        // A removed spline is detached from its container: clearing it, like the removal itself,
        // adds nothing to the two events already seen.
        removed.Clear();
        Assert.Equal(2, seen.Count);
    }
}
