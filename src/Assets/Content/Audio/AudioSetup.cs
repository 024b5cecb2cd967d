using Engine;
using Mirel.Common.Audio;

namespace Glimwell.Content.Audio;

/// <summary>The game's audio pool: the manager on the boot object and the player it clones.</summary>
public static class AudioSetup
{
    /// <summary>
    /// Players in the pool. The level-select music loops and keeps one for good. The gameplay sounds play
    /// on their own sources, throttled to one start per 0.06 s per kind; were they sent through the pool,
    /// the block capture (0.16 s), chamber drop (0.26 s) and capsule fill (0.12 s) would overlap at most
    /// 3 + 5 + 2 times, and the longer one-shots (capsule full, booster, milestone, button) add a few more.
    /// 16 covers all of that at once; an idle player costs one silent audio source.
    /// </summary>
    public const int PoolSize = 16;

    /// <summary>Adds an "AudioManager" object under <paramref name="parent"/>, with its template player.</summary>
    public static AudioManager AddTo(GameObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var go = new GameObject("AudioManager", parent);
        var manager = go.AddComponent<AudioManager>();
        manager.templateAudioSourcePlayer = BuildTemplatePlayer(go);
        manager.numberOfMaxAudioSourcePlayersAvailable = PoolSize;
        return manager;
    }

    /// <summary>A player with its audio source on one object under <paramref name="parent"/>; the pool clones it.</summary>
    public static AudioSourcePlayer BuildTemplatePlayer(GameObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var go = new GameObject("AudioSourcePlayer", parent);
        var source = go.AddComponent<AudioSource>();
        var player = go.AddComponent<AudioSourcePlayer>();
        player.audioSource = source;
        return player;
    }
}
