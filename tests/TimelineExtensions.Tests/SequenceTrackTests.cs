/*
 * Checks that a clip on an outer timeline drives a whole nested timeline, through an engine runner
 * or through the library's own director. The nested timeline moves an object so that its x equals
 * the nested local time, which lets a test read the nested play head from a position. The nested
 * asset and its binding are set on the runner or director before the outer stage plays.
 */
using System.Numerics;
using Engine;
using Engine.Timeline;
using Zandrel.Timeline;

namespace TimelineExtensions.Tests;

public sealed class SequenceTrackTests
{
    /// <summary>A nested timeline of 4 s whose probe clip moves an object to x = local time.</summary>
    private static (TimelineAsset Asset, ProbeTrack Track, GameObject Moved) Nested(TrackStage stage)
    {
        var asset = new TimelineAsset("nested");
        var track = asset.CreateTrack<ProbeTrack>("probe");
        TrackStage.Clip(track, new ProbeClip(), 0.0, 4.0);
        var moved = stage.Object("moved");
        return (asset, track, moved);
    }

    /// <summary>
    /// Nested time is the clip's progress times 4 s: 0.25 gives 1 and 0.75 gives 3. Backwards it
    /// counts down from the end, so 0.25 gives 4 - 1 = 3.
    /// </summary>
    [Theory]
    [InlineData(false, 0.25, 1f)]
    [InlineData(false, 0.75, 3f)]
    [InlineData(true, 0.25, 3f)] // backwards: from the nested end to its start
    public void An_engine_director_sequence_stretches_the_nested_timeline_over_the_clip(bool backwards, double at, float x)
    {
        using var stage = new TrackStage();
        var (asset, probe, moved) = Nested(stage);
        var runner = stage.Object("runner").AddComponent<TimelineRunner>();
        runner.Asset = asset;
        runner.SetBinding(probe, moved);
        var track = stage.Track<SequenceTrack>(runner);
        TrackStage.Clip(track, new SequenceClip { playBackwards = backwards }, 0.0, 1.0);

        stage.Play();
        stage.At(at);
        Assert.Equal(x, moved.Transform.LocalPosition.X, 3);
        // The outer clip sets the nested time, so the runner must not also advance by game time
        // while the sequence plays.
        Assert.Equal(TimelineUpdateMode.Manual, runner.UpdateMode);
        stage.Player.Stop();
        Assert.Equal(TimelineUpdateMode.GameTime, runner.UpdateMode); // its own mode back
        Assert.False(runner.IsPlaying);
    }

    [Fact]
    public void A_library_director_sequence_follows_the_clip_and_is_marked_nested()
    {
        using var stage = new TrackStage();
        var (asset, probe, moved) = Nested(stage);
        var director = stage.Object("director").AddComponent<TimelineDirector>();
        director.timelineBinder.timelineAsset = asset;
        director.timelineBinder.SetGenericBinding(probe, moved);
        var track = stage.Track<TimelineDirectorSequenceTrack>(director);
        // The clip starts at 1.0 rather than 0, so the result also depends on the start being
        // subtracted: (2 - 1) / 2 of 4 s is 2.
        TrackStage.Clip(track, new SequenceClip(), 1.0, 2.0);

        stage.Play();
        Assert.True(director.Player.IsNestedSequence);
        stage.At(2.0); // halfway through the clip: halfway through the nested 4 s
        Assert.Equal(new Vector3(2, 0, 0), moved.Transform.LocalPosition);
    }
}
