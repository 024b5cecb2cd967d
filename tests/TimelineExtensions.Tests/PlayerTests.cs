/*
 * Pins down how PlayableGraphController plays, ends, pauses, stops and reports events in each
 * wrap, stop and update mode. Most tests create a Rig, take a player from it, advance whole frames
 * and compare the player's time with the target's x, which is 10 plus the time of the last
 * evaluated frame. Comparing both shows whether the reported time and the shown frame agree. Event
 * checks empty the log, so their order in a test matters. The audio clock has its own class, with
 * a backend whose clock is set by hand.
 */
using Engine.Timeline;
using Zandrel.Timeline;

namespace TimelineExtensions.Tests;

/// <summary>The library's player and its driver, on a 1 s probe timeline stepped in frames of 0.25 s.</summary>
public sealed class PlayerTests
{
    private const BookmarkOnReachBehaviour Pause = BookmarkOnReachBehaviour.Pause;
    private const BookmarkOnReachBehaviour Continue = BookmarkOnReachBehaviour.Continue;

    /// <summary>
    /// The end is spread over three frames: the fourth step resets the time, the fifth raises
    /// Completed and the sixth stops the graph. Code that reacts to the end must not expect all of
    /// it in one frame.
    /// </summary>
    [Fact]
    public void Wrap_none_shows_the_reset_time_then_completes_then_stops_the_graph()
    {
        using var rig = new Rig();
        using var player = rig.Player(TimelineWrapMode.None);
        player.Play();
        Assert.Equal("played", rig.TakeEvents());
        rig.Step(3);
        Assert.Equal((0.75, 10.75f), (player.GetTime(), rig.X));

        rig.Step(); // the driver is done: Completed, the time goes back to the first frame
        Assert.Equal((PlaybackSessionState.Completed, 0.0, 10f), (player.Driver.SessionState, player.GetTime(), rig.X));
        Assert.Equal("", rig.TakeEvents());

        rig.Step(); // completion
        // Completed has been raised, but the player still counts as playing until the next frame.
        Assert.Equal((PlaybackSessionState.Stopping, GraphPlaybackState.Playing), (player.Driver.SessionState, player.State));
        Assert.Equal("completed", rig.TakeEvents());

        rig.Step(); // the graph stops
        Assert.Equal((PlaybackSessionState.Stopped, GraphPlaybackState.Stopped), (player.Driver.SessionState, player.State));
        Assert.False(player.Graph.IsPlaying);
        Assert.Equal("paused, stopped", rig.TakeEvents());

        player.Stop(); // the guard: a play that stopped itself is left alone
        rig.Step(2);
        Assert.Equal("", rig.TakeEvents());
    }

    /// <summary>
    /// Eight steps are more than the six a play without wrapping needs to stop itself, so the
    /// result is final.
    /// </summary>
    [Theory]
    [InlineData(StopPlaybackBehaviour.ForceFirstFrame, 10f)]
    [InlineData(StopPlaybackBehaviour.ForceLastFrame, 11f)]
    [InlineData(StopPlaybackBehaviour.Revert, -1f)] // both times go to 0 and the frame is not processed over the revert
    public void What_the_end_of_a_none_play_leaves(StopPlaybackBehaviour stop, float x)
    {
        using var rig = new Rig();
        using var player = rig.Player(TimelineWrapMode.None, stop);
        player.Play();
        rig.Step(8);
        Assert.Equal(GraphPlaybackState.Stopped, player.State);
        Assert.Equal(x, rig.X);
        // Only Revert may call the mixer's RevertChanges, and only once.
        Assert.Equal(stop == StopPlaybackBehaviour.Revert ? 1 : 0, ProbeMixer.Made.Single().Reverts);
    }

    /// <summary>
    /// In Hold the player reports Paused while its graph goes on playing, which keeps the last
    /// frame shown.
    /// </summary>
    [Fact]
    public void Hold_pauses_at_the_end_and_a_stop_then_acts()
    {
        using var rig = new Rig();
        using var player = rig.Player(TimelineWrapMode.Hold);
        player.Play();
        rig.Step(4);
        Assert.Equal((GraphPlaybackState.Paused, 1.0), (player.State, player.GetTime()));
        Assert.True(player.Graph.IsPlaying);
        Assert.Equal("played, completed, paused", rig.TakeEvents());
        // More frames must not move the time past the end.
        rig.Step(3);
        Assert.Equal((1.0, 11f), (player.GetTime(), rig.X));

        player.Stop(); // resumed to be stopped: the graph stop pauses it again on the way
        Assert.Equal((GraphPlaybackState.Stopped, 0.0, 10f), (player.State, player.GetTime(), rig.X));
        Assert.Equal("paused, stopped", rig.TakeEvents());
    }

    /// <summary>
    /// With a length of 1.0 and frames of 0.25, the third step already completes and returns to 0
    /// instead of showing 0.75, so one round takes three frames.
    /// </summary>
    [Fact]
    public void Loop_completes_a_frame_before_the_end_and_starts_again()
    {
        using var rig = new Rig(1.0, ("early", 0.1, Continue));
        using var player = rig.Player(TimelineWrapMode.Loop);
        player.Play();
        var seen = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            rig.Step();
            // The invariant culture keeps the decimal point the same on every machine. A frame
            // without events leaves a trailing space, as in "0.5 ".
            seen.Add(player.GetTime().ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + rig.TakeEvents());
        }

        // The first step after a restart still reaches the bookmark just after 0.
        Assert.Equal(["0.25 played, reached early", "0.5 ", "0 completed", "0.25 reached early", "0.5 ", "0 completed"], seen);
        Assert.Equal(GraphPlaybackState.Playing, player.State);
    }

    /// <summary>
    /// A pause asked for by a bookmark waits until the frame is finished, so d is still reported
    /// although c comes before it.
    /// </summary>
    [Fact]
    public void Bookmarks_are_reached_in_the_window_after_the_last_frame_up_to_this_one()
    {
        using var rig = new Rig(2.0, ("start", 0.0, Pause), ("b", 0.3, Continue), ("c", 0.4, Pause), ("d", 0.5, Continue));
        using var player = rig.Player(TimelineWrapMode.Hold);
        player.Play();
        rig.Step(); // (0, 0.25]: the bookmark at the starting time does not fire
        Assert.Equal("played", rig.TakeEvents());

        rig.Step(); // (0.25, 0.5]: all three, in list order; c pauses at the end of the frame, where the time is
        Assert.Equal("reached b, reached c, reached d, paused", rig.TakeEvents());
        Assert.Equal((GraphPlaybackState.Paused, 0.5), (player.State, player.GetTime()));

        rig.Step(2);
        Assert.Equal(0.5, player.GetTime());
        // Resuming continues the window from 0.5, so the next one is (0.5, 0.75] and neither c nor
        // d is reached twice.
        player.Play();
        rig.Step();
        Assert.Equal((GraphPlaybackState.Playing, 0.75), (player.State, player.GetTime()));
        Assert.Equal("", rig.TakeEvents());
    }

    /// <summary>
    /// Names need not be unique: the first twin in the list, at 1.0, is the one played.
    /// </summary>
    [Fact]
    public void A_bookmark_play_skips_its_own_bookmark_and_earlier_ones_until_a_later_one_fires()
    {
        using var rig = new Rig(4.0, ("a", 0.3, Continue), ("twin", 1.0, Continue), ("twin", 2.0, Continue), ("late", 1.1, Continue));
        using var player = rig.Player(TimelineWrapMode.Loop);
        GraphPlaybackState stateWhenPlayed = GraphPlaybackState.Stopped;
        // Reads the state inside the handler, to prove that the player is already playing when
        // BookmarkPlayed is raised.
        player.BookmarkPlayed += _ => stateWhenPlayed = player.State;
        player.PlayBookmark("twin");
        Assert.Equal((GraphPlaybackState.Playing, 1.0), (stateWhenPlayed, player.GetTime()));
        Assert.Equal("played, played twin", rig.TakeEvents());

        // Ten steps reach 3.5, the eleventh completes and returns to 0, and two more reach 0.5,
        // passing a at 0.3 on the way.
        rig.Step(13); // 1.0 to 3.75 and round to 0.5: the first twin never fires, a fires only after late did
        Assert.Equal("reached late, reached twin, completed, reached a", rig.TakeEvents());

        // An unknown name is ignored: no event and no exception.
        player.PlayBookmark("nobody");
        Assert.Equal("", rig.TakeEvents());
    }

    /// <summary>
    /// The delay is counted down by frames while the root playable stays paused at 0. The bookmark
    /// at 0.0001 would fire on the slightest movement, so its silence proves that the root stood
    /// still.
    /// </summary>
    [Fact]
    public void An_initial_delay_holds_the_root_and_reaches_no_bookmark()
    {
        using var rig = new Rig(1.0, ("b", 0.0001, Pause));
        using var player = rig.Player(TimelineWrapMode.Hold);
        player.PlayWithDelay(0.5f);
        rig.Step(); // 0.25 left
        Assert.Equal((0.0, PlayState.Paused), (player.GetTime(), player.Graph.GetRootPlayable(0).PlayState));
        rig.Step(); // exactly 0 left starts the root
        Assert.Equal(PlayState.Playing, player.Graph.GetRootPlayable(0).PlayState);
        Assert.Equal("played", rig.TakeEvents());
        // Only this third frame moves the root, through the window (0, 0.25] that contains b.
        rig.Step();
        Assert.Equal(0.25, player.GetTime());
        Assert.Equal("reached b, paused", rig.TakeEvents());
    }

    /// <summary>
    /// After one frame 0.75 s of the first delay is left. If Stop kept it, the next play would
    /// still be at 0 after its first frame.
    /// </summary>
    [Fact]
    public void Stop_and_play_from_start_clear_the_delay()
    {
        using var rig = new Rig();
        using var player = rig.Player(TimelineWrapMode.Hold);
        player.PlayWithDelay(1f);
        rig.Step();
        player.Stop();
        player.Play();
        rig.Step();
        Assert.Equal(0.25, player.GetTime());

        player.SetInitialDelay(2f);
        // Must both drop the pending 2 s and rewind; without the rewind the time would become 0.5.
        player.PlayFromStart();
        rig.Step();
        Assert.Equal(0.25, player.GetTime());
    }

    /// <summary>
    /// Covers a player that never played, one that is paused and one already stopped.
    /// </summary>
    [Fact]
    public void Stop_acts_only_on_a_playing_or_paused_player()
    {
        using var rig = new Rig();
        using var player = rig.Player(TimelineWrapMode.Hold);
        player.Stop(); // never played
        Assert.Equal("", rig.TakeEvents());
        player.Play();
        rig.Step();
        player.Pause();
        player.Stop();
        // The second "paused" comes from Stop, which passes through a pause even when the player
        // is paused already.
        Assert.Equal("played, paused, paused, stopped", rig.TakeEvents());
        player.Stop();
        Assert.Equal("", rig.TakeEvents());
    }

    /// <summary>
    /// Two steps put the stop at 0.5, in the middle of the timeline, so first frame, last frame and
    /// untouched time all differ.
    /// </summary>
    [Theory]
    [InlineData(StopPlaybackBehaviour.ForceFirstFrame, 0.0, 10f, 0)]
    [InlineData(StopPlaybackBehaviour.ForceLastFrame, 1.0, 11f, 0)]
    [InlineData(StopPlaybackBehaviour.LeaveAsIs, 0.5, 10.5f, 0)]
    [InlineData(StopPlaybackBehaviour.Revert, 0.0, -1f, 1)] // the mixers' restored state stands
    public void What_stop_leaves(StopPlaybackBehaviour stop, double time, float x, int reverts)
    {
        using var rig = new Rig();
        using var player = rig.Player(TimelineWrapMode.Hold, stop);
        player.Play();
        rig.Step(2);
        player.Stop();
        Assert.Equal((time, x, reverts), (player.GetTime(), rig.X, ProbeMixer.Made.Single().Reverts));
    }

    /// <summary>
    /// Stopping is set to LeaveAsIs, so a return to -1 can only come from the destroy behaviour.
    /// Each case gets its own rig, because the first one changes the target.
    /// </summary>
    [Fact]
    public void Disposing_destroys_the_graph_and_the_mixer_follows_the_destroy_behaviour()
    {
        foreach (var (destroy, x) in new[] { (DestroyPlaybackBehaviour.Revert, -1f), (DestroyPlaybackBehaviour.LeaveAsIs, 10.5f) })
        {
            using var rig = new Rig();
            var player = rig.Player(TimelineWrapMode.Hold, StopPlaybackBehaviour.LeaveAsIs);
            player.DestroyBehaviour = destroy;
            player.Play();
            rig.Step(2);
            player.Dispose();
            Assert.False(player.IsValid);
            Assert.Equal(x, rig.X);
        }
    }

    /// <summary>
    /// Manual mode ignores world frames, and Evaluate moves it by the given delta without changing
    /// its state. In a timed mode Evaluate also pauses, or the next frames would move on from the
    /// chosen time.
    /// </summary>
    [Fact]
    public void Manual_mode_evaluates_only_by_hand_and_a_timed_evaluate_steps_and_pauses()
    {
        using var rig = new Rig();
        using var manual = rig.Player(TimelineWrapMode.Hold, mode: TimelineUpdateMode.Manual);
        manual.Play(); // one evaluation at a delta of 0 shows the first frame at once
        Assert.Equal(10f, rig.X);
        rig.Step(4);
        Assert.Equal(0.0, manual.GetTime());
        manual.Evaluate(0.5f);
        Assert.Equal((0.5, 10.5f, GraphPlaybackState.Playing), (manual.GetTime(), rig.X, manual.State));
        // Both players drive the same target, so this one must be gone before the next is used.
        // Its using disposes it again at the end, so Dispose has to tolerate a second call.
        manual.Dispose();

        using var timed = rig.Player(TimelineWrapMode.Hold);
        timed.Evaluate(0.25f);
        Assert.Equal((0.25, GraphPlaybackState.Paused), (timed.GetTime(), timed.State));
        rig.Step(2);
        Assert.Equal(0.25, timed.GetTime());
    }

    [Theory]
    [InlineData(TimelineUpdateMode.GameTime, 0.0)]         // scaled time: a time scale of 0 freezes it
    [InlineData(TimelineUpdateMode.UnscaledGameTime, 0.5)] // unscaled time goes on
    [InlineData(TimelineUpdateMode.Manual, 0.0)]
    public void Timed_modes_follow_their_clock(TimelineUpdateMode mode, double time)
    {
        using var rig = new Rig();
        using var player = rig.Player(TimelineWrapMode.Hold, mode: mode);
        // Set before Play so that no frame runs at normal scale.
        rig.World.Clock.TimeScale = 0f;
        player.Play();
        rig.Step(2);
        Assert.Equal(time, player.GetTime());
    }

    /// <summary>
    /// At speed 2, three frames of 0.25 s give 1.5, and the fourth reaches the end at 2.0. A driver
    /// left at normal speed would need eight frames to finish.
    /// </summary>
    [Fact]
    public void Speed_scales_the_root_and_the_driver()
    {
        using var rig = new Rig(2.0);
        using var player = rig.Player(TimelineWrapMode.None);
        player.SetSpeed(2f);
        player.Play();
        rig.Step(3);
        Assert.Equal((1.5, 11.5f), (player.GetTime(), rig.X));
        rig.Step(); // the driver is done with the root at the end
        Assert.Equal(PlaybackSessionState.Completed, player.Driver.SessionState);
    }

    /// <summary>
    /// Mute changes are made both before and during the play, and must reach the running graph
    /// without a restart.
    /// </summary>
    [Fact]
    public void Muting_a_group_mutes_its_direct_children_and_unmuting_restores_them()
    {
        using var rig = new Rig();
        var group = rig.Asset.CreateTrack<GroupTrack>("group");
        var inner = rig.Asset.CreateTrack<ProbeTrack>("inner", group);
        inner.AddClip(new ProbeClip { Offset = 20 });
        var other = rig.World.CreateObject("other");
        rig.Binder.SetGenericBinding(inner, other);
        using var player = rig.Player(TimelineWrapMode.Hold);
        player.SetTrackMute("group", true);
        player.Play();
        rig.Step();
        // The other object never moved from 0, while the track outside the group plays on.
        Assert.Equal((10.25f, 0f), (rig.X, other.Transform.LocalPosition.X));

        player.SetTrackMute("group", false);
        rig.Step();
        Assert.Equal(20.5f, other.Transform.LocalPosition.X);

        player.SetTrackMute("probe", true);
        // The time moves on to 0.75, but a muted track no longer writes, so the target keeps its
        // 10.5.
        rig.Step();
        Assert.Equal(10.5f, rig.X);
    }

    /// <summary>
    /// The binder holds the reference values, so what is set through the player can be read from
    /// either and disappears from the binder when cleared.
    /// </summary>
    [Fact]
    public void Reference_values_go_to_the_binder_and_a_refresh_rebinds()
    {
        using var rig = new Rig();
        using var player = rig.Player(TimelineWrapMode.Hold);
        player.SetReferenceValue(new ExposedName(5), rig.Target);
        Assert.Same(rig.Target, rig.Binder.GetReferenceValue(new ExposedName(5), out _));
        Assert.Same(rig.Target, player.GetReferenceValue(new ExposedName(5), out bool valid));
        Assert.True(valid);
        player.ClearReferenceValue(new ExposedName(5));
        Assert.Empty(rig.Binder.exposedReferences);

        var other = rig.World.CreateObject("other");
        // The binding changes after the player was made, so RefreshBindings has to carry it over
        // before the play.
        rig.Binder.SetGenericBinding(rig.Track, other);
        player.RefreshBindings();
        player.Play();
        rig.Step();
        Assert.Equal(10.25f, other.Transform.LocalPosition.X);
    }

    [Fact]
    public void The_stand_in_accepts_everything_and_does_nothing()
    {
        var dummy = new DummyPlayableGraphController();
        // Throws if it is ever called, so the test fails should Play raise the event.
        dummy.Played += _ => throw new InvalidOperationException();
        dummy.Play();
        dummy.PlayBookmark("x");
        dummy.Stop();
        dummy.Dispose();
        // Still valid after Dispose, so callers need no special case for it.
        Assert.True(dummy.IsValid);
        Assert.Equal((0.0, 0.0, (TimelineAsset?)null), (dummy.Duration, dummy.GetTime(), dummy.TimelineAsset));
    }
}

/// <summary>
/// Plays a timeline whose time comes from the audio device instead of the world's frames. The
/// nested backend exposes a settable clock and makes no sound, so the test alone decides how far
/// playback gets.
/// </summary>
public sealed class AudioClockTests
{
    [Fact]
    public void The_audio_clock_mode_follows_the_audio_device_clock()
    {
        using var rig = new Rig();
        var device = new SteppedAudio();
        // Installed before the player is created, so that the play starts from this device's clock
        // at 0.
        Engine.AudioSystem.Of(rig.World).Backend = device;
        using var player = rig.Player(TimelineWrapMode.Hold, mode: TimelineUpdateMode.AudioClock);
        player.Play();
        device.Clock = 0.125;
        rig.Step();
        device.Clock = 0.5;
        rig.Step();
        // Compared to nine decimals, since the time is derived from clock readings.
        Assert.Equal(0.5, player.GetTime(), 9);
    }

    /// <summary>
    /// Only Clock matters here. Load returns null and the remaining calls do nothing, so no voice
    /// ever exists.
    /// </summary>
    private sealed class SteppedAudio : Engine.IAudioBackend
    {
        public double Clock { get; set; }

        public object? Load(Engine.AudioClip clip) => null;

        public void Play(object voice, float volume, float pitch, bool loop)
        {
        }

        public void Stop(object voice)
        {
        }

        public void SetVolume(object voice, float volume)
        {
        }

        public bool IsPlaying(object voice) => false;

        public void Unload(object voice)
        {
        }
    }
}
