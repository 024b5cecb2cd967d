using System.Numerics;

namespace Engine;

/// <summary>Whether a mesh encloses a volume, and which way round its triangles run.</summary>
public enum MeshSurfaceKind
{
    /// <summary>Not closed (or not consistently wound): both faces of a triangle may be seen.</summary>
    Open,

    /// <summary>Closed, every triangle counter-clockwise seen from outside (its right-hand normal points out).</summary>
    ClosedOutward,

    /// <summary>Closed, every triangle clockwise seen from outside.</summary>
    ClosedInward,
}

/// <summary>
/// Tells a closed mesh from an open one. The inside of a closed opaque mesh can never be seen, so a renderer may
/// skip the triangles facing away from the camera; an open one (a plate, a tube's open end) needs both faces.
/// </summary>
/// <remarks>
/// Vertices at the same place are one point here (meshes repeat them along hard edges for their normals). The
/// surface is closed when every edge between two points is run once each way, by two triangles; the sign of the
/// enclosed volume then says which way round they run. Triangles with two corners at one point are ignored.
/// </remarks>
public static class MeshSurface
{
    public static MeshSurfaceKind Of(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var vertices = mesh.Vertices;
        var indices = mesh.Indices;
        if (vertices.Length < 4 || indices.Length < 12 || indices.Length % 3 != 0)
        {
            return MeshSurfaceKind.Open;
        }

        // Points closer than this (relative to the mesh's size) are the same point.
        var size = mesh.Bounds.Size;
        float cell = MathF.Max(MathF.Max(size.X, size.Y), MathF.Max(size.Z, 1e-6f)) * 1e-5f;
        var pointOf = new int[vertices.Length];
        var points = new Dictionary<(long, long, long), int>();
        for (int i = 0; i < vertices.Length; i++)
        {
            var v = vertices[i];
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            {
                return MeshSurfaceKind.Open;
            }

            var key = ((long)MathF.Round(v.X / cell), (long)MathF.Round(v.Y / cell), (long)MathF.Round(v.Z / cell));
            if (!points.TryGetValue(key, out int p))
            {
                p = points.Count;
                points[key] = p;
            }

            pointOf[i] = p;
        }

        // Each directed edge counts up, its reverse counts down: a closed, consistently wound surface leaves zero.
        var edges = new Dictionary<(int, int), int>();
        var centre = mesh.Bounds.Center;
        double volume = 0;
        int triangles = 0;
        for (int t = 0; t < indices.Length; t += 3)
        {
            int ia = indices[t], ib = indices[t + 1], ic = indices[t + 2];
            if ((uint)ia >= (uint)vertices.Length || (uint)ib >= (uint)vertices.Length || (uint)ic >= (uint)vertices.Length)
            {
                return MeshSurfaceKind.Open;
            }

            int a = pointOf[ia], b = pointOf[ib], c = pointOf[ic];
            if (a == b || b == c || c == a)
            {
                continue;
            }

            triangles++;
            Count(edges, a, b);
            Count(edges, b, c);
            Count(edges, c, a);
            volume += Vector3.Dot(vertices[ia] - centre, Vector3.Cross(vertices[ib] - centre, vertices[ic] - centre));
        }

        if (triangles < 4)
        {
            return MeshSurfaceKind.Open;
        }

        foreach (int balance in edges.Values)
        {
            if (balance != 0)
            {
                return MeshSurfaceKind.Open;
            }
        }

        // Six times the enclosed volume; next to nothing means a flat or self-cancelling shape.
        double box = (double)size.X * size.Y * size.Z * 6;
        return volume > box * 1e-3 ? MeshSurfaceKind.ClosedOutward
            : volume < -box * 1e-3 ? MeshSurfaceKind.ClosedInward
            : MeshSurfaceKind.Open;
    }

    /// <summary>
    /// Whether <paramref name="mesh"/> is closed and convex: then a line of sight crosses its surface at most twice,
    /// once through a face turned towards the eye and once through one turned away.
    /// </summary>
    public static bool IsConvex(Mesh mesh)
    {
        var kind = Of(mesh);
        if (kind == MeshSurfaceKind.Open)
        {
            return false;
        }

        var vertices = mesh.Vertices;
        var indices = mesh.Indices;
        var size = mesh.Bounds.Size;
        float extent = MathF.Max(MathF.Max(size.X, size.Y), size.Z);
        float tolerance = extent * 1e-4f;

        // A sliver (the corners of a pole, a hair apart) has no direction to speak of.
        float sliver = extent * extent * 1e-7f;
        float outward = kind == MeshSurfaceKind.ClosedOutward ? 1f : -1f;
        for (int t = 0; t < indices.Length; t += 3)
        {
            var a = vertices[indices[t]];
            var normal = Vector3.Cross(vertices[indices[t + 1]] - a, vertices[indices[t + 2]] - a) * outward;
            float length = normal.Length();
            if (length <= sliver)
            {
                continue;
            }

            // Every point on the inner side of every face's plane.
            normal /= length;
            foreach (var v in vertices)
            {
                if (Vector3.Dot(v - a, normal) > tolerance)
                {
                    return false;
                }
            }
        }

        return true;
    }

    private static void Count(Dictionary<(int, int), int> edges, int from, int to)
    {
        if (from < to)
        {
            edges[(from, to)] = edges.GetValueOrDefault((from, to)) + 1;
        }
        else
        {
            edges[(to, from)] = edges.GetValueOrDefault((to, from)) - 1;
        }
    }
}
