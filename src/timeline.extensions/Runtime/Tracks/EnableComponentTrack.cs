/*
 * Switches a bound target on while the clips' combined input weight is above zero, and off
 * otherwise. The track resolves its binding once, when the mixer is created, and TryBindTarget
 * sorts it into one of three target fields and records the state to restore. From then on each
 * frame goes through SetComponentEnabled, and RevertChanges uses the same path to write the
 * recorded state back. The clips carry no data of their own; only their weights matter.
 */
using Engine;
using Engine.Timeline;
using Zandrel.Timeline.Utils;

namespace Zandrel.Timeline;

/// <summary>Enables its bound component (or the renderer beside it) while any of its clips plays.</summary>
public sealed class EnableComponentTrack : TrackAssetBase
{
    public override bool CanCreateTrackMixer() => true;

    protected override Playable? CreateTrackMixer(PlayableGraph graph, GameObject? owner, int inputCount)
    {
        var mixer = ScriptPlayable<EnableComponentTrackMixerBehaviour>.Create(graph, inputCount);
        mixer.Behaviour.Track = this;
        if (PlayableGraphExtensions.GetGenericBinding(graph.Resolver, this) is Component component)
        {
            mixer.Behaviour.TryBindTarget(component);
        }

        return mixer;
    }
}

public sealed class EnableComponentTrackClip : TimelineClipBase
{
    public override Playable CreateScriptPlayable(PlayableGraph graph) => ScriptPlayable<EnableComponentTrackBehaviour>.Create(graph);
}

public sealed class EnableComponentTrackBehaviour : PlayableBehaviourBase;

/// <summary>A component that reports an on/off signal to whatever content wired to it.</summary>
public sealed class BooleanUpdateComponent : Component
{
    public ConfiguredEvent<bool> OnChange = new();

    public void UpdateStatus(bool isEnabled) => OnChange.Invoke(isEnabled);
}

public sealed class EnableComponentTrackMixerBehaviour : MixerBehaviourBase
{
    public Component? target;
    public RendererComponent? targetRenderer;
    public BooleanUpdateComponent? targetBooleanUpdateComponent;
    public bool initialState;

    /// <summary>
    /// Picks what to switch: a signal component, an enable-able component, or else the renderer on the
    /// component's object. Transforms and renderers have no switch of their own here.
    /// </summary>
    public bool TryBindTarget(Component? component)
    {
        // The signal case must stand before the general one, because a BooleanUpdateComponent is
        // neither a Transform nor a renderer and would match there too.
        switch (component)
        {
            case null:
                initialState = false;
                break;
            case BooleanUpdateComponent signal:
                targetBooleanUpdateComponent = signal;
                // A signal has no state to read, so on is taken as its starting state and a revert
                // sends true to its listeners.
                initialState = true;
                break;
            case not Transform and not RendererComponent:
                target = component;
                initialState = component.Enabled;
                break;
            default:
                // Reached only by a Transform or a renderer. A Transform on an object without a
                // renderer throws here, which surfaces while the mixer is being created.
                targetRenderer = component.GameObject.GetComponent<RendererComponent>() ??
                                 throw new NotSupportedException("Cannot use component " + component.GetType().FullName);
                initialState = targetRenderer.Enabled;
                break;
        }

        return true;
    }

    /// <summary>
    /// The first target that is set wins; with nothing bound the call does nothing.
    /// </summary>
    public void SetComponentEnabled(bool enabled)
    {
        if (target is not null)
        {
            target.Enabled = enabled;
        }
        else if (targetBooleanUpdateComponent is not null)
        {
            targetBooleanUpdateComponent.UpdateStatus(enabled);
        }
        else if (targetRenderer is not null)
        {
            targetRenderer.Enabled = enabled;
        }
    }

    public override void OnPlaying(Playable playable, FrameInfo info)
    {
        base.OnPlaying(playable, info);
        if (playable.InputCount == 0)
        {
            SetComponentEnabled(false);
        }
    }

    /// <summary>
    /// There is no partial state: a clip fading in at weight 0.1 already counts as fully on.
    /// </summary>
    public override void ProcessFrame(Playable playable, FrameInfo info, object? playerData) =>
        SetComponentEnabled(TrackMixing.WeightSum(playable) > 0f);

    public override void RevertChanges() => SetComponentEnabled(initialState);
}
