using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Draws the world's renderers through one camera. Camera space is left-handed (+z forward); the
/// camera's own projection turns it into GL's clip space, so x stays right and y up without mirroring.
/// Both faces of a triangle are drawn, since meshes wind the other way round from GL's front face; only
/// batches of a closed mesh, whose inside nobody sees, and runs of a see-through convex one, drawn at the alpha
/// of both its faces, skip the faces turned away.
/// </summary>
internal sealed class WorldRenderer(GpuResources gpu, Shaders shaders)
{
    // Batches idle for this many passes are let go, with the meshes they hold.
    private const int IdleBatchPasses = 600;

    // The face to skip, as the drawing layer numbers them.
    private const int CullFront = 0;
    private const int CullBack = 1;

    private static readonly Comparison<Item> DrawingOrder = CompareItems;

    // The instanced program takes each copy's colour with its transform and nothing else from its material but the
    // bevel, so copies of one mesh share a draw whatever material they wear.
    private readonly Dictionary<(Engine.Mesh Mesh, float Bevel), Batch> instances = [];
    private readonly Dictionary<Engine.Mesh, Shape> shapes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Material, SharedMaterial> decided = new(ReferenceEqualityComparer.Instance);
    private readonly List<Engine.Mesh> unusedShapes = [];
    private readonly List<RendererComponent> visible = [];
    private readonly List<Item> items = [];
    private readonly List<(Engine.Mesh Mesh, float Bevel)> idle = [];

    // See-through copies of one untextured mesh that follow each other in the draw order (the capsules' glass):
    // one instanced draw lays them down in that same order, so they blend just as one by one.
    private readonly List<Matrix4x4> run = [];
    private Engine.Mesh? runMesh;
    private bool runMirrored;
    private SharedMaterial shared;
    private bool batched;
    private bool depthClearPending;
    private bool viewMirrored;
    private int pass;

    /// <summary>Raylib wants column-vector matrices: the transpose of System.Numerics' row-vector ones.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 m) => Matrix4x4.Transpose(m);

    public void Clear(Camera camera, bool isBase)
    {
        if (!isBase || camera.ClearFlags == CameraClear.DepthOnly)
        {
            // Only world objects test depth: a camera that draws none of them (an interface camera) need not
            // clear it, which on a multisampled window is a pass over every sample.
            depthClearPending |= camera.ClearFlags != CameraClear.Nothing;
            return;
        }

        depthClearPending = false;

        if (camera.ClearFlags == CameraClear.SolidColor)
        {
            RL.ClearBackground(ToRl(camera.BackgroundColor));
        }
    }

    public void Draw(World world, Camera camera, IReadOnlyList<RendererComponent> all)
    {
        pass++;
        visible.Clear();
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (DrawSkips.Any && DrawSkips.Skips(r))
            {
                continue;
            }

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

        if (depthClearPending)
        {
            depthClearPending = false;
            DepthClear.Run();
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
        viewMirrored = camera.WorldToCameraMatrix.GetDeterminant() < 0;
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();

        var light = SceneLighting.Of(world);
        var camPos = camera.Transform.Position;
        var forward = camera.Transform.Forward;

        foreach (var batch in instances.Values)
        {
            batch.Clear();
        }

        // Opaque first in queue order, then transparent ones back to front; only those need their depth. Opaque
        // copies of an untextured lit mesh go straight to their batch: order does not matter to them, and they are
        // most of what there is to sort.
        items.Clear();
        foreach (var r in visible)
        {
            var materials = r.SharedMaterials;
            if (materials.Count == 0)
            {
                Add(r, null, 2000 + (r is MeshRenderer ? 0 : 1000));
                continue;
            }

            for (int i = 0; i < materials.Count; i++)
            {
                var m = materials[i];
                Add(r, m, m?.EffectiveRenderQueue ?? 2000);
            }
        }

        items.Sort(DrawingOrder);

        foreach (var (r, m, queue, _, _, _) in items)
        {
            bool transparent = queue >= Material.FirstTransparentQueue;
            if (transparent && r is MeshRenderer { Mesh: { } runnable } rr && SeeThrough(rr, m))
            {
                DrawInstances(light);
                AddToRun(rr, runnable, m);
                continue;
            }

            // Nor does one that draws nothing break the run.
            if (r is MeshRenderer nothing && DrawsNothing(nothing, m))
            {
                continue;
            }

            DrawRun();
            if (transparent)
            {
                DrawInstances(light);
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
                        lr.GetWorldPoints(linePoints);
                        DrawStrip(linePoints, lr.Loop, lr.StartWidth * lr.WidthMultiplier, lr.EndWidth * lr.WidthMultiplier, lr.StartColor, lr.EndColor, camPos, r, m);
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

        DrawRun();
        DrawInstances(light);
        Flush();
        DrawParticles(world, camera);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        ForgetIdleBatches();

        void Add(RendererComponent r, Material? m, int queue)
        {
            if (queue < Material.FirstTransparentQueue && r is MeshRenderer { Mesh: { } mesh } mr)
            {
                if (mr.PropertyBlock is null && m is not null)
                {
                    if (!ReferenceEquals(m, shared.Material) || !ReferenceEquals(mesh, shared.Mesh) || shared.Pass != pass)
                    {
                        Share(mr, mesh, m);
                    }

                    if (shared.Batch is { } batch)
                    {
                        AddCopy(batch, mr, shared.Color);
                        return;
                    }
                }
                else if (Instanceable(mr, m))
                {
                    AddCopy(BatchFor(mesh, BevelOf(mr, m)), mr, mr.ResolveColor(m, Material.BaseColorName));
                    return;
                }
            }

            float depth = queue >= Material.FirstTransparentQueue ? Vector3.Dot(r.Transform.Position - camPos, forward) : 0f;
            items.Add(new Item(r, m, queue, r.SortingOrder, depth, items.Count));
        }
    }

    private Batch BatchFor(Engine.Mesh mesh, float bevel)
    {
        var key = (mesh, bevel);
        if (!instances.TryGetValue(key, out var batch))
        {
            batch = new Batch();
            instances[key] = batch;
        }

        return batch;
    }

    // A copy without a property block of its own looks only at its material, and most copies wear the material of
    // the one before them (a board's blocks come in picture order, one material a colour): what the material decides
    // is looked up once for each such run, not for every copy. A picture's colours come and go along its rows, so
    // what each material decided is also kept for the rest of the pass: a run of a colour seen before costs one
    // look-up, not the material's own look-ups again. Materials do not change while a pass draws.
    private void Share(MeshRenderer r, Engine.Mesh mesh, Material m)
    {
        if (!decided.TryGetValue(m, out var known) || known.Pass != pass || !ReferenceEquals(known.Mesh, mesh))
        {
            known = new SharedMaterial
            {
                Material = m,
                Mesh = mesh,
                Pass = pass,
                Batch = Instanceable(r, m) ? BatchFor(mesh, BevelOf(r, m)) : null,
                Color = r.ResolveColor(m, Material.BaseColorName),
            };
            decided[m] = known;
        }

        shared = known;
    }

    // Opaque and depth-tested: drawing order does not matter, so identical meshes wait for one draw.
    private void AddCopy(Batch batch, MeshRenderer r, Color c)
    {
        var w = r.Transform.LocalToWorld;
        batch.Mirrored |= Mirrors(w);
        batch.LastPass = pass;

        // Raylib's layout (the transpose) written straight out, the colour in the bottom row.
        batch.Transforms.Add(new Matrix4x4(
            w.M11, w.M21, w.M31, w.M41,
            w.M12, w.M22, w.M32, w.M42,
            w.M13, w.M23, w.M33, w.M43,
            c.R, c.G, c.B, w.M44));
    }

    // Every transform of ours is affine, so the sign of its linear part's determinant is the whole matrix's: a mirrored
    // copy turns its faces round.
    private static bool Mirrors(in Matrix4x4 m) =>
        Vector3.Dot(new Vector3(m.M11, m.M12, m.M13), Vector3.Cross(new Vector3(m.M21, m.M22, m.M23), new Vector3(m.M31, m.M32, m.M33))) < 0;

    // Draw order: opaque before transparent, then queue, sorting order, transparent ones far to near, and scene
    // order for ties (a capsule's liquid before its glass).
    private static int CompareItems(Item x, Item y)
    {
        bool xt = x.Queue >= Material.FirstTransparentQueue, yt = y.Queue >= Material.FirstTransparentQueue;
        int c = xt.CompareTo(yt);
        if (c == 0)
        {
            c = x.Queue.CompareTo(y.Queue);
        }

        if (c == 0)
        {
            c = x.SortingOrder.CompareTo(y.SortingOrder);
        }

        if (c == 0 && xt)
        {
            c = (-x.Depth).CompareTo(-y.Depth);
        }

        if (c != 0)
        {
            return c;
        }

        // The renderers come in the order they came alive; the materials of one renderer in their slot order.
        c = ReferenceEquals(x.R, y.R) ? 0 : Transform.CompareSceneOrder(x.R.Transform, y.R.Transform);
        return c != 0 ? c : x.Index.CompareTo(y.Index);
    }

    private void ForgetIdleBatches()
    {
        if (pass % IdleBatchPasses != 0)
        {
            return;
        }

        // What materials decided is worked out again from the next pass on; meanwhile it holds no material long.
        decided.Clear();

        idle.Clear();
        foreach (var (key, batch) in instances)
        {
            if (pass - batch.LastPass >= IdleBatchPasses)
            {
                idle.Add(key);
            }
        }

        foreach (var key in idle)
        {
            instances.Remove(key);
        }

        idle.Clear();

        foreach (var (mesh, shape) in shapes)
        {
            if (pass - shape.LastPass >= IdleBatchPasses)
            {
                unusedShapes.Add(mesh);
            }
        }

        foreach (var mesh in unusedShapes)
        {
            shapes.Remove(mesh);
        }

        unusedShapes.Clear();
    }

    /// <summary>
    /// What is known of <paramref name="mesh"/>'s shape, or null while it is new or was rebuilt since the last look.
    /// Working a shape out walks the whole mesh, so a mesh rebuilt every frame (the hose) is never looked at; one
    /// that has stayed put since the last pass is looked at once.
    /// </summary>
    private Shape? Settled(Engine.Mesh mesh)
    {
        if (!shapes.TryGetValue(mesh, out var shape))
        {
            shapes[mesh] = new Shape { Version = mesh.Version, LastPass = pass };
            return null;
        }

        shape.LastPass = pass;
        if (shape.Version != mesh.Version)
        {
            shape.Version = mesh.Version;
            shape.Kind = null;
            shape.Convex = null;
            return null;
        }

        return shape;
    }

    /// <summary>
    /// The face a batch of <paramref name="mesh"/> may skip, or -1 to draw both. Outward-wound triangles reach GL
    /// wound the other way round (the camera space is left-handed), so their inside is GL's front face; a mirrored
    /// copy or view turns that round once more. A mesh not yet settled is drawn two-sided.
    /// </summary>
    private int FaceToSkip(Engine.Mesh mesh, bool mirrored)
    {
        if (Settled(mesh) is not { } shape)
        {
            return -1;
        }

        shape.Kind ??= MeshSurface.Of(mesh);
        bool flip = mirrored ^ viewMirrored;
        return shape.Kind switch
        {
            MeshSurfaceKind.ClosedOutward => flip ? CullBack : CullFront,
            MeshSurfaceKind.ClosedInward => flip ? CullFront : CullBack,
            _ => -1,
        };
    }

    private static bool Instanceable(MeshRenderer r, Material? m) =>
        (m?.Shader ?? ShaderKind.LitColor) == ShaderKind.LitColor &&
        r.ResolveTexture(m, Material.MainTextureName) is null &&
        r.ResolveTexture(m, Material.BaseMapName) is null &&
        !(m is not null && !HasColor(r, m, Material.BaseColorName) && HasColor(r, m, Material.LegacyColorName));

    private static bool SeeThrough(MeshRenderer r, Material? m) =>
        m is { Shader: ShaderKind.UnlitTransparent } &&
        r.ResolveTexture(m, Material.MainTextureName) is null &&
        r.ResolveTexture(m, Material.BaseMapName) is null;

    private void AddToRun(MeshRenderer r, Engine.Mesh mesh, Material? m)
    {
        if (DrawsNothing(r, m))
        {
            return;
        }

        if (!ReferenceEquals(mesh, runMesh))
        {
            DrawRun();
            runMesh = mesh;
        }

        var color = SurfaceColor(r, m);
        var localToWorld = r.Transform.LocalToWorld;
        runMirrored |= localToWorld.GetDeterminant() < 0;
        var t = ToRaylib(localToWorld);
        t.M41 = color.R;
        t.M42 = color.G;
        t.M43 = color.B;
        t.M44 = color.A;
        run.Add(t);
    }

    private unsafe void DrawRun()
    {
        if (run.Count > 0 && runMesh is not null && gpu.Mesh(runMesh) is { } gpuMesh)
        {
            Flush();
            Rlgl.DisableDepthMask();

            // Through a closed convex shell every line of sight meets one face turned towards it and one turned away,
            // both the copy's one colour: the near face alone, at the alpha of the two laid over each other, looks the
            // same for half the pixels.
            int skip = runMirrored || !Convex(runMesh) ? -1 : FaceToSkip(runMesh, mirrored: false);
            var copies = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(run);
            if (skip >= 0)
            {
                foreach (ref var t in copies)
                {
                    t.M44 *= 2f - t.M44;
                }

                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(skip);
            }

            try
            {
                fixed (Matrix4x4* transforms = copies)
                {
                    RL.DrawMeshInstanced(gpuMesh, shaders.InstancedUnlit.Material, transforms, run.Count);
                }
            }
            finally
            {
                if (skip >= 0)
                {
                    Rlgl.SetCullFace(CullBack);
                    Rlgl.DisableBackfaceCulling();
                }

                Rlgl.EnableDepthMask();
            }
        }

        run.Clear();
        runMesh = null;
        runMirrored = false;
    }

    private bool Convex(Engine.Mesh mesh)
    {
        if (Settled(mesh) is not { } shape)
        {
            return false;
        }

        shape.Convex ??= MeshSurface.IsConvex(mesh);
        return shape.Convex.Value;
    }

    // Draws the program would throw away pixel by pixel are not made at all: a faded-out flash, an empty capsule's
    // liquid. Each draw has a fixed cost, and a software rasteriser pays it in full.
    private static bool DrawsNothing(MeshRenderer r, Material? m)
    {
        var kind = m?.Shader ?? ShaderKind.LitColor;
        return kind switch
        {
            ShaderKind.Liquid => r.ResolveFloat(m, Material.FillAmountName) <= 0f,
            ShaderKind.Unlit or ShaderKind.UnlitTransparent or ShaderKind.Sprite => ToRl(SurfaceColor(r, m)).A == 0,
            _ => false,
        };
    }

    private static Color SurfaceColor(RendererComponent r, Material? m) =>
        m is not null && !HasColor(r, m, Material.BaseColorName) && HasColor(r, m, Material.LegacyColorName)
            ? r.ResolveColor(m, Material.LegacyColorName)
            : r.ResolveColor(m, Material.BaseColorName);

    private static float BevelOf(MeshRenderer r, Material? m) =>
        m is null ? 0f : MathF.Max(0f, r.ResolveFloat(m, Material.BevelRadiusName));

    private void DrawInstances(SceneLighting light)
    {
        foreach (var ((mesh, bevel), batch) in instances)
        {
            var list = batch.Transforms;
            if (list.Count == 0 || gpu.Mesh(mesh) is not { } gpuMesh)
            {
                continue;
            }

            Flush();
            int skip = FaceToSkip(mesh, batch.Mirrored);
            if (skip >= 0)
            {
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(skip);
            }

            // Every instanced lit program writes alpha 1, so blending would only read back what it then overwrites: on a
            // software rasteriser that read is a good part of the cost of each pixel of the board.
            Rlgl.DisableColorBlend();
            try
            {
                DrawBatch(mesh, gpuMesh, bevel, list, light);
            }
            finally
            {
                Rlgl.EnableColorBlend();
                if (skip >= 0)
                {
                    // Back to the drawing layer's own setting, which its two-dimensional shapes rely on.
                    Rlgl.SetCullFace(CullBack);
                    Rlgl.DisableBackfaceCulling();
                }

                batch.Clear();
            }
        }
    }

    private unsafe void DrawBatch(Engine.Mesh mesh, Raylib_cs.Mesh gpuMesh, float bevel, List<Matrix4x4> list, SceneLighting light)
    {
        // One copy or thousands, a batch is one draw: the drawing layer's cost is per call, not per copy.
        bool bevelled = bevel > 0f && !DrawSkips.Has(DrawSkips.Bevel);
        var program = bevelled ? shaders.InstancedBevelled : shaders.InstancedLit;
        program.SetLight(light);
        if (bevelled)
        {
            program.SetBevel(mesh.Bounds, bevel);
        }

        // Straight from the list: no copy of the transforms each frame.
        fixed (Matrix4x4* transforms = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list))
        {
            RL.DrawMeshInstanced(gpuMesh, program.Material, transforms, list.Count);
        }
    }

    /// <summary>What the last material seen without a property block decided, for the copies that follow in the same pass.</summary>
    private struct SharedMaterial
    {
        public Material? Material;
        public Engine.Mesh? Mesh;
        public int Pass;
        public Batch? Batch;
        public Color Color;
    }

    private readonly record struct Item(RendererComponent R, Material? M, int Queue, int SortingOrder, float Depth, int Index);

    /// <summary>What the renderer has worked out about a mesh, kept while the mesh stays as it was.</summary>
    private sealed class Shape
    {
        public int Version { get; set; }

        public MeshSurfaceKind? Kind { get; set; }

        public bool? Convex { get; set; }

        public int LastPass { get; set; }
    }

    /// <summary>The copies of one mesh (and bevel) waiting for their draw.</summary>
    private sealed class Batch
    {
        public List<Matrix4x4> Transforms { get; } = [];

        /// <summary>Some copy is mirrored (a negative scale), which turns its faces round.</summary>
        public bool Mirrored { get; set; }

        public int LastPass { get; set; }

        public void Clear()
        {
            Transforms.Clear();
            Mirrored = false;
        }
    }

    /// <summary>
    /// Every live particle as a square facing the camera, after everything else and without writing depth:
    /// its colour fades towards the system's end alpha and its size towards its end size over its life.
    /// </summary>
    private void DrawParticles(World world, Camera camera)
    {
        var systems = world.GetSystem<ParticleSystems>()?.All;
        if (systems is null || systems.Count == 0 || DrawSkips.Has(DrawSkips.Particles))
        {
            return;
        }

        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        for (int s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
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

        var kind = m?.Shader ?? ShaderKind.LitColor;
        var surface = ToRl(SurfaceColor(r, m));
        Flush();
        var program = shaders.Get(kind);
        var texture = r.ResolveTexture(m, Material.MainTextureName) ?? r.ResolveTexture(m, Material.BaseMapName);
        program.SetSurface(surface, gpu.Texture(texture));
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

    // Trails are drawn every frame: their points and corners go through these, grown as needed.
    private readonly List<Vector3> trailPositions = [];
    private readonly List<Vector3> linePoints = [];
    private float[] stripAlong = [];
    private Vector3[] stripLeft = [];
    private Vector3[] stripRight = [];
    private Raylib_cs.Color[] stripColors = [];

    private void DrawTrail(TrailRenderer t, Vector3 camPos, Material? m)
    {
        var pts = t.TrailPoints;
        if (pts.Count < 2)
        {
            return;
        }

        // Oldest point gets the end style, the head the start style.
        var positions = trailPositions;
        positions.Clear();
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
        var along = Scratch(ref stripAlong, pts.Count);
        along[0] = 0;
        for (int i = 1; i < pts.Count; i++)
        {
            total += Vector3.Distance(pts[i - 1], pts[i]);
            along[i] = total;
        }

        var left = Scratch(ref stripLeft, pts.Count);
        var right = Scratch(ref stripRight, pts.Count);
        var colors = Scratch(ref stripColors, pts.Count);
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

    private static T[] Scratch<T>(ref T[] buffer, int count)
    {
        if (buffer.Length < count)
        {
            buffer = new T[Math.Max(count, buffer.Length * 2)];
        }

        return buffer;
    }

    public static Raylib_cs.Color ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }
}
