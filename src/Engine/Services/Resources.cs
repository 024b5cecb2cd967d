using System.Text.Json;

namespace Engine.Services;

/// <summary>
/// Content loaded by path under one root folder ("LevelCatalog", "Configs/SlackLoggerRuntimeSettings").
/// Paths use '/' and may leave out the extension. A missing resource gives null; the caller decides
/// whether that is worth a log line.
/// </summary>
public static class Resources
{
    /// <summary>Extensions tried, in order, when a path names no file as given.</summary>
    public static readonly IReadOnlyList<string> Extensions = [".json", ".txt", ".png", ".wav", ".ogg", ".ttf"];

    private static readonly IReadOnlyList<string> FontExtensions = [".ttf"];

    private static readonly string[] TextureExtensions = [".png"];

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        // Content records are plain classes with public fields.
        IncludeFields = true,
    };

    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, Texture2D> Textures = new(StringComparer.Ordinal);
    private static string root = Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>The content folder; setting it forgets cached textures.</summary>
    public static string Root
    {
        get
        {
            lock (Gate)
            {
                return root;
            }
        }

        set
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(value);
            lock (Gate)
            {
                root = Path.GetFullPath(value);
                Textures.Clear();
            }
        }
    }

    /// <summary>The file a resource path names, or null when there is none.</summary>
    public static string? Locate(string path) => Locate(path, Extensions);

    public static bool Exists(string path) => Locate(path) is not null;

    public static string? LoadText(string path)
    {
        var file = Locate(path);
        return file is null ? null : File.ReadAllText(file);
    }

    public static byte[]? LoadBytes(string path)
    {
        var file = Locate(path);
        return file is null ? null : File.ReadAllBytes(file);
    }

    /// <summary>A font face from a resource file (".ttf"), named after the file; null when there is none.</summary>
    public static UI.FontAsset? LoadFont(string path)
    {
        var file = Locate(path, FontExtensions);
        return file is null ? null : new UI.FontAsset(Path.GetFileNameWithoutExtension(file), file);
    }

    /// <summary>
    /// A decoded image (row 0 at the bottom), tried as given and with ".png". Every caller of one path
    /// gets the same texture object.
    /// </summary>
    public static Texture2D? LoadTexture(string path)
    {
        var file = Locate(path, TextureExtensions);
        if (file is null)
        {
            return null;
        }

        lock (Gate)
        {
            if (Textures.TryGetValue(file, out var cached))
            {
                return cached;
            }
        }

        var texture = Texture2D.Decode(File.ReadAllBytes(file), path);
        lock (Gate)
        {
            // Another thread may have loaded it meanwhile; keep the first so callers share one object.
            if (!Textures.TryAdd(file, texture))
            {
                texture = Textures[file];
            }
        }

        return texture;
    }

    /// <summary>
    /// A JSON resource read into <typeparamref name="T"/>; default when missing. Malformed content
    /// throws <see cref="InvalidDataException"/> naming the resource.
    /// </summary>
    public static T? LoadJson<T>(string path)
    {
        var text = LoadText(path);
        if (text is null)
        {
            return default;
        }

        try
        {
            return JsonSerializer.Deserialize<T>(text, JsonOptions);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Resource '{path}' is not valid JSON for {typeof(T).Name}: {e.Message}", e);
        }
    }

    /// <summary>Forgets cached textures, so the next load reads the files again.</summary>
    public static void ClearCache()
    {
        lock (Gate)
        {
            Textures.Clear();
        }
    }

    private static string? Locate(string path, IReadOnlyList<string> extensions)
    {
        var baseDir = Root;
        var full = ToFullPath(baseDir, path);
        if (File.Exists(full))
        {
            return full;
        }

        foreach (var ext in extensions)
        {
            if (File.Exists(full + ext))
            {
                return full + ext;
            }
        }

        return null;
    }

    private static string ToFullPath(string baseDir, string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        if (Path.IsPathRooted(path) || path.StartsWith('/') || path.StartsWith('\\'))
        {
            throw new ArgumentException($"Resource path '{path}' must be relative to the content folder.", nameof(path));
        }

        var segments = path.Split('/', '\\');
        if (segments.Any(s => s == ".."))
        {
            throw new ArgumentException($"Resource path '{path}' must not leave the content folder.", nameof(path));
        }

        var full = Path.GetFullPath(Path.Combine([baseDir, .. segments]));
        var rootWithSeparator = Path.EndsInDirectorySeparator(baseDir) ? baseDir : baseDir + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSeparator, StringComparison.Ordinal))
        {
            throw new ArgumentException($"Resource path '{path}' must not leave the content folder.", nameof(path));
        }

        return full;
    }
}
