using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine.Services;

/// <summary>
/// The key-value store for small settings and progress: typed int, float and string entries, held in
/// memory until <see cref="Save"/> writes them to a JSON file. Reading a key as another type than it was
/// stored with gives the default, as callers treat a missing and a mismatched entry alike.
/// </summary>
/// <remarks>
/// The flush replaces the file atomically (a temporary file in the same directory, flushed to disk, then
/// renamed over the old one), so a crash leaves either the old or the new file, never a torn one. A file
/// that cannot be read at start-up is moved aside and kept, a warning is logged, and the store starts
/// empty, so the game runs with defaults instead of refusing to start. A file with only some entries that
/// cannot be read keeps the others; a copy of the whole file is kept beside it, with a warning. Calls are serialised by a lock;
/// the game uses the store from the main thread only.
/// </remarks>
public sealed class PreferenceStore
{
    public const string DefaultFileName = "prefs.json";

    private const string TypeMember = "type";
    private const string ValueMember = "value";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // Keys and strings are shown as written; nothing here ends up in HTML.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly Lock gate = new();
    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);

    // Set when an unreadable file could not be moved aside: saving would destroy it, so we refuse.
    private bool keepExistingFile;

    /// <summary>A store that lives in memory only; <see cref="Save"/> writes nothing.</summary>
    public PreferenceStore()
    {
    }

    /// <summary>A store backed by <paramref name="filePath"/>, loaded now (a missing file is an empty store).</summary>
    public PreferenceStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    /// <summary>The store in <paramref name="directory"/> under <see cref="DefaultFileName"/>.</summary>
    public static PreferenceStore Open(string directory) => new(Path.Combine(directory, DefaultFileName));

    /// <summary>The backing file; null for a store in memory.</summary>
    public string? FilePath { get; }

    private string TempPath => FilePath + ".tmp";

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate)
        {
            return TryGet(key, EntryType.Int, out var e) ? e.Int : defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate)
        {
            return TryGet(key, EntryType.Float, out var e) ? e.Float : defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate)
        {
            return TryGet(key, EntryType.String, out var e) ? e.String! : defaultValue;
        }
    }

    public void SetInt(string key, int value) => Set(key, new Entry(EntryType.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(EntryType.Float, 0, value, null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry(EntryType.String, 0, 0f, value));
    }

    /// <summary>True when the key holds a value of any type.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            return entries.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            entries.Remove(key);
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            entries.Clear();
        }
    }

    /// <summary>
    /// Writes every entry to the backing file, atomically. Returns false (with an error logged) when the
    /// write failed; the values stay in memory for the next try. A store in memory returns true.
    /// </summary>
    public bool Save()
    {
        if (FilePath is null)
        {
            return true;
        }

        lock (gate)
        {
            if (keepExistingFile)
            {
                Log.Error($"Preferences not saved: '{FilePath}' could not be read or moved aside, and saving would overwrite it.");
                return false;
            }

            try
            {
                var dir = Path.GetDirectoryName(FilePath);
                if (!string.IsNullOrEmpty(dir))
                {
                    Directory.CreateDirectory(dir);
                }

                using (var stream = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    using (var writer = new Utf8JsonWriter(stream, WriterOptions))
                    {
                        Write(writer);
                    }

                    stream.Flush(flushToDisk: true);
                }

                File.Move(TempPath, FilePath, overwrite: true);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                TryDelete(TempPath);
                Log.Error($"Preferences could not be saved to '{FilePath}': {e.Message}");
                return false;
            }
        }
    }

    private bool TryGet(string key, EntryType type, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        return entries.TryGetValue(key, out entry) && entry.Type == type;
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            entries[key] = entry;
        }
    }

    private void Write(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        foreach (var key in entries.Keys.Order(StringComparer.Ordinal))
        {
            var e = entries[key];
            writer.WriteStartObject(key);
            switch (e.Type)
            {
                case EntryType.Int:
                    writer.WriteString(TypeMember, "int");
                    writer.WriteNumber(ValueMember, e.Int);
                    break;
                case EntryType.Float:
                    writer.WriteString(TypeMember, "float");
                    if (float.IsFinite(e.Float))
                    {
                        writer.WriteNumber(ValueMember, e.Float);
                    }
                    else
                    {
                        // JSON has no number for these; a name keeps the file valid.
                        writer.WriteString(ValueMember, e.Float.ToString(CultureInfo.InvariantCulture));
                    }

                    break;
                default:
                    writer.WriteString(TypeMember, "string");
                    writer.WriteString(ValueMember, e.String);
                    break;
            }

            writer.WriteEndObject();
        }

        writer.WriteEndObject();
    }

    private void Load()
    {
        var path = FilePath!;
        if (!File.Exists(path))
        {
            return;
        }

        List<KeyValuePair<string, Entry>> loaded;
        List<string> problems;
        try
        {
            using (var stream = File.OpenRead(path))
            {
                (loaded, problems) = Parse(stream);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException)
        {
            MoveAside(path, e.Message);
            return;
        }

        foreach (var (key, entry) in loaded)
        {
            entries[key] = entry;
        }

        if (problems.Count > 0)
        {
            CopyAside(path, problems);
        }
    }

    // A file that is not a store at all: it goes aside whole and the store starts empty.
    private void MoveAside(string path, string reason)
    {
        var aside = AsidePath(path);
        try
        {
            File.Move(path, aside);
            Log.Warning($"Preferences file '{path}' could not be read ({reason}); kept it as '{aside}' and starting with defaults.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            keepExistingFile = true;
            Log.Warning($"Preferences file '{path}' could not be read ({reason}) nor moved aside ({e.Message}); starting with defaults and leaving the file untouched.");
        }
    }

    // Some entries could not be read: the rest is kept, and a copy of the whole file keeps the ones left out,
    // since the next save writes only what was read.
    private void CopyAside(string path, List<string> problems)
    {
        var aside = AsidePath(path);
        string what = problems.Count == 1 ? "1 entry could not be read and is" : $"{problems.Count.ToString(CultureInfo.InvariantCulture)} entries could not be read and are";
        try
        {
            File.Copy(path, aside);
            Log.Warning($"Preferences file '{path}': {what} left out ({string.Join("; ", problems)}); the other entries are kept, and the whole file as it was is kept as '{aside}'.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            keepExistingFile = true;
            Log.Warning($"Preferences file '{path}': {what} left out ({string.Join("; ", problems)}), and the file could not be copied aside ({e.Message}); the other entries are kept, and the file is left untouched.");
        }
    }

    private static string AsidePath(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = $"{path}.unreadable-{stamp}";
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++)
        {
            aside = $"{path}.unreadable-{stamp}-{n.ToString(CultureInfo.InvariantCulture)}";
        }

        return aside;
    }

    /// <summary>The entries that read back, and what was wrong with each one that did not.</summary>
    private static (List<KeyValuePair<string, Entry>> Entries, List<string> Problems) Parse(Stream json)
    {
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("the top level is not an object");
        }

        var result = new List<KeyValuePair<string, Entry>>();
        var problems = new List<string>();
        foreach (var property in doc.RootElement.EnumerateObject())
        {
            try
            {
                result.Add(new(property.Name, ParseEntry(property.Name, property.Value)));
            }
            catch (FormatException e)
            {
                problems.Add(e.Message);
            }
        }

        return (result, problems);
    }

    private static Entry ParseEntry(string key, JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Object
            || !element.TryGetProperty(TypeMember, out var type)
            || type.ValueKind != JsonValueKind.String
            || !element.TryGetProperty(ValueMember, out var value))
        {
            throw new FormatException($"entry '{key}' has no type and value");
        }

        switch (type.GetString())
        {
            case "int" when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i):
                return new Entry(EntryType.Int, i, 0f, null);
            case "float" when value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out float f):
                return new Entry(EntryType.Float, 0, f, null);
            case "float" when value.ValueKind == JsonValueKind.String
                              && float.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float named):
                return new Entry(EntryType.Float, 0, named, null);
            case "string" when value.ValueKind == JsonValueKind.String:
                return new Entry(EntryType.String, 0, 0f, value.GetString());
            default:
                throw new FormatException($"entry '{key}' has a value that does not fit its type");
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only our own temporary file; the next save replaces it anyway.
        }
    }

    private enum EntryType
    {
        Int,
        Float,
        String,
    }

    private readonly record struct Entry(EntryType Type, int Int, float Float, string? String);
}

/// <summary>
/// The process-wide preference store the game's code calls. The host installs the store of the data
/// directory; until then (and in tests that do not set one) it is a store in memory.
/// </summary>
public static class Prefs
{
    private static PreferenceStore current = new();

    public static PreferenceStore Current
    {
        get => Volatile.Read(ref current);
        set => Volatile.Write(ref current, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Installs a fresh store in memory (for tests).</summary>
    public static void Reset() => Current = new PreferenceStore();

    public static int GetInt(string key, int defaultValue = 0) => Current.GetInt(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => Current.GetFloat(key, defaultValue);

    public static string GetString(string key, string defaultValue = "") => Current.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => Current.SetInt(key, value);

    public static void SetFloat(string key, float value) => Current.SetFloat(key, value);

    public static void SetString(string key, string value) => Current.SetString(key, value);

    public static bool HasKey(string key) => Current.HasKey(key);

    public static void DeleteKey(string key) => Current.DeleteKey(key);

    public static void DeleteAll() => Current.DeleteAll();

    /// <summary>Flushes the current store to disk; false when the write failed (already logged).</summary>
    public static bool Save() => Current.Save();
}
