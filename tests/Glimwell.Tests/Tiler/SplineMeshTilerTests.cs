/*
 * Checks the mesh SplineMeshTiler lays along a spline: tile count and length, bending, normals,
 * UVs and the moments it rebuilds. Diamond gives a source small enough to work out by hand, Path a
 * spline with even pacing on straight runs, and Tiler joins both to a MeshRenderer. Tests call
 * Revalidate after setting fields on a live tiler and Rebuild after moving its object, whereas
 * knot edits reach an enabled tiler without either.
 */
using System.Numerics;
using Engine;
using Glimwell.Content.Templates;
using Glimwell.Scenes;

namespace Glimwell.Tests.Tiler;

public class SplineMeshTilerTests
{
    private const float Eps = 1e-3f;

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = Eps) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>A diamond tube one unit long along z: four vertices at z 0 and four at z 1, v running 0..1.</summary>
    private static Mesh Diamond(bool withNormals = true, Func<Vector3, Vector3>? place = null)
    {
        place ??= v => v;
        // The half widths differ, 0.5 in x and 0.25 in y, so a swapped or wrongly turned axis
        // shows in the positions. Vertices 0 to 3 are this ring at z 0, and 4 to 7 the same
        // corners at z 1.
        Vector3[] ring = [new(0.5f, 0, 0), new(0, 0.25f, 0), new(-0.5f, 0, 0), new(0, -0.25f, 0)];
        var vertices = ring.Select(place).Concat(ring.Select(r => place(r + Vector3.UnitZ))).ToArray();
        var mesh = new Mesh("diamond") { Vertices = vertices };
        if (withNormals)
        {
            // Normals go through place as well, which works only while place is a pure turn with
            // no offset or scaling.
            mesh.Normals = [.. ring.Concat(ring).Select(r => place(Vector3.Normalize(r)))];
        }

        // The integer division i / 4 gives v 0 for the first ring and 1 for the second. Vertex 6
        // gets (0.5, 1).
        mesh.Uvs = [.. Enumerable.Range(0, 8).Select(i => new Vector2(i % 4 / 4f, i / 4))];
        // Two triangles a side, 24 indices in all. The modulo closes the ring: side 3 gives 3, 4,
        // 7 and 3, 0, 4.
        mesh.Indices = [.. Enumerable.Range(0, 4).SelectMany(i => new[] { i, ((i + 1) % 4) + 4, i + 4, i, (i + 1) % 4, ((i + 1) % 4) + 4 })];
        return mesh;
    }

    private static SplineContainer Path(World world, params Vector3[] points)
    {
        var container = world.CreateObject("path").AddComponent<SplineContainer>();
        for (int i = 0; i < points.Length; i++)
        {
            // Handles a third of the way to the neighbours keep a straight run evenly paced.
            var before = i > 0 ? (points[i - 1] - points[i]) / 3f : Vector3.Zero;
            // The first knot has no incoming handle and the last no outgoing one, as there is no
            // neighbour to aim at.
            var after = i + 1 < points.Length ? (points[i + 1] - points[i]) / 3f : Vector3.Zero;
            container.Spline.Add(new Knot(points[i], before, after));
        }

        return container;
    }

    /// <summary>
    /// Builds a tiler whose other fields keep their defaults unless configure changes them.
    /// Revalidate comes last so that the build sees the final values, and the renderer must then
    /// show the tiler's own mesh.
    /// </summary>
    private static SplineMeshTiler Tiler(World world, SplineContainer container, Mesh source, Action<SplineMeshTiler>? configure = null)
    {
        var go = world.CreateObject("hose");
        var renderer = go.AddComponent<MeshRenderer>();
        var tiler = go.AddComponent<SplineMeshTiler>();
        tiler.spline = container;
        tiler.sourceMesh = source;
        configure?.Invoke(tiler);
        tiler.Revalidate();
        Assert.Same(tiler.OutputMesh, renderer.Mesh);
        return tiler;
    }

    /// <summary>
    /// With fit the count is rounded and the tiles stretched: 10 / 3 gives 3 tiles of 3.333.
    /// Without fit it is rounded down and the length kept. Both lay at least one tile, and a tile
    /// length of 0 falls back to the diamond's length of 1.
    /// </summary>
    [Theory]
    [InlineData(10f, 3f, true, 3, 3.33333f)]
    [InlineData(10f, 3f, false, 3, 3f)] // the last unit stays bare
    [InlineData(2f, 5f, true, 1, 2f)]
    [InlineData(2f, 5f, false, 1, 5f)]
    [InlineData(12.5f, 5f, true, 2, 6.25f)] // 2.5 rounds to even
    [InlineData(17.5f, 5f, true, 4, 4.375f)] // 3.5 rounds to even
    [InlineData(10f, 0f, true, 10, 1f)] // the mesh's own extent
    public void Tile_count_and_length(float length, float tile, bool fit, int tiles, float laid)
    {
        var world = new World();
        var tiler = Tiler(world, Path(world, Vector3.Zero, new Vector3(0, 0, length)), Diamond(), t =>
        {
            t.tileLength = tile;
            t.fitToSpline = fit;
        });

        Assert.Equal(tiles, tiler.TileCount);
        Assert.Equal(laid, tiler.LaidTileLength, 4);
        var mesh = tiler.OutputMesh!;
        Assert.Equal(tiles * 8, mesh.VertexCount);
        Assert.Equal(tiles * 24, mesh.Indices.Length);
        // A tile longer than the spline is held back at its end: one tile of 5 on a spline of 2
        // reaches z 2.
        Assert.Equal(Math.Min(length, tiles * laid), mesh.Vertices.Max(v => v.Z), 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_tiny_tile_length_is_capped_at_the_output_budget_and_warned_about_once(bool fit)
    {
        var world = new World();
        using var log = new LogCapture();
        // 10 / 1e-9 asks for ten billion tiles, more than an int can hold, so this covers overflow
        // as well as size.
        var tiler = Tiler(world, Path(world, Vector3.Zero, new Vector3(0, 0, 10)), Diamond(), t =>
        {
            t.tileLength = 1e-9f;
            t.fitToSpline = fit;
        });
        // A second build of the same settings, which must not log the warning again.
        tiler.Rebuild();

        // A diamond tile has 24 indices but only 8 vertices, so the indices reach the budget
        // first.
        int cap = SplineMeshTiler.MaxOutputElements / 24; // 24 indices per diamond tile
        Assert.Equal(cap, tiler.TileCount);
        Assert.Equal(cap * 24, tiler.OutputMesh!.Indices.Length);
        // With fit the capped tiles are stretched to still reach the end at 10. Without it they
        // keep their length and cover only cap * 1e-9.
        Assert.Equal(fit ? 10f / cap : 1e-9f, tiler.LaidTileLength, 6);
        Assert.Single(log.Of(LogType.Warning));
        Assert.Equal(fit ? 10f : cap * 1e-9f, tiler.OutputMesh.Vertices.Max(v => v.Z), 3);
    }

    [Theory]
    [InlineData(SplineMeshTiler.Axis.Z)]
    [InlineData(SplineMeshTiler.Axis.X)]
    [InlineData(SplineMeshTiler.Axis.Y)]
    public void A_tile_bends_onto_a_straight_spline_in_the_tiler_objects_space(SplineMeshTiler.Axis axis)
    {
        // The source is the diamond laid along the chosen axis; its cross-section turns the same way.
        Func<Vector3, Vector3> place = axis switch
        {
            SplineMeshTiler.Axis.X => c => new Vector3(c.Z, c.Y, -c.X),
            SplineMeshTiler.Axis.Y => c => new Vector3(c.X, c.Z, -c.Y),
            _ => c => c,
        };
        var world = new World();
        var container = Path(world, Vector3.Zero, new Vector3(4, 0, 0));
        // The container and the tiler get different offsets, so an output left in world space or
        // in the container's space would miss the expected points.
        container.Transform.Position = new Vector3(0, 0, 5);
        var tiler = Tiler(world, container, Diamond(place: place), t =>
        {
            t.alongAxis = axis;
            t.tileLength = 2f;
            t.crossSectionScale = 2f;
        });
        // Moving the object changes the space the vertices are written in, hence the explicit
        // rebuild.
        tiler.Transform.Position = new Vector3(1, 0, 0);
        tiler.Rebuild();

        // Along +x with up +y, the cross-section's x runs along world -z.
        var v = tiler.OutputMesh!.Vertices;
        var n = tiler.OutputMesh.Normals;
        // In the world this corner is at (0, 0, 4): 0.5 times the scale of 2, along -z from z 5.
        // Taking off the tiler's x of 1 gives (-1, 0, 4).
        Near(new Vector3(-1, 0, 5 - 1), v[0]);       // (0.5, 0) at the start of tile 0
        Near(new Vector3(-1, 0.5f, 5), v[1]);        // (0, 0.25)
        Near(new Vector3(1, 0, 5 + 1), v[6]);        // (-0.5, 0) at the end of tile 0
        // Vertex 15 is corner 3 of the second ring of tile 1, as 8 + 4 + 3 = 15.
        Near(new Vector3(3, -0.5f, 5), v[15]);       // (0, -0.25) at the end of tile 1
        // Normals stay at length 1 although the cross-section is scaled by 2.
        Near(-Vector3.UnitZ, n[0]);
        Near(Vector3.UnitY, n[1]);
    }

    /// <summary>
    /// The container holds one spline, so 0 is the only valid index and these are its neighbours on
    /// both sides.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    public void A_spline_index_outside_the_container_builds_nothing(int index)
    {
        var world = new World();
        var go = world.CreateObject("hose");
        var tiler = go.AddComponent<SplineMeshTiler>();
        tiler.spline = Path(world, Vector3.Zero, Vector3.UnitZ);
        tiler.splineIndex = index;
        tiler.sourceMesh = Diamond();
        tiler.Revalidate();

        Assert.Null(tiler.OutputMesh);
    }

    [Fact]
    public void Missing_normals_become_the_up_vector_and_missing_uvs_zero()
    {
        var world = new World();
        var source = Diamond(withNormals: false);
        source.Uvs = [];
        var tiler = Tiler(world, Path(world, Vector3.Zero, new Vector3(3, 0, 0)), source);

        Assert.All(tiler.OutputMesh!.Normals, normal => Near(Vector3.UnitY, normal));
        Assert.All(tiler.OutputMesh.Uvs, uv => Assert.Equal(0f, uv.X));
        // The missing v counts as 0 and each tile adds its own number, since continuous v is on by
        // default: 0, 1 and 2 for three tiles.
        Assert.Equal([0f, 1f, 2f], tiler.OutputMesh.Uvs.Select(uv => uv.Y).Distinct());
    }

    [Fact]
    public void On_a_curve_every_ring_stands_square_to_the_spline_around_its_point_with_normals_outwards()
    {
        var world = new World();
        // A quarter bend in the screen plane; the knots' up faces the camera (-z).
        var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        var container = world.CreateObject("path").AddComponent<SplineContainer>();
        var spline = container.Spline;
        spline.Add(new Knot(Vector3.Zero, Vector3.Zero, new Vector3(0, 1.1f, 0), facing));
        spline.Add(new Knot(new Vector3(2, 2, 0), new Vector3(-1.1f, 0, 0), Vector3.Zero, facing));
        var source = HoseMesh.Create();
        var tiler = Tiler(world, container, source);

        var mesh = tiler.OutputMesh!;
        int vc = source.VertexCount;
        float length = spline.Length;
        // No tile length is set, so the source's own length is used and the count rounded to fit
        // the spline.
        Assert.Equal(MathUtil.RoundToInt(length / HoseMesh.DefaultLength), tiler.TileCount);
        for (int k = 0; k < tiler.TileCount; k++)
        {
            for (int i = 0; i < vc; i++)
            {
                var local = source.Vertices[i];
                // The hose tile is centred on z 0, so adding 0.5 turns its z into 0..1 along the
                // tile. Adding k counts the tiles before it, and dividing by the spline's length
                // gives the parameter: the middle of tile 1 lies at 1.5 laid lengths.
                float t = tiler.LaidTileLength * ((local.Z / HoseMesh.DefaultLength) + 0.5f + k) / length;
                var centre = spline.Evaluate(t);
                var tangent = Vector3.Normalize(spline.EvaluateTangent(t));
                var offset = mesh.Vertices[(k * vc) + i] - centre;
                float radius = new Vector2(local.X, local.Y).Length();
                // At the default cross-section scale a vertex keeps its source radius, and the
                // next check keeps it in the plane square to the tangent.
                Assert.Equal(radius, offset.Length(), 1e-3f);
                Assert.Equal(0f, Vector3.Dot(offset, tangent), 1e-3f);
                Assert.True(Vector3.Dot(mesh.Normals[(k * vc) + i], offset) > 0);
                // The tube's top (source +y) faces the camera all along.
                Assert.Equal(-local.Y, offset.Z, 1e-3f);
            }
        }

        int row = HoseMesh.DefaultSides + 1;
        // A ring has DefaultSides + 1 vertices because the seam vertex appears twice. Leaving out
        // the last one keeps the average at the ring's centre.
        var lastRing = mesh.Vertices.Skip(mesh.VertexCount - row).Take(HoseMesh.DefaultSides);
        Near(new Vector3(2, 2, 0), lastRing.Aggregate(Vector3.Zero, (a, b) => a + b) / HoseMesh.DefaultSides);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void V_flows_on_across_tile_seams_only_with_continuous_v(bool continuous)
    {
        var world = new World();
        var tiler = Tiler(world, Path(world, Vector3.Zero, new Vector3(0, 0, 3)), Diamond(), t => t.continuousV = continuous);

        var mesh = tiler.OutputMesh!;
        Assert.Equal(3, tiler.TileCount);
        for (int k = 0; k + 1 < tiler.TileCount; k++)
        {
            for (int i = 0; i < 4; i++)
            {
                // Pairs the second ring of tile k with the first ring of the next tile. For k 0
                // and i 1 these are vertices 5 and 9.
                int end = (k * 8) + 4 + i, start = ((k + 1) * 8) + i;
                Near(mesh.Vertices[end], mesh.Vertices[start]);
                Assert.Equal(mesh.Uvs[end].X, mesh.Uvs[start].X);
                // At the first seam both sides have v 1 when continuous. Otherwise v ends at 1 and
                // starts again at 0.
                Assert.Equal(continuous ? k + 1f : 1f, mesh.Uvs[end].Y);
                Assert.Equal(continuous ? k + 1f : 0f, mesh.Uvs[start].Y);
            }
        }
    }

    [Fact]
    public void Rebuilds_when_its_own_spline_changes_and_not_for_another_of_the_container()
    {
        var world = new World();
        var template = GameObject.CreateTemplate("HoseBody");
        var path = template.AddComponent<SplineContainer>();
        path.Spline.Add(Vector3.Zero);
        path.Spline.Add(Vector3.UnitY);
        var hose = path.AddSpline();
        hose.Add(Vector3.Zero);
        hose.Add(new Vector3(0, 0, 2));
        template.AddComponent<MeshRenderer>();
        var configured = template.AddComponent<SplineMeshTiler>();
        // This refers to the template's container. The edits below go to the instance's container,
        // so they also show that the copy follows its own one.
        configured.spline = path;
        configured.splineIndex = 1;
        configured.sourceMesh = Diamond();

        var body = world.Instantiate(template);
        // The instance is never revalidated by hand, its mesh is there after this first step.
        world.Step(1 / 60f, default);
        var tiler = body.GetComponent<SplineMeshTiler>()!;
        var renderer = body.GetComponent<MeshRenderer>()!;
        var container = body.GetComponent<SplineContainer>()!;
        var mesh = tiler.OutputMesh!;
        Assert.Same(mesh, renderer.Mesh);
        Assert.Equal(2, tiler.TileCount);

        // The version stands for the mesh's content, so an unchanged number shows that the edit of
        // spline 0 caused no rebuild.
        int version = mesh.Version;
        container.Splines[0].SetKnot(1, new Knot(new Vector3(0, 9, 0), Vector3.Zero, Vector3.Zero));
        Assert.Equal(version, mesh.Version);

        // The game moves the far knot with the hose head.
        container.Splines[1].SetKnot(1, new Knot(new Vector3(0, 0, 4), Vector3.Zero, Vector3.Zero));
        // No step or Revalidate lies between the edit and this check, so the rebuild happens
        // within SetKnot. It refills the same mesh object, which the next line reads.
        Assert.Equal(4, tiler.TileCount);
        Assert.Equal(4f, mesh.Vertices.Max(v => v.Z), 3);

        container.Splines[1].Clear();
        container.Splines[1].Add(Vector3.Zero);
        Assert.Equal(0, mesh.VertexCount); // one knot empties the mesh

        // Disabling takes the mesh away from the tiler and the renderer alike, unlike the single
        // knot above, which only empties it.
        tiler.Enabled = false;
        Assert.Null(tiler.OutputMesh);
        Assert.Null(renderer.Mesh);
        container.Splines[1].Add(new Vector3(0, 0, 3));
        Assert.Null(tiler.OutputMesh);

        tiler.Enabled = true;
        // Enabling builds from the spline as it is now, including the knot added while the tiler
        // was off.
        Assert.Equal(3, tiler.TileCount);
        Assert.Same(tiler.OutputMesh, renderer.Mesh);
        // The mesh is a new object, so a reference kept from before the disabling no longer shows
        // the hose.
        Assert.NotSame(mesh, renderer.Mesh);
    }

    [Fact]
    public void Follows_a_container_swapped_at_run_time()
    {
        var world = new World();
        var first = Path(world, Vector3.Zero, new Vector3(0, 0, 2));
        var tiler = Tiler(world, first, Diamond());
        var second = Path(world, Vector3.Zero, new Vector3(0, 0, 5));
        tiler.spline = second;
        tiler.Revalidate();
        Assert.Equal(5, tiler.TileCount);

        // If the tiler still listened to the old container or read from it, this longer spline
        // would change the count from 5.
        first.Spline.Add(new Vector3(0, 0, 9));
        Assert.Equal(5, tiler.TileCount);
        second.Spline.Add(new Vector3(0, 0, 6));
        Assert.Equal(6, tiler.TileCount);
    }
}
