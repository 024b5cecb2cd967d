using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;
using Engine.Services;
using Mirel.Common.Audio;

namespace Glimwell.Content.Audio;

/// <summary>
/// Turns the sound definitions file into <see cref="AudioData"/> assets by name. Each clip is a resource
/// path under the content folder without its extension ("Sounds/Button"), a WAV or OGG file.
/// </summary>
public static class AudioDataLoader
{
    /// <summary>The definitions shipped with the game.</summary>
    public const string DefaultPath = "Sounds/Sounds";

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        Converters = { new JsonStringEnumConverter<AudioData.Priority>(allowIntegerValues: false) },
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Every sound of the definitions at <paramref name="resourcePath"/>, in file order.</summary>
    /// <exception cref="InvalidDataException">
    /// The file is missing or malformed, or a sound has no clips, a missing clip, a clip that is no WAV or
    /// OGG file, or a weight that is negative or not a number.
    /// </exception>
    public static IReadOnlyDictionary<string, AudioData> Load(string resourcePath = DefaultPath)
    {
        var text = Resources.LoadText(resourcePath)
            ?? throw new InvalidDataException($"No sound definitions at '{resourcePath}'.");
        Dictionary<string, SoundRecord>? records;
        try
        {
            records = JsonSerializer.Deserialize<Dictionary<string, SoundRecord>>(text, JsonOptions);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Sound definitions '{resourcePath}' are not valid: {e.Message}", e);
        }

        // Sounds sharing a file share its clip.
        var clips = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        var result = new Dictionary<string, AudioData>(StringComparer.Ordinal);
        foreach (var (name, record) in records ?? [])
        {
            result.Add(name, Build(name, record ?? new SoundRecord(), clips));
        }

        return result;
    }

    private static AudioData Build(string name, SoundRecord record, Dictionary<string, AudioClip> clips)
    {
        var definitions = record.audioClipDefinitions ?? [];
        if (definitions.Count == 0)
        {
            throw new InvalidDataException($"Sound '{name}' has no clips.");
        }

        var data = new AudioData
        {
            Name = name,
            priority = record.priority,
            audioMixerGroup = record.audioMixerGroup,
            loop = record.loop,
            volume = record.volume,
            pitchRange = new AudioData.PitchRange(record.pitchRange?.min ?? 1f, record.pitchRange?.max ?? 1f),
        };
        foreach (var definition in definitions)
        {
            if (definition is null || string.IsNullOrWhiteSpace(definition.audioClip))
            {
                throw new InvalidDataException($"Sound '{name}' has a clip without a path.");
            }

            if (!float.IsFinite(definition.weight) || definition.weight < 0)
            {
                throw new InvalidDataException($"Sound '{name}': clip '{definition.audioClip}' has a weight that is negative or not a number.");
            }

            data.audioClipDefinitions.Add(new AudioData.AudioDefinition(Clip(name, definition.audioClip, clips), definition.weight));
        }

        return data;
    }

    private static AudioClip Clip(string sound, string path, Dictionary<string, AudioClip> clips)
    {
        if (clips.TryGetValue(path, out var known))
        {
            return known;
        }

        string? file;
        try
        {
            file = Resources.Locate(path);
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException($"Sound '{sound}': {e.Message}", e);
        }

        if (file is null)
        {
            throw new InvalidDataException($"Sound '{sound}': no clip at '{path}'.");
        }

        AudioClip clip;
        try
        {
            clip = AudioClip.FromFile(path[(path.LastIndexOf('/') + 1)..], file);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or EndOfStreamException)
        {
            throw new InvalidDataException($"Sound '{sound}': clip '{path}' cannot be read: {e.Message}", e);
        }

        clips.Add(path, clip);
        return clip;
    }

    // The file's shape; names as in the file.
    private sealed class SoundRecord
    {
        public AudioData.Priority priority { get; set; } = AudioData.Priority.Normal;

        public string? audioMixerGroup { get; set; }

        public bool loop { get; set; }

        public float volume { get; set; } = 1f;

        public RangeRecord? pitchRange { get; set; }

        public List<DefinitionRecord?>? audioClipDefinitions { get; set; }
    }

    private sealed class RangeRecord
    {
        public float min { get; set; } = 1f;

        public float max { get; set; } = 1f;
    }

    private sealed class DefinitionRecord
    {
        public string? audioClip { get; set; }

        public float weight { get; set; } = 1f;
    }
}
