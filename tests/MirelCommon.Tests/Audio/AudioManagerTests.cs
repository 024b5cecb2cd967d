/*
 * Exercises the audio player pool on a silent world whose clock is moved by hand. A player is
 * available, active (playing a sound given to the manager) or handled (reserved through a handle).
 * Active players go back by themselves in a frame after their sound has ended, which also runs the
 * end callback; handled ones go back only when released. PoolRig builds the pool and records ended
 * sounds, and the two test classes cover the active and the handled path. They share a collection
 * because the manager is reached through a static instance.
 */
using System.Numerics;
using Engine;
using Mirel.Common.Audio;

namespace MirelCommon.Tests.Audio;

/// <summary>
/// A headless pool: the manager and its template player built as a template and instantiated, as the boot
/// does, in a world without a device whose audio clock the test moves by hand.
/// </summary>
internal sealed class PoolRig
{
    /// <summary>
    /// The template player and the pool size are set before Instantiate, so that the manager finds
    /// them when it fills its pool; the tests read a full pool straight after construction.
    /// </summary>
    public PoolRig(int size)
    {
        World = new World();
        // The clock is a lambda over Now, so a later change of Now is seen without telling the
        // audio system.
        AudioSystem.Of(World).SilentClock = () => Now;
        var root = GameObject.CreateTemplate("Audio");
        var manager = root.AddComponent<AudioManager>();
        var playerObject = new GameObject("Player", root);
        var player = playerObject.AddComponent<AudioSourcePlayer>();
        player.audioSource = playerObject.AddComponent<AudioSource>();
        manager.templateAudioSourcePlayer = player;
        manager.numberOfMaxAudioSourcePlayersAvailable = size;
        Manager = World.Instantiate(manager);
    }

    public World World { get; }

    public AudioManager Manager { get; }

    /// <summary>
    /// Taken from the instantiated manager, so this is the player in the live pool and not the one
    /// built in the constructor.
    /// </summary>
    public AudioSourcePlayer Template => Manager.templateAudioSourcePlayer;

    public double Now { get; set; } = 100;

    /// <summary>
    /// Names of ended clips in the order their callbacks ran, so it shows both repeats and order.
    /// </summary>
    public List<string> Ended { get; } = [];

    public static AudioClip Clip(string name, float length = 1f) => new(name, name + ".wav", length);

    /// <summary>
    /// Without notify the callback is null, so the sound leaves no trace in Ended.
    /// </summary>
    public AudioArgs Args(string clip, float length = 1f, bool loop = false, double delay = 0, bool notify = true) =>
        new(Clip(clip, length), loop, 1f, 1f, 128, delay, null, notify ? () => Ended.Add(clip) : null);

    /// <summary>
    /// Runs one frame without moving the audio clock.
    /// </summary>
    public void Step() => World.Step(1 / 60f);

    /// <summary>Moves the audio clock on, then runs a frame.</summary>
    public void StepAfter(double seconds)
    {
        // The clock moves before the frame, so a sound that ends within these seconds is already
        // over when the frame looks for finished players.
        Now += seconds;
        Step();
    }
}

[Collection("Statics")]
public sealed class AudioManagerTests
{
    /// <summary>
    /// A size of 0 still gives one player, because the template itself belongs to the pool; a size
    /// of 3 is the template and two clones.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(16, 16)]
    public void The_pool_holds_its_size_at_least_one_and_the_template_is_taken_first(int size, int players)
    {
        var rig = new PoolRig(size);
        Assert.Same(rig.Manager, AudioManager.Instance);
        Assert.Equal(players, rig.Manager.AvailablePlayers.Count);
        Assert.Same(rig.Template, rig.Manager.AvailablePlayers.First());

        for (int i = 0; i < players; i++)
        {
            rig.Manager.Play(rig.Args("s" + i));
        }

        var active = rig.Manager.ActivePlayers;
        Assert.Equal(players, active.Count);
        Assert.Same(rig.Template, active[0]);
        Assert.Equal(players, active.Distinct().Count());
        Assert.Equal(players, active.Select(p => p.audioSource).Distinct().Count());

        // The clones sit beside the template under the manager, each with its own source.
        Assert.All(active, p => Assert.Same(rig.Manager.Transform, p.Transform.Parent));
        Assert.All(active, p => Assert.True(p.IsPlaying));
        Assert.Empty(rig.Manager.AvailablePlayers);
    }

    [Fact]
    public void A_sound_with_every_player_busy_is_dropped_with_a_warning_naming_its_clip_and_never_ends()
    {
        var rig = new PoolRig(3);
        using var log = new LogCapture();
        foreach (var name in new[] { "a", "b", "c", "d" })
        {
            rig.Manager.Play(rig.Args(name));
        }

        // Three players take a, b and c, so d is the first sound to find none free.
        Assert.Equal(["Won't play audio clip d because all sources are currently being used"], log.Of(LogType.Warning));
        rig.Manager.PlayAtPosition(rig.Args("e"), Vector3.One);
        Assert.Equal("Won't play audio clip e because all sources are currently being used", log.Of(LogType.Warning).Last());
        Assert.Equal(3, rig.Manager.ActivePlayers.Count);

        // The sounds last 1 s, so the first step ends all three. The second shows that no callback
        // runs again and that the dropped d and e never report an end.
        rig.StepAfter(2);
        rig.StepAfter(2);
        Assert.Equal(["c", "b", "a"], rig.Ended);
    }

    [Fact]
    public void A_finished_sound_frees_its_player_at_the_next_release_running_its_callback_once_and_a_loop_stays()
    {
        var rig = new PoolRig(3);
        rig.Manager.Play(rig.Args("music", length: 0.5f, loop: true));
        rig.Manager.Play(rig.Args("short", length: 0.2f));
        rig.Manager.Play(rig.Args("long", length: 1f));
        var shortPlayer = rig.Manager.ActivePlayers[1];

        // At 0.1 s even the shortest sound, of 0.2 s, is still playing.
        rig.StepAfter(0.1);
        Assert.Empty(rig.Ended);

        // The clock now stands 0.3 s after the start: short is over and long has 0.7 s left. The
        // music goes on looping.
        rig.StepAfter(0.2);
        Assert.Equal(["short"], rig.Ended);
        Assert.Same(shortPlayer, rig.Manager.AvailablePlayers.Single());

        // The freed player is the next one taken; a sound without a callback ends quietly.
        rig.Manager.Play(rig.Args("again", length: 0.1f, notify: false));
        Assert.Same(shortPlayer, rig.Manager.ActivePlayers[^1]);

        // Several more seconds pass the end of long and again, and would show a second callback or
        // a loop wrongly taken for finished.
        for (int i = 0; i < 5; i++)
        {
            rig.StepAfter(1);
        }

        Assert.Equal(["short", "long"], rig.Ended);
        Assert.Equal(["music"], rig.Manager.ActivePlayers.Select(p => p.audioSource.Clip!.Name));
        Assert.Equal(2, rig.Manager.AvailablePlayers.Count);
    }

    [Fact]
    public void Within_one_release_the_most_recently_started_sound_ends_first()
    {
        // Three sounds on four players leave one unused at the bottom of the available ones, which
        // is why only the top three are compared below.
        var rig = new PoolRig(4);
        foreach (var name in new[] { "first", "second", "third" })
        {
            rig.Manager.Play(rig.Args(name, length: 0.2f));
        }

        rig.StepAfter(1);
        Assert.Equal(["third", "second", "first"], rig.Ended);

        // Pushed back in that order, so the first started is on top.
        Assert.Equal(["first", "second", "third"], rig.Manager.AvailablePlayers.Take(3).Select(p => p.audioSource.Clip!.Name));
    }

    /// <summary>
    /// The sound is due to start at 0.5 s and to end at 0.7 s. The steps look at 0.3 s, while it
    /// waits, at 0.6 s, while it plays, and at 0.8 s, when it is over.
    /// </summary>
    [Fact]
    public void A_delayed_sound_keeps_its_player_until_its_scheduled_start_plus_its_length()
    {
        var rig = new PoolRig(1);
        rig.Manager.Play(rig.Args("later", length: 0.2f, delay: 0.5));

        // Waiting to start counts as playing; then the clip runs its length from the scheduled start.
        rig.StepAfter(0.3);
        Assert.True(rig.Template.IsPlaying);
        rig.StepAfter(0.3);
        Assert.Empty(rig.Ended);
        rig.StepAfter(0.2);
        Assert.Equal(["later"], rig.Ended);
    }

    [Fact]
    public void A_throwing_end_callback_is_logged_once_and_its_player_still_comes_back()
    {
        var rig = new PoolRig(2);
        using var log = new LogCapture();
        rig.Manager.Play(rig.Args("calm", length: 0.1f));
        // Started last, the broken sound is released first, so calm can only end if the release
        // carries on after the exception.
        rig.Manager.Play(new AudioArgs(PoolRig.Clip("broken", 0.1f), false, 1, 1, 128, 0, null, () => throw new InvalidOperationException("boom")));

        rig.StepAfter(1);
        // A second frame shows that the failed callback is not tried again, since one exception is
        // logged in all.
        rig.StepAfter(1);

        Assert.Single(log.Of(LogType.Exception));
        Assert.Equal(["calm"], rig.Ended);
        Assert.Empty(rig.Manager.ActivePlayers);
        Assert.Equal(2, rig.Manager.AvailablePlayers.Count);
    }

    [Fact]
    public void Playing_at_a_position_moves_the_players_source_there()
    {
        var rig = new PoolRig(1);
        rig.Manager.PlayAtPosition(rig.Args("here"), new Vector3(1, 2, 3));
        Assert.Equal(new Vector3(1, 2, 3), rig.Template.audioSource.Transform.Position);
        Assert.True(rig.Template.IsPlaying);
    }

    [Fact]
    public void The_player_applies_every_setting_of_the_sound_to_its_source()
    {
        var rig = new PoolRig(1);
        var clip = PoolRig.Clip("set");
        // Each setting differs from what PoolRig.Args would pass, and volume and pitch differ from
        // each other, so a mixed-up or forgotten one shows.
        rig.Manager.Play(new AudioArgs(clip, true, 0.3f, 1.2f, 7, 0, "Effects", null));

        var source = rig.Template.audioSource;
        Assert.Equal((clip, true, 0.3f, 1.2f, 7, "Effects"), (source.Clip, source.Loop, source.Volume, source.Pitch, source.Priority, source.OutputGroup));
    }
}

[Collection("Statics")]
public sealed class AudioHandleTests
{
    [Fact]
    public void A_reserved_player_plays_and_stops_through_its_handle_and_never_comes_back_by_itself()
    {
        var rig = new PoolRig(2);
        var handle = rig.Manager.GetAudioSourcePlayerHandle();
        Assert.Equal(rig.Template.InstanceId, handle.GetHandleId());
        Assert.Same(rig.Template, rig.Manager.HandledPlayers.Single());

        // A sound played on a handle leaves its player among the handled ones, so the release of
        // finished active players does not touch it.
        rig.Manager.Play(handle, rig.Args("held", length: 0.1f));
        Assert.True(rig.Template.IsPlaying);
        Assert.Empty(rig.Manager.ActivePlayers);

        // The clip of 0.1 s is long over, yet its callback has not run and the player is still
        // reserved.
        rig.StepAfter(1);
        rig.StepAfter(1);
        Assert.Empty(rig.Ended);
        Assert.Same(rig.Template, rig.Manager.HandledPlayers.Single());

        // A looping sound does not end by itself, so the silence that follows comes from Stop.
        rig.Manager.Play(handle, rig.Args("held", loop: true));
        rig.Manager.Stop(handle);
        Assert.False(rig.Template.IsPlaying);

        // Releasing clears the handle's id to 0 and puts the player on top of the available ones,
        // where the next sound takes it.
        handle.ReleaseHandle();
        Assert.Equal(0, handle.GetHandleId());
        Assert.Empty(rig.Manager.HandledPlayers);
        Assert.Same(rig.Template, rig.Manager.AvailablePlayers.First());
    }

    [Fact]
    public void Releasing_stops_the_sound_and_a_second_release_changes_nothing()
    {
        var rig = new PoolRig(2);
        var handle = rig.Manager.GetAudioSourcePlayerHandle();
        int id = handle.GetHandleId();
        rig.Manager.Play(handle, rig.Args("held", loop: true));

        rig.Manager.ReleaseAudioSourcePlayerHandle(id);
        Assert.False(rig.Template.IsPlaying);
        Assert.Equal(2, rig.Manager.AvailablePlayers.Count);

        // The id no longer names a reserved player. The count has to stay at 2: a player returned
        // twice could be handed to two sounds at once.
        rig.Manager.ReleaseAudioSourcePlayerHandle(id);
        Assert.Equal(2, rig.Manager.AvailablePlayers.Count);
        Assert.Empty(rig.Manager.HandledPlayers);
    }

    public static TheoryData<string> UnknownHandles => ["released", "never reserved", "pool full"];

    /// <summary>
    /// Three ways to hold a handle that matches no reserved player; playing and stopping must fail
    /// on each with the same message.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnknownHandles))]
    public void Playing_or_stopping_on_a_handle_that_names_no_reserved_player_fails_with_the_error(string how)
    {
        var rig = new PoolRig(1);
        AudioSourcePlayerHandle handle;
        switch (how)
        {
            case "released":
                handle = rig.Manager.GetAudioSourcePlayerHandle();
                handle.ReleaseHandle();
                break;
            case "never reserved":
                // The id belongs to a real player, but one that is merely available, and the
                // lookup covers reserved players only.
                handle = new AudioSourcePlayerHandle(rig.Template.InstanceId);
                break;
            default:
                // The loop keeps the only player busy, so the reservation gives a handle with id 0
                // instead of throwing; the error comes when the handle is used.
                rig.Manager.Play(rig.Args("busy", loop: true));
                handle = rig.Manager.GetAudioSourcePlayerHandle();
                Assert.Equal(0, handle.GetHandleId());
                break;
        }

        var play = Assert.Throws<InvalidOperationException>(() => rig.Manager.Play(handle, rig.Args("x")));
        var stop = Assert.Throws<InvalidOperationException>(() => rig.Manager.Stop(handle));
        Assert.Equal("No matching AudioSourcePlayer was found in handledAudioSourcePlayers", play.Message);
        Assert.Equal(play.Message, stop.Message);
    }

    [Fact]
    public void A_handle_never_obtained_from_the_manager_has_no_id()
    {
        var rig = new PoolRig(1);
        // A default handle skips its constructor. Asking for its id throws, unlike a released
        // handle, which answers 0.
        var handle = default(AudioSourcePlayerHandle);
        Assert.Throws<InvalidOperationException>(() => handle.GetHandleId());
        Assert.Throws<InvalidOperationException>(() => rig.Manager.Play(handle, rig.Args("x")));
        // The failed play must not have taken the player out of the pool.
        Assert.Single(rig.Manager.AvailablePlayers);
    }
}
