using Engine.Timeline;

namespace Zandrel.Timeline.Utils;

/// <summary>The per-clip behaviour every custom track kind's clips run; it knows the clip asset that made it.</summary>
public class PlayableBehaviourBase : PlayableBehaviour
{
    public TimelineClipBase? ClipReference;
}
