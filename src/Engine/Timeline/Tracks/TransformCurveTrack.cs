using System.Numerics;

namespace Engine.Timeline;

public enum TransformChannel
{
    PositionX,
    PositionY,
    PositionZ,
    RotationX,
    RotationY,
    RotationZ,
    ScaleX,
    ScaleY,
    ScaleZ,
}

/// <summary>A clip asset that animates transform channels by curves over its local time (seconds).</summary>
public interface ITransformCurves
{
    /// <summary>The curve of a channel, or null when the clip leaves that channel alone.</summary>
    AnimationCurve? GetCurve(TransformChannel channel);
}

/// <summary>
/// Animates its bound transform's local position, local Euler rotation (degrees) and local scale by the curves
/// of its clips. Absolute by default: a curve's value is the channel's value. With <see cref="Relative"/>
/// position and rotation curves add to the values the transform had when the graph started and scale curves
/// multiply them. Clip weights blend with that starting state (ease in and out); a channel no active clip
/// drives is left alone. <see cref="RestoreOnStop"/> puts the starting state back when the graph stops.
/// </summary>
public class TransformCurveTrack : TrackAsset
{
    public bool Relative;
    public bool RestoreOnStop;

    protected internal override Playable? CreateTrackMixer(PlayableGraph graph, GameObject? owner, int inputCount)
    {
        var mixer = ScriptPlayable<TransformCurveMixer>.Create(graph, inputCount);
        mixer.Behaviour.Relative = Relative;
        mixer.Behaviour.RestoreOnStop = RestoreOnStop;
        return mixer;
    }
}

/// <summary>A transform track for a uniform scale factor: relative (multiplying the starting scale) unless changed.</summary>
public sealed class ScaleTrack : TransformCurveTrack
{
    public ScaleTrack()
    {
        Relative = true;
    }
}

/// <summary>Curves for any of the nine transform channels; unset channels are left alone.</summary>
public sealed class TransformCurveClip : PlayableAsset, ITransformCurves, IClipCapabilities
{
    public AnimationCurve? PositionX;
    public AnimationCurve? PositionY;
    public AnimationCurve? PositionZ;
    public AnimationCurve? RotationX;
    public AnimationCurve? RotationY;
    public AnimationCurve? RotationZ;
    public AnimationCurve? ScaleX;
    public AnimationCurve? ScaleY;
    public AnimationCurve? ScaleZ;

    public ClipCapabilities Capabilities => ClipCapabilities.Extrapolation | ClipCapabilities.ClipIn | ClipCapabilities.SpeedMultiplier | ClipCapabilities.Blending;

    /// <summary>The last key time over its curves (1 s without keys).</summary>
    public override double Duration
    {
        get
        {
            float end = 0;
            foreach (var c in new[] { PositionX, PositionY, PositionZ, RotationX, RotationY, RotationZ, ScaleX, ScaleY, ScaleZ })
            {
                if (c is { Length: > 0 })
                {
                    end = Math.Max(end, c.Keys[^1].Time);
                }
            }

            return end > 0 ? end : 1.0;
        }
    }

    public AnimationCurve? GetCurve(TransformChannel channel) => channel switch
    {
        TransformChannel.PositionX => PositionX,
        TransformChannel.PositionY => PositionY,
        TransformChannel.PositionZ => PositionZ,
        TransformChannel.RotationX => RotationX,
        TransformChannel.RotationY => RotationY,
        TransformChannel.RotationZ => RotationZ,
        TransformChannel.ScaleX => ScaleX,
        TransformChannel.ScaleY => ScaleY,
        TransformChannel.ScaleZ => ScaleZ,
        _ => null,
    };

    public override Playable CreatePlayable(PlayableGraph graph, GameObject? owner)
    {
        var p = ScriptPlayable<TransformCurveClipBehaviour>.Create(graph);
        p.Behaviour.Curves = this;
        return p;
    }
}

/// <summary>One uniform scale curve, applied to all three scale channels.</summary>
public sealed class ScaleClip : PlayableAsset, ITransformCurves, IClipCapabilities
{
    public AnimationCurve? Scale;

    public ClipCapabilities Capabilities => ClipCapabilities.Extrapolation | ClipCapabilities.ClipIn | ClipCapabilities.SpeedMultiplier | ClipCapabilities.Blending;

    public override double Duration => Scale is { Length: > 0 } c && c.Keys[^1].Time > 0 ? c.Keys[^1].Time : 1.0;

    public AnimationCurve? GetCurve(TransformChannel channel) =>
        channel is TransformChannel.ScaleX or TransformChannel.ScaleY or TransformChannel.ScaleZ ? Scale : null;

    public override Playable CreatePlayable(PlayableGraph graph, GameObject? owner)
    {
        var p = ScriptPlayable<TransformCurveClipBehaviour>.Create(graph);
        p.Behaviour.Curves = this;
        return p;
    }
}

public sealed class TransformCurveClipBehaviour : ClipBehaviour
{
    public ITransformCurves? Curves { get; set; }
}

public sealed class TransformCurveMixer : PlayableBehaviour
{
    private const int Channels = 9;
    private readonly float[] sumWeight = new float[Channels];
    private readonly float[] sumValue = new float[Channels];
    private Transform? target;
    private Vector3 startPosition;
    private Vector3 startEuler;
    private Vector3 startScale;
    private bool captured;

    public bool Relative { get; set; }

    public bool RestoreOnStop { get; set; }

    public override void OnGraphStart(Playable playable) => captured = false;

    public override void OnGraphStop(Playable playable)
    {
        if (RestoreOnStop && captured && target.Alive())
        {
            target!.LocalPosition = startPosition;
            target.LocalEulerAngles = startEuler;
            target.LocalScale = startScale;
        }

        captured = false;
    }

    public override void ProcessFrame(Playable playable, FrameInfo info, object? playerData)
    {
        var t = TrackTarget.Resolve<Transform>(playerData);
        if (t is null)
        {
            return;
        }

        if (!captured || t != target)
        {
            target = t;
            startPosition = t.LocalPosition;
            startEuler = t.LocalEulerAngles;
            startScale = t.LocalScale;
            captured = true;
        }

        Array.Clear(sumWeight);
        Array.Clear(sumValue);
        for (int i = 0; i < playable.InputCount; i++)
        {
            float w = playable.GetInputWeight(i);
            if (w <= 0f || playable.GetInput(i) is not { } input || input.GetBehaviour() is not TransformCurveClipBehaviour { Curves: { } curves })
            {
                continue;
            }

            float local = (float)input.Time;
            for (int c = 0; c < Channels; c++)
            {
                if (curves.GetCurve((TransformChannel)c) is { } curve)
                {
                    sumWeight[c] += w;
                    sumValue[c] += w * curve.Evaluate(local);
                }
            }
        }

        if (Driven(0))
        {
            t.LocalPosition = Mix(0, t.LocalPosition, startPosition, additive: true);
        }

        if (Driven(3))
        {
            // Undriven rotation axes keep the starting angles: reading them back from the rotation could flip them.
            t.LocalEulerAngles = Mix(3, startEuler, startEuler, additive: true);
        }

        if (Driven(6))
        {
            t.LocalScale = Mix(6, t.LocalScale, startScale, additive: false);
        }
    }

    private bool Driven(int first) => sumWeight[first] > 0 || sumWeight[first + 1] > 0 || sumWeight[first + 2] > 0;

    private Vector3 Mix(int first, Vector3 current, Vector3 start, bool additive) =>
        new(Channel(first, current.X, start.X, additive), Channel(first + 1, current.Y, start.Y, additive), Channel(first + 2, current.Z, start.Z, additive));

    private float Channel(int c, float current, float start, bool additive)
    {
        float w = sumWeight[c];
        if (w <= 0f)
        {
            return current;
        }

        // Weights short of 1 blend with the identity: the starting value, or no offset / factor 1 when relative.
        float identity = Relative ? (additive ? 0f : 1f) : start;
        float blended = w >= 1f ? sumValue[c] / w : (identity * (1f - w)) + sumValue[c];
        if (!Relative)
        {
            return blended;
        }

        return additive ? start + blended : start * blended;
    }
}
