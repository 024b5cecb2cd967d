namespace Engine.Timeline;

/// <summary>A track whose clips switch another scene object on for their stretch.</summary>
public sealed class ControlTrack : TrackAsset;

/// <summary>
/// A clip that drives another object, named by an exposed reference so the asset holds no scene object: the
/// object is active while the clip is, and goes back to its own active flag when the clip's playable ends.
/// </summary>
public sealed class ControlPlayableAsset : PlayableAsset, IClipCapabilities
{
    public ExposedReference<GameObject> SourceGameObject;

    public ClipCapabilities Capabilities => ClipCapabilities.ClipIn | ClipCapabilities.SpeedMultiplier;

    public override Playable CreatePlayable(PlayableGraph graph, GameObject? owner)
    {
        var playable = ScriptPlayable<ControlBehaviour>.Create(graph);
        playable.Behaviour.Target = SourceGameObject.Resolve(graph.Resolver);
        return playable;
    }
}

public sealed class ControlBehaviour : PlayableBehaviour
{
    private bool? activeBefore;

    public GameObject? Target { get; set; }

    public override void OnPlaying(Playable playable, FrameInfo info)
    {
        if (Target.Alive())
        {
            activeBefore ??= Target!.ActiveSelf;
            Target!.SetActive(true);
        }
    }

    public override void OnPaused(Playable playable, FrameInfo info) => Leave();

    public override void OnDestroy(Playable playable) => Leave();

    private void Leave()
    {
        if (activeBefore is { } before && Target.Alive())
        {
            Target!.SetActive(before);
        }

        activeBefore = null;
    }
}
