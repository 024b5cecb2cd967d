/*
 * Checks that a MeshRenderer's WorldBounds is empty without a mesh and follows scale, rotation and
 * parent once it has one.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

public class BoundsTests
{
    [Fact]
    public void A_mesh_renderer_reports_the_world_box_around_its_turned_and_scaled_mesh()
    {
        var world = new World();
        var parent = world.CreateObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var go = world.CreateObject("cube", parent.Transform);
        go.Transform.LocalScale = new Vector3(2, 1, 1);
        go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        var renderer = go.AddComponent<MeshRenderer>();
        Assert.Equal(0f, renderer.WorldBounds.Size.Length());

        renderer.Mesh = Primitives.Cube();
        var b = renderer.WorldBounds;
        Assert.Equal(10f, b.Center.X, 4);
        // The unit cube is stretched to 2 along its own x, then a quarter turn about z lays that
        // side along world y, giving 1 by 2 by 1.
        Assert.Equal(1f, b.Size.X, 4);
        Assert.Equal(2f, b.Size.Y, 4);
        Assert.Equal(1f, b.Size.Z, 4);
    }
}
