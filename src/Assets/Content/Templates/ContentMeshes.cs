using System.Numerics;
using Engine;

namespace Glimwell.Content.Templates;

/// <summary>Meshes and small textures the board and chamber templates are made of, generated once.</summary>
public static class ContentMeshes
{
    /// <summary>A box of edge <paramref name="size"/> whose edges and corners are rounded by <paramref name="radius"/>.</summary>
    public static Mesh RoundedBox(float size, float radius, int segments = 3)
    {
        float half = size / 2f;
        float inner = MathF.Max(0f, half - radius);
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uvs = new List<Vector2>();
        var idx = new List<int>();

        // Each face is a grid on the cube, pushed out to the rounded shape: the point is clamped to the inner
        // box and moved out by the radius along the way it left it.
        ReadOnlySpan<(Vector3 N, Vector3 U, Vector3 V)> faces =
        [
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
            (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        ];
        int n = Math.Max(1, segments) * 2 + 1;
        foreach (var (normal, u, v) in faces)
        {
            int b = verts.Count;
            for (int j = 0; j <= n; j++)
            {
                for (int i = 0; i <= n; i++)
                {
                    float a = (i / (float)n * 2f) - 1f, c = (j / (float)n * 2f) - 1f;
                    var onCube = (normal + (u * a) + (v * c)) * half;
                    var clamped = Vector3.Clamp(onCube, new Vector3(-inner), new Vector3(inner));
                    var away = onCube - clamped;
                    var dir = away.LengthSquared() > 1e-12f ? Vector3.Normalize(away) : normal;
                    verts.Add(clamped + (dir * radius));
                    norms.Add(dir);
                    uvs.Add(new Vector2(i / (float)n, j / (float)n));
                }
            }

            for (int j = 0; j < n; j++)
            {
                for (int i = 0; i < n; i++)
                {
                    int p = b + (j * (n + 1)) + i;
                    idx.AddRange([p, p + n + 1, p + n + 2, p, p + n + 2, p + 1]);
                }
            }
        }

        return Finish("RoundedBox", verts, norms, uvs, idx);
    }

    /// <summary>
    /// A cube of edge <paramref name="size"/> with its eight corners shared by the faces: a third of the vertices of a
    /// cube with flat faces, for programs that work the surface normal out from the position. The corner normals
    /// point out along the diagonals, which a program that does use them shades as a soft, pillowy box.
    /// </summary>
    public static Mesh CornerBox(float size)
    {
        var cube = Primitives.Cube(size);
        var corners = new List<Vector3>();
        var idx = new List<int>();
        foreach (int i in cube.Indices)
        {
            var p = cube.Vertices[i];
            int at = corners.IndexOf(p);
            if (at < 0)
            {
                at = corners.Count;
                corners.Add(p);
            }

            idx.Add(at);
        }

        return Finish("CornerBox", corners, [.. corners.Select(Vector3.Normalize)], [.. corners.Select(_ => Vector2.Zero)], idx);
    }

    /// <summary>A flat band of <paramref name="width"/> around a closed spline in the xy plane, facing the camera.</summary>
    public static Mesh LoopBand(Spline loop, float width, int samples = 96)
    {
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uvs = new List<Vector2>();
        var idx = new List<int>();
        for (int i = 0; i <= samples; i++)
        {
            float t = i / (float)samples;
            var p = loop.Evaluate(t);
            var d = loop.EvaluateTangent(t);
            var side = Vector3.Normalize(new Vector3(-d.Y, d.X, 0f)) * (width / 2f);
            verts.Add(p - side);
            verts.Add(p + side);
            norms.Add(-Vector3.UnitZ);
            norms.Add(-Vector3.UnitZ);
            uvs.Add(new Vector2(t * 8f, 0f));
            uvs.Add(new Vector2(t * 8f, 1f));
        }

        for (int i = 0; i < samples; i++)
        {
            int a = i * 2;
            idx.AddRange([a, a + 1, a + 3, a, a + 3, a + 2]);
        }

        return Finish("LoopBand", verts, norms, uvs, idx);
    }

    /// <summary>
    /// The area inside a closed spline grown by <paramref name="outset"/> along its normal, as a flat plate facing
    /// the camera. The loop must run clockwise as the camera sees it (as <see cref="Stadium"/> does), so its
    /// normal to the left of travel points outwards.
    /// </summary>
    public static Mesh LoopPlate(Spline loop, float outset, int samples = 96)
    {
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uvs = new List<Vector2>();
        var idx = new List<int>();
        var centre = Vector3.Zero;
        for (int i = 0; i < samples; i++)
        {
            centre += loop.Evaluate(i / (float)samples);
        }

        centre /= samples;
        verts.Add(centre);
        norms.Add(-Vector3.UnitZ);
        uvs.Add(new Vector2(0.5f, 0.5f));
        for (int i = 0; i <= samples; i++)
        {
            float t = i / (float)samples;
            loop.Evaluate(t, out var p, out var d);
            var outward = Vector3.Normalize(new Vector3(-d.Y, d.X, 0f));
            verts.Add(p + (outward * outset));
            norms.Add(-Vector3.UnitZ);
            uvs.Add(new Vector2(t, 1f));
        }

        for (int i = 0; i < samples; i++)
        {
            idx.AddRange([0, 1 + i, 2 + i]);
        }

        return Finish("LoopPlate", verts, norms, uvs, idx);
    }

    /// <summary>A ring around the y axis: <paramref name="radius"/> to the tube's centre, tube radius <paramref name="tube"/>.</summary>
    public static Mesh Torus(float radius, float tube, int segments = 24, int sides = 10)
    {
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uvs = new List<Vector2>();
        var idx = new List<int>();
        for (int s = 0; s <= segments; s++)
        {
            float a = s / (float)segments * MathF.PI * 2f;
            var ring = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            for (int k = 0; k <= sides; k++)
            {
                float b = k / (float)sides * MathF.PI * 2f;
                var n = (ring * MathF.Cos(b)) + (Vector3.UnitY * MathF.Sin(b));
                verts.Add((ring * radius) + (n * tube));
                norms.Add(n);
                uvs.Add(new Vector2(s / (float)segments, k / (float)sides));
            }
        }

        int row = sides + 1;
        for (int s = 0; s < segments; s++)
        {
            for (int k = 0; k < sides; k++)
            {
                int p = (s * row) + k;
                idx.AddRange([p, p + row, p + row + 1, p, p + row + 1, p + 1]);
            }
        }

        return Finish("Torus", verts, norms, uvs, idx);
    }

    /// <summary>
    /// A closed stadium: a straight top and bottom of half length <paramref name="halfLength"/> joined by half
    /// circles of <paramref name="radius"/>, in the xy plane. It starts at the top left and runs clockwise as seen
    /// by a camera looking along +z (left to right along the top).
    /// </summary>
    public static Spline Stadium(float halfLength, float radius)
    {
        const float arc = 0.5523f; // handle length of a quarter circle as a cubic curve
        float l = halfLength, r = radius, k = arc * r, straight = 2f * halfLength / 3f;
        var spline = new Spline();
        spline.Add(new Knot(new Vector3(-l, r, 0), new Vector3(-k, 0, 0), new Vector3(straight, 0, 0)));
        spline.Add(new Knot(new Vector3(l, r, 0), new Vector3(-straight, 0, 0), new Vector3(k, 0, 0)));
        spline.Add(new Knot(new Vector3(l + r, 0, 0), new Vector3(0, k, 0), new Vector3(0, -k, 0)));
        spline.Add(new Knot(new Vector3(l, -r, 0), new Vector3(k, 0, 0), new Vector3(-straight, 0, 0)));
        spline.Add(new Knot(new Vector3(-l, -r, 0), new Vector3(straight, 0, 0), new Vector3(-k, 0, 0)));
        spline.Add(new Knot(new Vector3(-l - r, 0, 0), new Vector3(0, -k, 0), new Vector3(0, k, 0)));
        spline.Closed = true;
        return spline;
    }

    /// <summary>A square sprite texture: a rounded square, filled with a soft edge or only its frame.</summary>
    public static Texture2D RoundedSquareTexture(string name, int size, float cornerRadius, float softness, float frame, Color color)
    {
        var texture = new Texture2D(size, size, name);
        float half = size / 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Signed distance to the rounded square, in texels (negative inside).
                var q = Vector2.Abs(new Vector2(x + 0.5f - half, y + 0.5f - half)) - new Vector2(half - cornerRadius - softness);
                float d = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - cornerRadius;
                float a = Math.Clamp(0.5f - (d / MathF.Max(softness, 1f)), 0f, 1f);
                if (frame > 0f)
                {
                    a *= Math.Clamp(0.5f + ((d + frame) / MathF.Max(softness, 1f)), 0f, 1f);
                }

                texture.SetPixel(x, y, color.WithAlpha(color.A * a));
            }
        }

        texture.Apply();
        return texture;
    }

    public static Material Solid(string name, Color color) => new(ShaderKind.LitColor, name) { Color = color };

    public static Material Glass(string name, Color color) => new(ShaderKind.UnlitTransparent, name) { Color = color };

    private static Mesh Finish(string name, List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<int> idx)
    {
        var mesh = new Mesh(name) { Vertices = [.. v] };
        mesh.Normals = [.. n];
        mesh.Uvs = [.. uv];
        mesh.Indices = [.. idx];
        return mesh;
    }
}
