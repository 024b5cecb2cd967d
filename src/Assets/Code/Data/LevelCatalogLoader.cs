using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace Glimwell.Data;

/// <summary>A level catalogue that cannot be used; the message names the level at fault.</summary>
public sealed class LevelCatalogException : Exception
{
    public LevelCatalogException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}

/// <summary>
/// Reads the level catalogue from JSON. A level's properties carry the <see cref="Level"/> field names; the
/// picture is a resource path ("Levels/strawberry") and the chamber a template name ("SphereChamber").
/// Colours are "#RRGGBB" / "#RRGGBBAA", [r, g, b(, a)] or {"r", "g", "b"(, "a")} with components in 0..1.
/// Enumerations take their names or their stored numbers. A manual order entry is
/// {"colorId", "capacity", "previewColor", "hasPreviewColor"}; a missing colorId is -1 (use the preview colour)
/// and a preview colour given without its flag counts as present.
/// </summary>
public static class LevelCatalogLoader
{
    public const string FileName = LevelCatalog.ResourceName + ".json";

    private static readonly HashSet<string> LevelFields =
        [.. typeof(LevelJson).GetProperties().Select(p => p.Name)];

    private static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        // A misspelt field would silently fall back to its default and change the level.
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter(), new ColorJsonConverter() },
    };

    /// <summary>
    /// Builds the catalogue. <paramref name="loadPicture"/> returns the picture at a resource path or null when
    /// there is none; <paramref name="resolveChamber"/>, when given, finds a chamber template by name.
    /// </summary>
    public static LevelCatalog Load(string json, Func<string, Texture2D?> loadPicture, Func<string, GameObject?>? resolveChamber = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(loadPicture);

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new LevelCatalogException($"{LevelCatalog.ResourceName}: not valid JSON: {e.Message}", e);
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new LevelCatalogException($"{LevelCatalog.ResourceName}: expected an object with a \"levels\" array.");
            }

            JsonElement levels = default;
            bool found = false;
            foreach (var property in root.EnumerateObject())
            {
                if (property.Name != "levels")
                {
                    throw new LevelCatalogException($"{LevelCatalog.ResourceName}: unknown property \"{property.Name}\".");
                }

                levels = property.Value;
                found = true;
            }

            if (!found || levels.ValueKind != JsonValueKind.Array)
            {
                throw new LevelCatalogException($"{LevelCatalog.ResourceName}: expected an object with a \"levels\" array.");
            }

            var result = new List<Level>();
            int index = 0;
            foreach (var element in levels.EnumerateArray())
            {
                if (ReadLevel(element, index, loadPicture, resolveChamber) is { } level)
                {
                    result.Add(level);
                }

                index++;
            }

            return new LevelCatalog { levels = [.. result] };
        }
    }

    /// <summary>Reads "LevelCatalog.json" and its PNG pictures from a resources folder.</summary>
    public static LevelCatalog LoadFromDirectory(string resourcesRoot, Func<string, GameObject?>? resolveChamber = null)
    {
        var path = Path.Combine(resourcesRoot, FileName);
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LevelCatalogException($"{LevelCatalog.ResourceName}: cannot read \"{path}\": {e.Message}", e);
        }

        return Load(json, PicturesFromDirectory(resourcesRoot), resolveChamber);
    }

    /// <summary>
    /// A picture lookup over a resources folder: "Levels/strawberry" reads "Levels/strawberry.png" under it.
    /// Paths that would leave the folder are refused.
    /// </summary>
    public static Func<string, Texture2D?> PicturesFromDirectory(string resourcesRoot)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(resourcesRoot)) + Path.DirectorySeparatorChar;
        return resourcePath =>
        {
            var full = Path.GetFullPath(Path.Combine(root, resourcePath + ".png"));
            if (Path.IsPathRooted(resourcePath) || !full.StartsWith(root, StringComparison.Ordinal))
            {
                throw new ArgumentException($"The picture path \"{resourcePath}\" leaves the resources folder.", nameof(resourcePath));
            }

            if (!File.Exists(full))
            {
                return null;
            }

            var picture = Texture2D.Decode(File.ReadAllBytes(full), resourcePath);
            picture.PointFilter = true;
            return picture;
        };
    }

    // Null for a level that is refused on its own, with an error logged; the catalogue loads without it.
    private static Level? ReadLevel(JsonElement element, int index, Func<string, Texture2D?> loadPicture, Func<string, GameObject?>? resolveChamber)
    {
        string label = Label(element, index);
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new LevelCatalogException($"{label}: expected an object.");
        }

        foreach (var property in element.EnumerateObject())
        {
            if (!LevelFields.Contains(property.Name))
            {
                throw new LevelCatalogException($"{label}: unknown property \"{property.Name}\".");
            }
        }

        LevelJson record;
        try
        {
            record = element.Deserialize<LevelJson>(Options)
                ?? throw new LevelCatalogException($"{label}: expected an object.");
        }
        catch (JsonException e)
        {
            // Our own converters' messages carry no position; the serializer's do.
            var where = e.Path is not null && !e.Message.Contains("Path:", StringComparison.Ordinal) ? $" Path: {e.Path}" : "";
            throw new LevelCatalogException($"{label}: {e.Message}{where}", e);
        }

        if (!Enum.IsDefined(record.sizePreset))
        {
            throw new LevelCatalogException($"{label}: unknown sizePreset {((int)record.sizePreset).ToString(CultureInfo.InvariantCulture)}.");
        }

        if (!Enum.IsDefined(record.capsuleOrderMode))
        {
            throw new LevelCatalogException($"{label}: unknown capsuleOrderMode {((int)record.capsuleOrderMode).ToString(CultureInfo.InvariantCulture)}.");
        }

        var picture = ReadPicture(record, label, loadPicture);
        if (picture is not null && !LevelPicture.HasOpaqueTexel(picture))
        {
            // Such a level would have no blocks and no capsules and be won before it starts; the rest still plays.
            Log.Error($"{label}: picture \"{record.levelImage}\" has no opaque texel (every alpha is 0); the level is left out.");
            return null;
        }

        return new Level
        {
            disabled = record.disabled,
            levelImage = picture,
            chamberPrefab = ReadChamber(record, label, resolveChamber),
            sizePreset = record.sizePreset,
            overrideBoardScale = record.overrideBoardScale,
            boardScaleOverride = record.boardScaleOverride,
            overrideChamberCapacity = record.overrideChamberCapacity,
            chamberCapacityOverride = record.chamberCapacityOverride,
            capsuleOrderMode = record.capsuleOrderMode,
            capsuleRandomSeed = record.capsuleRandomSeed,
            capsuleSymmetricalSeed = record.capsuleSymmetricalSeed,
            capsulePalette = record.capsulePalette ?? [],
            capsuleOrder = record.capsuleOrder is null ? [] : Array.ConvertAll(record.capsuleOrder, e => e.ToEntry()),
        };
    }

    private static Texture2D? ReadPicture(LevelJson record, string label, Func<string, Texture2D?> loadPicture)
    {
        var path = record.levelImage;
        if (string.IsNullOrEmpty(path))
        {
            // A disabled level may still be waiting for its picture.
            return record.disabled ? null : throw new LevelCatalogException($"{label}: no picture (levelImage).");
        }

        Texture2D? picture;
        try
        {
            picture = loadPicture(path);
        }
        catch (Exception e) when (e is not LevelCatalogException)
        {
            throw new LevelCatalogException($"{label}: cannot read picture \"{path}\": {e.Message}", e);
        }

        return picture ?? throw new LevelCatalogException($"{label}: picture \"{path}\" not found.");
    }

    private static ChamberTemplateRef? ReadChamber(LevelJson record, string label, Func<string, GameObject?>? resolveChamber)
    {
        var name = record.chamberPrefab;
        if (string.IsNullOrEmpty(name))
        {
            return record.disabled ? null : throw new LevelCatalogException($"{label}: no chamber template (chamberPrefab).");
        }

        if (resolveChamber is null)
        {
            return new ChamberTemplateRef(name);
        }

        var template = resolveChamber(name)
            ?? throw new LevelCatalogException($"{label}: unknown chamber template \"{name}\".");
        return new ChamberTemplateRef(name, template);
    }

    private static string Label(JsonElement element, int index)
    {
        var label = string.Create(CultureInfo.InvariantCulture, $"levels[{index}]");
        if (element.ValueKind == JsonValueKind.Object
            && element.TryGetProperty("levelImage", out var image)
            && image.ValueKind == JsonValueKind.String)
        {
            label += $" (\"{image.GetString()}\")";
        }

        return label;
    }

    // The stored shape of a level: the Level fields, with the picture and chamber by name.
    private sealed class LevelJson
    {
        public bool disabled { get; set; }
        public string? levelImage { get; set; }
        public string? chamberPrefab { get; set; }
        public LevelSizePreset sizePreset { get; set; } = LevelSizePreset.Medium;
        public bool overrideBoardScale { get; set; }
        public float boardScaleOverride { get; set; } = 0.25f;
        public bool overrideChamberCapacity { get; set; }
        public int chamberCapacityOverride { get; set; } = 150;
        public CapsuleOrderMode capsuleOrderMode { get; set; } = CapsuleOrderMode.Symmetrical;
        public int capsuleRandomSeed { get; set; }
        public int capsuleSymmetricalSeed { get; set; }
        public Color[]? capsulePalette { get; set; }
        public CapsuleOrderEntryJson[]? capsuleOrder { get; set; }
    }

    private sealed class CapsuleOrderEntryJson
    {
        public int colorId { get; set; } = -1;
        public int capacity { get; set; }
        public Color? previewColor { get; set; }
        public bool? hasPreviewColor { get; set; }

        // A preview colour written without its flag counts as present.
        public CapsuleOrderEntry ToEntry()
        {
            bool hasPreview = hasPreviewColor ?? previewColor.HasValue;
            return new CapsuleOrderEntry(colorId, capacity, hasPreview ? previewColor ?? default : null);
        }
    }
}

/// <summary>Reads and writes colours as "#RRGGBB(AA)", [r, g, b(, a)] or {"r", "g", "b"(, "a")}.</summary>
public sealed class ColorJsonConverter : JsonConverter<Color>
{
    public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.String:
                try
                {
                    return Color.FromHex(reader.GetString()!);
                }
                catch (FormatException e)
                {
                    throw new JsonException(e.Message, e);
                }

            case JsonTokenType.StartArray:
            {
                var c = new List<float>(4);
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    c.Add(Component(ref reader));
                }

                return c.Count switch
                {
                    3 => new Color(c[0], c[1], c[2]),
                    4 => new Color(c[0], c[1], c[2], c[3]),
                    _ => throw new JsonException("A colour array needs 3 or 4 components."),
                };
            }

            case JsonTokenType.StartObject:
            {
                float r = 0, g = 0, b = 0, a = 1;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    var name = reader.GetString();
                    reader.Read();
                    float v = Component(ref reader);
                    switch (name)
                    {
                        case "r": r = v; break;
                        case "g": g = v; break;
                        case "b": b = v; break;
                        case "a": a = v; break;
                        default: throw new JsonException($"Unknown colour component \"{name}\".");
                    }
                }

                return new Color(r, g, b, a);
            }

            default:
                throw new JsonException("A colour is \"#RRGGBB\", \"#RRGGBBAA\", an array or an object of r, g, b, a.");
        }
    }

    private static float Component(ref Utf8JsonReader reader) =>
        reader.TokenType == JsonTokenType.Number
            ? reader.GetSingle()
            : throw new JsonException("A colour component must be a number.");

    public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        writer.WriteNumberValue(value.R);
        writer.WriteNumberValue(value.G);
        writer.WriteNumberValue(value.B);
        writer.WriteNumberValue(value.A);
        writer.WriteEndArray();
    }
}
