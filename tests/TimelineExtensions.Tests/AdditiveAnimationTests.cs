using System.Numerics;
using Engine;
using Engine.Timeline;
using Zandrel.Timeline.Animation;

namespace TimelineExtensions.Tests;

public sealed class AdditiveAnimationTests
{
    private static AnimationClip Clip(params (string Property, AnimationCurve Curve)[] curves)
    {
        var clip = new AnimationClip("clip");
        foreach (var (property, curve) in curves)
        {
            clip.SetCurve(property, curve);
        }

        return clip;
    }

    private static AnimationClip X(float from, float to) => Clip((AnimatedProperties.PositionX, AnimationCurve.Linear(0, from, 1, to)));

    private static Animator Animated(TrackStage stage)
    {
        var animator = stage.Object("animated").AddComponent<Animator>();
        animator.Transform.LocalPosition = new Vector3(1, 0, 0);
        return animator;
    }

    [Fact]
    public void A_layered_additive_track_replaces_the_pose_with_its_own_clips_and_adds_each_override_layer_at_full_weight()
    {
        using var stage = new TrackStage();
        var animator = Animated(stage);
        var track = stage.Track<LayeredAdditiveAnimationTrack>(animator);
        TrackStage.Clip(track, new AnimationPlayableAsset { Clip = X(5, 5) }, 0, 2);
        var sway = stage.Asset.CreateTrack<LayeredAdditiveAnimationTrack>("sway", track);
        TrackStage.Clip(sway, new AnimationPlayableAsset { Clip = X(0, 2) }, 0, 1);
        var bob = stage.Asset.CreateTrack<LayeredAdditiveAnimationTrack>("bob", track);
        var bobbing = Clip((AnimatedProperties.PositionX, AnimationCurve.Linear(0, 10, 1, 14)), (AnimatedProperties.PositionY, AnimationCurve.Linear(0, 0, 1, 4)));
        TrackStage.Clip(bob, new AnimationPlayableAsset { Clip = bobbing }, 0, 1);

        var player = stage.Play();
        stage.At(0.5);

        // 5 from the base, +1 from sway's move off its first key, +2 from bob's; bob's y adds onto the rest 0.
        Assert.Equal(new Vector3(8, 2, 0), animator.Transform.LocalPosition);
        var output = Assert.Single(player.Graph.Outputs, o => o.Kind == PlayableOutputKind.Animation);
        Assert.Equal(track.Name, output.Name);
        Assert.Same(track, output.ReferenceObject);
        Assert.Same(animator, output.Target);
        var layers = Assert.IsType<AnimationLayerMixer>(output.Source!.GetInput(output.SourceInput));
        Assert.Equal([false, true, true], Enumerable.Range(0, 3).Select(layers.IsLayerAdditive));
        Assert.Equal([1f, 1f, 1f], Enumerable.Range(0, 3).Select(layers.GetInputWeight));
        Assert.IsType<AnimationMixer>(layers.GetInput(0));
    }

    [Fact]
    public void Every_clip_of_an_additive_track_adds_onto_the_pose_of_the_tracks_before_it()
    {
        using var stage = new TrackStage();
        var animator = Animated(stage);
        var baseTrack = stage.Track<AnimationTrack>(animator);
        TrackStage.Clip(baseTrack, new AnimationPlayableAsset { Clip = X(5, 5) }, 0, 2);
        var additive = stage.Track<AdditiveAnimationTrack>(animator);
        TrackStage.Clip(additive, new AnimationPlayableAsset { Clip = X(0, 2) }, 0, 1);
        TrackStage.Clip(additive, new AnimationPlayableAsset { Clip = X(3, 7) }, 0.25, 1);

        var player = stage.Play();
        stage.At(0.5);
        Assert.Equal(5f + 1 + 1, animator.Transform.LocalPosition.X, 4);
        stage.At(1.0);
        Assert.Equal(5f + 2 + 3, animator.Transform.LocalPosition.X, 4);
        stage.At(1.5); // both additive clips are over
        Assert.Equal(5f, animator.Transform.LocalPosition.X, 4);

        var output = Assert.Single(player.Graph.Outputs, o => o.ReferenceObject == additive);
        var layers = Assert.IsType<AnimationLayerMixer>(output.Source!.GetInput(output.SourceInput));
        Assert.Equal([true, true], Enumerable.Range(0, layers.InputCount).Select(layers.IsLayerAdditive));
    }

    [Fact]
    public void An_override_clip_plays_the_clip_its_reference_names_and_an_unnamed_one_reads_the_clip_entry()
    {
        using var stage = new TrackStage();
        var animator = Animated(stage);
        var track = stage.Track<AnimationTrack>(animator);
        var unnamed = new AnimationClipOverride { Clip = X(9, 9) }; // its own clip is never played
        var named = new AnimationClipOverride { overrideClip = new("other") };
        TrackStage.Clip(track, unnamed, 0, 1);
        TrackStage.Clip(track, named, 1, 1);
        TrackStage.Clip(track, new AnimationClipOverride(), 2, 1);
        stage.Binder.SetReferenceValue("clip", X(3, 3));
        stage.Binder.SetReferenceValue("other", X(4, 4));

        stage.Play();
        stage.At(0.5);
        Assert.Equal(3f, animator.Transform.LocalPosition.X);
        stage.At(1.5);
        Assert.Equal(4f, animator.Transform.LocalPosition.X);
        stage.At(2.5);
        Assert.Equal(3f, animator.Transform.LocalPosition.X);
        Assert.Equal(ExposedName.FromString("clip"), unnamed.overrideClip.Name);
    }
}
