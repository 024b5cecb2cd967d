namespace Engine.Timeline;

/// <summary>A track of animation clips; its output is an animation output bound to an <see cref="Animator"/>.</summary>
public sealed class AnimationTrack : TrackAsset
{
    public override PlayableOutputKind OutputKind => PlayableOutputKind.Animation;

    /// <summary>Blends the clips by the weights the timeline gives them.</summary>
    protected internal override Playable? CreateTrackMixer(PlayableGraph graph, GameObject? owner, int inputCount) =>
        AnimationMixer.Create(graph, inputCount);
}

/// <summary>A clip of an animation track: plays <see cref="Clip"/> over the clip's stretch.</summary>
public class AnimationPlayableAsset : PlayableAsset, IClipCapabilities
{
    public AnimationClip? Clip;

    public override double Duration => Clip is { Length: > 0 } c ? c.Length : base.Duration;

    public ClipCapabilities Capabilities => ClipCapabilities.All;

    public override Playable CreatePlayable(PlayableGraph graph, GameObject? owner) => AnimationSampler.Create(graph, Clip);
}
