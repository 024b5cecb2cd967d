/*
 * Rotates a transform through interchangeable evaluators. Each clip type builds a behaviour
 * implementing IRotationEvaluator, and RotationMixerBehaviour asks the one at the deciding input
 * for a rotation, passing the rotation it captured on the first bound frame. Results are therefore
 * absolute and do not build up over frames. The track's useWorldTransform flag sets the space for
 * capture, evaluation and writing alike, and Rotations holds the shared quaternion maths.
 */
using System.Numerics;
using Engine;
using Engine.Timeline;
using Zandrel.Timeline.Utils;

namespace Zandrel.Timeline;

public enum RotationTrackExtrapolateBehaviour
{
    /// <summary>A revert puts the captured rotation back.</summary>
    Reset = 0,

    /// <summary>A revert leaves the rotation as the last frame set it.</summary>
    Hold = 1,
}

public interface IRotationEvaluator
{
    /// <summary>
    /// The returned rotation is written as is, so it must be in the space named by
    /// useWorldCoordinates, as defaultRotation already is.
    /// </summary>
    Quaternion EvaluateRotation(Transform transform, Quaternion defaultRotation, float time, bool useWorldCoordinates);
}

/// <summary>Turns its bound transform; the first active clip alone decides, each from the captured rotation.</summary>
public sealed class RotationTrack : TrackAssetBase
{
    public RotationTrackExtrapolateBehaviour extrapolateBehaviour = RotationTrackExtrapolateBehaviour.Reset;
    public bool useWorldTransform;

    protected override Playable? CreateTrackMixer(PlayableGraph graph, GameObject? owner, int inputCount)
    {
        var mixer = CreateMixer<RotationMixerBehaviour>(graph, inputCount);
        // Set before any frame runs, because the captured rotation is only meaningful in the space
        // it was read in.
        mixer.Behaviour.UseWorldCoordinates = useWorldTransform;
        return mixer;
    }
}

internal static class Rotations
{
    public static Quaternion Get(Transform t, bool world) => world ? t.Rotation : t.LocalRotation;

    public static void Set(Transform t, bool world, Quaternion q)
    {
        if (world)
        {
            t.Rotation = q;
        }
        else
        {
            t.LocalRotation = q;
        }
    }

    /// <summary>Euler angles in degrees, each in [0, 360).</summary>
    public static Vector3 Euler360(Quaternion q)
    {
        var e = MathUtil.ToEulerDegrees(q);
        return new Vector3(Wrap(e.X), Wrap(e.Y), Wrap(e.Z));

        // Examples: -90 becomes 270 and 725 becomes 5. Adding 360 to a tiny negative remainder can
        // round to exactly 360, which the last line turns into 0 to keep the range half open.
        static float Wrap(float a)
        {
            a %= 360f;
            if (a < 0f)
            {
                a += 360f;
            }

            return a >= 360f ? 0f : a;
        }
    }

    /// <summary>Normalised linear interpolation with an unclamped factor.</summary>
    public static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        // A quaternion and its negation are the same rotation. Flipping b when the dot product is
        // negative makes the blend take the shorter way round.
        if (Quaternion.Dot(a, b) < 0f)
        {
            b = -b;
        }

        var q = new Quaternion(
            a.X + ((b.X - a.X) * t),
            a.Y + ((b.Y - a.Y) * t),
            a.Z + ((b.Z - a.Z) * t),
            a.W + ((b.W - a.W) * t));
        // Normalising a quaternion of almost no length would give unusable components, so a is
        // returned instead.
        return q.LengthSquared() < 1e-12f ? a : Quaternion.Normalize(q);
    }

    /// <summary>Spherical interpolation with an unclamped factor.</summary>
    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        float dot = Quaternion.Dot(a, b);
        if (dot < 0f)
        {
            b = -b;
            dot = -dot;
        }

        // For nearly equal rotations the sine below approaches zero and the division loses
        // precision; over so small an angle the linear blend is practically the same.
        if (dot > 0.9995f)
        {
            return LerpUnclamped(a, b, t);
        }

        float theta = MathF.Acos(Math.Clamp(dot, -1f, 1f));
        float sin = MathF.Sin(theta);
        // The weights follow the arc, with theta being half the turn between the rotations. For a
        // 90 degree turn theta is 45 degrees, so t 0.5 gives both weights sin 22.5 / sin 45, about
        // 0.541. At t 1.5 wa is about -0.541 and wb about 1.307, which carries on past b.
        float wa = MathF.Sin((1f - t) * theta) / sin;
        float wb = MathF.Sin(t * theta) / sin;
        return Quaternion.Normalize(new Quaternion(
            (a.X * wa) + (b.X * wb), (a.Y * wa) + (b.Y * wb), (a.Z * wa) + (b.Z * wb), (a.W * wa) + (b.W * wb)));
    }

    /// <summary>The rotation whose forward is <paramref name="forward"/>, with world up as up.</summary>
    public static Quaternion LookRotation(Vector3 forward)
    {
        // Too short a vector has no direction, and normalising it would fail, so no rotation is
        // returned.
        if (forward.LengthSquared() < 1e-12f)
        {
            return Quaternion.Identity;
        }

        var f = Vector3.Normalize(forward);
        var up = Vector3.UnitY;
        var right = Vector3.Cross(up, f);
        // Looking straight up or down is parallel to the up vector and makes the cross product
        // vanish, so x serves as right. For forward (0, 1, 0) the resulting up is (0, 0, -1).
        if (right.LengthSquared() < 1e-12f)
        {
            right = Vector3.UnitX;
        }

        right = Vector3.Normalize(right);
        var u = Vector3.Cross(f, right);
        // System.Numerics multiplies row vectors, so the rows are the images of the x, y and z
        // axes; z maps to the forward direction.
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}

public sealed class RotationTweenClip : TimelineClipBase
{
    public bool useStartRotation = true;
    public Vector3 startRotation;
    public bool useEndRotation = true;
    public Vector3 endRotation;
    public AnimationCurve interpolation = TrackMixing.Linear();

    public override Playable CreateScriptPlayable(PlayableGraph graph)
    {
        var playable = ScriptPlayable<RotationTweenBehaviour>.Create(graph);
        var b = playable.Behaviour;
        b.useStartRotation = useStartRotation;
        b.startRotation = startRotation;
        b.useEndRotation = useEndRotation;
        b.endRotation = endRotation;
        b.interpolation = interpolation;
        return playable;
    }
}

public sealed class RotationTweenBehaviour : PlayableBehaviourBase, IRotationEvaluator
{
    public bool useStartRotation = true;
    public Vector3 startRotation;
    public bool useEndRotation = true;
    public Vector3 endRotation;
    public AnimationCurve? interpolation;

    /// <summary>
    /// Blends Euler angles axis by axis, not along the shortest arc, so large authored turns are
    /// kept: 0 to 350 stands at 175 halfway. A switched-off endpoint uses the captured rotation
    /// wrapped to [0, 360), so a captured -10 counts as 350 and an end of 0 is reached by turning
    /// down through 175.
    /// </summary>
    public Quaternion EvaluateRotation(Transform transform, Quaternion defaultRotation, float time, bool useWorldCoordinates)
    {
        var from = useStartRotation ? startRotation : Rotations.Euler360(defaultRotation);
        var to = useEndRotation ? endRotation : Rotations.Euler360(defaultRotation);
        float e = TrackMixing.Ease(interpolation, time);
        return MathUtil.FromEulerDegrees(from + ((to - from) * e));
    }
}

public sealed class RotationFollowTweenClip : TimelineClipBase
{
    private ExposedReference<Transform> startRotation;
    private ExposedReference<Transform> endRotation;
    public AnimationCurve interpolation = TrackMixing.Linear();

    public ExposedReference<Transform> StartRotation { get => startRotation; set => startRotation = value; }

    public ExposedReference<Transform> EndRotation { get => endRotation; set => endRotation = value; }

    public override Playable CreateScriptPlayable(PlayableGraph graph)
    {
        var playable = ScriptPlayable<RotationFollowTweenBehaviour>.Create(graph);
        playable.Behaviour.startRotation = startRotation.Resolve(graph.Resolver);
        playable.Behaviour.endRotation = endRotation.Resolve(graph.Resolver);
        playable.Behaviour.interpolation = interpolation;
        return playable;
    }
}

public sealed class RotationFollowTweenBehaviour : PlayableBehaviourBase, IRotationEvaluator
{
    public Transform? startRotation;
    public Transform? endRotation;
    public AnimationCurve? interpolation;

    /// <summary>
    /// The endpoints are read on each call, so the result follows transforms that move during the
    /// clip. A missing or destroyed one is replaced by the captured rotation.
    /// </summary>
    public Quaternion EvaluateRotation(Transform transform, Quaternion defaultRotation, float time, bool useWorldCoordinates)
    {
        var from = startRotation.Alive() ? Rotations.Get(startRotation!, useWorldCoordinates) : defaultRotation;
        var to = endRotation.Alive() ? Rotations.Get(endRotation!, useWorldCoordinates) : defaultRotation;
        return Rotations.LerpUnclamped(from, to, TrackMixing.Ease(interpolation, time));
    }
}

public sealed class RotationLookAtClip : TimelineClipBase
{
    public ExposedReference<Transform> lookAtTransform;
    public AnimationCurve interpolation = TrackMixing.Linear();

    public override Playable CreateScriptPlayable(PlayableGraph graph)
    {
        var playable = ScriptPlayable<RotationLookAtBehaviour>.Create(graph);
        playable.Behaviour.lookAtTransform = lookAtTransform.Resolve(graph.Resolver);
        playable.Behaviour.interpolation = interpolation;
        return playable;
    }
}

public sealed class RotationLookAtBehaviour : PlayableBehaviourBase, IRotationEvaluator
{
    public Transform? lookAtTransform;
    public AnimationCurve? interpolation;

    /// <summary>
    /// The direction is recomputed on each call, so a moving target is tracked. In local mode the
    /// two local positions are subtracted directly, which takes both to be in the same parent's
    /// space. If the positions coincide, LookRotation gives identity and the blend heads there.
    /// </summary>
    public Quaternion EvaluateRotation(Transform transform, Quaternion defaultRotation, float time, bool useWorldCoordinates)
    {
        if (!lookAtTransform.Alive())
        {
            return defaultRotation;
        }

        var d = useWorldCoordinates
            ? lookAtTransform!.Position - transform.Position
            : lookAtTransform!.LocalPosition - transform.LocalPosition;
        return Rotations.LerpUnclamped(defaultRotation, Rotations.LookRotation(d), TrackMixing.Ease(interpolation, time));
    }
}

public sealed class RotationAroundAxisClip : TimelineClipBase
{
    public float angle;
    public Vector3 axis;
    public AnimationCurve interpolation = TrackMixing.Linear();

    public override Playable CreateScriptPlayable(PlayableGraph graph)
    {
        var playable = ScriptPlayable<RotationAroundAxisBehaviour>.Create(graph);
        playable.Behaviour.angle = angle;
        playable.Behaviour.axis = axis;
        playable.Behaviour.interpolation = interpolation;
        return playable;
    }
}

public sealed class RotationAroundAxisBehaviour : PlayableBehaviourBase, IRotationEvaluator
{
    public float angle;
    public Vector3 axis;
    public AnimationCurve? interpolation;

    public Quaternion EvaluateRotation(Transform transform, Quaternion defaultRotation, float time, bool useWorldCoordinates)
    {
        // A zero axis turns nothing rather than producing an invalid rotation.
        var turn = axis.LengthSquared() < 1e-12f
            ? Quaternion.Identity
            : Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * MathUtil.Deg2Rad);
        // Multiplying on the right applies the turn first, so the axis is in the object's own
        // frame and not the parent's or the world's. The blend takes the shorter way: an angle of
        // 270 stands at -45 degrees at eased 0.5 and ends in the same orientation as 270.
        return Rotations.LerpUnclamped(defaultRotation, defaultRotation * turn, TrackMixing.Ease(interpolation, time));
    }
}

public sealed class RotationMixerBehaviour : MixerBehaviourBase
{
    public Quaternion defaultRotation = Quaternion.Identity;
    public Transform? targetTransform;
    public bool UseWorldCoordinates;

    public override void ProcessFrame(Playable playable, FrameInfo info, object? playerData)
    {
        if (playerData is not Transform binding)
        {
            return;
        }

        // Captured before the first Set, so evaluators get the rotation from before playback. The
        // capture is kept until the transform is destroyed, and a revert does not clear it.
        if (!targetTransform.Alive())
        {
            targetTransform = binding;
            defaultRotation = Rotations.Get(binding, UseWorldCoordinates);
        }

        int deciding = TrackMixing.FirstActiveInput(playable, out float sum);
        // Nothing is written unless the playable is playing and a clip has weight; otherwise the
        // last rotation stays. The weight check also comes before deciding is used as an input
        // index.
        if (sum > 0f && playable.PlayState == PlayState.Playing)
        {
            var b = TrackMixing.InputBehaviour<IRotationEvaluator>(playable, deciding, out float time);
            Rotations.Set(targetTransform!, UseWorldCoordinates, b.EvaluateRotation(targetTransform!, defaultRotation, time, UseWorldCoordinates));
        }
    }

    public override void RevertChanges()
    {
        // With Hold, or with a track of another type, the comparison is false and the rotation
        // stays as it is.
        if ((Track as RotationTrack)?.extrapolateBehaviour == RotationTrackExtrapolateBehaviour.Reset && targetTransform.Alive())
        {
            Rotations.Set(targetTransform!, UseWorldCoordinates, defaultRotation);
        }
    }
}
