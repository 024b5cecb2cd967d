/*
 * Plays timelines on TimelineRunner and checks the extension methods that look up, delay, speed
 * up, mute, bind and reset, as well as the component that picks a frame when the director stops.
 * Runner gives each test a fresh director that stays stopped until a play call. A graph keeps the
 * tracks it was built with, so muting shows only after the next build. Time moves by rig.Step in
 * quarter seconds, and rig.X tells what happened: 10 plus the time while the probe track writes,
 * -1 once its mixer has reverted.
 */
using Engine;
using Engine.Timeline;
using Zandrel.Timeline;
using Zandrel.Timeline.Utils;

namespace TimelineExtensions.Tests;

/// <summary>The library's tracks and utilities on the engine's own director.</summary>
public sealed class EngineDirectorTests
{
    private static TimelineRunner Runner(Rig rig, TimelineWrapMode wrap = TimelineWrapMode.Hold)
    {
        var director = rig.World.CreateObject("director").AddComponent<TimelineRunner>();
        director.Asset = rig.Asset;
        director.WrapMode = wrap;
        // The director resolves bindings itself and does not look into rig.Binder, so the target
        // has to be bound here as well.
        director.SetBinding(rig.Track, rig.Target);
        return director;
    }

    [Fact]
    public void A_mixer_under_the_engine_director_undoes_its_changes_only_when_destroyed()
    {
        using var rig = new Rig(4.0);
        var director = Runner(rig);
        director.Play();
        rig.Step(2);
        // Fails unless playing made exactly one mixer, so the counts below belong to this graph.
        var mixer = ProbeMixer.Made.Single();
        Assert.Equal((StopPlaybackBehaviour.ForceFirstFrame, DestroyPlaybackBehaviour.Revert), (mixer.StopBehaviour, mixer.DestroyBehaviour));
        director.Graph!.Stop(); // a graph stop alone leaves the changes
        Assert.Equal((10.5f, 0), (rig.X, mixer.Reverts));
        director.Stop(); // the director's stop destroys the graph
        Assert.Equal((-1f, 1), (rig.X, mixer.Reverts));
    }

    [Fact]
    public void The_library_player_can_play_an_engine_director_timeline_with_its_bindings()
    {
        using var rig = new Rig();
        var director = Runner(rig, TimelineWrapMode.Loop);
        director.UpdateMode = TimelineUpdateMode.UnscaledGameTime;
        using var player = new PlayableGraphController(director);
        Assert.Equal((TimelineWrapMode.Loop, TimelineUpdateMode.UnscaledGameTime), (player.WrapMode, player.TimeUpdateMode));
        player.Play();
        rig.Step();
        // The player runs a graph of its own: the target moves while the director stays stopped
        // and serves only as the source of asset, modes and bindings.
        Assert.Equal((10.25f, DirectorState.Stopped), (rig.X, director.State));
        player.SetReferenceValue(new ExposedName(3), rig.Target);
        // The value was set on the player but is read from the director, since the player passes
        // reference values on to it.
        Assert.Same(rig.Target, director.GetReferenceValue(new ExposedName(3), out _));
    }

    [Fact]
    public void Lookups_by_name_find_nested_tracks_and_fail_with_their_texts()
    {
        using var rig = new Rig();
        var group = rig.Asset.CreateTrack<GroupTrack>("group");
        var nested = rig.Asset.CreateTrack<ProbeTrack>("nested", group);
        var clip = nested.AddClip(new ProbeClip());
        clip.DisplayName = "shot";
        var director = Runner(rig);

        Assert.Same(nested, director.GetTrack<ProbeTrack>("nested"));
        Assert.Same(clip.Asset, director.GetClip<ProbeClip>("nested", "shot"));
        // A clip of another type gives null, while a track of another type throws, as the next
        // line shows.
        Assert.Null(director.GetClip<ControlPlayableAsset>("nested", "shot"));
        Assert.Throws<InvalidCastException>(() => director.GetTrack<SignalTrack>("nested"));

        var e = Assert.Throws<ArgumentNullException>(() => director.GetTrack<TrackAsset>("X"));
        // The text names the asset, "rig", not the game object, which is called "director". It is
        // carried in ParamName.
        Assert.Equal("Could not find the track X on rig", e.ParamName);
        e = Assert.Throws<ArgumentNullException>(() => director.GetClip<ProbeClip>("nested", "cut"));
        Assert.Equal("Could not find clip [cut] on [nested] at [rig] timeline.", e.ParamName);

        var errors = new List<string>();
        void Listen(LogMessage m) => errors.Add(m.Message);
        Log.AddListener(Listen);
        try
        {
            rig.World.CreateObject("lonely").AddComponent<TimelinePlaybackComponent>();
        }
        finally
        {
            Log.RemoveListener(Listen);
        }

        Assert.Contains(errors, m => m.Contains("TimelinePlaybackComponent needs a timeline component.", StringComparison.Ordinal));
    }

    [Fact]
    public void A_delayed_play_holds_the_other_roots_then_removes_itself()
    {
        using var rig = new Rig();
        var director = Runner(rig);
        director.PlayWithDelay(0.5f);
        var graph = director.Graph!;
        // The wait is a root playable of its own next to the timeline's, hence two. Two steps use
        // up the 0.5 s while the director's time stays at 0; then the extra root is gone and the
        // third step gives 0.25.
        Assert.Equal(2, graph.RootPlayableCount);
        rig.Step(2);
        Assert.Equal(0.0, director.Time);
        Assert.Equal(1, graph.RootPlayableCount);
        rig.Step();
        Assert.Equal(0.25, director.Time);
    }

    [Fact]
    public void Pause_on_complete_holds_a_none_director_on_its_last_frame_and_tells_once()
    {
        using var rig = new Rig();
        var director = Runner(rig, TimelineWrapMode.None);
        var heard = new List<TimelineRunner>();
        director.SetPauseOnComplete().OnPause += heard.Add;
        // Asking for the pause does not start the director.
        Assert.Equal(DirectorState.Stopped, director.State);
        director.Play();
        // The pause at the end depends on Hold, so by the time the director plays, the mode None
        // has been replaced.
        Assert.Equal(TimelineWrapMode.Hold, director.WrapMode);
        // Six steps make 1.5 s on a 1 s timeline. The time stays at 1.0 with the target at 11, and
        // the steps after the end must not raise the event again.
        rig.Step(6);
        Assert.Equal((DirectorState.Paused, 1.0, 11f), (director.State, director.Time, rig.X));
        Assert.Equal([director], heard);
    }

    [Fact]
    public void Muting_by_name_reaches_the_next_graph_and_an_entry_leaves_its_tracks_unmuted()
    {
        using var rig = new Rig(4.0);
        var director = Runner(rig);
        director.Play();
        rig.Step();
        director.MuteTrack("probe");
        Assert.True(rig.Track.Muted);
        rig.Step();
        Assert.Equal(10.5f, rig.X); // the playing graph still has the track
        director.RebuildGraph(); // the old graph's mixer reverts; the new graph has no such track
        rig.Step();
        // The rebuild keeps the director's time: 0.5 before it and 0.75 after one more step, now
        // without the track.
        Assert.Equal((-1f, 0.75), (rig.X, director.Time));
        director.SetTrackMuteStatus("probe", false);

        // Muted by hand first, to show that the entry leaves its tracks unmuted and does not put
        // back the state it found.
        rig.Track.Muted = true;
        // The null shows that an empty slot in the track list is skipped.
        var entry = new TimelineEntry(director, [rig.Track, null]);
        // Returns 4, the length of this timeline in seconds.
        Assert.Equal(4f, entry.PlayTimelineEntry(0f));
        Assert.False(rig.Track.Muted);
        rig.Step();
        Assert.Equal((0.25, -1f), (director.Time, rig.X)); // built without the track, then played from 0
        entry.Stop();
        Assert.Equal(DirectorState.Stopped, director.State);
    }

    [Fact]
    public void Speed_binding_stops_and_the_control_clip_source()
    {
        using var rig = new Rig(4.0);
        var director = Runner(rig);
        var other = rig.World.CreateObject("other");
        director.SetBinding("probe", other);
        director.PlayWithSpeed(2f);
        rig.Step();
        // At speed 2 a step of 0.25 s moves the time by 0.5. The object bound by track name has
        // taken the place of rig.Target and gets 10.5.
        Assert.Equal((0.5, 10.5f), (director.Time, other.Transform.LocalPosition.X));

        director.Pause();
        // TryStop acts only on a playing director, so the same call gives different results before
        // and after Play.
        director.TryStop(); // paused: left alone
        Assert.Equal(DirectorState.Paused, director.State);
        director.Play();
        director.TryStop();
        Assert.Equal(DirectorState.Stopped, director.State);

        director.StopAndReset();
        Assert.Equal((0.0, 0.0, DirectorState.Stopped), (director.Time, director.InitialTime, director.State));

        var control = rig.Asset.CreateTrack<ControlTrack>("control");
        control.AddClip(new ControlPlayableAsset()).DisplayName = "show";
        var shown = rig.World.CreateObject("shown");
        // Starts inactive, so that finding it active at the end can only be the control clip's
        // doing.
        shown.SetActive(false);
        director.SetControlTrackSourceObject("control", "show", shown);
        var asset = director.GetClip<ControlPlayableAsset>("control", "show")!;
        // The clip itself stores just a name, under which the director keeps the object. An empty
        // name would leave nothing to look up.
        Assert.False(asset.SourceGameObject.Name.IsEmpty);
        // A new graph is asked for so that the control track added above is part of it.
        director.PlayFromStart(rebuildGraph: true);
        rig.Step();
        Assert.True(shown.ActiveSelf);
    }

    [Fact]
    public void The_playback_component_shows_its_frame_when_the_director_stops_or_it_is_disabled()
    {
        using var rig = new Rig(4.0);
        var director = Runner(rig);
        var playback = director.GameObject.AddComponent<TimelinePlaybackComponent>();
        playback.behaviourOnStop = TimelinePlaybackComponent.PlaybackStopBehaviour.ForceLastFrame;
        playback.behaviourOnDisable = TimelinePlaybackComponent.PlaybackStopBehaviour.ForceFirstFrame;
        director.Play();
        rig.Step();
        director.Stop();
        // The last frame of the 4 s timeline, 10 plus 4, although the director was stopped at
        // 0.25.
        Assert.Equal(14f, rig.X);

        playback.Enabled = false; // shows the first frame, then the stop destroys the graph and its mixer reverts
        Assert.Equal((-1f, 0.0, DirectorState.Stopped), (rig.X, director.Time, director.State));

        playback.behaviourOnDisable = TimelinePlaybackComponent.PlaybackStopBehaviour.Destroy;
        // Needed before the next line: the component is already disabled, and only a change from
        // enabled to disabled runs the behaviour.
        playback.Enabled = true;
        playback.Enabled = false;
        rig.Step();
        Assert.False(director.GameObject.Alive());
    }
}
