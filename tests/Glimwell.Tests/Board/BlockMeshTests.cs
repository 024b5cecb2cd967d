using System.Numerics;
using Engine;
using Glimwell.Content.Templates;

namespace Glimwell.Tests.Board;

public class BlockMeshTests
{
    // The renderer skips the faces turned away only for closed, outward-wound meshes; a corner shared the wrong way
    // round would leave holes in every block, or hide the faces the player sees.
    [Fact]
    public void The_block_is_a_closed_outward_cube_of_eight_shared_corners_shaded_with_a_bevel()
    {
        var renderer = BlockTemplate.Build().GetComponent<MeshRenderer>()!;
        var mesh = renderer.Mesh!;

        Assert.Equal(8, mesh.VertexCount);
        Assert.Equal(36, mesh.Indices.Length);
        Assert.Equal(MeshSurfaceKind.ClosedOutward, MeshSurface.Of(mesh));
        // A whole texel: neighbours on the board meet edge to edge, with no seam for the sky to show through.
        Assert.Equal(new Vector3(1f), mesh.Bounds.Size);
        Assert.All(mesh.Vertices, v => Assert.Equal(new Vector3(0.5f), Vector3.Abs(v)));

        var radius = renderer.SharedMaterial!.GetFloat(Material.BevelRadiusName);
        Assert.InRange(radius, 0.01f, 0.5f);
    }
}
