using System.Globalization;
using System.Numerics;
using Engine;

namespace Glimwell.Scenes;

/// <summary>
/// Builds a mesh by repeating <see cref="sourceMesh"/> along one spline of a container, each copy bent to the
/// spline's frame, and shows it through the mesh renderer of its own object. It rebuilds when that spline
/// changes, so a hose whose knots follow the head bends with it.
/// </summary>
public sealed class SplineMeshTiler : Component
{
    /// <summary>
    /// Most vertices or indices one rebuild may make. A tile length far below the spline's length would
    /// otherwise ask for millions of tiles; past this the tile count is cut down instead.
    /// </summary>
    public const int MaxOutputElements = 1 << 20;

    public const string GeneratedMeshName = "SplineMeshTiler (generated)";

    [Configured]
    internal SplineContainer? spline;

    [Configured]
    internal int splineIndex;

    [Configured]
    internal Mesh? sourceMesh;

    /// <summary>The source mesh's local axis that runs along the spline.</summary>
    [Configured]
    internal Axis alongAxis = Axis.Z;

    /// <summary>Length of one tile along the spline; 0 uses the mesh's own extent along <see cref="alongAxis"/>.</summary>
    [Configured]
    internal float tileLength;

    /// <summary>Stretch the tiles so that a whole number of them fits the spline exactly.</summary>
    [Configured]
    internal bool fitToSpline = true;

    [Configured]
    internal float crossSectionScale = 1f;

    /// <summary>Offset V by the tile index so the texture flows on from tile to tile.</summary>
    [Configured]
    internal bool continuousV = true;

    /// <summary>For splines that move without telling anyone.</summary>
    [Configured]
    internal bool rebuildEveryFrame;

    private Mesh? cachedSource;
    private Vector3[] srcCanonical = [];
    private Vector3[] srcCanonicalNormals = [];
    private float[] srcAlong = [];
    private Vector2[] srcUvs = [];
    private int[] srcTriangles = [];
    private float srcMin;
    private float srcMax;

    private const int MaxKeptBufferSets = 64;

    private readonly Dictionary<int, (Vector3[] Vertices, Vector3[] Normals, Vector2[] Uvs, int[] Triangles)> buffers = [];

    private MeshRenderer? meshFilter;
    private Mesh? outputMesh;

    private SplineContainer? listenedContainer;
    private bool listening;
    private bool warnedCap;

    public enum Axis
    {
        X = 0,
        Y = 1,
        Z = 2,
    }

    /// <summary>The generated mesh; none before the first rebuild and after the component is disabled.</summary>
    public Mesh? OutputMesh => outputMesh;

    /// <summary>Tiles laid by the last rebuild that got as far as laying them (0 when it emptied the mesh).</summary>
    public int TileCount { get; private set; }

    /// <summary>Length along the spline of each tile of the last rebuild.</summary>
    public float LaidTileLength { get; private set; }

    /// <summary>Call after changing the configured fields at run time: forgets the cached source and rebuilds.</summary>
    public void Revalidate()
    {
        cachedSource = null;
        if (listening)
        {
            Listen(spline);
        }

        if (IsActiveAndEnabled)
        {
            Rebuild();
        }
    }

    public void Rebuild()
    {
        var container = spline.Alive() ? spline : null;
        if (listening && !ReferenceEquals(container, listenedContainer))
        {
            Listen(container);
        }

        // A negative index is out of range as much as one past the end.
        if (container is null || sourceMesh is null || splineIndex < 0 || splineIndex >= container.Splines.Count)
        {
            return;
        }

        var mesh = EnsureOutput();
        var path = container.Splines[splineIndex];
        float length = path.Length;
        if (!(length > 0) || path.Count < 2)
        {
            mesh.Clear();
            TileCount = 0;
            return;
        }

        CacheSource(sourceMesh);
        float d = tileLength > 0 ? tileLength : srcMax - srcMin;
        if (!(d > 0))
        {
            return;
        }

        int n = CountTiles(length, ref d);
        int vc = srcCanonical.Length;
        int tc = srcTriangles.Length;
        var (vertices, normals, uvs, triangles) = BuffersFor(n, vc, tc);

        // Container space to this object's space.
        var m = container.Transform.LocalToWorld * Transform.WorldToLocal;
        float scale = crossSectionScale;
        float lastT = float.NaN;
        Quaternion q = Quaternion.Identity;
        Vector3 p = Vector3.Zero;
        Vector3 lastTangent = Vector3.UnitZ;
        for (int k = 0; k < n; k++)
        {
            int baseIndex = k * vc;
            for (int i = 0; i < vc; i++)
            {
                float t = d * (srcAlong[i] + k) / length;
                // A ring's vertices share one parameter; evaluate it once.
                if (t != lastT)
                {
                    path.Evaluate(t, out p, out var tangent, out var up);
                    if (tangent.LengthSquared() > 1e-12f)
                    {
                        lastTangent = tangent;
                    }

                    q = MathUtil.LookRotation(lastTangent, up);
                    lastT = t;
                }

                var c = srcCanonical[i];
                var offset = Vector3.Transform(new Vector3(c.X * scale, c.Y * scale, 0f), q);
                vertices[baseIndex + i] = Vector3.Transform(p + offset, m);
                var normal = Vector3.TransformNormal(Vector3.Transform(srcCanonicalNormals[i], q), m);
                normals[baseIndex + i] = normal.Length() > 1e-5f ? Vector3.Normalize(normal) : Vector3.Zero;
                var uv = srcUvs[i];
                uvs[baseIndex + i] = continuousV ? new Vector2(uv.X, uv.Y + k) : uv;
            }

            for (int j = 0; j < tc; j++)
            {
                triangles[(k * tc) + j] = srcTriangles[j] + baseIndex;
            }
        }

        mesh.Clear();
        mesh.Vertices = vertices;
        mesh.Normals = normals;
        mesh.Uvs = uvs;
        mesh.Indices = triangles;
        mesh.RecalculateBounds();
        TileCount = n;
        LaidTileLength = d;
    }

    protected override void OnEnable()
    {
        Listen(spline.Alive() ? spline : null);
        listening = true;
        Rebuild();
    }

    protected override void OnDisable()
    {
        listening = false;
        Listen(null);
        if (outputMesh is not null)
        {
            if (meshFilter.Alive() && ReferenceEquals(meshFilter!.Mesh, outputMesh))
            {
                meshFilter.Mesh = null;
            }

            outputMesh.Clear();
            outputMesh = null;
        }
    }

    protected override void OnFrame()
    {
        if (rebuildEveryFrame)
        {
            Rebuild();
        }
    }

    private void Listen(SplineContainer? container)
    {
        if (listenedContainer is not null)
        {
            listenedContainer.SplineChanged -= OnSplineChanged;
        }

        listenedContainer = container;
        if (container is not null)
        {
            container.SplineChanged += OnSplineChanged;
        }
    }

    private void OnSplineChanged(SplineContainer container, Spline changed, int knot, SplineModification kind)
    {
        var own = spline.Alive() ? spline : null;
        if (own is not null && splineIndex >= 0 && splineIndex < own.Splines.Count && ReferenceEquals(own.Splines[splineIndex], changed))
        {
            Rebuild();
        }
    }

    private int CountTiles(float length, ref float d)
    {
        float ratio = length / d;
        double wanted = fitToSpline
            ? Math.Max(Math.Round((double)ratio, MidpointRounding.ToEven), 1)
            : Math.Max(Math.Floor((double)ratio), 1);

        int perTile = Math.Max(1, Math.Max(srcCanonical.Length, srcTriangles.Length));
        int cap = Math.Max(1, MaxOutputElements / perTile);
        int n;
        if (wanted > cap)
        {
            n = cap;
            if (!warnedCap)
            {
                warnedCap = true;
                Log.Warning($"SplineMeshTiler on {Name}: a tile length of {d.ToString(CultureInfo.InvariantCulture)} asks for {wanted.ToString(CultureInfo.InvariantCulture)} tiles; laying {n}.");
            }
        }
        else
        {
            n = (int)wanted;
            warnedCap = false;
        }

        if (fitToSpline)
        {
            d = length / n;
        }

        return n;
    }

    // A hose rebuilds every frame it moves, and its tile count comes and goes with its length: each count keeps
    // its arrays, so a rebuild writes into the ones it had the last time the hose was that long.
    private (Vector3[] Vertices, Vector3[] Normals, Vector2[] Uvs, int[] Triangles) BuffersFor(int n, int vc, int tc)
    {
        if (!buffers.TryGetValue(n, out var b))
        {
            if (buffers.Count >= MaxKeptBufferSets)
            {
                buffers.Clear();
            }

            b = (new Vector3[n * vc], new Vector3[n * vc], new Vector2[n * vc], new int[n * tc]);
            buffers[n] = b;
        }

        return b;
    }

    private Mesh EnsureOutput()
    {
        if (!meshFilter.Alive())
        {
            meshFilter = GetComponent<MeshRenderer>();
        }

        outputMesh ??= new Mesh(GeneratedMeshName);
        if (meshFilter is not null && !ReferenceEquals(meshFilter.Mesh, outputMesh))
        {
            meshFilter.Mesh = outputMesh;
        }

        return outputMesh;
    }

    private void CacheSource(Mesh source)
    {
        if (ReferenceEquals(source, cachedSource))
        {
            return;
        }

        var vertices = source.Vertices;
        var normals = source.Normals;
        int count = vertices.Length;
        srcUvs = source.Uvs.Length == count ? [.. source.Uvs] : new Vector2[count];
        srcTriangles = [.. source.Indices];

        var r = alongAxis switch
        {
            Axis.X => Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2),
            Axis.Y => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
            _ => Quaternion.Identity,
        };

        srcCanonical = new Vector3[count];
        srcCanonicalNormals = new Vector3[count];
        srcMin = float.PositiveInfinity;
        srcMax = float.NegativeInfinity;
        bool hasNormals = normals.Length == count;
        for (int i = 0; i < count; i++)
        {
            var c = Vector3.Transform(vertices[i], r);
            srcCanonical[i] = c;
            srcCanonicalNormals[i] = hasNormals ? Vector3.Transform(normals[i], r) : Vector3.UnitY;
            srcMin = MathF.Min(srcMin, c.Z);
            srcMax = MathF.Max(srcMax, c.Z);
        }

        buffers.Clear();
        srcAlong = new float[count];
        if (srcMax > srcMin)
        {
            for (int i = 0; i < count; i++)
            {
                srcAlong[i] = (srcCanonical[i].Z - srcMin) / (srcMax - srcMin);
            }
        }

        cachedSource = source;
    }
}
