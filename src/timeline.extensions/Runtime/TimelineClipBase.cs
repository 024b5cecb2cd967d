using Engine;
using Engine.Timeline;
using Zandrel.Timeline.Utils;

namespace Zandrel.Timeline;

/// <summary>The clip asset every custom track kind's clips derive from: it knows its clip once its playable is made.</summary>
public abstract class TimelineClipBase : PlayableAsset, IClipCapabilities
{
    /// <summary>The timeline clip holding this asset; set each time its track makes the clip's playable.</summary>
    public TimelineClip? parentClip;

    public double StartTime => parentClip!.Start;

    public double EndTime => parentClip!.End;

    public double ClipDuration => parentClip!.Duration;

    /// <summary>What the clip supports; extrapolation unless a clip kind says otherwise.</summary>
    public virtual ClipCapabilities clipCaps => ClipCapabilities.Extrapolation;

    ClipCapabilities IClipCapabilities.Capabilities => clipCaps;

    /// <summary>The clip's script playable, whose behaviour derives from <see cref="PlayableBehaviourBase"/>.</summary>
    public sealed override Playable CreatePlayable(PlayableGraph graph, GameObject? owner)
    {
        var playable = CreateScriptPlayable(graph);
        var behaviour = (PlayableBehaviourBase?)playable.GetBehaviour() ??
                        throw new InvalidCastException($"The clip '{Name}' made a playable without a behaviour.");
        behaviour.ClipReference = this;
        return playable;
    }

    public abstract Playable CreateScriptPlayable(PlayableGraph graph);
}
