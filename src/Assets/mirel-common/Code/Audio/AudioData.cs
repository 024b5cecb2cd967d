using System.Numerics;
using Engine;

namespace Mirel.Common.Audio;

/// <summary>Lets editor tooling preview a sound asset.</summary>
public interface IAudioDataEditorHelper
{
    AudioArgs GetAudioArgs();
}

/// <summary>
/// A sound asset: a set of weighted clips, one chosen at random for each play, with the settings they
/// share. Plays go through the audio manager's single instance.
/// </summary>
public class AudioData : IAudioDataEditorHelper
{
    internal Priority priority = Priority.Normal;
    internal string? audioMixerGroup;
    internal bool loop;
    internal float volume = 1f;
    internal PitchRange pitchRange = new(1f, 1f);
    internal List<AudioDefinition> audioClipDefinitions = [];

    // Summed on the first pick and kept: the definitions do not change once the asset is loaded.
    private float? cachedCumulativeWeight;

    /// <summary>Passed to the player as its priority: 0 is the most important.</summary>
    public enum Priority
    {
        High = 0,
        Normal = 128,
        Low = 255,
    }

    /// <summary>The asset's name, for messages.</summary>
    public string Name { get; internal set; } = "NEW_AudioData";

    private static AudioManager Manager =>
        AudioManager.Instance ?? throw new InvalidOperationException("No audio manager has been created.");

    public void Play(double delay = 0, Action? onAudioClipEnd = null) =>
        Manager.Play(GetNextAudioArgs(delay, onAudioClipEnd));

    public void PlayAtPosition(Vector3 position) =>
        Manager.PlayAtPosition(GetNextAudioArgs(0, null), position);

    public void Play(AudioSourcePlayerHandle handle, double delay = 0, Action? onAudioClipEnd = null) =>
        Manager.Play(handle, GetNextAudioArgs(delay, onAudioClipEnd));

    public void Stop(AudioSourcePlayerHandle handle) => Manager.Stop(handle);

    public AudioSourcePlayerHandle GetAudioSourcePlayerHandle() => Manager.GetAudioSourcePlayerHandle();

    /// <summary>The next clip with the shared settings and a pitch drawn from the range.</summary>
    public AudioArgs GetNextAudioArgs(double delay, Action? onAudioClipEnd) => new(
        GetNextAudioClip(),
        loop,
        volume,
        GameRandom.Range(pitchRange.min, pitchRange.max),
        (int)priority,
        delay,
        audioMixerGroup,
        onAudioClipEnd);

    /// <exception cref="InvalidOperationException">The asset has no clips.</exception>
    public AudioClip GetNextAudioClip()
    {
        if (audioClipDefinitions.Count == 0)
        {
            throw new InvalidOperationException("The sound " + Name + " has no clips to choose from.");
        }

        var (definition, total) = AudioUtility.GetWeightedRandomItemFromList(audioClipDefinitions, cachedCumulativeWeight);
        cachedCumulativeWeight = total;
        return definition.AudioClip;
    }

    AudioArgs IAudioDataEditorHelper.GetAudioArgs() => GetNextAudioArgs(0, null);

    /// <summary>The lowest and highest pitch a play may get, both possible.</summary>
    public readonly record struct PitchRange(float min, float max);

    /// <summary>One clip of the asset and its share of the picks.</summary>
    public sealed class AudioDefinition : IWeight
    {
        internal AudioClip audioClip;
        internal float weight = 1f;

        public AudioDefinition(AudioClip audioClip, float weight = 1f)
        {
            this.audioClip = audioClip;
            this.weight = weight;
        }

        public AudioClip AudioClip => audioClip;

        public float Weight => weight;
    }
}
