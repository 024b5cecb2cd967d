/*
 * Turns the booster catalogue's JSON text into a BoosterCatalog; content it cannot use ends in a
 * BoosterCatalogException, so a half-filled catalogue is never returned. LoadFromResources fetches
 * the text and supplies an icon lookup, then hands both to Load, which also takes text and a
 * lookup from elsewhere. Load deserializes into the private records CatalogJson and EntryJson, and
 * ReadEntry checks each record and resolves its icon. The calls share only the serializer options.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;
using Engine.Services;

namespace Glimwell.Data;

/// <summary>A booster catalogue that cannot be used; the message names the entry at fault.</summary>
public sealed class BoosterCatalogException : Exception
{
    public BoosterCatalogException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}

/// <summary>
/// Reads the booster catalogue from JSON: {"boosters": [{"name", "description", "icon", "boosterDataType",
/// "unlockLevel"}]}. The icon is a resource path ("Boosters/empty-chamber"), the type a booster's
/// <see cref="CurrencyType"/> name or number.
/// </summary>
public static class BoosterCatalogLoader
{
    public const string FileName = BoosterCatalog.ResourceName + ".json";

    /// <summary>
    /// Property names match case-sensitively by default, so the JSON must spell them as the records
    /// below do; an unknown name raises a JsonException. The enum converter also accepts numbers,
    /// even ones that no CurrencyType member has, so ReadEntry still has to check the type.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>Builds the catalogue; <paramref name="loadIcon"/> returns the picture at a resource path, or null when there is none.</summary>
    public static BoosterCatalog Load(string json, Func<string, Texture2D?> loadIcon)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(loadIcon);

        CatalogJson? record;
        try
        {
            record = JsonSerializer.Deserialize<CatalogJson>(json, Options);
        }
        catch (JsonException e)
        {
            throw new BoosterCatalogException($"{BoosterCatalog.ResourceName}: {e.Message}", e);
        }

        // The JSON text "null" gives a null record and "{}" a null array; an empty array passes
        // and yields an empty catalogue.
        if (record?.boosters is null)
        {
            throw new BoosterCatalogException($"{BoosterCatalog.ResourceName}: expected an object with a \"boosters\" array.");
        }

        // File order is kept, because the catalogue's lookups return the first match.
        var entries = new BoosterCatalogEntry[record.boosters.Length];
        for (int i = 0; i < entries.Length; i++)
        {
            entries[i] = ReadEntry(record.boosters[i], i, loadIcon);
        }

        return new BoosterCatalog { boosters = entries };
    }

    /// <summary>Reads "BoosterCatalog.json" and its icons through <see cref="Resources"/>.</summary>
    public static BoosterCatalog LoadFromResources()
    {
        var json = Resources.LoadText(BoosterCatalog.ResourceName)
            ?? throw new BoosterCatalogException($"{BoosterCatalog.ResourceName}: not found under '{Resources.Root}'.");
        return Load(json, static path =>
        {
            // Pixel art: kept crisp however large the pop-up draws it.
            var icon = Resources.LoadTexture(path);
            // A null goes back to ReadEntry, which reports it with the entry's index and path.
            if (icon is not null)
            {
                icon.PointFilter = true;
            }

            return icon;
        });
    }

    private static BoosterCatalogEntry ReadEntry(EntryJson? entry, int index, Func<string, Texture2D?> loadIcon)
    {
        var label = string.Create(CultureInfo.InvariantCulture, $"{BoosterCatalog.ResourceName}: boosters[{index}]");
        if (entry is null)
        {
            throw new BoosterCatalogException($"{label}: expected an object.");
        }

        if (entry.boosterDataType is not (CurrencyType.BoosterEmptyChamber or CurrencyType.BoosterExpandChamber
            or CurrencyType.BoosterFillCapsule or CurrencyType.BoosterAddQueue))
        {
            throw new BoosterCatalogException($"{label}: boosterDataType {entry.boosterDataType} is not a booster.");
        }

        // A missing or empty path is allowed and leaves the icon null; a path that is given must
        // resolve.
        Texture2D? icon = null;
        if (!string.IsNullOrEmpty(entry.icon))
        {
            // Failures of the lookup are wrapped to gain the entry's label, such as boosters[2]
            // for the third entry; a BoosterCatalogException passes through unchanged.
            try
            {
                icon = loadIcon(entry.icon);
            }
            catch (Exception e) when (e is not BoosterCatalogException)
            {
                throw new BoosterCatalogException($"{label}: cannot read icon \"{entry.icon}\": {e.Message}", e);
            }

            if (icon is null)
            {
                throw new BoosterCatalogException($"{label}: icon \"{entry.icon}\" not found.");
            }
        }

        return new BoosterCatalogEntry
        {
            name = entry.name ?? string.Empty,
            description = entry.description ?? string.Empty,
            icon = icon,
            boosterDataType = entry.boosterDataType,
            unlockLevel = entry.unlockLevel,
        };
    }

    private sealed class CatalogJson
    {
        public EntryJson?[]? boosters { get; set; }
    }

    private sealed class EntryJson
    {
        public string? name { get; set; }
        public string? description { get; set; }
        public string? icon { get; set; }
        /// <summary>
        /// Without the attribute a left-out field would silently read as 0; with it deserialization
        /// throws, and Load rethrows that as a BoosterCatalogException.
        /// </summary>
        [JsonRequired] public CurrencyType boosterDataType { get; set; }
        [JsonRequired] public int unlockLevel { get; set; }
    }
}
