using Engine;

namespace Mirel.Common.Audio;

/// <summary>One clip with everything needed to play it once.</summary>
public readonly struct AudioArgs
{
    public readonly AudioClip audioClip;
    public readonly bool loop;

    /// <summary>0 to 1.</summary>
    public readonly float volume;

    /// <summary>1 plays at the recorded speed.</summary>
    public readonly float pitch;

    /// <summary>0 is the most important, 255 the least.</summary>
    public readonly int priority;

    /// <summary>Seconds; 0 plays at once, anything else is scheduled on the audio clock.</summary>
    public readonly double delay;

    /// <summary>Output routing; null for the default output.</summary>
    public readonly string? audioMixerGroup;

    /// <summary>Run when the manager finds the sound finished; never for sounds on reserved players.</summary>
    public readonly Action? onAudioClipEnd;

    public AudioArgs(
        AudioClip audioClip,
        bool loop,
        float volume,
        float pitch,
        int priority,
        double delay,
        string? audioMixerGroup,
        Action? onAudioClipEnd)
    {
        this.audioClip = audioClip;
        this.loop = loop;
        this.volume = volume;
        this.pitch = pitch;
        this.priority = priority;
        this.delay = delay;
        this.audioMixerGroup = audioMixerGroup;
        this.onAudioClipEnd = onAudioClipEnd;
    }
}
