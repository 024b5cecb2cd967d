using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Draws the world's renderers through one camera. Camera space is left-handed (+z forward); the
/// camera's own projection turns it into GL's clip space, so x stays right and y up without mirroring.
/// Both faces of every triangle are drawn, since meshes wind the other way round from GL's front face.
/// </summary>
internal sealed class WorldRenderer(GpuResources gpu, Shaders shaders)
{
    /// <summary>Below this many copies a mesh is drawn one by one; instancing only pays off in bulk.</summary>
    private const int MinInstances = 8;

    private readonly Dictionary<(Engine.Mesh Mesh, Material? Material), List<Matrix4x4>> instances = [];
    private bool batched;

    /// <summary>Raylib wants column-vector matrices: the transpose of System.Numerics' row-vector ones.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 m) => Matrix4x4.Transpose(m);

    public void Clear(Camera camera, bool isBase)
    {
        if (!isBase || camera.ClearFlags == CameraClear.DepthOnly)
        {
            if (camera.ClearFlags != CameraClear.Nothing)
            {
                DepthClear.Run();
            }

            return;
        }

        if (camera.ClearFlags == CameraClear.SolidColor)
        {
            RL.ClearBackground(ToRl(camera.BackgroundColor));
        }
    }

    public void Draw(World world, Camera camera, List<RendererComponent> all)
    {
        var visible = new List<RendererComponent>();
        foreach (var r in all)
        {
            int layer = r.GameObject.Layer;
            if ((camera.CullingMask & (1 << (layer & 31))) != 0)
            {
                visible.Add(r);
            }
        }

        if (visible.Count == 0)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(ToRaylib(camera.ProjectionMatrix));
        // The view goes into the modelview matrix itself (no push): meshes then get a model matrix of their
        // own, which the lit program needs for world-space normals.
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(ToRaylib(camera.WorldToCameraMatrix));
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();

        var light = SceneLighting.Of(world);
        var camPos = camera.Transform.Position;
        var forward = camera.Transform.Forward;

        // Opaque first in queue order, then transparent ones back to front.
        var items = new List<(RendererComponent R, Material? M, int Queue, float Depth)>();
        foreach (var r in visible)
        {
            if (r.SharedMaterials.Count == 0)
            {
                items.Add((r, null, 2000 + (r is MeshRenderer ? 0 : 1000), Vector3.Dot(r.Transform.Position - camPos, forward)));
                continue;
            }

            foreach (var m in r.SharedMaterials)
            {
                items.Add((r, m, m?.EffectiveRenderQueue ?? 2000, Vector3.Dot(r.Transform.Position - camPos, forward)));
            }
        }

        var ordered = items
            .Select((x, i) => (x, i))
            .OrderBy(p => p.x.Queue >= 2500 ? 1 : 0)
            .ThenBy(p => p.x.Queue)
            .ThenBy(p => p.x.R.SortingOrder)
            .ThenBy(p => p.x.Queue >= 2500 ? -p.x.Depth : 0)
            .ThenBy(p => p.i)
            .Select(p => p.x);

        foreach (var list in instances.Values)
        {
            list.Clear();
        }

        foreach (var (r, m, queue, _) in ordered)
        {
            bool transparent = queue >= 2500;
            if (!transparent && r is MeshRenderer { Mesh: { } instMesh } imr && Instanceable(imr, m))
            {
                // Opaque and depth-tested: drawing order does not matter, so identical meshes wait for one draw.
                if (!instances.TryGetValue((instMesh, m), out var list))
                {
                    list = [];
                    instances[(instMesh, m)] = list;
                }

                var c = imr.ResolveColor(m, Material.BaseColorName);
                var t = ToRaylib(imr.Transform.LocalToWorld);
                t.M41 = c.R;
                t.M42 = c.G;
                t.M43 = c.B;
                list.Add(t);
                continue;
            }

            if (transparent)
            {
                DrawInstances(light);
            }

            if (transparent)
            {
                Rlgl.DisableDepthMask();
            }

            try
            {
                switch (r)
                {
                    case MeshRenderer mr:
                        DrawMesh(mr, m, light);
                        break;
                    case SpriteRenderer sr:
                        DrawSprite(sr, m);
                        break;
                    case LineRenderer lr:
                        DrawStrip(lr.WorldPoints.ToList(), lr.Loop, lr.StartWidth, lr.EndWidth, lr.StartColor, lr.EndColor, camPos, r, m);
                        break;
                    case TrailRenderer tr:
                        DrawTrail(tr, camPos, m);
                        break;
                }
            }
            finally
            {
                if (transparent)
                {
                    Flush();
                    Rlgl.EnableDepthMask();
                }
            }
        }

        DrawInstances(light);
        Flush();
        DrawParticles(world, camera);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    private static bool Instanceable(MeshRenderer r, Material? m) =>
        (m?.Shader ?? ShaderKind.LitColor) == ShaderKind.LitColor &&
        r.ResolveTexture(m, Material.MainTextureName) is null &&
        r.ResolveTexture(m, "_BaseMap") is null &&
        !(m is not null && !HasColor(r, m, Material.BaseColorName) && HasColor(r, m, "_Color"));

    private void DrawInstances(SceneLighting light)
    {
        foreach (var ((mesh, material), list) in instances)
        {
            if (list.Count == 0 || gpu.Mesh(mesh) is not { } gpuMesh)
            {
                continue;
            }

            Flush();
            if (list.Count < MinInstances)
            {
                var single = shaders.Get(ShaderKind.LitColor);
                single.SetLight(light);
                foreach (var t in list)
                {
                    var m = t;
                    single.SetSurface(ToRl(new Color(m.M41, m.M42, m.M43, 1f)), gpu.Texture(null));
                    m.M41 = 0;
                    m.M42 = 0;
                    m.M43 = 0;
                    RL.DrawMesh(gpuMesh, single.Material, m);
                }
            }
            else
            {
                var program = shaders.InstancedLit;
                program.SetSurface(Raylib_cs.Color.White, gpu.Texture(null));
                program.SetLight(light);
                RL.DrawMeshInstanced(gpuMesh, program.Material, CollectionsMarshalArray(list), list.Count);
            }

            list.Clear();
        }
    }

    private static Matrix4x4[] CollectionsMarshalArray(List<Matrix4x4> list) =>
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list).ToArray();

    /// <summary>
    /// Every live particle as a square facing the camera, after everything else and without writing depth:
    /// its colour fades towards the system's end alpha and its size towards its end size over its life.
    /// </summary>
    private void DrawParticles(World world, Camera camera)
    {
        var systems = world.GetSystem<ParticleSystems>()?.All;
        if (systems is null || systems.Count == 0)
        {
            return;
        }

        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        foreach (var ps in systems)
        {
            if (!ps.IsActiveAndEnabled || ps.ParticleCount == 0 || (camera.CullingMask & (1 << (ps.GameObject.Layer & 31))) == 0)
            {
                continue;
            }

            var local = ps.WorldSpace ? Matrix4x4.Identity : ps.Transform.LocalToWorld;
            foreach (ref readonly var particle in ps.Particles)
            {
                float t = Math.Clamp(particle.Progress, 0f, 1f);
                float half = particle.StartSize * (1f + ((ps.EndSizeFactor - 1f) * t)) * 0.5f;
                var c = particle.StartColor;
                var rl = ToRl(c.WithAlpha(c.A * (1f + ((ps.EndAlpha - 1f) * t))));
                var at = ps.WorldSpace ? particle.Position : Vector3.Transform(particle.Position, local);
                var r = right * half;
                var u = up * half;
                Rlgl.Color4ub(rl.R, rl.G, rl.B, rl.A);
                Vertex(at - r - u, 0, 0);
                Vertex(at - r + u, 0, 1);
                Vertex(at + r + u, 1, 1);
                Vertex(at + r - u, 1, 0);
            }
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private void Flush()
    {
        if (batched)
        {
            Rlgl.DrawRenderBatchActive();
            batched = false;
        }
    }

    private void DrawMesh(MeshRenderer r, Material? m, SceneLighting light)
    {
        if (r.Mesh is null || gpu.Mesh(r.Mesh) is not { } mesh)
        {
            return;
        }

        Flush();
        var kind = m?.Shader ?? ShaderKind.LitColor;
        var program = shaders.Get(kind);
        var color = r.ResolveColor(m, Material.BaseColorName);
        if (m is not null && !HasColor(r, m, Material.BaseColorName) && HasColor(r, m, "_Color"))
        {
            color = r.ResolveColor(m, "_Color");
        }

        var texture = r.ResolveTexture(m, Material.MainTextureName) ?? r.ResolveTexture(m, "_BaseMap");
        program.SetSurface(ToRl(color), gpu.Texture(texture));
        program.SetLight(light);
        if (kind == ShaderKind.Liquid)
        {
            var b = r.Mesh.Bounds;
            program.SetFill(r.ResolveFloat(m, Material.FillAmountName), b.Min.Y, b.Max.Y);
        }

        RL.DrawMesh(mesh, program.Material, ToRaylib(r.Transform.LocalToWorld));
    }

    private static bool HasColor(RendererComponent r, Material m, string name) =>
        (r.PropertyBlock?.TryGetColor(name, out _) ?? false) || m.TryGetColor(name, out _);

    private void DrawSprite(SpriteRenderer s, Material? m)
    {
        var tint = s.Color * (m is not null && m.TryGetColor(Material.BaseColorName, out var mc) ? mc : Color.White);
        var size = s.Size;
        float x0 = -s.Pivot.X * size.X, y0 = -s.Pivot.Y * size.Y;
        float x1 = x0 + size.X, y1 = y0 + size.Y;
        float u0 = s.FlipX ? 1 : 0, u1 = s.FlipX ? 0 : 1;
        float v0 = s.FlipY ? 1 : 0, v1 = s.FlipY ? 0 : 1;
        var world = s.Transform.LocalToWorld;
        var tex = gpu.Texture(s.Texture);
        Vector3 P(float x, float y) => Vector3.Transform(new Vector3(x, y, 0), world);

        // Quads, not triangles: Raylib's batch only keeps a texture across quads.
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        var c = ToRl(tint);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Vertex(P(x0, y0), u0, v0);
        Vertex(P(x0, y1), u0, v1);
        Vertex(P(x1, y1), u1, v1);
        Vertex(P(x1, y0), u1, v0);
        Rlgl.End();
        Rlgl.SetTexture(0);
        batched = true;
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void DrawTrail(TrailRenderer t, Vector3 camPos, Material? m)
    {
        var pts = t.TrailPoints;
        if (pts.Count < 2)
        {
            return;
        }

        // Oldest point gets the end style, the head the start style.
        var positions = new List<Vector3>(pts.Count);
        for (int i = pts.Count - 1; i >= 0; i--)
        {
            positions.Add(pts[i].Position);
        }

        DrawStrip(positions, false, t.StartWidth, t.EndWidth, t.StartColor, t.EndColor, camPos, t, m);
    }

    // A ribbon facing the camera through the points, width and colour blended along its length.
    private void DrawStrip(
        List<Vector3> pts, bool loop, float w0, float w1, Color c0, Color c1, Vector3 camPos, RendererComponent r, Material? m)
    {
        if (pts.Count < 2)
        {
            return;
        }

        if (loop)
        {
            pts.Add(pts[0]);
        }

        var tint = m is not null && m.TryGetColor(Material.BaseColorName, out var mc) ? mc : Color.White;
        var tex = gpu.Texture(r.ResolveTexture(m, Material.MainTextureName));
        float total = 0;
        var along = new float[pts.Count];
        for (int i = 1; i < pts.Count; i++)
        {
            total += Vector3.Distance(pts[i - 1], pts[i]);
            along[i] = total;
        }

        var left = new Vector3[pts.Count];
        var right = new Vector3[pts.Count];
        var colors = new Raylib_cs.Color[pts.Count];
        for (int i = 0; i < pts.Count; i++)
        {
            var dir = i == 0 ? pts[1] - pts[0] : i == pts.Count - 1 ? pts[i] - pts[i - 1] : pts[i + 1] - pts[i - 1];
            var toCam = camPos - pts[i];
            var side = Vector3.Cross(dir, toCam);
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.UnitY;
            float f = total > 0 ? along[i] / total : 0;
            float w = MathUtil.LerpUnclamped(w0, w1, f) / 2f;
            left[i] = pts[i] - (side * w);
            right[i] = pts[i] + (side * w);
            colors[i] = ToRl(Color.LerpUnclamped(c0, c1, f) * tint);
        }

        Rlgl.CheckRenderBatchLimit(pts.Count * 4);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i + 1 < pts.Count; i++)
        {
            float u0 = total > 0 ? along[i] / total : 0, u1 = total > 0 ? along[i + 1] / total : 1;
            Emit(left[i], colors[i], u0, 0);
            Emit(right[i], colors[i], u0, 1);
            Emit(right[i + 1], colors[i + 1], u1, 1);
            Emit(left[i + 1], colors[i + 1], u1, 0);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
        batched = true;

        static void Emit(Vector3 p, Raylib_cs.Color c, float u, float v)
        {
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
    }

    public static Raylib_cs.Color ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }
}
