/*
 * Keeps a cache from engine textures and meshes to their Raylib counterparts, plus a helper that
 * clears depth through a direct OpenGL call. BeginFrame must run before drawing: it advances the
 * frame counter, makes the white texture and now and then sweeps out idle entries. Texture and
 * Mesh then look up an entry, compare its stored version with the source's, upload when they
 * differ and stamp the entry with the current frame, which is what the sweep reads. The handles
 * stay owned by the cache, so callers ask again rather than keep or unload them.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// GPU copies of the world's textures and meshes, uploaded on first use and again when their version
/// moves on; copies unused for a while are released.
/// </summary>
internal sealed class GpuResources
{
    /// <summary>
    /// Counted in frames, not seconds, and checked only when the counter is a multiple of 120. An
    /// entry last used at frame 1 survives the sweep at 600 (599 idle) and goes at 720 (719 idle).
    /// </summary>
    private const int IdleFramesBeforeRelease = 600;

    /// <summary>
    /// Keyed by object identity, so two textures with equal content get separate GPU copies. The
    /// key also holds the source object in memory until its entry is swept or unloaded.
    /// </summary>
    private readonly Dictionary<Engine.Texture2D, TextureEntry> textures = new(ReferenceEqualityComparer.Instance);

    // Float textures go up through one kept buffer: the uploads of a texture redrawn often make no garbage.
    private byte[] uploadBuffer = [];
    private readonly Dictionary<Engine.Mesh, MeshEntry> meshes = new(ReferenceEqualityComparer.Instance);
    private int frame;

    public Raylib_cs.Texture2D White { get; private set; }

    public void BeginFrame()
    {
        frame++;
        // An id of 0 means not made yet, which is also the state Unload leaves behind, so the next
        // frame makes it again.
        if (White.Id == 0)
        {
            var img = RL.GenImageColor(1, 1, Raylib_cs.Color.White);
            White = RL.LoadTextureFromImage(img);
            RL.UnloadImage(img);
        }

        if (frame % 120 == 0)
        {
            Sweep();
        }
    }

    /// <summary>
    /// Null gives the white texel, which leaves vertex colours unchanged when multiplied in, so
    /// untextured shapes can take the same drawing path.
    /// </summary>
    public Raylib_cs.Texture2D Texture(Engine.Texture2D? texture)
    {
        if (texture is null)
        {
            return White;
        }

        if (!textures.TryGetValue(texture, out var entry))
        {
            // The blank image only reserves four-byte RGBA storage of the right size; the pixels
            // follow below, because the version int.MinValue differs from the source's. The size
            // is taken here once, and later uploads overwrite the same GPU texture.
            var img = RL.GenImageColor(texture.Width, texture.Height, Raylib_cs.Color.Blank);
            entry = new TextureEntry { Gpu = RL.LoadTextureFromImage(img), Version = int.MinValue };
            RL.UnloadImage(img);
            textures[texture] = entry;
        }

        entry.LastUsed = frame;
        if (entry.Version != texture.Version || entry.PointFilter != texture.PointFilter)
        {
            // Our rows start at the bottom, as GL's texture coordinates do: upload them as they are.
            if (texture.Format == Engine.TextureFormat.Rgba32)
            {
                Upload(entry.Gpu, texture.Pixels32);
            }
            else
            {
                int count = texture.Width * texture.Height * 4;
                // The buffer only grows, so it may be longer than this texture needs; the upload
                // below therefore takes just the first count bytes. A 64 by 64 texture uses 16384
                // of them.
                if (uploadBuffer.Length < count)
                {
                    uploadBuffer = new byte[count];
                }

                var px = texture.Pixels;
                for (int i = 0; i < px.Length; i++)
                {
                    var (r, g, b, a) = px[i].ToBytes();
                    uploadBuffer[(i * 4) + 0] = r;
                    uploadBuffer[(i * 4) + 1] = g;
                    uploadBuffer[(i * 4) + 2] = b;
                    uploadBuffer[(i * 4) + 3] = a;
                }

                Upload(entry.Gpu, uploadBuffer.AsSpan(0, count));
            }

            RL.SetTextureFilter(entry.Gpu, texture.PointFilter ? TextureFilter.Point : TextureFilter.Bilinear);
            RL.SetTextureWrap(entry.Gpu, TextureWrap.Clamp);
            entry.Version = texture.Version;
            entry.PointFilter = texture.PointFilter;
        }

        return entry.Gpu;
    }

    private static unsafe void Upload(Raylib_cs.Texture2D gpu, Span<byte> rgba)
    {
        fixed (byte* p = rgba)
        {
            RL.UpdateTexture(gpu, p);
        }
    }

    /// <summary>The GPU mesh, or null for an empty one.</summary>
    public Raylib_cs.Mesh? Mesh(Engine.Mesh mesh)
    {
        // Tested before the cache, so a mesh that becomes empty does not refresh its old entry,
        // which then ages out in the sweep.
        if (mesh.VertexCount == 0 || mesh.Indices.Length == 0)
        {
            return null;
        }

        if (meshes.TryGetValue(mesh, out var entry) && entry.Version == mesh.Version)
        {
            entry.LastUsed = frame;
            return entry.Gpu;
        }

        // An entry found here is out of date. Its buffers are freed before the replacement is
        // made, so a handle returned earlier for this mesh is no longer valid.
        if (entry is not null)
        {
            RL.UnloadMesh(entry.Gpu);
        }

        entry = new MeshEntry { Gpu = Upload(mesh), Version = mesh.Version, LastUsed = frame };
        meshes[mesh] = entry;
        return entry.Gpu;
    }

    private static Raylib_cs.Mesh Upload(Engine.Mesh source)
    {
        var verts = source.Vertices;
        var idx = source.Indices;
        // An optional attribute counts only if it has one value per vertex; otherwise normals
        // point up, texture coordinates are zero and the colour buffer is left out.
        bool hasNormals = source.Normals.Length == verts.Length;
        bool hasUvs = source.Uvs.Length == verts.Length;
        bool hasColors = source.Colors.Length == verts.Length;

        // Raylib indexes with 16 bits: bigger meshes go up unindexed.
        bool indexed = verts.Length <= ushort.MaxValue;
        // Unindexed, each index becomes a vertex of its own: 70000 vertices with 300000 indices go
        // up as 300000 vertices. The triangle count is a third of the indices either way.
        int count = indexed ? verts.Length : idx.Length;
        var mesh = new Raylib_cs.Mesh(count, idx.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        if (hasColors)
        {
            mesh.AllocColors();
        }

        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        var t = mesh.TexCoordsAs<Vector2>();
        var c = hasColors ? mesh.ColorsAs<byte>() : default;
        for (int i = 0; i < count; i++)
        {
            int s = indexed ? i : idx[i];
            v[i] = verts[s];
            n[i] = hasNormals ? source.Normals[s] : Vector3.UnitY;
            t[i] = hasUvs ? source.Uvs[s] : Vector2.Zero;
            if (hasColors)
            {
                var (r, g, b, a) = source.Colors[s].ToBytes();
                c[(i * 4) + 0] = r;
                c[(i * 4) + 1] = g;
                c[(i * 4) + 2] = b;
                c[(i * 4) + 3] = a;
            }
        }

        if (indexed)
        {
            mesh.AllocIndices();
            var ix = mesh.IndicesAs<ushort>();
            for (int i = 0; i < idx.Length; i++)
            {
                // An index below the vertex count is at most 65534 here, so the narrowing keeps
                // its value.
                ix[i] = (ushort)idx[i];
            }
        }

        RL.UploadMesh(ref mesh, false);
        return mesh;
    }

    // A dictionary may drop entries while it is walked, so the sweep needs no list of its own.
    private void Sweep()
    {
        foreach (var (key, e) in textures)
        {
            if (frame - e.LastUsed > IdleFramesBeforeRelease)
            {
                RL.UnloadTexture(e.Gpu);
                textures.Remove(key);
            }
        }

        foreach (var (key, e) in meshes)
        {
            if (frame - e.LastUsed > IdleFramesBeforeRelease)
            {
                RL.UnloadMesh(e.Gpu);
                meshes.Remove(key);
            }
        }
    }

    /// <summary>
    /// Needs the graphics context still open. Clearing the dictionaries and the white texture along
    /// with the GPU copies keeps freed handles from being returned later.
    /// </summary>
    public void Unload()
    {
        foreach (var e in textures.Values)
        {
            RL.UnloadTexture(e.Gpu);
        }

        foreach (var e in meshes.Values)
        {
            RL.UnloadMesh(e.Gpu);
        }

        textures.Clear();
        meshes.Clear();
        if (White.Id != 0)
        {
            RL.UnloadTexture(White);
            White = default;
        }
    }

    /// <summary>
    /// A class rather than a struct, so Texture can update the version and last use in place
    /// without storing the entry again.
    /// </summary>
    private sealed class TextureEntry
    {
        public Raylib_cs.Texture2D Gpu;
        public int Version;
        public bool PointFilter;
        public int LastUsed;
    }

    private sealed class MeshEntry
    {
        public Raylib_cs.Mesh Gpu;
        public int Version;
        public int LastUsed;
    }
}

/// <summary>Clears only the depth buffer, which Raylib offers no call for.</summary>
internal static class DepthClear
{
    private const uint DepthBufferBit = 0x00000100;
    private static ClearFn? clear;
    private static bool looked;

    /// <summary>
    /// Winapi follows the platform's convention, stdcall on 32-bit Windows and cdecl elsewhere, as
    /// OpenGL's own functions do.
    /// </summary>
    [UnmanagedFunctionPointer(CallingConvention.Winapi)]
    private delegate void ClearFn(uint mask);

    /// <summary>
    /// Needs a current OpenGL context. glClear obeys the scissor box and the depth write mask in
    /// force, so with depth writes off it changes nothing.
    /// </summary>
    public static void Run()
    {
        // Geometry still waiting in Raylib's batch must be drawn against the old depth, so it is
        // flushed before the clear.
        Rlgl.DrawRenderBatchActive();
        if (!looked)
        {
            // Set before the search, so a failed lookup is neither repeated nor warned about again
            // on later calls.
            looked = true;
            foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
            {
                if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glClear", out var fn))
                {
                    clear = Marshal.GetDelegateForFunctionPointer<ClearFn>(fn);
                    break;
                }
            }

            if (clear is null)
            {
                Log.Warning("Depth-only clears are unavailable: overlay cameras draw over the depth of the cameras below.");
            }
        }

        clear?.Invoke(DepthBufferBit);
    }
}
