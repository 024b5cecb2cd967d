/*
 * Checks how tween clips on an interface rectangle drive its anchored position and size, and which
 * state the rectangle falls back to. A test binds the rectangle to a track, lays one-second clips
 * on it, plays the stage and then seeks to chosen times. Clips and track settings go in before
 * Play, because At throws until a player exists.
 */
using System.Numerics;
using Engine;
using Zandrel.Timeline;

namespace TimelineExtensions.Tests;

public sealed class RectTransformTweenTests
{
    /// <summary>
    /// At 1.5 the first clip is over and the second is halfway: x holds the first clip's 100
    /// because the second leaves x alone, y is 50 / 2 = 25, and the size runs from (10, 10) to (30,
    /// 20), giving (20, 15).
    /// </summary>
    [Fact]
    public void Rect_clips_chain_keep_the_anchored_z_and_return_to_the_original_after_the_last_clip()
    {
        using var stage = new TrackStage();
        var canvas = GameObject.Create("canvas", stage.World, ui: true);
        var rect = new GameObject("rect", canvas, ui: true).RectTransform!;
        rect.LocalPosition = new Vector3(0, 0, 5);
        rect.SizeDelta = new Vector2(10, 10);
        var track = stage.Track<RectTransformTweenTrack>(rect);
        var first = new RectTransformTweenClip();
        first.anchoredPositionData.toSource = RectTransformTweenSource.AbsoluteValue;
        first.anchoredPositionData.toValue = new Vector3(100, 0, 99); // the z is ignored
        first.sizeData.enabled = false;
        var second = new RectTransformTweenClip();
        second.anchoredPositionData.useX = false;
        second.anchoredPositionData.toSource = RectTransformTweenSource.AbsoluteValue;
        second.anchoredPositionData.toValue = new Vector3(0, 50, 0);
        second.sizeData.toSource = RectTransformTweenSource.AbsoluteValue;
        second.sizeData.toValue = new Vector3(30, 20, 0);
        TrackStage.Clip(track, first, 0.0);
        TrackStage.Clip(track, second, 1.0);

        stage.Play();
        stage.At(1.5);
        Assert.Equal(new Vector2(100, 25), rect.AnchoredPosition);
        Assert.Equal(new Vector2(20, 15), rect.SizeDelta);
        Assert.Equal(5f, rect.LocalPosition.Z);
        stage.At(3.0); // no clip active: the touched axes are back
        Assert.Equal(Vector2.Zero, rect.AnchoredPosition);
        Assert.Equal(new Vector2(10, 10), rect.SizeDelta);
    }

    [Fact]
    public void On_stop_capture_makes_the_state_at_a_stop_the_base_of_the_next_play()
    {
        using var stage = new TrackStage();
        var canvas = GameObject.Create("canvas", stage.World, ui: true);
        var rect = new GameObject("rect", canvas, ui: true).RectTransform!;
        var track = stage.Track<RectTransformTweenTrack>(rect);
        track.originalStateMode = TweenOriginalStateMode.OnStop;
        var clip = new RectTransformTweenClip();
        clip.sizeData.enabled = false;
        clip.anchoredPositionData.fromSource = RectTransformTweenSource.AbsoluteValue;
        clip.anchoredPositionData.toSource = RectTransformTweenSource.AbsoluteValue;
        clip.anchoredPositionData.toValue = new Vector3(8, 8, 0);
        TrackStage.Clip(track, clip, 0.0);

        // LeaveAsIs keeps the half-done (4, 4) on the rectangle, so the stop has something other
        // than the starting position to save.
        stage.Play(StopPlaybackBehaviour.LeaveAsIs);
        stage.At(0.5);
        stage.Player.Stop();
        Assert.Equal(new Vector2(4, 4), rect.AnchoredPosition);
        // The stage reuses its existing player here, so the default Revert argument has no effect
        // and the player still leaves things as they are.
        stage.Play();
        stage.At(2.0); // past the clip: back to the state saved at the stop, not the one at build
        Assert.Equal(new Vector2(4, 4), rect.AnchoredPosition);
    }
}
