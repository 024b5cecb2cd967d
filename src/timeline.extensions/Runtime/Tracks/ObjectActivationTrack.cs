/*
 * Sets a bound scene object active while the clips' combined weight is above zero and inactive in
 * the gaps. The track gives its mixer the bound object and the post-playback choice at creation.
 * The mixer records the object's own state just before its first write, and RevertChanges, also
 * run at every graph stop, applies the chosen end state.
 */
using Engine;
using Engine.Timeline;
using Zandrel.Timeline.Utils;

namespace Zandrel.Timeline;

/// <summary>Keeps its bound scene object active while any of its clips plays.</summary>
public sealed class ObjectActivationTrack : TrackAssetBase
{
    public PostPlaybackState postPlaybackState = PostPlaybackState.Revert;

    public override bool CanCreateTrackMixer() => true;

    protected override void OnCreateClip(TimelineClip clip)
    {
        base.OnCreateClip(clip);
        clip.DisplayName = "Active";
    }

    protected override Playable? CreateTrackMixer(PlayableGraph graph, GameObject? owner, int inputCount)
    {
        var mixer = CreateMixer<ObjectActivationTrackMixerBehaviour>(graph, inputCount);
        mixer.Behaviour.PostPlaybackState = postPlaybackState;
        // A binding that is not a GameObject becomes null, and the mixer then leaves everything
        // alone.
        mixer.Behaviour.TargetObject = PlayableGraphExtensions.GetGenericBinding(graph.Resolver, this) as GameObject;
        return mixer;
    }
}

public sealed class ObjectActivationTrackClip : TimelineClipBase
{
    public override ClipCapabilities clipCaps => ClipCapabilities.Extrapolation;

    public override Playable CreateScriptPlayable(PlayableGraph graph) => ScriptPlayable<ObjectActivationBehaviour>.Create(graph);
}

public sealed class ObjectActivationBehaviour : PlayableBehaviourBase;

public sealed class ObjectActivationTrackMixerBehaviour : MixerBehaviourBase
{
    public PostPlaybackState PostPlaybackState = PostPlaybackState.Revert;
    public GameObject? TargetObject;
    /// <summary>
    /// Null until the first evaluation, which also means there is nothing to undo yet.
    /// </summary>
    public bool? initialState;

    public override void OnGraphStop(Playable playable)
    {
        base.OnGraphStop(playable);

        // The post-playback state applies at every stop, whatever the stop behaviour says.
        RevertChanges();
    }

    public override void OnPlaying(Playable playable, FrameInfo info)
    {
        base.OnPlaying(playable, info);
        // A track without clips is evaluated as soon as it plays, so its initial state is recorded
        // here too.
        if (playable.InputCount == 0)
        {
            Evaluate(playable);
        }
    }

    public override void ProcessFrame(Playable playable, FrameInfo info, object? playerData) => Evaluate(playable);

    private void Evaluate(Playable playable)
    {
        if (!TargetObject.Alive())
        {
            return;
        }

        // Must run before SetActive, or the mixer's own write would be recorded as the initial
        // state. Later frames keep the first value.
        initialState ??= TargetObject!.ActiveSelf;
        TargetObject!.SetActive(TrackMixing.WeightSum(playable) > 0f);
    }

    public override void RevertChanges()
    {
        // If no frame was ever evaluated the object stays untouched, even when the chosen state is
        // Active or Inactive.
        if (!TargetObject.Alive() || initialState is not { } initial)
        {
            return;
        }

        switch (PostPlaybackState)
        {
            case PostPlaybackState.Active:
                TargetObject!.SetActive(true);
                break;
            case PostPlaybackState.Inactive:
                TargetObject!.SetActive(false);
                break;
            case PostPlaybackState.Revert:
                TargetObject!.SetActive(initial);
                break;
            // The object keeps whatever the last evaluated frame gave it.
            case PostPlaybackState.LeaveAsIs:
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(PostPlaybackState), PostPlaybackState, null);
        }
    }
}
