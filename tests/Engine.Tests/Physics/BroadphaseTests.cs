using System.Numerics;

namespace Engine.Tests.Physics;

// The scene keeps a box per collider; every way a collider can move or change shape must reach the cast.
public class BroadphaseTests
{
    private static bool Hits(World world, Vector3 origin, Collider c, float radius = 0.1f) =>
        PhysicsScene.Of(world).SphereCastAll(origin, radius, Vector3.UnitZ).Exists(h => h.Collider == c);

    [Fact]
    public void Casts_follow_moves_of_a_collider_its_parents_and_its_shape()
    {
        var world = new World();
        var parent = world.CreateObject("parent");
        var go = world.CreateObject("box", parent.Transform);
        go.Transform.LocalPosition = new Vector3(0, 0, 5);
        var box = go.AddComponent<BoxCollider>();
        Assert.True(Hits(world, Vector3.Zero, box));

        go.Transform.LocalPosition = new Vector3(3, 0, 5);
        Assert.False(Hits(world, Vector3.Zero, box));
        Assert.True(Hits(world, new Vector3(3, 0, 0), box));

        parent.Transform.Position = new Vector3(-3, 0, 0);
        Assert.True(Hits(world, Vector3.Zero, box));

        box.Size = new Vector3(0.1f);
        Assert.False(Hits(world, new Vector3(0.3f, 0, 0), box));
        go.Transform.LocalScale = new Vector3(10f);
        Assert.True(Hits(world, new Vector3(0.3f, 0, 0), box));

        // The centre is in the object's scaled space: 0.2 is 2 world units.
        box.Center = new Vector3(0.2f, 0, 0);
        Assert.True(Hits(world, new Vector3(2f, 0, 0), box));
        Assert.False(Hits(world, Vector3.Zero, box));

        // A box turned 45 degrees reaches further along its diagonal than its unturned box.
        go.Transform.LocalScale = Vector3.One;
        box.Center = Vector3.Zero;
        box.Size = Vector3.One;
        Assert.False(Hits(world, new Vector3(0.65f, 0, 0), box, radius: 0f));
        go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
        Assert.True(Hits(world, new Vector3(0.65f, 0, 0), box, radius: 0f));
    }

    [Fact]
    public void A_collider_on_a_root_object_is_found_where_it_moved_after_a_cast()
    {
        var world = new World();
        var go = world.CreateObject("box");
        go.Transform.Position = new Vector3(0, 0, 5);
        var box = go.AddComponent<BoxCollider>();
        Assert.True(Hits(world, Vector3.Zero, box));

        // The first cast read its position straight from the object; the move must still reach the scene.
        go.Transform.Position = new Vector3(3, 0, 5);
        Assert.False(Hits(world, Vector3.Zero, box));
        Assert.True(Hits(world, new Vector3(3, 0, 0), box));

        go.Transform.Position = new Vector3(-3, 0, 5);
        go.Transform.LocalScale = new Vector3(4f);
        Assert.True(Hits(world, new Vector3(-1.2f, 0, 0), box));
    }

    [Fact]
    public void A_collider_deep_in_a_tree_follows_every_move_of_its_parents_between_casts()
    {
        var world = new World();
        var top = world.CreateObject("top");
        var middle = world.CreateObject("middle", top.Transform);
        var go = world.CreateObject("box", middle.Transform);
        go.Transform.LocalPosition = new Vector3(0, 0, 5);
        var box = go.AddComponent<BoxCollider>();
        Assert.True(Hits(world, Vector3.Zero, box));

        // Moves pile up on parents already out of date, and a parent's pose read on the way (without the box's)
        // must not leave the box behind either.
        (Transform Moved, Vector3 To, bool ReadFirst, float HitX)[] moves =
        [
            (top.Transform, new Vector3(2, 0, 0), false, 2f),
            (top.Transform, new Vector3(4, 0, 0), false, 4f),
            (middle.Transform, new Vector3(1, 0, 0), true, 5f),
            (top.Transform, new Vector3(-2, 0, 0), true, -1f),
            (middle.Transform, new Vector3(-1, 0, 0), false, -3f),
        ];
        foreach (var (moved, to, readFirst, hitX) in moves)
        {
            if (readFirst)
            {
                _ = middle.Transform.Position;
            }

            moved.LocalPosition = to;
            moved.LocalPosition = to;
            Assert.True(Hits(world, new Vector3(hitX, 0, 0), box), $"{moved.Name} to {to}");
            Assert.False(Hits(world, new Vector3(hitX - 1f, 0, 0), box), $"{moved.Name} to {to}");
        }
    }

    [Fact]
    public void Spheres_follow_their_radius_and_colliders_switched_off_and_on_come_back_where_they_now_are()
    {
        var world = new World();
        var a = world.CreateObject("a");
        a.Transform.Position = new Vector3(0, 0, 5);
        var sphere = a.AddComponent<SphereCollider>();
        var b = world.CreateObject("b");
        b.Transform.Position = new Vector3(2, 0, 5);
        var box = b.AddComponent<BoxCollider>();
        var c = world.CreateObject("c");
        c.Transform.Position = new Vector3(4, 0, 5);
        var last = c.AddComponent<BoxCollider>();

        Assert.False(Hits(world, new Vector3(1f, 0, 0), sphere, radius: 0f));
        sphere.Radius = 1.5f;
        Assert.True(Hits(world, new Vector3(1f, 0, 0), sphere, radius: 0f));

        // Switching one off moves the last one into its place; both must still answer correctly.
        box.Enabled = false;
        Assert.False(Hits(world, new Vector3(2, 0, 0), box));
        Assert.True(Hits(world, new Vector3(4, 0, 0), last));
        b.Transform.Position = new Vector3(-2, 0, 5);
        box.Enabled = true;
        Assert.True(Hits(world, new Vector3(-2, 0, 0), box));
        Assert.False(Hits(world, new Vector3(2, 0, 0), box));

        world.DestroyImmediate(a);
        Assert.Equal(2, PhysicsScene.Of(world).Count);
        Assert.True(Hits(world, new Vector3(4, 0, 0), last));
    }
}
