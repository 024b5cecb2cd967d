using System.Numerics;
using Engine;

namespace Mirel.Common.Audio;

/// <summary>Lets editor tooling point a player at its audio source.</summary>
public interface IAudioSourcePlayerEditorHelper
{
    void SetAudioSource(AudioSource audioSource);
}

/// <summary>One player of the audio manager's pool: drives one audio source and remembers the end callback.</summary>
public class AudioSourcePlayer : Component, IAudioSourcePlayerEditorHelper
{
    [Configured] internal AudioSource audioSource = null!;

    // The end callback of the last sound played here; every play replaces it.
    private Action? OnAudioClipEndPlaying;

    /// <summary>Playing, or waiting for a scheduled start.</summary>
    public bool IsPlaying => audioSource.IsPlaying;

    public void Play(AudioArgs audioArgs)
    {
        audioSource.Clip = audioArgs.audioClip;
        audioSource.Loop = audioArgs.loop;
        audioSource.Volume = audioArgs.volume;
        audioSource.Pitch = audioArgs.pitch;
        audioSource.Priority = audioArgs.priority;
        audioSource.OutputGroup = audioArgs.audioMixerGroup;
        OnAudioClipEndPlaying = audioArgs.onAudioClipEnd;

        // Exactly 0 plays now; any other delay, even a tiny one, goes through the audio clock.
        if (audioArgs.delay == 0)
        {
            audioSource.Play();
        }
        else
        {
            var world = audioSource.World ?? World.Current;
            audioSource.PlayScheduled(AudioSystem.Of(world).Clock + audioArgs.delay);
        }
    }

    public void PlayAtPosition(AudioArgs audioArgs, Vector3 position)
    {
        audioSource.Transform.Position = position;
        Play(audioArgs);
    }

    public void Stop() => audioSource.Stop();

    /// <summary>Runs the end callback of the last sound played here, if it had one.</summary>
    public void OnAudioClipEnd() => OnAudioClipEndPlaying?.Invoke();

    void IAudioSourcePlayerEditorHelper.SetAudioSource(AudioSource audioSource) => this.audioSource = audioSource;
}
