using System.Numerics;

namespace Engine;

/// <summary>The drawing programs the desktop renderer knows.</summary>
public enum ShaderKind
{
    /// <summary>
    /// Solid colour lit by the scene's directional light and ambient. A "_BevelRadius" above 0 shades a box-shaped
    /// mesh as if its edges were rounded by that much, without the triangles a rounded box would take.
    /// </summary>
    LitColor,

    /// <summary>Colour (times texture), no light, opaque.</summary>
    Unlit,

    /// <summary>Like <see cref="Unlit"/>, blended by alpha and drawn after the opaque objects.</summary>
    UnlitTransparent,

    /// <summary>Textured, alpha-blended, no depth writes: sprites, lines and trails.</summary>
    Sprite,

    /// <summary>Fills the mesh from its bottom up to "_FillAmount" (0..1 of its local height) with "_BaseColor".</summary>
    Liquid,
}

/// <summary>
/// Named shader values: colours, floats, vectors, textures and keywords. They are engine objects (belonging
/// to no world) so that timelines can hand them over by exposed reference.
/// </summary>
public class ShaderProperties : EngineObject
{
    public override string Name { get; set; } = string.Empty;

    private readonly Dictionary<string, Color> colors = [];
    private readonly Dictionary<string, float> floats = [];
    private readonly Dictionary<string, Vector4> vectors = [];
    private readonly Dictionary<string, Texture2D?> textures = [];

    public IReadOnlyDictionary<string, Color> ColorValues => colors;

    public IReadOnlyDictionary<string, float> FloatValues => floats;

    public IReadOnlyDictionary<string, Vector4> VectorValues => vectors;

    public IReadOnlyDictionary<string, Texture2D?> TextureValues => textures;

    public bool IsEmpty => colors.Count == 0 && floats.Count == 0 && vectors.Count == 0 && textures.Count == 0;

    public void SetColor(string name, Color value) => colors[name] = value;

    public Color GetColor(string name) => colors.TryGetValue(name, out var c) ? c : Color.White;

    public bool TryGetColor(string name, out Color value) => colors.TryGetValue(name, out value);

    public void SetFloat(string name, float value) => floats[name] = value;

    public float GetFloat(string name) => floats.TryGetValue(name, out var f) ? f : 0f;

    public bool TryGetFloat(string name, out float value) => floats.TryGetValue(name, out value);

    public void SetInt(string name, int value) => floats[name] = value;

    public int GetInt(string name) => (int)GetFloat(name);

    public void SetVector(string name, Vector4 value) => vectors[name] = value;

    public Vector4 GetVector(string name) => vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    public bool TryGetVector(string name, out Vector4 value) => vectors.TryGetValue(name, out value);

    public void SetTexture(string name, Texture2D? value) => textures[name] = value;

    public Texture2D? GetTexture(string name) => textures.TryGetValue(name, out var t) ? t : null;

    public bool TryGetTexture(string name, out Texture2D? value) => textures.TryGetValue(name, out value);

    /// <summary>A texture's offset (z, w) and scale (x, y) live in the vector "name_ST".</summary>
    public Vector2 GetTextureOffset(string name)
    {
        var st = TextureTransform(name);
        return new Vector2(st.Z, st.W);
    }

    public void SetTextureOffset(string name, Vector2 offset)
    {
        var st = TextureTransform(name);
        vectors[name + "_ST"] = new Vector4(st.X, st.Y, offset.X, offset.Y);
    }

    public Vector2 GetTextureScale(string name)
    {
        var st = TextureTransform(name);
        return new Vector2(st.X, st.Y);
    }

    public void SetTextureScale(string name, Vector2 scale)
    {
        var st = TextureTransform(name);
        vectors[name + "_ST"] = new Vector4(scale.X, scale.Y, st.Z, st.W);
    }

    private Vector4 TextureTransform(string name) => vectors.TryGetValue(name + "_ST", out var st) ? st : new Vector4(1, 1, 0, 0);

    /// <summary>A small number standing for a property name, the same for the whole run; never 0.</summary>
    public static int PropertyToId(string name)
    {
        lock (PropertyIds)
        {
            if (!PropertyIds.TryGetValue(name, out int id))
            {
                id = PropertyIds.Count + 1;
                PropertyIds.Add(name, id);
            }

            return id;
        }
    }

    private static readonly Dictionary<string, int> PropertyIds = [];

    public bool HasProperty(string name) =>
        colors.ContainsKey(name) || floats.ContainsKey(name) || vectors.ContainsKey(name) || textures.ContainsKey(name);

    public virtual void Clear()
    {
        colors.Clear();
        floats.Clear();
        vectors.Clear();
        textures.Clear();
    }

    protected void CopyValuesFrom(ShaderProperties other)
    {
        foreach (var (k, v) in other.colors)
        {
            colors[k] = v;
        }

        foreach (var (k, v) in other.floats)
        {
            floats[k] = v;
        }

        foreach (var (k, v) in other.vectors)
        {
            vectors[k] = v;
        }

        foreach (var (k, v) in other.textures)
        {
            textures[k] = v;
        }
    }
}

/// <summary>
/// How a renderer draws: a <see cref="ShaderKind"/> and a bag of named values. Shared between
/// renderers unless a renderer asks for its own copy.
/// </summary>
public sealed class Material : ShaderProperties
{
    public const string BaseColorName = "_BaseColor";
    public const string MainTextureName = "_MainTex";
    public const string FillAmountName = "_FillAmount";
    public const string BevelRadiusName = "_BevelRadius";

    /// <summary>The name content uses for the sprite program (<see cref="ShaderKind.Sprite"/>).</summary>
    public const string SpriteShaderName = "Sprites/Default";

    /// <summary>The program a built-in shader name stands for.</summary>
    public static ShaderKind ShaderFor(string name) => name switch
    {
        SpriteShaderName => ShaderKind.Sprite,
        _ => throw new ArgumentException($"No built-in shader is named '{name}'.", nameof(name)),
    };

    /// <summary>Other names content may give the main texture and colour; read when the main ones are not set.</summary>
    public const string BaseMapName = "_BaseMap";
    public const string LegacyColorName = "_Color";

    /// <summary>The first render queue drawn with the see-through pass, back to front; the queues below it draw opaque.</summary>
    public const int FirstTransparentQueue = 2500;

    private readonly HashSet<string> keywords = [];

    public Material(ShaderKind shader = ShaderKind.LitColor, string name = "")
    {
        Shader = shader;
        Name = name;
    }

    /// <summary>A copy with its own values.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Shader = source.Shader;
        Name = source.Name;
        RenderQueue = source.RenderQueue;
        CopyValuesFrom(source);
        keywords.UnionWith(source.keywords);
    }

    public ShaderKind Shader { get; set; }

    /// <summary>Set on a copy made at run time for one renderer or text (its own material), not on shared assets.</summary>
    public bool IsInstance { get; set; }

    /// <summary>Draw order among materials; below <see cref="FirstTransparentQueue"/> draws with the opaque pass.</summary>
    public int RenderQueue { get; set; } = -1;

    public bool IsTransparent => EffectiveRenderQueue >= FirstTransparentQueue;

    public int EffectiveRenderQueue => RenderQueue >= 0
        ? RenderQueue
        : Shader is ShaderKind.UnlitTransparent or ShaderKind.Sprite or ShaderKind.Liquid ? 3000 : 2000;

    /// <summary>The main colour ("_BaseColor").</summary>
    public Color Color
    {
        get => GetColor(BaseColorName);
        set => SetColor(BaseColorName, value);
    }

    /// <summary>The main texture ("_MainTex").</summary>
    public Texture2D? MainTexture
    {
        get => GetTexture(MainTextureName);
        set => SetTexture(MainTextureName, value);
    }

    public IReadOnlyCollection<string> Keywords => keywords;

    public void EnableKeyword(string keyword) => keywords.Add(keyword);

    public void DisableKeyword(string keyword) => keywords.Remove(keyword);

    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);

    public void SetKeyword(string keyword, bool on)
    {
        if (on)
        {
            EnableKeyword(keyword);
        }
        else
        {
            DisableKeyword(keyword);
        }
    }

    public void CopyPropertiesFrom(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Clear();
        CopyValuesFrom(other);
        keywords.Clear();
        keywords.UnionWith(other.keywords);
    }

    public override void Clear()
    {
        base.Clear();
        keywords.Clear();
    }

    public override string ToString() => $"{Name} ({Shader})";
}

/// <summary>Per-renderer overrides of material values, without copying the material.</summary>
public sealed class MaterialPropertyBlock : ShaderProperties
{
    public void CopyFrom(MaterialPropertyBlock other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Clear();
        CopyValuesFrom(other);
    }
}
