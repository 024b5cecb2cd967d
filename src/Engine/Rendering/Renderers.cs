using System.Numerics;

namespace Engine;

/// <summary>The scene's light for lit materials: one directional light and an ambient term.</summary>
public sealed class SceneLighting
{
    /// <summary>The direction the light travels (from the light towards the scene).</summary>
    public Vector3 LightDirection = Vector3.Normalize(new Vector3(0.35f, -0.8f, 0.5f));
    public Color LightColor = new(1f, 0.98f, 0.95f, 1f);
    public Color Ambient = new(0.45f, 0.45f, 0.5f, 1f);

    /// <summary>The lighting of <paramref name="world"/>, created with defaults on first use.</summary>
    public static SceneLighting Of(World world)
    {
        var lighting = world.GetService<SceneLighting>();
        if (lighting is null)
        {
            lighting = new SceneLighting();
            world.SetService(lighting);
        }

        return lighting;
    }
}

/// <summary>
/// Base of everything the world renderer draws. Materials are shared until <see cref="Material"/> is
/// read, which gives this renderer its own copy named after the shared one with " (Instance)" added (as the
/// timeline's material tracks expect).
/// </summary>
public abstract class RendererComponent : Component
{
    public List<Material> SharedMaterials = [];

    /// <summary>Among renderers of the same material queue, lower draws first.</summary>
    public int SortingOrder;

    [RuntimeOnly]
    public MaterialPropertyBlock? PropertyBlock;

    // Not configuration, so a clone starts without it: it shares the template's materials and makes an own copy
    // again when asked for.
    private bool ownsMaterial;

    public Material? SharedMaterial
    {
        get => SharedMaterials.Count > 0 ? SharedMaterials[0] : null;
        set
        {
            ownsMaterial = false;
            if (value is null)
            {
                SharedMaterials.Clear();
            }
            else if (SharedMaterials.Count == 0)
            {
                SharedMaterials.Add(value);
            }
            else
            {
                SharedMaterials[0] = value;
            }
        }
    }

    /// <summary>This renderer's own material, copied from the shared one on first use.</summary>
    public Material Material
    {
        get
        {
            if (!ownsMaterial)
            {
                var source = SharedMaterial;
                var own = source is null ? new Material(DefaultShader) : new Material(source) { Name = source.Name + " (Instance)" };
                own.IsInstance = true;
                SharedMaterial = own;
                ownsMaterial = true;
            }

            return SharedMaterials[0];
        }
        set => SharedMaterial = value;
    }

    protected virtual ShaderKind DefaultShader => ShaderKind.LitColor;

    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block is null || block.IsEmpty)
        {
            PropertyBlock = null;
            return;
        }

        PropertyBlock ??= new MaterialPropertyBlock();
        PropertyBlock.CopyFrom(block);
    }

    /// <summary>Copies this renderer's overrides into <paramref name="into"/> (empty when it has none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        if (PropertyBlock is not null)
        {
            into.CopyFrom(PropertyBlock);
        }
    }

    public bool HasPropertyBlock => PropertyBlock is not null && !PropertyBlock.IsEmpty;

    /// <summary>A colour as drawn: the property block's value, else the material's.</summary>
    public Color ResolveColor(Material? material, string name)
    {
        if (PropertyBlock is not null && PropertyBlock.TryGetColor(name, out var c))
        {
            return c;
        }

        return material is not null && material.TryGetColor(name, out var m) ? m : Color.White;
    }

    public float ResolveFloat(Material? material, string name, float fallback = 0f)
    {
        if (PropertyBlock is not null && PropertyBlock.TryGetFloat(name, out var f))
        {
            return f;
        }

        return material is not null && material.TryGetFloat(name, out var m) ? m : fallback;
    }

    public Texture2D? ResolveTexture(Material? material, string name)
    {
        if (PropertyBlock is not null && PropertyBlock.TryGetTexture(name, out var t))
        {
            return t;
        }

        return material?.GetTexture(name);
    }

    public bool IsVisible => IsActiveAndEnabled;
}

/// <summary>Draws a mesh with its material(s): one material per mesh, the rest drawn over it.</summary>
public sealed class MeshRenderer : RendererComponent
{
    public Mesh? Mesh;

    /// <summary>The box around the mesh's bounds carried into world space; an empty box at the object without a mesh.</summary>
    public Bounds WorldBounds
    {
        get
        {
            if (Mesh is null)
            {
                return new Bounds(Transform.Position, Vector3.Zero);
            }

            var local = Mesh.Bounds;
            var m = Transform.LocalToWorld;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3(
                    (i & 1) == 0 ? local.Min.X : local.Max.X,
                    (i & 2) == 0 ? local.Min.Y : local.Max.Y,
                    (i & 4) == 0 ? local.Min.Z : local.Max.Z);
                var p = Vector3.Transform(corner, m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }

            return Bounds.FromMinMax(min, max);
        }
    }
}

/// <summary>A textured rectangle in the xy plane, sized by the texture and <see cref="PixelsPerUnit"/>.</summary>
public sealed class SpriteRenderer : RendererComponent
{
    public Texture2D? Texture;
    public Color Color = Color.White;
    public float PixelsPerUnit = 100f;
    public bool FlipX;
    public bool FlipY;

    /// <summary>Where the transform sits on the sprite, 0..1 from the bottom left.</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);

    /// <summary>Size in world units: the texture's, or one unit square without a texture.</summary>
    public Vector2 Size => Texture is null ? Vector2.One : new Vector2(Texture.Width, Texture.Height) / MathF.Max(PixelsPerUnit, 1e-6f);

    protected override ShaderKind DefaultShader => ShaderKind.Sprite;
}

/// <summary>A strip through a list of points, turned to face the camera at every point.</summary>
public sealed class LineRenderer : RendererComponent
{
    public List<Vector3> Points = [];
    public bool UseWorldSpace = true;
    public bool Loop;
    public float StartWidth = 0.1f;
    public float EndWidth = 0.1f;

    /// <summary>Scales both widths.</summary>
    public float WidthMultiplier = 1f;
    public Color StartColor = Color.White;
    public Color EndColor = Color.White;

    public float Width
    {
        set
        {
            StartWidth = value;
            EndWidth = value;
        }
    }

    public Color Color
    {
        set
        {
            StartColor = value;
            EndColor = value;
        }
    }

    public int PositionCount
    {
        get => Points.Count;
        set
        {
            value = Math.Max(0, value);
            while (Points.Count > value)
            {
                Points.RemoveAt(Points.Count - 1);
            }

            while (Points.Count < value)
            {
                Points.Add(Vector3.Zero);
            }
        }
    }

    public void SetPosition(int index, Vector3 position) => Points[index] = position;

    public Vector3 GetPosition(int index) => Points[index];

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        Points.Clear();
        foreach (var p in positions)
        {
            Points.Add(p);
        }
    }

    /// <summary>The points in world space.</summary>
    public IEnumerable<Vector3> WorldPoints => UseWorldSpace ? Points : Points.Select(Transform.TransformPoint);

    /// <summary>The points in world space, into <paramref name="results"/> (cleared first).</summary>
    public void GetWorldPoints(List<Vector3> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        foreach (var p in Points)
        {
            results.Add(UseWorldSpace ? p : Transform.TransformPoint(p));
        }
    }

    protected override ShaderKind DefaultShader => ShaderKind.Sprite;
}

/// <summary>
/// Leaves a fading strip behind a moving object: records the object's position after each frame while
/// <see cref="Emitting"/>, and forgets points older than <see cref="Time"/> seconds.
/// </summary>
public sealed class TrailRenderer : RendererComponent
{
    public float Time = 0.5f;
    public float StartWidth = 0.2f;
    public float EndWidth;
    public Color StartColor = Color.White;
    public Color EndColor = Color.White.WithAlpha(0);

    /// <summary>A new point is kept once the head moved this far from the last one.</summary>
    public float MinVertexDistance = 0.05f;
    public bool Emitting = true;

    private readonly List<TrailPoint> points = [];

    /// <summary>Recorded points, oldest first; the last one follows the object.</summary>
    public IReadOnlyList<TrailPoint> TrailPoints => points;

    public int PositionCount => points.Count;

    public void Clear() => points.Clear();

    protected override ShaderKind DefaultShader => ShaderKind.Sprite;

    protected internal override void OnAfterFrame()
    {
        double now = World?.Clock.Time ?? 0;
        int kept = 0;
        for (int i = 0; i < points.Count; i++)
        {
            if (now - points[i].Time <= Time)
            {
                points[kept++] = points[i];
            }
        }

        points.RemoveRange(kept, points.Count - kept);
        if (!Emitting)
        {
            return;
        }

        var pos = Transform.Position;
        if (points.Count >= 2 && Vector3.Distance(points[^2].Position, pos) < MinVertexDistance)
        {
            // Too close to the last kept point: the head just follows the object.
            points[^1] = new TrailPoint(pos, now);
        }
        else
        {
            points.Add(new TrailPoint(pos, now));
        }
    }

    protected internal override void OnDisable() => points.Clear();

    public readonly record struct TrailPoint(Vector3 Position, double Time);
}
