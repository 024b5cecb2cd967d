/*
 * Checks transform tween clips: chaining, axis switches, random end values, the moment the
 * original state is captured, and how rotation and scale are written and restored. A test binds an
 * object's transform to a track, adds clips, plays the stage and seeks with At. Stopping normally
 * reverts what the track touched, so several tests check the transform both during a clip and
 * after the stop. Calling Play again reuses the same player, which is what the tests of repeated
 * plays rely on.
 */
using System.Numerics;
using Engine;
using Engine.Timeline;
using Zandrel.Timeline;

namespace TimelineExtensions.Tests;

public sealed class TransformTweenTests
{
    /// <summary>
    /// Compares by distance with a tolerance of 0.001, since interpolated vectors seldom match to
    /// the last bit.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Brings an angle to its equivalent in one positive turn, so that equal rotations compare
    /// equal: -90 becomes 270, and 380 becomes 20. The first remainder can be negative in C#, hence
    /// the added 360 and the second remainder.
    /// </summary>
    private static float Deg(float a) => MathF.Round((((a % 360f) + 360f) % 360f) % 360f, 2);

    /// <summary>A clip that tweens only its position, from where the object is to <paramref name="to"/>.</summary>
    private static TransformTweenClip MoveTo(Vector3 to)
    {
        var clip = new TransformTweenClip();
        // Both parts are switched off so that the clip leaves rotation and scale untouched.
        clip.rotation.enabled = false;
        clip.scale.enabled = false;
        clip.position.toSource = TransformTweenSource.AbsoluteValue;
        clip.position.toValue = to;
        return clip;
    }

    [Fact]
    public void Clips_chain_finished_clips_apply_their_end_and_seeking_back_replays_the_first()
    {
        using var stage = new TrackStage();
        var target = stage.Object();
        var track = stage.Track<TransformTweenTrack>(target.Transform);
        TrackStage.Clip(track, MoveTo(new Vector3(1, 0, 0)), 0.0);
        TrackStage.Clip(track, MoveTo(new Vector3(3, 0, 0)), 1.0);

        stage.Play();
        // Jumps from 0 straight past the first clip, which was never evaluated at its end. The
        // track must still apply that end, x = 1, for the second clip to be halfway from 1 to 3,
        // at 2.
        stage.At(1.5);
        Near(new Vector3(2, 0, 0), target.Transform.LocalPosition);
        // Seeking back has to start from the original 0 again, not from the 2 just written, to
        // give 0.5.
        stage.At(0.5);
        Near(new Vector3(0.5f, 0, 0), target.Transform.LocalPosition);
        stage.At(1.9);
        stage.Player.Stop();
        Near(Vector3.Zero, target.Transform.LocalPosition);
    }

    [Fact]
    public void An_axis_switched_off_is_left_to_other_code_and_not_reverted()
    {
        using var stage = new TrackStage();
        var target = stage.Object();
        var track = stage.Track<TransformTweenTrack>(target.Transform);
        var clip = MoveTo(new Vector3(4, 4, 4));
        clip.position.useY = false;
        TrackStage.Clip(track, clip, 0.0);

        stage.Play();
        // Moves y after the play has begun, as other code would. The tween must keep the 7 while
        // it writes 2 to x and z, and the stop must put back only x and z.
        target.Transform.LocalPosition = new Vector3(0, 7, 0);
        stage.At(0.5);
        Near(new Vector3(2, 7, 2), target.Transform.LocalPosition);
        stage.Player.Stop();
        Near(new Vector3(0, 7, 0), target.Transform.LocalPosition);
    }

    [Fact]
    public void Range_values_are_drawn_once_per_play_and_again_after_a_stop()
    {
        using var stage = new TrackStage();
        var target = stage.Object();
        var track = stage.Track<TransformTweenTrack>(target.Transform);
        var clip = MoveTo(Vector3.Zero);
        clip.position.toSource = TransformTweenSource.RangeValue;
        // With the lower bound at zero, x is drawn between 0 and 1000, wide enough that three
        // equal draws are not to be expected.
        clip.position.toMaxValue = new Vector3(1000, 0, 0);
        TrackStage.Clip(track, clip, 0.0);

        var ends = new List<float>();
        for (int play = 0; play < 3; play++)
        {
            stage.Play();
            // Just short of the clip's end, so the clip is still active and x is nearly the drawn
            // value itself.
            stage.At(0.999);
            float first = target.Transform.LocalPosition.X;
            stage.At(0.999);
            Assert.Equal(first, target.Transform.LocalPosition.X); // the same draw within a play
            ends.Add(first);
            stage.Player.Stop();
        }

        // Only some difference among the three plays is required, and the values are listed if the
        // check fails.
        Assert.True(ends.Distinct().Count() > 1, string.Join(", ", ends));
    }

    [Fact]
    public void With_on_play_capture_a_moved_object_starts_from_and_reverts_to_its_new_place()
    {
        using var stage = new TrackStage();
        var target = stage.Object();
        var track = stage.Track<TransformTweenTrack>(target.Transform);
        track.originalStateMode = TweenOriginalStateMode.OnPlay;
        var clip = new TransformTweenClip();
        clip.rotation.enabled = false;
        clip.scale.enabled = false;
        clip.position.toSource = TransformTweenSource.AbsoluteValue;
        clip.position.toValue = new Vector3(10, 0, 0);
        TrackStage.Clip(track, clip, 0.0);

        stage.Play();
        stage.At(0.5);
        stage.Player.Stop();
        // Moved between the plays, after the first stop has put the object back. The second play
        // captures this place, so halfway to (10, 0, 0) is (5, 0, 2); an original kept from the
        // first play would give z = 0.
        target.Transform.LocalPosition = new Vector3(0, 0, 4);
        stage.Play();
        stage.At(0.5);
        Near(new Vector3(5, 0, 2), target.Transform.LocalPosition);
        stage.Player.Stop();
        Near(new Vector3(0, 0, 4), target.Transform.LocalPosition);
    }

    [Fact]
    public void Scale_ignores_the_space_and_an_additive_rotation_turns_on_top_of_the_frame_start()
    {
        using var stage = new TrackStage();
        var parent = stage.Object("parent");
        // The doubled parent makes local and world scale differ. With the track in world space, a
        // scale that followed the space would not end up at a local 1.5.
        parent.Transform.LocalScale = new Vector3(2);
        var target = new GameObject("child", parent);
        target.Transform.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(0, 30, 0));
        var track = stage.Track<TransformTweenTrack>(target.Transform);
        track.useLocalSpace = false;
        var clip = new TransformTweenClip();
        clip.position.enabled = false;
        clip.rotation.fromSource = TransformTweenSource.AbsoluteValue;
        clip.rotation.toSource = TransformTweenSource.AbsoluteValue;
        clip.rotation.toValue = new Vector3(0, 90, 0);
        clip.scale.fromSource = TransformTweenSource.AbsoluteValue;
        clip.scale.toSource = TransformTweenSource.AbsoluteValue;
        TrackStage.Clip(track, clip, 0.0); // the track starts its clips' scales at (1, 1, 1)
        Assert.Equal((Vector3.One, Vector3.One), (clip.scale.fromValue, clip.scale.toValue));
        // Set after the clip is on the track, because adding it is what puts both values at one.
        clip.scale.fromValue = Vector3.Zero;
        clip.scale.toValue = new Vector3(3);

        stage.Play();
        stage.At(0.5);
        Near(new Vector3(1.5f), target.Transform.LocalScale);
        // The rotation tween is at 45 of its 90 degrees and is added to the object's own 30,
        // giving 75. Without the restore before each evaluation, the second one would give 120.
        Assert.Equal(75f, target.Transform.LocalEulerAngles.Y, 2);
        stage.At(0.5); // restored first, so it does not pile up
        Assert.Equal(75f, target.Transform.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void A_partial_axis_rotation_revert_restores_the_saved_angles_of_the_toggled_axes()
    {
        using var stage = new TrackStage();
        var target = stage.Object();
        target.Transform.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(10, 20, 0));
        var track = stage.Track<TransformTweenTrack>(target.Transform);
        var clip = new TransformTweenClip();
        clip.position.enabled = false;
        clip.scale.enabled = false;
        // For rotation this switch does not keep the tween off x, which still goes halfway from 0
        // to 40; it decides which angles are restored at the stop.
        clip.rotation.useX = false;
        clip.rotation.fromSource = TransformTweenSource.AbsoluteValue;
        clip.rotation.toSource = TransformTweenSource.AbsoluteValue;
        clip.rotation.toValue = new Vector3(40, 80, 0);
        clip.rotation.isAdditive = false;
        TrackStage.Clip(track, clip, 0.0);

        stage.Play();
        stage.At(0.5); // (20, 40, 0)
        stage.Player.Stop(); // y and z back to the saved 20 and 0, x stays at 20
        var e = target.Transform.LocalEulerAngles;
        // The angles pass through a quaternion and may come back as an equivalent such as 360 for
        // 0, so they are normalised first.
        Assert.Equal((20f, 20f, 0f), (Deg(e.X), Deg(e.Y), Deg(e.Z)));
    }

    [Fact]
    public void An_end_on_a_missing_other_transform_sets_the_identity_and_exposed_references_are_listed()
    {
        using var stage = new TrackStage();
        var target = stage.Object();
        target.Transform.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(0, 45, 0));
        var track = stage.Track<TransformTweenTrack>(target.Transform);
        var clip = new TransformTweenClip();
        clip.position.enabled = false;
        clip.scale.enabled = false;
        // No other transform is assigned, so the end cannot be resolved.
        clip.rotation.toSource = TransformTweenSource.OtherTransform;
        TrackStage.Clip(track, clip, 0.0);

        stage.Play();
        stage.At(0.5);
        // The identity is expected already at the halfway point; a blend from the 45 degree start
        // would still show 22.5 here.
        Assert.Equal(Quaternion.Identity, target.Transform.LocalRotation);
        var listed = clip.GetExposedProperties(3);
        // The number passed in comes back as the clip index, and only the rotation is listed, as
        // the part that reads another transform.
        Assert.Equal(3, Assert.Single(listed).ClipIndex);
        Assert.Same(clip.rotation, listed[0].FieldOwner);
    }
}
