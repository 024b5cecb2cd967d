/*
 * Runs ray and sphere casts against box and sphere colliders placed in a fresh World, and checks a
 * closed Spline's wrapping and nearest-point search. The cast tests put colliders in a world, get
 * its scene through PhysicsScene.Of and compare the hits with distances worked out by hand. The
 * expected numbers rest on a new box collider being one unit wide, centred on its object.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

public class QueryTests
{
    private static BoxCollider Box(World world, Vector3 at, int layer = 0)
    {
        var go = world.CreateObject("box");
        go.Layer = layer;
        go.Transform.Position = at;
        return go.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// The casts start at the origin with radius 0.5. The box at z = 2 has its front face at 1.5,
    /// so contact comes at 1.5 - 0.5 = 1; the one at z = 5 gives 4. The far box is added first, so
    /// insertion order would fail.
    /// </summary>
    [Fact]
    public void Sphere_cast_returns_every_touched_box_nearest_first_with_true_sweep_distances()
    {
        var world = new World();
        Box(world, new Vector3(0, 0, 5));
        Box(world, new Vector3(0, 0, 2));
        // Its nearest edge is 0.3 off the axis in x and y, 0.424 in all. The sphere's surface
        // there lies sqrt(0.25 - 0.18) = 0.265 ahead of its centre, so contact comes at 7.5 -
        // 0.265 = 7.235.
        var corner = Box(world, new Vector3(0.8f, 0.8f, 8)); // only its edge is grazed
        Box(world, new Vector3(5, 0, 3));                    // out of reach

        var hits = PhysicsScene.Of(world).SphereCastAll(Vector3.Zero, 0.5f, Vector3.UnitZ);

        Assert.Equal(3, hits.Count);
        Assert.Equal(1.0f, hits[0].Distance, 3);
        Assert.Equal(4.0f, hits[1].Distance, 3);
        Assert.Same(corner, hits[2].Collider);
        // Grown-box entry would say 7; the rounded edge is touched later.
        Assert.Equal(7.235f, hits[2].Distance, 2);
    }

    [Fact]
    public void Layer_masks_filter_and_disabled_colliders_leave_the_scene()
    {
        var world = new World();
        var onBoard = Box(world, new Vector3(0, 0, 2), layer: 3);
        Box(world, new Vector3(0, 0, 4), layer: 5);
        var scene = PhysicsScene.Of(world);
        Assert.Single(scene.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ), layerMask: 1 << 3));
        onBoard.Enabled = false;
        Assert.Empty(scene.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ), layerMask: 1 << 3));
        // With no mask given, the ray reaches the layer 5 box, whose front face is at 4 - 0.5 =
        // 3.5. The disabled box at z = 2 would have given 1.5.
        Assert.True(scene.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        Assert.Equal(3.5f, hit.Distance, 3);
    }

    [Fact]
    public void Colliders_join_the_physics_scene_the_world_holds_as_its_service_at_the_time()
    {
        var world = new World();
        var given = new PhysicsScene();
        world.SetService(given);
        Box(world, new Vector3(0, 0, 2), layer: 3);
        Assert.Same(given, PhysicsScene.Of(world));
        Assert.Equal(1, given.Count);

        world.RemoveService<PhysicsScene>();
        Box(world, new Vector3(0, 0, 4), layer: 3);
        var fresh = PhysicsScene.Of(world);
        Assert.NotSame(given, fresh);
        // The first box stays in the scene it joined; removing the service does not move it to the
        // new one.
        Assert.Equal([1, 1], [given.Count, fresh.Count]);
    }

    [Fact]
    public void A_sphere_overlapping_at_the_start_hits_at_distance_zero()
    {
        var world = new World();
        var s = world.CreateObject("s").AddComponent<SphereCollider>();
        // The cast starts 0.6 from the collider's centre, so a radius of 0.2 overlaps any collider
        // radius above 0.4.
        Assert.Equal(0f, PhysicsScene.Of(world).SphereCastAll(new Vector3(0.6f, 0, 0), 0.2f, Vector3.UnitZ)[0].Distance);
        _ = s;
    }

    [Fact]
    public void Closed_spline_wraps_and_nearest_point_finds_the_closest_fraction()
    {
        var spline = new Spline { Closed = true };
        spline.Add(new Vector3(0, 0, 0));
        spline.Add(new Vector3(4, 0, 0));
        spline.Add(new Vector3(4, 4, 0));
        spline.Add(new Vector3(0, 4, 0));
        Assert.Equal(16f, spline.Length, 2);
        Assert.Equal(new Vector3(2, 0, 0), spline.Evaluate(0.125f));
        Assert.Equal(spline.Evaluate(0.25f), spline.Evaluate(1.25f));
        Assert.Equal(1f, Vector3.Normalize(spline.EvaluateTangent(0.125f)).X, 3);
        // The point lies beside the middle of the second side, at (4, 2, 0). That is 4 + 2 = 6
        // units along a loop of 16, so the fraction is 0.375.
        float t = spline.GetNearestPoint(new Vector3(4.5f, 2f, 0), out var p, resolution: 4, iterations: 2);
        Assert.Equal(0.375f, t, 2);
        Assert.Equal(4f, p.X, 2);
    }
}
