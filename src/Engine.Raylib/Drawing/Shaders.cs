using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>The GPU programs behind each <see cref="ShaderKind"/>, with one Raylib material each.</summary>
internal sealed unsafe class Shaders
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragLocal;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragLocal = vertexPosition;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Lit = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            float d = max(dot(n, -lightDir), 0.0);
            finalColor = vec4(base.rgb * (ambient + lightColor * d), base.a);
        }
        """;

    private const string Unlit = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (c.a < 0.002) discard;
            finalColor = c;
        }
        """;

    // Fills the mesh from its lowest local point up to the fill level; the cut face reads as the surface.
    private const string Liquid = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragLocal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform float fillAmount;
        uniform float minY;
        uniform float maxY;
        out vec4 finalColor;
        void main()
        {
            float level = mix(minY, maxY, clamp(fillAmount, 0.0, 1.0));
            if (fillAmount <= 0.0 || fragLocal.y > level) discard;
            vec3 n = normalize(fragNormal);
            float d = max(dot(n, -lightDir), 0.0);
            float edge = smoothstep(level - (maxY - minY) * 0.04, level, fragLocal.y);
            vec3 c = colDiffuse.rgb * fragColor.rgb * (0.75 + 0.25 * d) + edge * 0.15;
            finalColor = vec4(c, colDiffuse.a * fragColor.a);
        }
        """;

    // Many copies of one mesh in one draw. Each instance's colour rides in the bottom row of its transform, whose
    // last element (1 in any transform of ours) carries the alpha, so no extra vertex stream is needed. Instanced meshes carry no texture,
    // and a software rasteriser pays dearly for a texture read per pixel, so these programs take none. The colour is
    // one per copy, so it goes to the pixels flat rather than interpolated across each triangle.
    // The per-copy stream sits in slots of its own, clear of every vertex stream a mesh has: the drawing layer
    // leaves it switched on in the mesh's vertex array after the draw, and where the linker put it of its own
    // accord a later plain draw of the same mesh read it as vertex colour or normals.
    private const string InstancedPrelude = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        flat out vec4 fragColor;
        mat4 unpackInstance()
        {
            mat4 m = instanceTransform;
            fragColor = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0;
            m[1][3] = 0.0;
            m[2][3] = 0.0;
            m[3][3] = 1.0;
            return m;
        }

        """;

    private const string InstancedVertex = InstancedPrelude + """
        out vec3 fragNormal;
        void main()
        {
            mat4 m = unpackInstance();
            fragNormal = normalize(mat3(m) * vertexNormal);
            gl_Position = mvp * m * vec4(vertexPosition, 1.0);
        }
        """;

    private const string InstancedUnlitVertex = InstancedPrelude + """
        void main()
        {
            gl_Position = mvp * unpackInstance() * vec4(vertexPosition, 1.0);
        }
        """;

    // As the unlit program with a white texture: the colour as it is, nothing where it is all but clear.
    private const string InstancedUnlitFragment = """
        #version 330
        flat in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            if (fragColor.a < 0.002) discard;
            finalColor = fragColor;
        }
        """;

    private const string InstancedLitFragment = """
        #version 330
        flat in vec4 fragColor;
        in vec3 fragNormal;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        out vec4 finalColor;
        void main()
        {
            float d = max(dot(normalize(fragNormal), -lightDir), 0.0);
            finalColor = vec4(fragColor.rgb * (ambient + lightColor * d), 1.0);
        }
        """;

    // A flat-faced box shaded as a rounded one: the normal at a point is the way it lies outside the box shrunk
    // by the radius, which is what a rounded box's surface normal is there. Rather than turn that normal to the world
    // at every pixel, each corner turns the light into the copy's own axes (and notes how far from square the axes
    // are, which keeps the normal's length right for a skewed copy): the pixels then work in the box's space alone.
    // A rim narrower than a couple of pixels cannot be drawn smoothly: it would alias into an uneven grid of dark
    // lines over a board of small blocks, so the rounding fades to the flat face as the rim shrinks on screen.
    private const string InstancedBevelledVertex = InstancedPrelude + """
        out vec3 fragLocal;
        flat out vec3 lightLocal;
        flat out vec3 skew;
        uniform vec3 lightDir;
        void main()
        {
            mat4 m = unpackInstance();
            mat3 axes = mat3(normalize(m[0].xyz), normalize(m[1].xyz), normalize(m[2].xyz));
            lightLocal = -lightDir * axes;
            skew = vec3(dot(axes[0], axes[1]), dot(axes[0], axes[2]), dot(axes[1], axes[2]));
            fragLocal = vertexPosition;
            gl_Position = mvp * m * vec4(vertexPosition, 1.0);
        }
        """;

    private const string InstancedBevelledFragment = """
        #version 330
        in vec3 fragLocal;
        flat in vec3 lightLocal;
        flat in vec3 skew;
        flat in vec4 fragColor;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 innerMin;
        uniform vec3 innerMax;
        out vec4 finalColor;
        void main()
        {
            vec3 away = fragLocal - clamp(fragLocal, innerMin, innerMax);
            vec3 size = abs(away);
            float rim = max(size.x, max(size.y, size.z));
            vec3 face = size.x >= rim ? vec3(sign(away.x), 0.0, 0.0)
                : size.y >= rim ? vec3(0.0, sign(away.y), 0.0) : vec3(0.0, 0.0, sign(away.z));
            vec3 perPixel = fwidth(fragLocal);
            float rimPixels = rim / max(max(perPixel.x, max(perPixel.y, perPixel.z)), 1e-6);
            vec3 l = mix(face * rim, away, smoothstep(0.75, 2.0, rimPixels));
            float length2 = dot(l, l) + 2.0 * dot(skew, vec3(l.x * l.y, l.x * l.z, l.y * l.z));
            float d = max(dot(l, lightLocal), 0.0) * inversesqrt(length2);
            finalColor = vec4(fragColor.rgb * (ambient + lightColor * d), 1.0);
        }
        """;

    private readonly Dictionary<ShaderKind, Program> programs = [];
    private Program? instancedLit;
    private Program? instancedBevelled;
    private Program? instancedUnlit;

    /// <summary>The lit program for instanced draws.</summary>
    public Program InstancedLit => instancedLit ??= LoadInstanced(InstancedLitFragment, InstancedVertex);

    /// <summary>The lit program for instanced draws of a box shaded with rounded edges.</summary>
    public Program InstancedBevelled => instancedBevelled ??= LoadInstanced(InstancedBevelledFragment, InstancedBevelledVertex);

    /// <summary>The unlit program for instanced draws of see-through copies, each with its own colour and alpha.</summary>
    public Program InstancedUnlit => instancedUnlit ??= LoadInstanced(InstancedUnlitFragment, InstancedUnlitVertex);

    private static Program LoadInstanced(string fragment, string vertex)
    {
        var p = Load(fragment, vertex);
        p.Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(p.Shader, "instanceTransform");
        return p;
    }

    public Program Get(ShaderKind kind)
    {
        if (programs.TryGetValue(kind, out var p))
        {
            return p;
        }

        var fragment = kind switch
        {
            ShaderKind.LitColor => Lit,
            ShaderKind.Liquid => Liquid,
            _ => Unlit,
        };

        // Unlit kinds share one program.
        var shareWith = kind is ShaderKind.Unlit or ShaderKind.UnlitTransparent or ShaderKind.Sprite
            ? programs.Values.FirstOrDefault(x => x.Fragment == Unlit)
            : null;
        p = shareWith ?? Load(fragment);
        programs[kind] = p;
        return p;
    }

    private static Program Load(string fragment, string vertex = Vertex)
    {
        var shader = RL.LoadShaderFromMemory(vertex, fragment);
        if (!RL.IsShaderValid(shader))
        {
            Log.Warning("A drawing program did not compile; falling back to Raylib's default one.");
        }

        var material = RL.LoadMaterialDefault();
        material.Shader = shader;
        return new Program(fragment, shader, material)
        {
            LightDir = RL.GetShaderLocation(shader, "lightDir"),
            LightColor = RL.GetShaderLocation(shader, "lightColor"),
            Ambient = RL.GetShaderLocation(shader, "ambient"),
            FillAmount = RL.GetShaderLocation(shader, "fillAmount"),
            MinY = RL.GetShaderLocation(shader, "minY"),
            MaxY = RL.GetShaderLocation(shader, "maxY"),
            InnerMin = RL.GetShaderLocation(shader, "innerMin"),
            InnerMax = RL.GetShaderLocation(shader, "innerMax"),
        };
    }

    public void Unload()
    {
        foreach (var p in programs.Values.Append(instancedLit).Append(instancedBevelled).Append(instancedUnlit).OfType<Program>().Distinct())
        {
            // Unloading a material also unloads the textures in its maps: hand it back Raylib's own first.
            p.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = new Raylib_cs.Texture2D
            {
                Id = Rlgl.GetTextureIdDefault(),
                Width = 1,
                Height = 1,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            RL.UnloadMaterial(p.Material);
        }

        programs.Clear();
        instancedLit = null;
        instancedBevelled = null;
        instancedUnlit = null;
    }

    internal sealed class Program(string fragment, Shader shader, Raylib_cs.Material material)
    {
        public string Fragment { get; } = fragment;

        public Shader Shader { get; } = shader;

        public Raylib_cs.Material Material = material;

        public int LightDir { get; init; }

        public int LightColor { get; init; }

        public int Ambient { get; init; }

        public int FillAmount { get; init; }

        public int MinY { get; init; }

        public int MaxY { get; init; }

        public int InnerMin { get; init; }

        public int InnerMax { get; init; }

        public void SetLight(SceneLighting light)
        {
            if (LightDir >= 0)
            {
                RL.SetShaderValue(Shader, LightDir, Vector3.Normalize(light.LightDirection), ShaderUniformDataType.Vec3);
            }

            if (LightColor >= 0)
            {
                RL.SetShaderValue(Shader, LightColor, new Vector3(light.LightColor.R, light.LightColor.G, light.LightColor.B), ShaderUniformDataType.Vec3);
            }

            if (Ambient >= 0)
            {
                RL.SetShaderValue(Shader, Ambient, new Vector3(light.Ambient.R, light.Ambient.G, light.Ambient.B), ShaderUniformDataType.Vec3);
            }
        }

        public void SetFill(float amount, float minY, float maxY)
        {
            if (FillAmount >= 0)
            {
                RL.SetShaderValue(Shader, FillAmount, amount, ShaderUniformDataType.Float);
                RL.SetShaderValue(Shader, MinY, minY, ShaderUniformDataType.Float);
                RL.SetShaderValue(Shader, MaxY, maxY, ShaderUniformDataType.Float);
            }
        }

        /// <summary>The box a bevelled mesh is rounded about: its bounds shrunk by the radius on every side.</summary>
        public void SetBevel(Engine.Bounds bounds, float radius)
        {
            var r = Vector3.Min(new Vector3(radius), bounds.Extents);
            RL.SetShaderValue(Shader, InnerMin, bounds.Min + r, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(Shader, InnerMax, bounds.Max - r, ShaderUniformDataType.Vec3);
        }

        /// <summary>Sets the colour and texture the next mesh draw uses.</summary>
        public void SetSurface(Raylib_cs.Color color, Raylib_cs.Texture2D texture)
        {
            Material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
            Material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        }
    }
}
