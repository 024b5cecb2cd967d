/*
 * Animates the scale of a bound transform on a timeline. Each clip creates a playable and copies
 * its settings into a behaviour, which turns the clip's normalised time into a scale through
 * IScaleEvaluator. On each frame the mixer picks the first active input, asks its behaviour for a
 * scale and writes that to the target. It also holds the scale the target had before the first
 * write, which serves as a fallback for transform clips and is put back on revert.
 */
using System.Numerics;
using Engine;
using Engine.Timeline;
using Zandrel.Timeline.Utils;

namespace Zandrel.Timeline;

public interface IScaleEvaluator
{
    Vector3 EvaluateScale(Vector3 defaultScale, float time);
}

/// <summary>Scales its bound transform; the first active clip alone decides.</summary>
public sealed class TweenScaleTrack : TrackAssetBase
{
    protected override Playable? CreateTrackMixer(PlayableGraph graph, GameObject? owner, int inputCount)
    {
        return CreateMixer<ScaleTweenMixerBehaviour>(graph, inputCount);
    }
}

internal static class Scales
{
    /// <summary>
    /// Each axis follows its own curve: from 1 to 3 with an eased value of 0.25 gives 1 + 2 * 0.25
    /// = 1.5. Nothing is clamped, so a curve above 1 overshoots the end scale; a null curve uses
    /// the time itself.
    /// </summary>
    public static Vector3 Tween(Vector3 from, Vector3 to, AnimationCurve? x, AnimationCurve? y, AnimationCurve? z, float time) => new(
        from.X + ((to.X - from.X) * TrackMixing.Ease(x, time)),
        from.Y + ((to.Y - from.Y) * TrackMixing.Ease(y, time)),
        from.Z + ((to.Z - from.Z) * TrackMixing.Ease(z, time)));
}

public sealed class ScaleTweenClip : TimelineClipBase
{
    public Vector3 startScale;
    public Vector3 endScale;
    public AnimationCurve xInterpolation = TrackMixing.Linear();
    public AnimationCurve yInterpolation = TrackMixing.Linear();
    public AnimationCurve zInterpolation = TrackMixing.Linear();

    public override Playable CreateScriptPlayable(PlayableGraph graph)
    {
        var playable = ScriptPlayable<ScaleTweenBehaviour>.Create(graph);
        var b = playable.Behaviour;
        b.startScale = startScale;
        b.endScale = endScale;
        b.xInterpolation = xInterpolation;
        b.yInterpolation = yInterpolation;
        b.zInterpolation = zInterpolation;
        return playable;
    }
}

public sealed class ScaleTweenBehaviour : PlayableBehaviourBase, IScaleEvaluator
{
    public Vector3 startScale;
    public Vector3 endScale;
    public AnimationCurve? xInterpolation;
    public AnimationCurve? yInterpolation;
    public AnimationCurve? zInterpolation;

    public Vector3 EvaluateScale(Vector3 defaultScale, float time) =>
        Scales.Tween(startScale, endScale, xInterpolation, yInterpolation, zInterpolation, time);
}

public sealed class ScaleWithTransformTweenClip : TimelineClipBase
{
    public ExposedReference<Transform> startScale;
    public ExposedReference<Transform> endScale;
    public AnimationCurve xInterpolation = TrackMixing.Linear();
    public AnimationCurve yInterpolation = TrackMixing.Linear();
    public AnimationCurve zInterpolation = TrackMixing.Linear();

    public override Playable CreateScriptPlayable(PlayableGraph graph)
    {
        var playable = ScriptPlayable<ScaleWithTransformTweenBehaviour>.Create(graph);
        var b = playable.Behaviour;
        // References become transforms once, while the playable is built; their scales are read
        // later, on each evaluation, so a transform that changes during the clip is followed.
        b.startScale = startScale.Resolve(graph.Resolver);
        b.endScale = endScale.Resolve(graph.Resolver);
        b.xInterpolation = xInterpolation;
        b.yInterpolation = yInterpolation;
        b.zInterpolation = zInterpolation;
        return playable;
    }
}

public sealed class ScaleWithTransformTweenBehaviour : PlayableBehaviourBase, IScaleEvaluator
{
    public Transform? startScale;
    public Transform? endScale;
    public AnimationCurve? xInterpolation;
    public AnimationCurve? yInterpolation;
    public AnimationCurve? zInterpolation;

    public Vector3 EvaluateScale(Vector3 defaultScale, float time)
    {
        // A missing or destroyed transform is replaced by the default scale for its own end of the
        // tween only.
        var from = startScale.Alive() ? startScale!.LocalScale : defaultScale;
        var to = endScale.Alive() ? endScale!.LocalScale : defaultScale;
        return Scales.Tween(from, to, xInterpolation, yInterpolation, zInterpolation, time);
    }
}

public sealed class ScaleTweenMixerBehaviour : MixerBehaviourBase
{
    public Vector3 defaultScale;
    public Transform? targetTransform;

    public override void ProcessFrame(Playable playable, FrameInfo info, object? playerData)
    {
        if (playerData is not Transform binding)
        {
            return;
        }

        // Must run before the first write, so that the stored scale is the unanimated one. It is
        // not read again while the held target is alive, or an animated scale would become the
        // default.
        if (!targetTransform.Alive())
        {
            targetTransform = binding;
            defaultScale = binding.LocalScale;
        }

        int deciding = TrackMixing.FirstActiveInput(playable, out float sum);
        // The weight only decides whether to write and never scales the result: with weights 0,
        // 0.4 and 0.6, input 1 decides alone. Without inputs the index is -1, but the sum is 0, so
        // no lookup happens.
        if (sum > 0f && playable.PlayState == PlayState.Playing)
        {
            var b = TrackMixing.InputBehaviour<IScaleEvaluator>(playable, deciding, out float time);
            targetTransform!.LocalScale = b.EvaluateScale(defaultScale, time);
        }
    }

    public override void RevertChanges()
    {
        if (targetTransform.Alive())
        {
            targetTransform!.LocalScale = defaultScale;
        }
    }
}
