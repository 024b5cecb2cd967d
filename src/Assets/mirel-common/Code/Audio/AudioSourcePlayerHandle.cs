namespace Mirel.Common.Audio;

/// <summary>
/// A player reserved from the audio manager: sounds played through it never return the player by
/// themselves, only <see cref="ReleaseHandle"/> does. Id 0 means no player could be reserved, or the
/// handle was released; a default handle was never obtained from the manager at all.
/// </summary>
public struct AudioSourcePlayerHandle
{
    private int? audioSourcePlayerInstanceId;

    public AudioSourcePlayerHandle(int audioSourcePlayerInstanceId)
    {
        this.audioSourcePlayerInstanceId = audioSourcePlayerInstanceId;
    }

    /// <exception cref="InvalidOperationException">The handle was never obtained from the manager.</exception>
    public readonly int GetHandleId() =>
        audioSourcePlayerInstanceId
        ?? throw new InvalidOperationException("This audio player handle was never obtained from the audio manager.");

    /// <summary>Gives the player back to the manager; the handle then holds id 0.</summary>
    public void ReleaseHandle()
    {
        AudioManager.Instance!.ReleaseAudioSourcePlayerHandle(GetHandleId());
        audioSourcePlayerInstanceId = 0;
    }
}
