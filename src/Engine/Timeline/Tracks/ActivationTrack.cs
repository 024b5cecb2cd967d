/*
 * Switches a bound object on and off from clip weights. The track creates one mixer per graph
 * build, and the clips' own playables do no work: the mixer reads only their input weights. Each
 * processed frame sets the object's active flag, and Leave later settles that flag when the
 * binding changes, the graph stops or the playable is destroyed.
 */
namespace Engine.Timeline;

/// <summary>
/// Keeps its bound object active while any of its clips is active, inactive otherwise (also with no clips
/// at all); when the graph stops or is destroyed it leaves the object by <see cref="PostPlaybackState"/>.
/// </summary>
public sealed class ActivationTrack : TrackAsset
{
    public PostPlaybackState PostPlaybackState = PostPlaybackState.Revert;

    public override bool CanCreateTrackMixer() => true;

    protected internal override void OnCreateClip(TimelineClip clip) => clip.DisplayName = "Active";

    protected internal override Playable? CreateTrackMixer(PlayableGraph graph, GameObject? owner, int inputCount)
    {
        var mixer = ScriptPlayable<ActivationMixer>.Create(graph, inputCount);
        // Copied once at build, so changing the track's field afterwards reaches only a graph
        // built later.
        mixer.Behaviour.PostPlaybackState = PostPlaybackState;
        return mixer;
    }
}

/// <summary>A stretch during which an activation track's object is active.</summary>
public sealed class ActivationClip : PlayableAsset, IClipCapabilities
{
    public ClipCapabilities Capabilities => ClipCapabilities.None;

    public override Playable CreatePlayable(PlayableGraph graph, GameObject? owner) => Playable.Create(graph);
}

public sealed class ActivationMixer : PlayableBehaviour
{
    private GameObject? target;
    private bool initialActive;
    private bool changed;

    public PostPlaybackState PostPlaybackState { get; set; } = PostPlaybackState.Revert;

    public override void ProcessFrame(Playable playable, FrameInfo info, object? playerData)
    {
        var go = TrackTarget.Resolve<GameObject>(playerData);
        if (go is null)
        {
            return;
        }

        if (go != target)
        {
            // Settles the previous object first, because Leave needs its initialActive before the
            // next lines overwrite it.
            Leave();
            target = go;
            initialActive = go.ActiveSelf;
        }

        // One positive weight is enough: weights 0, 0.3, 1 stop the loop after the second input
        // with on true.
        bool on = false;
        for (int i = 0; i < playable.InputCount && !on; i++)
        {
            on = playable.GetInputWeight(i) > 0f;
        }

        changed = true;
        go.SetActive(on);
    }

    public override void OnGraphStop(Playable playable) => Leave();

    public override void OnDestroy(Playable playable) => Leave();

    private void Leave()
    {
        if (!changed || !target.Alive())
        {
            return;
        }

        // Cleared so that a stop followed by a destroy applies the end state once, and the second
        // call cannot override a flag set in between.
        changed = false;
        switch (PostPlaybackState)
        {
            case PostPlaybackState.Active:
                target!.SetActive(true);
                break;
            case PostPlaybackState.Inactive:
                target!.SetActive(false);
                break;
            case PostPlaybackState.Revert:
                target!.SetActive(initialActive);
                break;
        }
    }
}
