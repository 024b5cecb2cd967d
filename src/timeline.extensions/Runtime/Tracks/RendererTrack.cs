/*
 * Switches a renderer on when at least one clip input has weight and off otherwise, writing the
 * flag on every processed frame. RendererMixerBehaviour remembers the renderer and its enabled
 * flag from the first bound frame, and RevertChanges uses the track's postPlaybackState to decide
 * how to leave it.
 */
using Engine;
using Engine.Timeline;
using Zandrel.Timeline.Utils;

namespace Zandrel.Timeline;

/// <summary>Shows its bound renderer while any of its clips plays.</summary>
public sealed class RendererTrack : TrackAssetBase
{
    public PostPlaybackState postPlaybackState = PostPlaybackState.LeaveAsIs;

    protected override Playable? CreateTrackMixer(PlayableGraph graph, GameObject? owner, int inputCount)
    {
        return CreateMixer<RendererMixerBehaviour>(graph, inputCount);
    }
}

public sealed class RendererClip : TimelineClipBase
{
    public override ClipCapabilities clipCaps => ClipCapabilities.None;

    public override Playable CreateScriptPlayable(PlayableGraph graph) => ScriptPlayable<RendererBehaviour>.Create(graph);
}

/// <summary>
/// Carries no data: the mixer looks only at the input's weight.
/// </summary>
public sealed class RendererBehaviour : PlayableBehaviourBase;

public sealed class RendererMixerBehaviour : MixerBehaviourBase
{
    public RendererComponent? renderer;
    public bool defaultState;

    public override void ProcessFrame(Playable playable, FrameInfo info, object? playerData)
    {
        if (playerData is not RendererComponent bound)
        {
            return;
        }

        // The flag must be read before the first write below, or the Revert state would restore a
        // value set by this mixer.
        if (renderer is null)
        {
            renderer = bound;
            defaultState = bound.Enabled;
        }

        bool on = false;
        // Stops at the first weighted input, as one is enough. With no inputs the renderer is
        // switched off.
        for (int i = 0; i < playable.InputCount && !on; i++)
        {
            on = playable.GetInputWeight(i) > 0f;
        }

        renderer.Enabled = on;
    }

    public override void RevertChanges()
    {
        if (!renderer.Alive())
        {
            return;
        }

        // Falls back to LeaveAsIs when the track is of another type, so nothing is changed without
        // an explicit setting.
        var state = (Track as RendererTrack)?.postPlaybackState ?? PostPlaybackState.LeaveAsIs;
        switch (state)
        {
            case PostPlaybackState.Active:
                renderer!.Enabled = true;
                break;
            case PostPlaybackState.Inactive:
                renderer!.Enabled = false;
                break;
            case PostPlaybackState.Revert:
                renderer!.Enabled = defaultState;
                break;
            case PostPlaybackState.LeaveAsIs:
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(state), state, null);
        }
    }
}
