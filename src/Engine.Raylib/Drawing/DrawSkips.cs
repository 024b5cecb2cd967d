namespace Engine.Raylib;

/// <summary>
/// A measuring aid, off unless asked for: the environment variable GLIMWELL_DRAW_SKIP, read once at start, lists
/// (comma-separated) what the renderer leaves out, so frame-rate runs show what each pass costs; GLIMWELL_DRAW_SKIP_ALTERNATE
/// lists what it leaves out every other few frames, for a comparison within one run. Names are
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

    /// <summary>
    /// Names, as for <see cref="Variable"/>, left out only every other <see cref="AlternateFrames"/> frames: the frames
    /// with and without them then see the same load on a busy machine, so their difference is the cost of what is left
    /// out, where runs one after another differ by more than that.
    /// </summary>
    public const string AlternateVariable = "GLIMWELL_DRAW_SKIP_ALTERNATE";

    public const int AlternateFrames = 20;

    private static readonly HashSet<string> Names = Parse(Environment.GetEnvironmentVariable(Variable));
    private static readonly HashSet<string> Alternates = Parse(Environment.GetEnvironmentVariable(AlternateVariable));

    /// <summary>The alternating names as they were given.</summary>
    public static string AlternateNames { get; } = string.Join(',', Alternates.Order(StringComparer.Ordinal));

    /// <summary>Whether anything is skipped at all: the per-renderer checks cost nothing in a normal run.</summary>
    public static bool Any { get; } = Names.Count > 0 || Alternates.Count > 0;

    /// <summary>Whether some names are left out by turns.</summary>
    public static bool Alternating { get; } = Alternates.Count > 0;

    /// <summary>Whether the frame being drawn (or the last one drawn) leaves the alternating names out.</summary>
    public static bool AlternatesSkipped { get; private set; }

    private static int framesDrawn;

    /// <summary>Called once at the start of each frame's drawing: the alternating names go out and come back in turns.</summary>
    public static void NextFrame()
    {
        if (Alternating)
        {
            AlternatesSkipped = (framesDrawn++ / AlternateFrames % 2) == 1;
        }
    }

    public static bool Has(string name) => Any && (Names.Contains(name) || (AlternatesSkipped && Alternates.Contains(name)));

    public static bool Skips(RendererComponent r) =>
        Has(World) || Has(r.GameObject.Name) || (r is MeshRenderer { Mesh: { } mesh } && Has(mesh.Name));

    private static HashSet<string> Parse(string? value) =>
        string.IsNullOrWhiteSpace(value)
            ? []
            : new HashSet<string>(value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries), StringComparer.Ordinal);
}
