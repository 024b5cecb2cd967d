/*
 * Keeps triangle geometry as parallel arrays indexed by vertex, with a bounding box and a version
 * counter that follow changes, and builds primitive shapes in that form. Vertices must be set
 * before indices, because the index setter checks each index against the current vertices. Edits
 * made inside an array go unnoticed until MarkChanged is called. The primitive builders gather
 * lists, pass them to Build for a mesh in the right order, then to Fix, which makes each
 * triangle's winding agree with its normals.
 */
using System.Numerics;

namespace Engine;

/// <summary>Axis-aligned box.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Extents => Size / 2f;

    public Vector3 Min => Center - Extents;

    public Vector3 Max => Center + Extents;

    /// <summary>
    /// Corners (0, 0, 0) and (2, 4, 6) give centre (1, 2, 3) and size (2, 4, 6). Min must not
    /// exceed max on an axis, or the size there turns negative.
    /// </summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) / 2f, max - min);

    /// <summary>
    /// Points on the faces count as inside, so a default box contains just the origin.
    /// </summary>
    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;
}

/// <summary>
/// Triangles with per-vertex normals, texture coordinates and colours. The renderer uploads a mesh on
/// first use and again whenever <see cref="Version"/> moved on, which every setter does.
/// </summary>
/// <remarks>Front faces wind clockwise as seen from outside; the renderer draws both sides unless the mesh is closed.</remarks>
public sealed class Mesh
{
    private Vector3[] vertices = [];
    private Vector3[] normals = [];
    private Vector2[] uvs = [];
    private Color[] colors = [];
    private int[] indices = [];

    public Mesh(string name = "")
    {
        Name = name;
    }

    public string Name { get; set; }

    /// <summary>Moves on with every change, so the GPU copy knows it is stale.</summary>
    public int Version { get; private set; }

    public Bounds Bounds { get; private set; }

    public int VertexCount => vertices.Length;

    public Vector3[] Vertices
    {
        get => vertices;
        set
        {
            // The caller's array is kept, not copied, and null becomes empty so that readers need
            // no null check.
            vertices = value ?? [];
            // This also advances Version, which is why this setter has no increment of its own.
            RecalculateBounds();
        }
    }

    public Vector3[] Normals
    {
        get => normals;
        set
        {
            normals = value ?? [];
            Version++;
        }
    }

    public Vector2[] Uvs
    {
        get => uvs;
        set
        {
            uvs = value ?? [];
            Version++;
        }
    }

    /// <summary>Per-vertex colours; empty means white.</summary>
    public Color[] Colors
    {
        get => colors;
        set
        {
            colors = value ?? [];
            Version++;
        }
    }

    /// <summary>Triangle list, three 32-bit indices per triangle.</summary>
    public int[] Indices
    {
        get => indices;
        set
        {
            var v = value ?? [];
            if (v.Length % 3 != 0)
            {
                throw new ArgumentException($"A triangle list needs a multiple of three indices, not {v.Length}.", nameof(value));
            }

            foreach (int i in v)
            {
                // The cast turns a negative index into a huge number (-1 becomes 4294967295), so
                // one comparison rejects both ends of the range.
                if ((uint)i >= (uint)vertices.Length)
                {
                    throw new ArgumentException($"Index {i} is outside the {vertices.Length} vertices.", nameof(value));
                }
            }

            // Assigned only after the checks pass, so a rejected list leaves the old indices and
            // Version untouched.
            indices = v;
            Version++;
        }
    }

    /// <summary>Call after changing array elements in place.</summary>
    public void MarkChanged()
    {
        // Recomputes the box in case positions moved, and its version step covers edits to the
        // other arrays as well.
        RecalculateBounds();
    }

    public void Clear()
    {
        vertices = [];
        normals = [];
        uvs = [];
        colors = [];
        indices = [];
        RecalculateBounds();
    }

    public void RecalculateBounds()
    {
        // Without this case the reversed starting values below would stay and produce a
        // meaningless box.
        if (vertices.Length == 0)
        {
            Bounds = default;
        }
        else
        {
            // Starting from the opposite extremes lets the first vertex replace both corners.
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var v in vertices)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }

            Bounds = Bounds.FromMinMax(min, max);
        }

        Version++;
    }

    /// <summary>Smooth normals from the triangles (area-weighted).</summary>
    public void RecalculateNormals()
    {
        // Sums face normals at each vertex, then normalises. Triangles that share a vertex index
        // blend smoothly; vertices duplicated at the same position keep separate normals, so an
        // edge between them can stay hard.
        var n = new Vector3[vertices.Length];
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            // Clockwise front faces in a left-handed world: this cross product points outwards.
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            // The cross product's length is twice the triangle's area, so leaving it unnormalised
            // gives the weighting: perpendicular edges of 2 and 3 contribute a vector of length 6.
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }

        for (int i = 0; i < n.Length; i++)
        {
            // A vertex in no triangle, or whose faces cancel out, sums to zero. Normalising that
            // would give NaN, so it gets straight up.
            n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        }

        // Goes through the property so that Version advances.
        Normals = n;
    }
}

/// <summary>Builders of the usual primitive meshes, centred on the origin.</summary>
public static class Primitives
{
    /// <summary>A cube of edge <paramref name="size"/>, one flat face (four vertices) per side.</summary>
    public static Mesh Cube(float size = 1f)
    {
        float h = size / 2f;
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        // The up vector must be perpendicular to the normal, or the cross product in Face is zero;
        // that is why the two y faces use z.
        Face(Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitY);
        return Fix(Build("Cube", verts, norms, uv, idx));

        void Face(Vector3 normal, Vector3 up)
        {
            // Right-hand side seen from outside in a left-handed world.
            var right = Vector3.Cross(up, normal);
            // Index of this face's first corner. Corners are not shared between faces, so each
            // keeps a flat normal: 24 vertices and 36 indices in total.
            int b = verts.Count;
            var c = normal * h;
            verts.Add(c - (right * h) - (up * h));
            verts.Add(c - (right * h) + (up * h));
            verts.Add(c + (right * h) + (up * h));
            verts.Add(c + (right * h) - (up * h));
            for (int i = 0; i < 4; i++)
            {
                norms.Add(normal);
            }

            uv.AddRange([new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
            idx.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
    }

    /// <summary>A quad in the xy plane facing -z (towards a camera looking along +z).</summary>
    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        float w = width / 2f, h = height / 2f;
        var verts = new List<Vector3> { new(-w, -h, 0), new(-w, h, 0), new(w, h, 0), new(w, -h, 0) };
        var norms = Enumerable.Repeat(-Vector3.UnitZ, 4).ToList();
        var uv = new List<Vector2> { new(0, 0), new(0, 1), new(1, 1), new(1, 0) };
        return Fix(Build("Quad", verts, norms, uv, [0, 1, 2, 0, 2, 3]));
    }

    /// <summary>A UV sphere of the given radius.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16)
    {
        // Counts too low to enclose a volume are raised rather than rejected: a single ring would
        // leave just the two poles.
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float v = r / (float)rings;
            float phi = v * MathF.PI;
            // The last column repeats the first one's position with u = 1 instead of 0, so the
            // texture does not run backwards across the closing strip.
            for (int s = 0; s <= segments; s++)
            {
                float u = s / (float)segments;
                float theta = u * MathF.PI * 2f;
                // Unit length, so it serves as the normal and, scaled, as the position. Row 0 has
                // phi = 0 and lies at the bottom pole.
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), -MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                verts.Add(n * radius);
                norms.Add(n);
                uv.Add(new Vector2(u, v));
            }
        }

        int row = segments + 1;
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                // b is the vertex one row above a. With 24 segments a row holds 25, so r = 1, s =
                // 2 gives a = 27 and b = 52.
                int a = (r * row) + s, b = a + row;
                idx.AddRange([a, b, b + 1, a, b + 1, a + 1]);
            }
        }

        return Fix(Build("Sphere", verts, norms, uv, idx));
    }

    /// <summary>A capped cylinder along y of the given radius and height.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 24)
    {
        segments = Math.Max(3, segments);
        float h = height / 2f;
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        for (int s = 0; s <= segments; s++)
        {
            float u = s / (float)segments;
            float a = u * MathF.PI * 2f;
            var n = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            // Vertices go in bottom, top pairs, so column s has its bottom at 2s and its top at 2s
            // + 1; the side indices rely on this.
            verts.Add((n * radius) - new Vector3(0, h, 0));
            verts.Add((n * radius) + new Vector3(0, h, 0));
            norms.Add(n);
            norms.Add(n);
            uv.Add(new Vector2(u, 0));
            uv.Add(new Vector2(u, 1));
        }

        for (int s = 0; s < segments; s++)
        {
            int a = s * 2;
            // For s = 1 the triangles are 2, 3, 5 and 2, 5, 4.
            idx.AddRange([a, a + 1, a + 3, a, a + 3, a + 2]);
        }

        // Caps need their own rim vertices, since their normals point along y while the side's
        // point outwards.
        foreach (float sign in new[] { 1f, -1f })
        {
            int centre = verts.Count;
            verts.Add(new Vector3(0, sign * h, 0));
            norms.Add(new Vector3(0, sign, 0));
            uv.Add(new Vector2(0.5f, 0.5f));
            for (int s = 0; s <= segments; s++)
            {
                float a = s / (float)segments * MathF.PI * 2f;
                verts.Add(new Vector3(MathF.Cos(a) * radius, sign * h, MathF.Sin(a) * radius));
                norms.Add(new Vector3(0, sign, 0));
                uv.Add(new Vector2((MathF.Cos(a) / 2f) + 0.5f, (MathF.Sin(a) / 2f) + 0.5f));
            }

            for (int s = 0; s < segments; s++)
            {
                // Both caps use the same index order, which suits the bottom one; Fix turns the
                // top.
                idx.AddRange([centre, centre + 1 + s, centre + 2 + s]);
            }
        }

        return Fix(Build("Cylinder", verts, norms, uv, idx));
    }

    private static Mesh Build(string name, List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<int> idx)
    {
        // Vertices go in first because the Indices setter would reject indices into an empty mesh.
        var mesh = new Mesh(name) { Vertices = [.. v] };
        mesh.Normals = [.. n];
        mesh.Uvs = [.. uv];
        mesh.Indices = [.. idx];
        return mesh;
    }

    // Turns every triangle whose winding disagrees with its normals, so builders need not get it right by hand.
    private static Mesh Fix(Mesh mesh)
    {
        // Works on a copy and hands it back through the setter, which checks it again and advances
        // Version.
        var idx = mesh.Indices.ToArray();
        var v = mesh.Vertices;
        var n = mesh.Normals;
        for (int t = 0; t < idx.Length; t += 3)
        {
            var face = Vector3.Cross(v[idx[t + 1]] - v[idx[t]], v[idx[t + 2]] - v[idx[t]]);
            // Only the direction matters for the sign test, so the sum need not be averaged.
            var normal = n[idx[t]] + n[idx[t + 1]] + n[idx[t + 2]];
            // Swapping two corners reverses the cross product. A triangle with no area gives 0 and
            // is left as it is.
            if (Vector3.Dot(face, normal) < 0)
            {
                (idx[t + 1], idx[t + 2]) = (idx[t + 2], idx[t + 1]);
            }
        }

        mesh.Indices = idx;
        return mesh;
    }
}
