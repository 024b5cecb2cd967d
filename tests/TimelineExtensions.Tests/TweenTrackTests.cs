/*
 * Checks the simpler tween tracks: position offsets, scale, rotation, graphic colour and plain
 * values reported through a callback. They differ in how overlapping, finished and missing clips
 * count, so the tests place clips with overlaps and gaps and seek to times that tell the rules
 * apart. Most bind a target to a stage track, play and seek; the last one drives a director's own
 * player instead. Several also stop the player to see what is put back.
 */
using System.Numerics;
using Engine;
using Engine.Timeline;
using Engine.UI;
using Zandrel.Timeline;

namespace TimelineExtensions.Tests;

public sealed class TweenTrackTests
{
    /// <summary>
    /// Allows a distance below 0.001, which absorbs rounding in the interpolation.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void Position_clips_chain_while_rotation_and_scale_take_the_first_active_clip_alone()
    {
        using var stage = new TrackStage();
        var target = stage.Object();
        target.Transform.LocalPosition = new Vector3(1, 0, 0);
        var position = stage.Track<TweenPositionTrack>(target.Transform);
        TrackStage.Clip(position, new PositionOffsetClip { offset = new Vector3(2, 0, 0) }, 0.0);
        TrackStage.Clip(position, new PositionOffsetClip { offset = new Vector3(0, 4, 0) }, 2.0);
        var scale = stage.Track<TweenScaleTrack>(target.Transform);
        TrackStage.Clip(scale, new ScaleTweenClip { startScale = Vector3.One, endScale = new Vector3(3) }, 0.0, 2.0);
        TrackStage.Clip(scale, new ScaleTweenClip { startScale = Vector3.Zero, endScale = Vector3.Zero }, 1.0, 2.0);

        stage.Play();
        // x is the start 1 plus the full offset 2, and y is half of the second clip's 4.
        stage.At(2.5); // the first offset clip is evaluated at its own (held) end and hands on x = 3
        Near(new Vector3(3, 2, 0), target.Transform.LocalPosition);
        stage.At(1.5); // two scale clips overlap: the earlier input decides
        // The first scale clip is at 1.5 of 2 s, so 1 + 2 * 0.75 = 2.5. The second clip would give
        // 0, and a blend of the two something between.
        Near(new Vector3(2.5f), target.Transform.LocalScale);
        // Visits the first clip's end before the gap, so that x = 3 and y = 0 are what the gap has
        // to keep.
        stage.At(1.0);
        stage.At(1.5); // a gap: the position stays as the first clip's end left it
        Near(new Vector3(3, 0, 0), target.Transform.LocalPosition);
        stage.Player.Stop();
        Near(new Vector3(1, 0, 0), target.Transform.LocalPosition);
        Near(Vector3.One, target.Transform.LocalScale);
    }

    [Fact]
    public void Position_on_an_interface_rectangle_keeps_its_anchored_z_and_gaps_write_nothing()
    {
        using var stage = new TrackStage();
        var canvas = GameObject.Create("canvas", stage.World, ui: true);
        var rect = new GameObject("rect", canvas, ui: true).RectTransform!;
        rect.LocalPosition = new Vector3(0, 0, 5);
        var track = stage.Track<TweenPositionTrack>(rect);
        track.isLocal = true;
        TrackStage.Clip(track, new PositionOffsetClip { offset = new Vector3(10, 20, 30) }, 1.0);

        stage.Play();
        // Done after Play, so the track has already captured (0, 0) as its start.
        rect.LocalPosition = new Vector3(-1, -1, 5); // moved by someone else before the first clip
        stage.At(0.5);
        Near(new Vector3(-1, -1, 5), rect.LocalPosition);
        stage.At(1.5);
        // Half of the offset is added to the captured (0, 0), not to the moved (-1, -1), which
        // would give (4, 9). The offset's z of 30 is ignored, so z stays at 5.
        Near(new Vector3(5, 10, 5), rect.LocalPosition);
    }

    /// <summary>
    /// Both cases stop halfway through a turn from 0 to 90 degrees: Reset goes back to the captured
    /// 0, Hold keeps the 45 reached.
    /// </summary>
    [Theory]
    [InlineData(RotationTrackExtrapolateBehaviour.Reset, 0f)]
    [InlineData(RotationTrackExtrapolateBehaviour.Hold, 45f)]
    public void Rotation_tweens_from_euler_angles_and_reverts_by_its_extrapolate_behaviour(RotationTrackExtrapolateBehaviour mode, float yAfter)
    {
        using var stage = new TrackStage();
        var target = stage.Object();
        var track = stage.Track<RotationTrack>(target.Transform);
        track.extrapolateBehaviour = mode;
        TrackStage.Clip(track, new RotationTweenClip { endRotation = new Vector3(0, 90, 0) }, 0.0);
        TrackStage.Clip(track, new RotationTweenClip { useStartRotation = false, useEndRotation = false }, 2.0);

        stage.Play();
        stage.At(0.5);
        Assert.Equal(45f, target.Transform.LocalEulerAngles.Y, 2);
        stage.Player.Stop();
        Assert.Equal(yAfter, target.Transform.LocalEulerAngles.Y, 2);
        // Clears the 45 degrees that Hold leaves, so both cases enter the second play with the
        // same rotation.
        target.Transform.LocalRotation = Quaternion.Identity;
        stage.Play();
        stage.At(2.5); // neither end set: the captured rotation
        Assert.Equal(0f, target.Transform.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void A_missing_interpolation_curve_reads_as_linear()
    {
        using var stage = new TrackStage();
        var target = stage.Object();
        TrackStage.Clip(stage.Track<TweenPositionTrack>(target.Transform), new PositionOffsetClip { offset = Vector3.UnitX, interpolation = null! }, 0.0, 2.0);
        stage.Play();
        stage.At(0.5);
        // A quarter of the 2 s clip has passed, so linear progress moves x by 0.25.
        Near(new Vector3(0.25f, 0, 0), target.Transform.Position);
    }

    [Fact]
    public void Colour_tweens_chain_from_the_colour_left_before_and_clamp_the_eased_value()
    {
        using var stage = new TrackStage();
        var image = GameObject.Create("image", stage.World, ui: true).AddComponent<Image>();
        image.Color = new Color(1, 1, 1, 1);
        var track = stage.Track<GraphicColorTweenTrack>(image);
        // Rises to 2 at the end, so the eased value leaves the 0 to 1 range in the second half of
        // the clip.
        var overshoot = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 2));
        TrackStage.Clip(track, new GraphicColorTweenClip { toSource = GraphicColorTweenClip.TweenSource.AbsoluteValue, toValue = new Color(0, 0, 0, 1), interpolation = overshoot }, 0.0);
        TrackStage.Clip(track, new GraphicColorTweenClip { toSource = GraphicColorTweenClip.TweenSource.AbsoluteValue, toValue = new Color(1, 0, 0, 0) }, 2.0);

        stage.Play();
        stage.At(0.75); // eased 1.5, cut at 1
        // Without the cut, 1.5 would carry the white past black to channels of -0.5.
        Assert.Equal(new Color(0, 0, 0, 1), image.Color);
        stage.At(2.5); // from the black the first clip left, halfway to transparent red
        Assert.Equal(new Color(0.5f, 0, 0, 0.5f), image.Color);
        stage.Player.Stop();
        Assert.Equal(new Color(1, 1, 1, 1), image.Color);
    }

    /// <summary>
    /// The opposite rule to the colour track: the curve's result may leave 0 to 1 and extrapolate,
    /// and only the time fed into the curve is limited.
    /// </summary>
    [Fact]
    public void Value_tweens_clamp_the_time_not_the_curve_and_call_back_per_active_clip()
    {
        using var stage = new TrackStage();
        var seen = new List<float>();
        var value = new FloatTweenTrack { UpdateDelegate = seen.Add, StartValue = 10, FinalValue = 20 };
        var track = stage.Track<TweenValueTrack>(value);
        var overshoot = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 2));
        var fast = TrackStage.Clip(track, new TweenValueTrackClip { tweenBehaviour = { interpolationCurve = overshoot } }, 0.0);
        fast.Speed = 2; // its local time runs past its length on the timeline
        TrackStage.Clip(track, new TweenValueTrackClip(), 0.5);

        stage.Play();
        // Play already evaluates once at time 0 and calls back, so that value is dropped before
        // the checked evaluation.
        seen.Clear();
        stage.At(0.75); // the fast clip at 1.5 clamps to 1 and overshoots to 2; then the second at 0.25
        // 10 + 10 * 2 = 30 and 10 + 10 * 0.25 = 12.5, one call per active clip in clip order, with
        // no blending between them.
        Assert.Equal([30f, 12.5f], seen);
    }

    [Fact]
    public void Tween_tracks_made_for_a_director_are_bound_at_once()
    {
        using var stage = new TrackStage();
        // Left without a binding on purpose: the director supplies the value object further down.
        var track = stage.Track<TweenValueTrack>();
        TrackStage.Clip(track, new TweenValueTrackClip(), 0.0);
        var host = stage.Object("director");
        var director = host.AddComponent<TimelineDirector>();
        director.timelineBinder.timelineAsset = stage.Asset;
        // Manual mode lets the test choose the time through the director's player; the stage's own
        // player is never built here.
        director.updateMode = TimelineUpdateMode.Manual;
        var seen = new List<Vector2>();
        // Finds the track by name and binds a new value object to it, with the callback's
        // parameter type setting the value type. The final value can then be set before play
        // without a separate binding call.
        var value = director.GetTweenTrack(track.Name, seen.Add);
        value.FinalValue = new Vector2(4, 8);
        director.Player.Play();
        director.Player.SetTime(0.5);
        director.Player.Evaluate(0f);
        // Reads the last entry because earlier evaluations may have reported too. Halfway to (4,
        // 8) is (2, 4).
        Assert.Equal(new Vector2(2, 4), seen[^1]);
        Assert.Same(value, director.timelineBinder.GetGenericBinding(track));
    }
}
