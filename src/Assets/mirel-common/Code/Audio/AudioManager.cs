using System.Numerics;
using Engine;

namespace Mirel.Common.Audio;

/// <summary>
/// Plays sounds through a fixed pool of players. A fire-and-forget sound takes a free player, which comes
/// back at the first per-frame check after the sound has ended, running the sound's end callback then. A
/// reserved player (<see cref="GetAudioSourcePlayerHandle"/>) comes back only when its handle is released.
/// The pool never grows: with every player busy, a new sound is dropped with a warning.
/// </summary>
public class AudioManager : SingletonComponent<AudioManager>
{
    internal const string NoMatchingPlayerError = "No matching AudioSourcePlayer was found in handledAudioSourcePlayers";

    /// <summary>The player cloned for the pool; a member of the pool itself, and the first one taken.</summary>
    [Configured] internal AudioSourcePlayer templateAudioSourcePlayer = null!;

    /// <summary>Pool size; 1 or less gives a pool of the template alone.</summary>
    [Configured] internal int numberOfMaxAudioSourcePlayersAvailable;

    private Stack<AudioSourcePlayer> availableAudioSourcePlayers = new();
    private List<AudioSourcePlayer> activeAudioSourcePlayers = [];
    private List<AudioSourcePlayer> handledAudioSourcePlayers = [];

    /// <summary>Free players; the top one is taken next.</summary>
    internal IReadOnlyCollection<AudioSourcePlayer> AvailablePlayers => availableAudioSourcePlayers;

    /// <summary>Players busy with a fire-and-forget sound, in start order.</summary>
    internal IReadOnlyList<AudioSourcePlayer> ActivePlayers => activeAudioSourcePlayers;

    /// <summary>Players reserved through handles, in reservation order.</summary>
    internal IReadOnlyList<AudioSourcePlayer> HandledPlayers => handledAudioSourcePlayers;

    /// <summary>Fire-and-forget: the sound plays on a free player, or is dropped when there is none.</summary>
    public void Play(AudioArgs audioArgs)
    {
        if (TakeForSound(audioArgs) is { } player)
        {
            player.Play(audioArgs);
        }
    }

    /// <summary>Fire-and-forget, from <paramref name="position"/> in the world.</summary>
    public void PlayAtPosition(AudioArgs audioArgs, Vector3 position)
    {
        if (TakeForSound(audioArgs) is { } player)
        {
            player.PlayAtPosition(audioArgs, position);
        }
    }

    /// <summary>Reserves a free player; the handle holds id 0 when every player is busy.</summary>
    public AudioSourcePlayerHandle GetAudioSourcePlayerHandle()
    {
        if (!availableAudioSourcePlayers.TryPop(out var player))
        {
            return new AudioSourcePlayerHandle(0);
        }

        handledAudioSourcePlayers.Add(player);
        return new AudioSourcePlayerHandle(player.InstanceId);
    }

    /// <summary>Plays on a reserved player. The manager never runs the end callback of such a sound.</summary>
    /// <exception cref="InvalidOperationException">No reserved player has the handle's id.</exception>
    public void Play(AudioSourcePlayerHandle handle, AudioArgs audioArgs) => Reserved(handle).Play(audioArgs);

    /// <exception cref="InvalidOperationException">No reserved player has the handle's id.</exception>
    public void Stop(AudioSourcePlayerHandle handle) => Reserved(handle).Stop();

    /// <summary>Stops the reserved player with this id and gives it back; an unknown id changes nothing.</summary>
    public void ReleaseAudioSourcePlayerHandle(int audioSourcePlayerInstanceId)
    {
        for (int i = handledAudioSourcePlayers.Count - 1; i >= 0; i--)
        {
            var player = handledAudioSourcePlayers[i];
            if (player.InstanceId == audioSourcePlayerInstanceId)
            {
                player.Stop();
                availableAudioSourcePlayers.Push(player);
                handledAudioSourcePlayers.RemoveAt(i);
            }
        }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        Initialize();
    }

    protected override void OnFrame() => ReleaseFinishedPlayers();

    private void Initialize()
    {
        availableAudioSourcePlayers = new Stack<AudioSourcePlayer>();
        activeAudioSourcePlayers = [];
        handledAudioSourcePlayers = [];

        // A manager without a template has nothing to play on: every sound is dropped with the warning.
        if (templateAudioSourcePlayer is null)
        {
            return;
        }

        var world = World ?? World.Current;
        for (int i = 0; i < numberOfMaxAudioSourcePlayersAvailable - 1; i++)
        {
            availableAudioSourcePlayers.Push(world.Instantiate(templateAudioSourcePlayer, Transform));
        }

        // Pushed last, so the template is the first player taken.
        availableAudioSourcePlayers.Push(templateAudioSourcePlayer);
    }

    private AudioSourcePlayer? TakeForSound(AudioArgs audioArgs)
    {
        if (!availableAudioSourcePlayers.TryPop(out var player))
        {
            Log.Warning("Won't play audio clip " + audioArgs.audioClip?.Name + " because all sources are currently being used");
            return null;
        }

        activeAudioSourcePlayers.Add(player);
        return player;
    }

    private AudioSourcePlayer Reserved(AudioSourcePlayerHandle handle)
    {
        int id = handle.GetHandleId();
        foreach (var player in handledAudioSourcePlayers)
        {
            if (player.InstanceId == id)
            {
                return player;
            }
        }

        throw new InvalidOperationException(NoMatchingPlayerError);
    }

    /// <summary>The most recently started sound is looked at first.</summary>
    private void ReleaseFinishedPlayers()
    {
        for (int i = activeAudioSourcePlayers.Count - 1; i >= 0; i--)
        {
            var player = activeAudioSourcePlayers[i];
            if (player.IsPlaying)
            {
                continue;
            }

            // A throwing callback must not keep its player busy, where it would run again every frame
            // and stop the players after it from coming back.
            try
            {
                player.OnAudioClipEnd();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }

            activeAudioSourcePlayers.RemoveAt(i);
            availableAudioSourcePlayers.Push(player);
        }
    }
}
