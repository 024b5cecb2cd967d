/*
 * Exercises the tracks that switch an object, component or renderer on and off, and the track that
 * raises events. Each test binds a target on a TrackStage, places clips by start time, plays, and
 * then seeks with At to chosen moments inside and outside the clips. Checks made before Stop show
 * the effect of the clips, and those after it show the state the track leaves behind. Whatever a
 * target should return to must therefore be set before Play.
 */
using Engine;
using Engine.Timeline;
using Zandrel.Timeline;

namespace TimelineExtensions.Tests;

public sealed class OnOffTrackTests
{
    /// <summary>
    /// The stop comes at 2.2, inside the second clip, when the target is on. Revert and Inactive
    /// must therefore switch it off, while Active and LeaveAsIs end with it on.
    /// </summary>
    [Theory]
    [InlineData(PostPlaybackState.Revert, false)]
    [InlineData(PostPlaybackState.Active, true)]
    [InlineData(PostPlaybackState.Inactive, false)]
    [InlineData(PostPlaybackState.LeaveAsIs, true)] // stopped during the clip, so it stays on
    public void Activation_is_on_during_a_clip_and_takes_its_post_state_at_every_stop(PostPlaybackState post, bool after)
    {
        // The track's own post state applies at the stop, whatever the clips showed last.
        using var stage = new TrackStage();
        var target = stage.Object();
        // Starting inactive makes a revert visible, because the clip leaves the target on just
        // before the stop.
        target.SetActive(false);
        var track = stage.Track<ObjectActivationTrack>(target);
        track.postPlaybackState = post;
        TrackStage.Clip(track, new ObjectActivationTrackClip(), 1.0);
        // Runs from 1.5 to 2.5, so the target must stay on across the end of the first clip.
        TrackStage.Clip(track, new ObjectActivationTrackClip(), 1.5, 1.0); // overlaps the first

        stage.Play();
        // Time 0 lies before both clips.
        Assert.False(target.ActiveSelf);
        stage.At(1.2);
        Assert.True(target.ActiveSelf);
        stage.At(2.2); // only the second clip has weight
        Assert.True(target.ActiveSelf);
        stage.Player.Stop();
        Assert.Equal(after, target.ActiveSelf);
        Assert.Equal("Active", track.Clips[0].DisplayName);
    }

    [Fact]
    public void Tracks_without_clips_keep_their_targets_off_while_playing()
    {
        using var stage = new TrackStage();
        var activated = stage.Object("activated");
        var enabled = stage.Object("enabled").AddComponent<BooleanUpdateComponent>();
        var signals = new List<bool>();
        // Subscribed before Play so that the signals raised while starting are heard too.
        enabled.OnChange.AddListener(signals.Add);
        stage.Track<ObjectActivationTrack>(activated);
        stage.Track<EnableComponentTrack>(enabled);

        stage.Play();
        Assert.False(activated.ActiveSelf);
        // Needed because Assert.All passes on an empty list.
        Assert.NotEmpty(signals);
        Assert.All(signals, Assert.False);
        stage.Player.Stop();
        Assert.True(activated.ActiveSelf);
        Assert.True(signals[^1]); // a signal component starts out "on"
    }

    /// <summary>
    /// Bound to a component, the track switches that component; bound to a Transform, it switches
    /// the renderer on the same object.
    /// </summary>
    [Fact]
    public void Component_enabling_switches_the_component_or_the_renderer_beside_a_transform()
    {
        using var stage = new TrackStage();
        var probe = stage.Object("probe").AddComponent<BooleanUpdateComponent>();
        probe.Enabled = false;
        var shown = stage.Object("shown");
        var renderer = shown.AddComponent<MeshRenderer>();
        var onProbe = stage.Track<EnableComponentTrack>(probe);
        var onTransform = stage.Track<EnableComponentTrack>(shown.Transform);
        foreach (var track in new[] { onProbe, onTransform })
        {
            TrackStage.Clip(track, new EnableComponentTrackClip(), 1.0);
        }

        stage.Play();
        // The renderer was on when added, but playback stands at 0, before the clip at 1.0, so the
        // track has already switched it off.
        Assert.False(renderer.Enabled);
        stage.At(1.5);
        Assert.True(renderer.Enabled);
        stage.Player.Stop();
        Assert.True(renderer.Enabled); // its saved state
    }

    /// <summary>
    /// The binding is resolved when the graph is built, so the error comes from Play and not from
    /// creating the track or its clip. The message carries the full type name of the rejected
    /// component.
    /// </summary>
    [Fact]
    public void A_component_enabling_track_on_a_transform_without_a_renderer_cannot_build()
    {
        using var stage = new TrackStage();
        var bare = stage.Object("bare");
        TrackStage.Clip(stage.Track<EnableComponentTrack>(bare.Transform), new EnableComponentTrackClip(), 0);
        var e = Assert.Throws<NotSupportedException>(() => stage.Play());
        Assert.Equal("Cannot use component Engine.Transform", e.Message);
    }

    /// <summary>
    /// The samples alternate between gap and clip: 0.5 is before the first, 1.5 inside it, 2.5
    /// between the two and 3.5 inside the second.
    /// </summary>
    [Fact]
    public void The_renderer_track_shows_its_renderer_during_either_clip()
    {
        using var stage = new TrackStage();
        var renderer = stage.Object().AddComponent<MeshRenderer>();
        var track = stage.Track<RendererTrack>(renderer);
        track.postPlaybackState = PostPlaybackState.Revert;
        TrackStage.Clip(track, new RendererClip(), 1.0);
        TrackStage.Clip(track, new RendererClip(), 3.0);

        var seen = new List<bool>();
        stage.Play();
        foreach (double t in new[] { 0.5, 1.5, 2.5, 3.5 })
        {
            stage.At(t);
            seen.Add(renderer.Enabled);
        }

        Assert.Equal([false, true, false, true], seen);
        stage.Player.Stop();
        // Revert brings back the enabled state from before the play.
        Assert.True(renderer.Enabled);
    }

    /// <summary>
    /// Several seeks land inside the same clip, such as 0.6 and 0.9 in the first, yet each clip may
    /// raise its event only when it becomes active.
    /// </summary>
    [Fact]
    public void Events_fire_once_per_activation_and_again_after_a_replay()
    {
        using var stage = new TrackStage();
        var heard = new List<string>();
        var plain = new EventConfig();
        plain.eventTrigger.AddListener(() => heard.Add("plain"));
        var number = new EventIntConfig();
        // The listeners write down their argument, which shows that 7 and "x" travel from the
        // clip's behaviour to the event.
        number.eventTrigger.AddListener(i => heard.Add("int " + i));
        var text = new EventStringConfig();
        text.eventTrigger.AddListener(s => heard.Add("text " + s));
        var track = stage.Track<EventsTrack>();
        TrackStage.Clip(track, new EventsTrackClip { eventsTrackBehaviour = { trackEvent = plain } }, 0.5);
        TrackStage.Clip(track, new EventsTrackClip { eventsTrackBehaviour = { trackEvent = number, intParam = 7 } }, 2.0);
        var held = TrackStage.Clip(track, new EventsTrackClip { eventsTrackBehaviour = { trackEvent = text, stringParam = "x" } }, 4.0);
        // Hold keeps the clip in effect after its end, and this must not count as a second
        // activation.
        held.PostExtrapolation = ClipExtrapolation.Hold;
        TrackStage.Clip(track, new EventsTrackClip(), 5.5); // no configuration: nothing to raise

        stage.Play();
        foreach (double t in new[] { 0.6, 0.9, 1.6, 2.1, 2.5, 4.1, 5.2, 7.0 })
        {
            stage.At(t);
        }

        Assert.Equal(["plain", "int 7", "text x"], heard);
        // Stopping has to rearm the clips. The second play only goes to 0.7, so just the first
        // event is added.
        stage.Player.Stop();
        stage.Play();
        stage.At(0.7);
        Assert.Equal(["plain", "int 7", "text x", "plain"], heard);
    }
}
