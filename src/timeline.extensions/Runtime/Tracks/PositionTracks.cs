/*
 * Chains position clips on one transform. Clips copy their settings into behaviours, and on each
 * frame PositionTweenMixerBehaviour folds those behaviours through
 * IPositionTweenBehaviour.EvaluateInput, feeding the position one returns into the next, up to the
 * input TrackMixing.FirstActiveInput picks. The fold restarts from the position captured on the
 * first bound frame, so movement does not build up from frame to frame. Only the final position is
 * written, and RevertChanges writes the captured one back and lets go of the target.
 */
using System.Numerics;
using Engine;
using Engine.Timeline;
using Zandrel.Timeline.Utils;

namespace Zandrel.Timeline;

public interface IPositionTweenBehaviour
{
    /// <summary>
    /// The result replaces lastPosition for the next clip, so it must be an absolute position in
    /// the same space as lastPosition: local when isLocal is true, world otherwise.
    /// </summary>
    Vector3 EvaluateInput(Vector3 lastPosition, bool isLocal, float time);
}

/// <summary>Moves its bound transform; each clip starts from what the clips before it left.</summary>
public sealed class TweenPositionTrack : TrackAssetBase
{
    public bool isLocal;

    protected override Playable? CreateTrackMixer(PlayableGraph graph, GameObject? owner, int inputCount)
    {
        return CreateMixer<PositionTweenMixerBehaviour>(graph, inputCount);
    }
}

public sealed class PositionTweenClip : TimelineClipBase
{
    public ExposedReference<Transform> start;
    public ExposedReference<Transform> end;
    public AnimationCurve xExtrapolation = AnimationCurve.Constant(0f, 1f, 0f);
    public AnimationCurve yExtrapolation = AnimationCurve.Constant(0f, 1f, 0f);
    public AnimationCurve zExtrapolation = new(new Keyframe(0f, 0f));
    public AnimationCurve interpolation = TrackMixing.Linear();

    public override Playable CreateScriptPlayable(PlayableGraph graph)
    {
        var playable = ScriptPlayable<PositionTweenBehaviour>.Create(graph);
        var b = playable.Behaviour;
        b.start = start.Resolve(graph.Resolver);
        b.end = end.Resolve(graph.Resolver);
        b.xExtrapolation = xExtrapolation;
        b.yExtrapolation = yExtrapolation;
        b.zExtrapolation = zExtrapolation;
        b.interpolation = interpolation;
        return playable;
    }
}

public sealed class PositionTweenBehaviour : PlayableBehaviourBase, IPositionTweenBehaviour
{
    public Transform? start;
    public Transform? end;
    public AnimationCurve? xExtrapolation;
    public AnimationCurve? yExtrapolation;
    public AnimationCurve? zExtrapolation;
    public AnimationCurve? interpolation;

    /// <summary>
    /// A missing or destroyed endpoint falls back to lastPosition, so with neither set only the
    /// extrapolation curves move the target. Those curves are sampled at the eased value e, not at
    /// time, and are added on top. Per axis, from 2 to 10 with e 0.25 and a curve value of 1 gives
    /// 2 + 8 * 0.25 + 1 = 5.
    /// </summary>
    public Vector3 EvaluateInput(Vector3 lastPosition, bool isLocal, float time)
    {
        var from = start.Alive() ? (isLocal ? start!.LocalPosition : start!.Position) : lastPosition;
        var to = end.Alive() ? (isLocal ? end!.LocalPosition : end!.Position) : lastPosition;
        float e = TrackMixing.Ease(interpolation, time);
        var offset = new Vector3(xExtrapolation?.Evaluate(e) ?? 0f, yExtrapolation?.Evaluate(e) ?? 0f, zExtrapolation?.Evaluate(e) ?? 0f);
        return from + ((to - from) * e) + offset;
    }
}

public sealed class PositionOffsetClip : TimelineClipBase
{
    public Vector3 offset;
    public AnimationCurve interpolation = TrackMixing.Linear();

    public override Playable CreateScriptPlayable(PlayableGraph graph)
    {
        var playable = ScriptPlayable<PositionOffsetBehaviour>.Create(graph);
        playable.Behaviour.offset = offset;
        playable.Behaviour.interpolation = interpolation;
        return playable;
    }
}

public sealed class PositionOffsetBehaviour : PlayableBehaviourBase, IPositionTweenBehaviour
{
    public Vector3 offset;
    public AnimationCurve? interpolation;

    /// <summary>
    /// Adds the eased share of offset to what came before: offset 4 on x at eased 0.5, after a clip
    /// that left x at 3, gives 5.
    /// </summary>
    public Vector3 EvaluateInput(Vector3 lastPosition, bool isLocal, float time) =>
        lastPosition + (offset * TrackMixing.Ease(interpolation, time));
}

public sealed class PositionCurvesClip : TimelineClipBase
{
    public PositionCurvesBehaviour template = new();

    public override Playable CreateScriptPlayable(PlayableGraph graph) =>
        ScriptPlayable<PositionCurvesBehaviour>.CreateFromTemplate(graph, template);
}

public sealed class PositionCurvesBehaviour : PlayableBehaviourBase, IPositionTweenBehaviour
{
    public Vector3 position;

    /// <summary>
    /// Ignores both lastPosition and time, so whatever earlier clips worked out is discarded and
    /// later clips start from this position.
    /// </summary>
    public Vector3 EvaluateInput(Vector3 lastPosition, bool isLocal, float time) => position;
}

public sealed class PositionTweenMixerBehaviour : MixerBehaviourBase
{
    public Vector3 originalPosition;
    public float originalZPos;
    public Vector3 lastPosition;
    public Transform? target;
    public bool isLocal;
    public RectTransform? rectTransform;

    public override void ProcessFrame(Playable playable, FrameInfo info, object? playerData)
    {
        if (playerData is not Transform binding)
        {
            return;
        }

        // Capture has to happen before the first Write, otherwise the chain would start from an
        // already moved transform. It runs again once the target is destroyed or RevertChanges has
        // cleared it.
        if (!target.Alive())
        {
            target = binding;
            isLocal = (Track as TweenPositionTrack)?.isLocal ?? false;
            originalPosition = isLocal ? target.LocalPosition : target.Position;
            rectTransform = target as RectTransform;
            if (rectTransform is not null)
            {
                // Kept apart from originalPosition because this is the local z even when the track
                // works in world space.
                originalZPos = rectTransform.LocalPosition.Z;
            }
        }

        // Each clip up to the deciding one starts from what the one before it left.
        var position = originalPosition;
        int deciding = TrackMixing.FirstActiveInput(playable, out float sum);
        for (int i = 0; i <= deciding; i++)
        {
            var b = TrackMixing.InputBehaviour<IPositionTweenBehaviour>(playable, i, out float time);
            lastPosition = position;
            position = b.EvaluateInput(lastPosition, isLocal, time);
        }

        // With no weighted clip nothing is written, so the transform stays where the last write
        // left it.
        if (sum > 0f)
        {
            Write(position);
        }
    }

    private void Write(Vector3 position)
    {
        if (isLocal)
        {
            target!.LocalPosition = position;
        }
        else
        {
            target!.Position = position;
        }

        // For a rectangle only x and y may change, so the captured local z goes back after the
        // position write, which may have altered it. With a captured z of 5 and a chain result of
        // z 0, local z ends at 5.
        if (rectTransform is not null)
        {
            var p = rectTransform.LocalPosition;
            rectTransform.LocalPosition = new Vector3(p.X, p.Y, originalZPos);
        }
    }

    public override void RevertChanges()
    {
        if (!target.Alive())
        {
            return;
        }

        // Write dereferences target, so target is cleared only afterwards. Clearing it makes the
        // next ProcessFrame capture the binding and its position afresh.
        Write(originalPosition);
        target = null;
    }
}
