using Engine;
using Engine.Timeline;

namespace Zandrel.Timeline.Animation;

/// <summary>An animation track whose every clip adds onto the bound animator's pose instead of replacing it.</summary>
public class AdditiveAnimationTrack : TrackAsset
{
    /// <summary>One animation output named after the track, bound to an <see cref="Animator"/>.</summary>
    public override PlayableOutputKind OutputKind => PlayableOutputKind.Animation;

    /// <summary>One additive layer per clip; the timeline sets the layers' weights from the clips'.</summary>
    protected override Playable? CreateTrackMixer(PlayableGraph graph, GameObject? go, int inputCount)
    {
        var mixer = AnimationLayerMixer.Create(graph, inputCount);
        for (int i = 0; i < inputCount; i++)
        {
            mixer.SetLayerAdditive(i, true);
        }

        return mixer;
    }
}

/// <summary>
/// An animation track whose override child tracks are additive layers: its own clips replace the pose, and
/// each child track's clips add onto it.
/// </summary>
public class LayeredAdditiveAnimationTrack : TrackAssetBase, ILayerableTrack
{
    /// <summary>One animation output named after the track, bound to an <see cref="Animator"/>.</summary>
    public override PlayableOutputKind OutputKind => PlayableOutputKind.Animation;

    protected override Playable? CreateTrackMixer(PlayableGraph graph, GameObject? go, int inputCount) =>
        AnimationMixer.Create(graph, inputCount);

    /// <summary>The layers of this track (layer 0) and its override tracks: layer 0 replaces, the others add, all at full weight.</summary>
    public virtual Playable CreateLayerMixer(PlayableGraph graph, GameObject? go, int inputCount)
    {
        var mixer = AnimationLayerMixer.Create(graph, inputCount);
        for (int i = 0; i < inputCount; i++)
        {
            mixer.SetLayerAdditive(i, i > 0);
            mixer.SetInputWeight(i, 1f);
        }

        return mixer;
    }
}

/// <summary>An animation clip that plays the clip its exposed reference names rather than its own.</summary>
public class AnimationClipOverride : AnimationPlayableAsset
{
    public ExposedReference<AnimationClip> overrideClip;

    /// <summary>
    /// An unnamed reference is named "clip" first, so every such clip of a timeline reads the same entry of
    /// the reference table; the asset's own clip and settings are not used.
    /// </summary>
    public override Playable CreatePlayable(PlayableGraph graph, GameObject? owner)
    {
        if (overrideClip.Name.IsEmpty)
        {
            overrideClip.Name = ExposedName.FromString("clip");
        }

        return AnimationSampler.Create(graph, overrideClip.Resolve(graph.Resolver));
    }
}
