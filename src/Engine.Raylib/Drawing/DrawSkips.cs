namespace Engine.Raylib;

/// <summary>
/// A measuring aid, off unless asked for: the environment variable GLIMWELL_DRAW_SKIP, read once at start, lists
/// (comma-separated) what the renderer leaves out, so frame-rate runs show what each pass costs. Names are
/// "world", "canvas", "text", "images", "immediate", "particles", "bevel" (the board's blocks shaded flat), or the
/// name of any renderer's object, mesh or canvas object.
/// </summary>
internal static class DrawSkips
{
    public const string World = "world";
    public const string Canvas = "canvas";
    public const string Texts = "text";
    public const string Images = "images";
    public const string Immediate = "immediate";
    public const string Particles = "particles";
    public const string Bevel = "bevel";

    public const string Variable = "GLIMWELL_DRAW_SKIP";

    private static readonly HashSet<string> Names = Parse(Environment.GetEnvironmentVariable(Variable));

    /// <summary>Whether anything is skipped at all: the per-renderer checks cost nothing in a normal run.</summary>
    public static bool Any { get; } = Names.Count > 0;

    public static bool Has(string name) => Any && Names.Contains(name);

    public static bool Skips(RendererComponent r) =>
        Has(World) || Has(r.GameObject.Name) || (r is MeshRenderer { Mesh: { } mesh } && Has(mesh.Name));

    private static HashSet<string> Parse(string? value) =>
        string.IsNullOrWhiteSpace(value)
            ? []
            : new HashSet<string>(value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries), StringComparer.Ordinal);
}
