/*
 * Checks the TimelineDirector component: when it builds and drops its player, which settings it
 * passes on, and how disabling, binding, muting and bookmark shortcuts act through it. The
 * Director helper sets up a template and instantiates it in the rig's world, so settings are in
 * place before the component comes to life. The player appears later, on the first read of Player,
 * on BuildPlayer, or through a call that needs one. Tests then advance the world with rig.Step and
 * read states, events or object positions, where a probe clip writes its offset plus its time.
 */
using Engine;
using Engine.Timeline;
using TimelineUtils;
using Zandrel.Timeline;

namespace TimelineExtensions.Tests;

public sealed class DirectorTests
{
    private const string NoAsset = "Cannot build player with a null timeline asset";

    private static TimelineDirector Director(Rig rig, Action<TimelineDirector>? configure = null)
    {
        // The template matters: playOnAwake and its delay are used as soon as the object is
        // created, too early for a test to set them afterwards. The component returned is the
        // clone's, not the one handed to configure.
        var go = GameObject.CreateTemplate("director");
        var director = go.AddComponent<TimelineDirector>();
        // The clone gets a binder of its own. Fill rig.Binder before calling this helper, and look
        // at bindings afterwards through the director's TimelineBinder.
        director.timelineBinder = rig.Binder;
        director.wrapMode = TimelineWrapMode.Hold;
        // Runs after the defaults, so a test can replace any of them, the binder included.
        configure?.Invoke(director);
        return rig.World.Instantiate(go).GetComponent<TimelineDirector>()!;
    }

    [Fact]
    public void The_player_is_built_on_first_use_with_the_component_settings()
    {
        using var rig = new Rig();
        var director = Director(rig, d =>
        {
            d.wrapMode = TimelineWrapMode.Loop;
            d.updateMode = TimelineUpdateMode.UnscaledGameTime;
            d.stopBehaviour = StopPlaybackBehaviour.LeaveAsIs;
            d.destroyBehaviour = DestroyPlaybackBehaviour.LeaveAsIs;
        });
        // Asking for validity builds nothing. The first read of Player does, and the second
        // returns the same instance.
        Assert.False(director.IsPlayerValid);
        var player = director.Player;
        Assert.True(director.IsPlayerValid);
        Assert.Same(player, director.Player);
        Assert.Equal(
            (TimelineWrapMode.Loop, TimelineUpdateMode.UnscaledGameTime, StopPlaybackBehaviour.LeaveAsIs, DestroyPlaybackBehaviour.LeaveAsIs),
            (player.WrapMode, player.TimeUpdateMode, player.StopBehaviour, player.DestroyBehaviour));
    }

    [Fact]
    public void Building_again_destroys_the_first_player_before_announcing_the_second()
    {
        using var rig = new Rig();
        var director = Director(rig);
        var seen = new List<(string, ITimelineDirector)>();
        director.OnPlayerCreated += p => seen.Add(("created", p));
        director.OnPlayerDestroyed += p => seen.Add(("destroyed", p));
        var first = director.BuildPlayer();
        var second = director.BuildPlayer();
        // The order is the point: listeners hear that the first player is gone before they are
        // given the second, so they can let go of one before taking up the other.
        Assert.Equal([("created", first), ("destroyed", first), ("created", second)], seen);
        Assert.False(first.IsValid);
        Assert.True(second.IsValid);

        // Destroying the object takes the current player along, with the same event as a rebuild.
        rig.World.DestroyImmediate(director.GameObject);
        Assert.Equal(("destroyed", second), seen[^1]);
        Assert.False(second.IsValid);
    }

    [Fact]
    public void Without_an_asset_each_build_warns_and_gives_the_stand_in()
    {
        using var rig = new Rig();
        var warnings = new List<string>();
        void Listen(LogMessage m)
        {
            // Only warnings are kept, so other log messages cannot upset the exact comparison
            // below.
            if (m.Type == LogType.Warning)
            {
                warnings.Add(m.Message);
            }
        }

        Log.AddListener(Listen);
        try
        {
            // A binder without a timeline asset takes the place of the rig's.
            var director = Director(rig, d => d.timelineBinder = new TimelineAssetBinder());
            // Reading Player is the first build and BuildPlayer the second. Each one warns, hence
            // the text twice in the list.
            Assert.IsType<DummyPlayableGraphController>(director.Player);
            director.BuildPlayer();
            Assert.True(director.IsPlayerValid);
            Assert.Equal([NoAsset, NoAsset], warnings);
            var e = Assert.Throws<NullReferenceException>(() => director.SetTrackBinding("probe", rig.Target));
            Assert.Equal("Cannot set binding without a timeline asset", e.Message);
        }
        finally
        {
            Log.RemoveListener(Listen);
        }
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]   // no delay: plays in the creation step
    [InlineData(1f, 2f, 1f, 2f)]
    [InlineData(-1f, 1f, -1f, 1f)] // the whole range; a negative draw plays at once
    public void Play_on_awake_draws_its_delay_from_the_range(float min, float max, float low, float high)
    {
        // The delay is drawn at random, so many seeds are tried, each with a rig of its own. With
        // the range -1 to 1 this lets draws of either sign reach the checks.
        for (int seed = 0; seed < 20; seed++)
        {
            GameRandom.Seed(seed);
            using var rig = new Rig();
            var director = Director(rig, d =>
            {
                d.playOnAwake = true;
                d.playOnAwakeDelay = new FloatRange(min, max);
            });
            var player = (PlayableGraphController)director.Player;
            // The player counts as playing even while it waits; only the root playable is held
            // back. A delay of 1.5 gives a Playing state with a resting root, while 0 or -0.4
            // starts the root at once.
            Assert.Equal(GraphPlaybackState.Playing, player.State);
            Assert.InRange(player.Driver.InitialDelay, low, high);
            bool rootPlays = player.Graph.GetRootPlayable(0).PlayState == PlayState.Playing;
            Assert.Equal(player.Driver.InitialDelay <= 0f, rootPlays);
        }
    }

    [Theory]
    [InlineData(DisableTimelineBehaviour.LeaveAsIs, GraphPlaybackState.Playing)]
    [InlineData(DisableTimelineBehaviour.Pause, GraphPlaybackState.Paused)]
    [InlineData(DisableTimelineBehaviour.Stop, GraphPlaybackState.Stopped)]
    public void Disabling_applies_the_disable_behaviour_and_enabling_resumes_nothing(DisableTimelineBehaviour onDisable, GraphPlaybackState state)
    {
        using var rig = new Rig(4.0);
        var director = Director(rig, d => d.disableBehaviour = onDisable);
        director.Player.Play();
        rig.Step();
        // The state is compared only after enabling again and one more step, so a player that
        // resumed by itself would show up as Playing in the Pause and Stop rows.
        director.Enabled = false;
        director.Enabled = true;
        rig.Step();
        Assert.Equal(state, director.Player.State);
    }

    [Fact]
    public void Disabling_builds_no_player_and_an_unknown_behaviour_fails()
    {
        using var rig = new Rig();
        var director = Director(rig, d => d.disableBehaviour = DisableTimelineBehaviour.Stop);
        // There is no player yet, so there is nothing to stop, and the disable must not build one
        // just to stop it.
        director.Enabled = false;
        Assert.False(director.IsPlayerValid);
        // Enabled again so that the next disable is a real change and runs the behaviour once
        // more.
        director.Enabled = true;
        director.disableBehaviour = (DisableTimelineBehaviour)7;
        var errors = new List<string>();
        void Listen(LogMessage m) => errors.Add(m.Message);
        Log.AddListener(Listen);
        try
        {
            // The exception does not come out of this setter: it ends up in the log, which is why
            // the test listens there instead of using Assert.Throws.
            director.Enabled = false;
        }
        finally
        {
            Log.RemoveListener(Listen);
        }

        Assert.Contains(errors, m => m.Contains(nameof(ArgumentOutOfRangeException), StringComparison.Ordinal));
    }

    [Fact]
    public void Track_binding_binds_every_track_of_the_name_and_reaches_the_player_at_its_refresh()
    {
        using var rig = new Rig();
        // Carries the same name as the rig's own track, to give the name two matches. Its offset
        // of 30 against 10 shows which track wrote the position.
        var twin = rig.Asset.CreateTrack<ProbeTrack>("probe");
        twin.AddClip(new ProbeClip { Offset = 30 });
        var director = Director(rig);
        var other = rig.World.CreateObject("other");
        director.Player.Play();
        rig.Step();
        director.SetTrackBinding("probe", other);
        Assert.Same(other, director.TimelineBinder.GetGenericBinding(rig.Track));
        Assert.Same(other, director.TimelineBinder.GetGenericBinding(twin));
        rig.Step();
        // The binder already has the new object for both tracks, but the running graph still
        // writes to the old one until RefreshBindings.
        Assert.Equal(0f, other.Transform.LocalPosition.X);
        director.RefreshBindings();
        rig.Step();
        // Three steps of 0.25 s make 0.75, on top of the twin's offset 30. The rig's own track
        // would have given 10.75.
        Assert.Equal(30.75f, other.Transform.LocalPosition.X); // the later track of the two writes last
    }

    [Fact]
    public void Group_mute_by_name_mutes_the_group_children()
    {
        using var rig = new Rig();
        var group = rig.Asset.CreateTrack<GroupTrack>("fx");
        var inner = rig.Asset.CreateTrack<ProbeTrack>("inner", group);
        inner.AddClip(new ProbeClip { Offset = 20 });
        var other = rig.World.CreateObject("other");
        // Has to be bound before Director is called, since the clone takes its bindings from
        // rig.Binder at that moment.
        rig.Binder.SetGenericBinding(inner, other);
        var director = Director(rig);
        // No player exists at this point; the call brings one about itself, as the next check
        // shows.
        director.SetGroupMuteStatus("fx", true);
        Assert.True(director.IsPlayerValid);
        director.Player.Play();
        rig.Step();
        // The rig's track runs on as usual, 10 plus 0.25. The track inside the group would have
        // moved its object to 20.25, so 0 means it never wrote.
        Assert.Equal((10.25f, 0f), (rig.X, other.Transform.LocalPosition.X));
    }

    [Fact]
    public void A_template_clone_binds_its_own_objects()
    {
        using var rig = new Rig();
        var template = GameObject.CreateTemplate("rigged");
        var mover = new GameObject("mover", template);
        var director = template.AddComponent<TimelineDirector>();
        director.timelineBinder = new TimelineAssetBinder { timelineAsset = rig.Asset };
        // The binding points to a child inside the template. In the clone it must point to the
        // clone's own child, or each instance would move the template's object.
        director.timelineBinder.SetGenericBinding(rig.Track, mover);
        var clone = rig.World.Instantiate(template);
        var cloneDirector = clone.GetComponent<TimelineDirector>()!;
        Assert.NotSame(director.timelineBinder, cloneDirector.timelineBinder);
        Assert.Same(clone.Find("mover"), cloneDirector.timelineBinder.GetGenericBinding(rig.Track));
    }

    [Fact]
    public void Shortcuts_jump_to_the_end_or_to_the_end_of_a_bookmark_stretch()
    {
        using var rig = new Rig(2.0, ("a", 0.5, BookmarkOnReachBehaviour.Pause), ("b", 1.0, BookmarkOnReachBehaviour.Pause));
        var player = Director(rig).Player;
        // Must come before the first play, or the check that "reached b" is absent would pass
        // simply because nothing was recorded.
        rig.Listen(player);
        player.PlayBookmarkInstant("a"); // the last frame before b, without reaching b
        Assert.Equal(1.0 - (1.0 / 60.0), player.GetTime(), 6);
        Assert.Equal(10f + (float)(1.0 - (1.0 / 60.0)), rig.X, 4);
        Assert.Equal(GraphPlaybackState.Paused, player.State);
        Assert.DoesNotContain("reached b", rig.TakeEvents(), StringComparison.Ordinal);
        player.PlayInstant();
        // The end of the 2 s timeline: offset 10 plus 2.
        Assert.Equal(12f, rig.X);

        player.PlayBookmarkWithDelay("b", 0.5f);
        // Two quarter-second steps use up the delay of 0.5, during which the time rests on b at
        // 1.0. The third step is the first to move it, to 1.25.
        rig.Step(2);
        Assert.Equal(1.0, player.GetTime());
        rig.Step();
        Assert.Equal(1.25, player.GetTime());
    }
}
