using System.Numerics;
using Engine;

namespace Glimwell.Content.Templates;

/// <summary>
/// The tile of the hose body: a short open tube along z with one rounded rib, so that tiled along the hose
/// spline it reads as a corrugated vacuum hose. The rib swells smoothly from the tile's ends, so tiles meet
/// with the same radius and slope and the seams do not show.
/// </summary>
public static class HoseMesh
{
    public const float DefaultRadius = 0.2f;
    public const float DefaultLength = 0.16f;
    public const float DefaultRibDepth = 0.03f;
    public const int DefaultSides = 12;
    public const int DefaultRings = 6;

    /// <param name="radius">Radius at the tile's ends (the valleys between ribs).</param>
    /// <param name="length">Extent along z, which the tiler takes as the tile length by default.</param>
    /// <param name="ribDepth">How far the rib stands out in the middle of the tile.</param>
    /// <param name="sides">Faces around the tube.</param>
    /// <param name="rings">Bands along the tile.</param>
    public static Mesh Create(
        float radius = DefaultRadius,
        float length = DefaultLength,
        float ribDepth = DefaultRibDepth,
        int sides = DefaultSides,
        int rings = DefaultRings)
    {
        sides = Math.Max(3, sides);
        rings = Math.Max(2, rings);
        int row = sides + 1; // the seam column is doubled so U runs 0..1 around
        var vertices = new Vector3[(rings + 1) * row];
        var normals = new Vector3[vertices.Length];
        var uvs = new Vector2[vertices.Length];
        for (int j = 0; j <= rings; j++)
        {
            float s = j / (float)rings;
            float z = (s - 0.5f) * length;
            float r = radius + (ribDepth * (0.5f - (0.5f * MathF.Cos(2f * MathF.PI * s))));
            float slope = length > 0 ? ribDepth * MathF.PI * MathF.Sin(2f * MathF.PI * s) / length : 0f;
            for (int i = 0; i <= sides; i++)
            {
                float u = i / (float)sides;
                float a = u * 2f * MathF.PI;
                float cos = MathF.Cos(a), sin = MathF.Sin(a);
                int v = (j * row) + i;
                vertices[v] = new Vector3(r * cos, r * sin, z);
                normals[v] = Vector3.Normalize(new Vector3(cos, sin, -slope));
                uvs[v] = new Vector2(u, s);
            }
        }

        var indices = new int[rings * sides * 6];
        int k = 0;
        for (int j = 0; j < rings; j++)
        {
            for (int i = 0; i < sides; i++)
            {
                int a = (j * row) + i, b = a + row, c = b + 1, d = a + 1;
                // Clockwise seen from outside.
                indices[k++] = a;
                indices[k++] = d;
                indices[k++] = c;
                indices[k++] = a;
                indices[k++] = c;
                indices[k++] = b;
            }
        }

        var mesh = new Mesh("HoseTile") { Vertices = vertices };
        mesh.Normals = normals;
        mesh.Uvs = uvs;
        mesh.Indices = indices;
        return mesh;
    }
}
