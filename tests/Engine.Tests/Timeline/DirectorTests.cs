/*
 * Tests TimelineRunner as a player of timeline assets: wrap modes, pause and stop, explicit
 * evaluation, marker delivery, and bindings that follow a cloned template. The tests mostly build
 * an asset and a director through TimelineTest, call Play, step the world by fixed frames and
 * compare the director's time with a sum worked out by hand. Frames last 0.25 s unless a test
 * passes another length, so expected times are usually multiples of that.
 */
using Engine.Timeline;

namespace Engine.Tests.Timeline;

public class DirectorTests
{
    /// <summary>
    /// The raw time after five frames is 1.25 s. Hold clamps it to 1.0, Loop wraps it to 0.25, and
    /// None stops the director, which puts time back to 0 and raises Stopped once. The last row
    /// loops over a zero-length timeline, which must stay at 0 and keep playing.
    /// </summary>
    [Theory]
    // One clip of 1 s, five frames of 0.25 s: the fifth frame passes the end.
    [InlineData(TimelineWrapMode.Hold, 1.0, 1.0, DirectorState.Playing, 0)]
    [InlineData(TimelineWrapMode.Loop, 1.0, 0.25, DirectorState.Playing, 0)]
    [InlineData(TimelineWrapMode.None, 1.0, 0.0, DirectorState.Stopped, 1)]
    [InlineData(TimelineWrapMode.Loop, 0.0, 0.0, DirectorState.Playing, 0)]
    public void At_the_end_the_wrap_mode_holds_loops_or_stops(TimelineWrapMode wrap, double length, double time, DirectorState state, int stops)
    {
        var world = new World();
        var (asset, _) = TimelineTest.Activation(0, length);
        var director = TimelineTest.Director(world, asset, wrap);
        int stopped = 0;
        director.Stopped += _ => stopped++;

        director.Play();
        TimelineTest.Run(world, 5);

        Assert.Equal(time, director.Time, 6);
        Assert.Equal(state, director.State);
        Assert.Equal(stops, stopped);
        // The graph lives only as long as playback: it is null after a stop and present while
        // playing, also when held at the end.
        Assert.Equal(state == DirectorState.Stopped, director.Graph is null);
    }

    [Fact]
    public void Pause_freezes_time_resume_goes_on_and_stop_returns_to_the_start_with_events_once_each()
    {
        var world = new World();
        var (asset, _) = TimelineTest.Activation(0, 2);
        var director = TimelineTest.Director(world, asset);
        var events = new List<string>();
        director.Played += _ => events.Add("played");
        director.Paused += _ => events.Add("paused");
        director.Stopped += _ => events.Add("stopped");

        director.Play();
        // Repeated calls are deliberate: a second Play, Pause or Stop changes no state and so must
        // raise no second event.
        director.Play();
        TimelineTest.Run(world, 2);
        director.Pause();
        director.Pause();
        // These two frames pass while paused, so time stays at the 0.5 s reached before. One frame
        // after Resume makes it 0.75.
        TimelineTest.Run(world, 2);
        Assert.Equal(0.5, director.Time, 6);
        director.Resume();
        TimelineTest.Run(world, 1);
        Assert.Equal(0.75, director.Time, 6);
        director.Stop();
        director.Stop();

        // Resume raises Played again, which is why "played" appears twice for a single run.
        Assert.Equal(["played", "paused", "played", "stopped"], events);
        Assert.Equal(0.0, director.Time);
        Assert.Null(director.Graph);
        // Duration stays readable after Stop, although the graph is already gone.
        Assert.Equal(2.0, director.Duration);
    }

    [Fact]
    public void Evaluate_while_paused_shows_the_set_time_without_advancing()
    {
        var world = new World();
        // The clip covers 0.5 s to 1 s. The first frame ends at 0.25, before it, so the target is
        // switched off; the time set by hand, 0.75, lies inside it.
        var (asset, track) = TimelineTest.Activation(0.5, 1);
        var target = world.CreateObject("target");
        var director = TimelineTest.Director(world, asset);
        director.SetBinding(track, target);

        director.Play();
        TimelineTest.Run(world, 1);
        Assert.False(target.ActiveSelf);
        director.Pause();
        director.Time = 0.75;
        // Frames do not move time while paused, so the new time is applied to the target through
        // this explicit call.
        director.Evaluate();
        Assert.True(target.ActiveSelf);
        TimelineTest.Run(world, 3);
        Assert.Equal(0.75, director.Time, 6);
        Assert.True(target.ActiveSelf);
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.9f)] // one frame jumps over both markers
    public void Markers_fire_once_each_in_time_order_when_playback_passes_them(float dt)
    {
        var world = new World();
        // The limit on a frame's length is raised so that the 0.9 s step is not cut short.
        world.Clock.MaximumDeltaTime = 10f;
        var asset = new TimelineAsset("signals");
        var track = asset.CreateTrack<SignalTrack>("Signals");
        // The later marker is created first, so the order in which they are heard must come from
        // their times, not from creation.
        track.CreateMarker<SignalMarker>(0.6).Name = "late";
        track.CreateMarker<SignalMarker>(0.5).Name = "early";
        // This marker sits on the asset itself and is heard on the director's own object, while
        // the track's markers go to the object bound to that track.
        asset.CreateMarker<SignalMarker>(0.0).Name = "start";
        // The timeline holds no clips, so its length is fixed at 1 s explicitly.
        asset.FixedDuration = 1;
        asset.DurationMode = TimelineDurationMode.Fixed;
        var director = TimelineTest.Director(world, asset);
        var own = director.GameObject.AddComponent<NotificationLog>();
        var bound = world.CreateObject("bound").AddComponent<NotificationLog>();
        director.SetBinding(track, bound.GameObject);

        director.Play();
        TimelineTest.Run(world, 8, dt);
        director.Time = 0.0; // neither a jump nor an explicit evaluation announces anything
        TimelineTest.Run(world, 1, 0.01f);
        // Time goes from 0.01 to 0.91, across both track markers, yet the lists below still hold
        // each name once.
        director.Graph!.Evaluate(0.9f);
        Assert.Equal(0.91, director.Time, 6);

        Assert.Equal(["start"], own.Heard);
        Assert.Equal(["early", "late"], bound.Heard);
    }

    [Fact]
    public void Signals_reach_the_named_handlers_of_the_bound_receiver_and_loops_repeat_them_unless_once()
    {
        var world = new World();
        var asset = new TimelineAsset("signals");
        var track = asset.CreateTrack<SignalTrack>("Signals");
        track.CreateMarker<SignalMarker>(0.5).Signal = "pop";
        var once = track.CreateMarker<SignalMarker>(0.5);
        once.Signal = "first";
        once.Once = true;
        asset.DurationMode = TimelineDurationMode.Fixed;
        asset.FixedDuration = 1;
        var receiver = world.CreateObject("r").AddComponent<SignalReceiver>();
        var heard = new List<string>();
        receiver.AddHandler("pop", m => heard.Add(m.Signal));
        receiver.AddHandler("first", m => heard.Add(m.Signal));
        var director = TimelineTest.Director(world, asset, TimelineWrapMode.Loop);
        director.SetBinding(track, receiver);

        director.Play();
        // Eight frames make 2 s, two rounds of the 1 s loop. The markers at 0.5 are passed twice,
        // but the one with Once set is heard only in the first round.
        TimelineTest.Run(world, 8);

        Assert.Equal(["pop", "first", "pop"], heard);
    }

    [Fact]
    public void A_director_cloned_from_a_template_binds_the_clone_objects_and_leaves_outside_ones()
    {
        var world = new World();
        var (asset, track) = TimelineTest.Activation(0.5, 1);
        var colorTrack = asset.CreateTrack<ColorTrack>("Colour");
        colorTrack.CreateClip<ColorClip>().Duration = 1;
        // This object is not part of the template, so the clone has no copy of it and its binding
        // must keep pointing at the same object.
        var outside = world.CreateObject("outside").AddComponent<Camera>();
        outside.GameObject.AddComponent<CameraBackgroundColor>();

        var template = GameObject.CreateTemplate("capsule");
        var child = new GameObject("lid", template);
        var director = template.AddComponent<TimelineRunner>();
        director.Asset = asset;
        // Instantiating the template starts the clone's director, so no Play call is needed below.
        director.PlayOnEnable = true;
        director.SetBinding(track, child);
        director.SetBinding(colorTrack, outside.GameObject);
        // The string is the key of an exposed reference; it only happens to match the child's
        // name. The stored value must be redirected to the cloned child, just like the binding.
        director.SetReferenceValue("lid", child);

        var clone = world.Instantiate(template);
        var cloneDirector = clone.GetComponent<TimelineRunner>()!;
        var cloneChild = clone.Find("lid")!;

        Assert.Same(cloneChild, cloneDirector.GetBinding(track));
        Assert.Same(outside.GameObject, cloneDirector.GetBinding(colorTrack));
        Assert.Same(cloneChild, new ExposedReference<GameObject>("lid").Resolve(cloneDirector));
        Assert.Same(child, director.GetBinding(track));

        Assert.True(cloneDirector.IsPlaying);
        // The clone's time is now 0.25, before the clip at 0.5, so its lid is off while the
        // template's lid stays on. Two more frames reach 0.75 and switch the clone's lid on.
        TimelineTest.Run(world, 1);
        Assert.False(cloneChild.ActiveSelf);
        Assert.True(child.ActiveSelf);
        TimelineTest.Run(world, 2);
        Assert.True(cloneChild.ActiveSelf);
    }
}
