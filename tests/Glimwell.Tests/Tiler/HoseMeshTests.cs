using System.Numerics;
using Glimwell.Content.Templates;

namespace Glimwell.Tests.Tiler;

public class HoseMeshTests
{
    [Fact]
    public void The_hose_tile_is_a_ribbed_open_tube_facing_outwards_whose_ends_meet_the_next_tile()
    {
        var mesh = HoseMesh.Create();
        var v = mesh.Vertices;
        var n = mesh.Normals;
        int row = HoseMesh.DefaultSides + 1;

        Assert.Equal(HoseMesh.DefaultLength, mesh.Bounds.Size.Z, 5);
        var radii = v.Select(p => new Vector2(p.X, p.Y).Length()).ToArray();
        Assert.Equal(HoseMesh.DefaultRadius, radii.Min(), 4);
        Assert.Equal(HoseMesh.DefaultRadius + HoseMesh.DefaultRibDepth, radii.Max(), 4);
        for (int i = 0; i < row; i++)
        {
            // Both ends sit in a valley with the same normal, so a tile's end matches the next one's start.
            int start = i, end = v.Length - row + i;
            Assert.Equal(radii[start], radii[end], 5);
            Assert.True(Vector3.Distance(n[start], n[end]) < 1e-5f);
        }

        var idx = mesh.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            // Clockwise from outside: this cross product points out of the tube.
            var face = Vector3.Cross(v[idx[t + 1]] - v[idx[t]], v[idx[t + 2]] - v[idx[t]]);
            var outwards = n[idx[t]] + n[idx[t + 1]] + n[idx[t + 2]];
            Assert.True(Vector3.Dot(face, outwards) > 0, $"triangle {t / 3} faces inwards");
        }

        Assert.All(mesh.Uvs, uv => Assert.InRange(uv.Y, 0f, 1f));
    }
}
