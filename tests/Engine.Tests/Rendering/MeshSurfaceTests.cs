/*
 * Checks how MeshSurface sorts meshes into closed outward, closed inward and open, and which it
 * calls convex. Each theory names a shape, and a switch builds it from a primitive, often through
 * a helper that spoils it in one way. The helpers change and return the mesh they are given,
 * except TwoApart, which builds a new one, so each case starts from a new primitive. A separate
 * test pins down the winding that outward stands for.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

/// <summary>The renderer skips the inner faces of closed meshes only: an open or badly wound one keeps both.</summary>
public class MeshSurfaceTests
{
    public static TheoryData<string, MeshSurfaceKind> Shapes => new()
    {
        // The primitives repeat vertices along every hard edge: closed all the same.
        { "cube", MeshSurfaceKind.ClosedOutward },
        { "sphere", MeshSurfaceKind.ClosedOutward },
        { "cylinder", MeshSurfaceKind.ClosedOutward },
        { "cube turned inside out", MeshSurfaceKind.ClosedInward },
        { "quad", MeshSurfaceKind.Open },
        { "quad with its back", MeshSurfaceKind.Open },
        { "cube without a face", MeshSurfaceKind.Open },
        { "cube with a face wound the wrong way", MeshSurfaceKind.Open },
        { "empty", MeshSurfaceKind.Open },
    };

    /// <summary>
    /// Any name not listed in the switch falls through to an empty mesh, so a new row in Shapes
    /// needs its own arm here too.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Only_a_closed_consistently_wound_mesh_counts_as_closed(string shape, MeshSurfaceKind expected)
    {
        var mesh = shape switch
        {
            "cube" => Primitives.Cube(),
            "sphere" => Primitives.Sphere(),
            "cylinder" => Primitives.Cylinder(),
            "cube turned inside out" => Rewound(Primitives.Cube(), _ => true),
            "quad" => Primitives.Quad(),
            "quad with its back" => WithBack(Primitives.Quad()),
            "cube without a face" => WithoutLastFace(Primitives.Cube()),
            "cube with a face wound the wrong way" => Rewound(Primitives.Cube(), t => t < 2),
            _ => new Mesh(),
        };

        Assert.Equal(expected, MeshSurface.Of(mesh));
    }

    /// <summary>
    /// Convexity does not depend on which way the faces point, so the inside-out cube passes. Two
    /// separate cubes fail although each is convex alone, and the two-sided quad fails because it
    /// encloses nothing.
    /// </summary>
    [Theory]
    [InlineData("cube", true)]
    [InlineData("sphere", true)]
    [InlineData("cylinder", true)]
    [InlineData("cube turned inside out", true)]
    [InlineData("two cubes apart", false)]
    [InlineData("cube with a corner pushed in", false)]
    [InlineData("quad with its back", false)]
    public void Only_a_closed_mesh_with_no_hollow_counts_as_convex(string shape, bool expected)
    {
        var mesh = shape switch
        {
            "cube" => Primitives.Cube(),
            "sphere" => Primitives.Sphere(),
            "cylinder" => Primitives.Cylinder(),
            "cube turned inside out" => Rewound(Primitives.Cube(), _ => true),
            "two cubes apart" => TwoApart(Primitives.Cube()),
            "cube with a corner pushed in" => CornerPushedIn(Primitives.Cube()),
            _ => WithBack(Primitives.Quad()),
        };

        Assert.Equal(expected, MeshSurface.IsConvex(mesh));
    }

    [Fact]
    public void Primitives_wind_outward_as_the_check_understands_it()
    {
        // Counter-clockwise seen from outside: each triangle's right-hand normal points away from the centre.
        var cube = Primitives.Cube();
        var v = cube.Vertices;
        var i = cube.Indices;
        for (int t = 0; t < i.Length; t += 3)
        {
            var normal = Vector3.Cross(v[i[t + 1]] - v[i[t]], v[i[t + 2]] - v[i[t]]);
            var centre = (v[i[t]] + v[i[t + 1]] + v[i[t + 2]]) / 3f;
            // The cube is centred on the origin, so a triangle's centre doubles as the outward
            // direction. A triangle with no area would give 0 and fail as well.
            Assert.True(Vector3.Dot(normal, centre) > 0, "triangle " + (t / 3));
        }
    }

    // Reverses the triangles for which the predicate holds (by triangle number).
    private static Mesh Rewound(Mesh mesh, Func<int, bool> which)
    {
        // Works on a copy, so the mesh sees the new winding only when the finished array is
        // assigned. Swapping the second and third corners turns (a, b, c) into (a, c, b), which
        // flips the normal.
        var idx = (int[])mesh.Indices.Clone();
        for (int t = 0; t < idx.Length / 3; t++)
        {
            if (which(t))
            {
                (idx[(t * 3) + 1], idx[(t * 3) + 2]) = (idx[(t * 3) + 2], idx[(t * 3) + 1]);
            }
        }

        mesh.Indices = idx;
        return mesh;
    }

    /// <summary>
    /// Appends each triangle again, reversed, over the same vertices. Every edge then has a partner
    /// running the other way, yet the mesh must still count as open, so matching edges alone cannot
    /// prove it closed.
    /// </summary>
    private static Mesh WithBack(Mesh mesh)
    {
        var idx = mesh.Indices;
        var both = new int[idx.Length * 2];
        idx.CopyTo(both, 0);
        for (int t = 0; t < idx.Length; t += 3)
        {
            both[idx.Length + t] = idx[t];
            both[idx.Length + t + 1] = idx[t + 2];
            both[idx.Length + t + 2] = idx[t + 1];
        }

        mesh.Indices = both;
        return mesh;
    }

    // A second copy beside the first: closed, but a line of sight can cross four faces.
    private static Mesh TwoApart(Mesh mesh)
    {
        var v = mesh.Vertices;
        var i = mesh.Indices;
        var vertices = new Vector3[v.Length * 2];
        var indices = new int[i.Length * 2];
        for (int k = 0; k < v.Length; k++)
        {
            vertices[k] = v[k];
            // The cube is one unit wide, so a shift of 3 leaves a gap of 2 between the copies.
            vertices[v.Length + k] = v[k] + new Vector3(3, 0, 0);
        }

        for (int k = 0; k < i.Length; k++)
        {
            indices[k] = i[k];
            // The second copy's vertices start at v.Length, so its indices move up by as much;
            // without that both sets of faces would lie on the first cube.
            indices[i.Length + k] = i[k] + v.Length;
        }

        return new Mesh { Vertices = vertices, Indices = indices };
    }

    // Every copy of one corner moved towards the centre, past the faces around it.
    private static Mesh CornerPushedIn(Mesh mesh)
    {
        var v = (Vector3[])mesh.Vertices.Clone();
        // Taken before the loop, which overwrites v[0] on its first pass; comparing with v[0]
        // itself would miss the other copies. Leaving a copy behind would tear the mesh open.
        var corner = v[0];
        for (int k = 0; k < v.Length; k++)
        {
            if (v[k] == corner)
            {
                // For a corner at (0.5, 0.5, 0.5) the plane through its three neighbours is x + y
                // + z = 0.5. Scaled by 0.2 the corner sums to 0.3, inside that plane, so a hollow
                // forms; a factor above a third would leave the shape convex.
                v[k] = corner * 0.2f;
            }
        }

        mesh.Vertices = v;
        return mesh;
    }

    private static Mesh WithoutLastFace(Mesh mesh)
    {
        // Six indices are two triangles, one side of the cube. Its vertices stay behind unused.
        mesh.Indices = mesh.Indices[..^6];
        return mesh;
    }
}
