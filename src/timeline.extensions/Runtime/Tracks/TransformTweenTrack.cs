/*
 * Moves, turns and scales a bound transform from timeline clips, replaying the clip chain in each
 * frame rather than adding to the last result. The track makes the mixer and hands it the binding
 * and the root playable; each clip makes a behaviour that holds its resolved source transforms. In
 * a frame, PrepareFrame first puts the saved state back on the axes touched so far, then
 * ProcessFrame evaluates inputs 0 through the last active one, passing each the state the one
 * before left on the target. That order matters: additive rotation builds on whatever the target
 * holds, so without the revert it would grow frame by frame.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Timeline;
using Zandrel.Timeline.Utils;

namespace Zandrel.Timeline;

/// <summary>
/// Where one end of a channel's tween comes from; the from end and the to end choose independently.
/// </summary>
public enum TransformTweenSource
{
    /// <summary>
    /// The state the chain had reached before this clip, not the value the target had when the clip
    /// began playing.
    /// </summary>
    CurrentValue = 0,
    /// <summary>
    /// Read from the other transform at each evaluation, so a moving source is followed. A missing
    /// one counts as a zero vector, or as the identity for rotation.
    /// </summary>
    OtherTransform = 1,
    AbsoluteValue = 2,
    /// <summary>
    /// A random value between the value and its max value, drawn in TryInit and then kept.
    /// </summary>
    RangeValue = 3,
}

/// <summary>When a tween mixer captures the state it restores.</summary>
public enum TweenOriginalStateMode
{
    /// <summary>
    /// Captured in Init, so also again when the binding changes.
    /// </summary>
    OnBuildTimeline = 0,
    OnPlay = 1,
    /// <summary>
    /// Captured after the base class has handled the stop, so under a Revert stop behaviour it sees
    /// the restored pose, otherwise the pose the tween ended in.
    /// </summary>
    OnStop = 2,
}

/// <summary>Moves, turns and scales its bound transform along a chain of clips, each from what the clips before it left.</summary>
public sealed class TransformTweenTrack : TrackAssetBase
{
    /// <summary>
    /// Chooses the space for position and rotation; scale is local either way. The mixer copies it
    /// in Init, so a later change waits for the next Init.
    /// </summary>
    public bool useLocalSpace = true;
    public TweenOriginalStateMode originalStateMode = TweenOriginalStateMode.OnBuildTimeline;

    protected override void OnCreateClip(TimelineClip clip)
    {
        if (clip.Asset is TransformTweenClip tween)
        {
            // A new vector is zero, which as a scale would shrink the object to nothing; position
            // and rotation can keep their zeros.
            tween.scale.fromValue = Vector3.One;
            tween.scale.toValue = Vector3.One;
        }

        base.OnCreateClip(clip);
    }

    protected override Playable? CreateTrackMixer(PlayableGraph graph, GameObject? owner, int inputCount)
    {
        var mixer = CreateMixer<TransformTweenMixerBehaviour>(graph, inputCount);
        // A binding that is no Transform becomes null, and the mixer then writes nothing.
        var binding = PlayableGraphExtensions.GetGenericBinding(graph.Resolver, this) as Transform;
        mixer.Behaviour.Init(this, binding, graph.GetRootPlayable(0));
        return mixer;
    }
}

/// <summary>One channel of a transform tween clip.</summary>
public sealed class TransformTweenData
{
    public bool enabled = true;
    /// <summary>
    /// For position and scale, an axis switched off keeps the component the target has at that
    /// moment. The flags also decide which axes RevertChanges restores.
    /// </summary>
    public bool useX = true;
    public bool useY = true;
    public bool useZ = true;
    public TransformTweenSource fromSource = TransformTweenSource.CurrentValue;
    public TransformTweenSource toSource = TransformTweenSource.CurrentValue;
    /// <summary>
    /// The absolute value, or the lower bound when the source is RangeValue; Euler degrees for
    /// rotation.
    /// </summary>
    public Vector3 fromValue;
    public Vector3 toValue;
    /// <summary>
    /// Upper bound, read only when the source is RangeValue.
    /// </summary>
    public Vector3 fromMaxValue;
    public Vector3 toMaxValue;
    public ExposedReference<Transform> fromTransform;
    public ExposedReference<Transform> toTransform;
    /// <summary>
    /// When false, the X curve eases all three axes. Rotation towards CurrentValue or
    /// OtherTransform uses the X time in both cases.
    /// </summary>
    public bool separatedInterpolation;
    public AnimationCurve? interpolationX = TrackMixing.Linear();
    public AnimationCurve? interpolationY;
    public AnimationCurve? interpolationZ;
    public bool separatedOffset;
    public AnimationCurve? offsetX;
    public AnimationCurve? offsetY;
    public AnimationCurve? offsetZ;
    /// <summary>
    /// Takes effect only for rotation, and only when both ends are AbsoluteValue; position and
    /// scale do not read it.
    /// </summary>
    public bool isAdditive = true;

    /// <summary>The eased times per axis.</summary>
    internal Vector3 Eased(float u)
    {
        float ex = TrackMixing.Ease(interpolationX, u);
        return separatedInterpolation
            ? new Vector3(ex, TrackMixing.Ease(interpolationY, u), TrackMixing.Ease(interpolationZ, u))
            : new Vector3(ex);
    }

    /// <summary>The offsets per axis, read at the eased times; a missing curve adds nothing.</summary>
    internal Vector3 Offsets(Vector3 e)
    {
        float ox = offsetX?.Evaluate(e.X) ?? 0f;
        return separatedOffset
            ? new Vector3(ox, offsetY?.Evaluate(e.Y) ?? 0f, offsetZ?.Evaluate(e.Z) ?? 0f)
            : new Vector3(ox);
    }
}

/// <summary>
/// Collects which axes of a channel the clips have written, so that a revert leaves the rest alone.
/// It is a mutable struct: call AppendToggles on the stored field, since a copy would take the
/// change with it.
/// </summary>
public struct TransformCoordinateToggleData
{
    public bool UseX;
    public bool UseY;
    public bool UseZ;

    public readonly bool Toggled => UseX || UseY || UseZ;

    public readonly bool ToggledAll => UseX && UseY && UseZ;

    /// <summary>
    /// Flags are only ever switched on here. A clip using X followed by one using Y leaves X and Y
    /// set and Z clear; the mixer clears them by assigning default in Init.
    /// </summary>
    public void AppendToggles(TransformTweenData tweenData)
    {
        if (!tweenData.enabled)
        {
            return;
        }

        UseX |= tweenData.useX;
        UseY |= tweenData.useY;
        UseZ |= tweenData.useZ;
    }
}

/// <summary>
/// A snapshot of a transform, used both as the saved original and as the running state between
/// clips.
/// </summary>
public readonly struct TransformState
{
    public readonly Vector3 Position;
    public readonly Quaternion Rotation;
    public readonly Vector3 Scale;

    public TransformState(Transform? transform, bool useLocalSpace)
    {
        if (!transform.Alive())
        {
            // Placeholder values for a missing transform. They do not reach a target, because
            // Evaluate and RevertChanges both return early when it is not alive.
            Position = Vector3.Zero;
            Rotation = Quaternion.Identity;
            Scale = Vector3.Zero;
            return;
        }

        Position = useLocalSpace ? transform!.LocalPosition : transform!.Position;
        // Rotations.Get takes a world flag, the opposite of useLocalSpace.
        Rotation = Rotations.Get(transform, !useLocalSpace);
        Scale = transform.LocalScale;
    }

    public override string ToString() => string.Format(
        CultureInfo.InvariantCulture, "{0}: {1}, {2}: {3}, {4}: {5}", "Position", Position, "Rotation", Rotation, "Scale", Scale);
}

public sealed class TransformTweenClip : TimelineClipBase, IExposedPropertiesList
{
    public TransformTweenData position = new();
    public TransformTweenData rotation = new();
    public TransformTweenData scale = new();

    public override Playable CreateScriptPlayable(PlayableGraph graph)
    {
        var playable = ScriptPlayable<TransformTweenBehaviour>.Create(graph);
        var b = playable.Behaviour;
        // The behaviour reads the clip's channels through this reference at each evaluation, while
        // the source transforms below are resolved once, when the playable is created.
        b.tweenClip = this;
        var r = graph.Resolver;
        (b.fromPositionSource, b.toPositionSource) = Sources(position, r);
        (b.fromRotationSource, b.toRotationSource) = Sources(rotation, r);
        (b.fromScaleSource, b.toScaleSource) = Sources(scale, r);
        return playable;
    }

    /// <summary>
    /// Resolves a reference only when its end really uses OtherTransform; otherwise the behaviour
    /// gets null for it.
    /// </summary>
    private static (Transform?, Transform?) Sources(TransformTweenData data, IReferenceResolver? r)
    {
        if (!data.enabled)
        {
            return (null, null);
        }

        return (data.fromSource == TransformTweenSource.OtherTransform ? data.fromTransform.Resolve(r) : null,
                data.toSource == TransformTweenSource.OtherTransform ? data.toTransform.Resolve(r) : null);
    }

    /// <summary>
    /// Lists the references this clip needs, under the same conditions as Sources, so it yields
    /// from none to six entries.
    /// </summary>
    public List<ExposedReferenceInfo> GetExposedProperties(int clipIndex)
    {
        var list = new List<ExposedReferenceInfo>();
        // GetField without flags finds public instance fields only; making these fields private or
        // turning them into properties would give null here.
        var from = typeof(TransformTweenData).GetField(nameof(TransformTweenData.fromTransform))!;
        var to = typeof(TransformTweenData).GetField(nameof(TransformTweenData.toTransform))!;
        foreach (var data in new[] { position, rotation, scale })
        {
            if (!data.enabled)
            {
                continue;
            }

            if (data.fromSource == TransformTweenSource.OtherTransform)
            {
                // All three channels share the same FieldInfo, so FieldOwner is what tells
                // position, rotation and scale apart.
                list.Add(new ExposedReferenceInfo { ClipIndex = clipIndex, Clip = parentClip, FieldInfo = from, FieldOwner = data });
            }

            if (data.toSource == TransformTweenSource.OtherTransform)
            {
                list.Add(new ExposedReferenceInfo { ClipIndex = clipIndex, Clip = parentClip, FieldInfo = to, FieldOwner = data });
            }
        }

        return list;
    }
}

public sealed class TransformTweenBehaviour : PlayableBehaviourBase
{
    public TransformTweenClip? tweenClip;
    public Transform? fromPositionSource;
    public Transform? toPositionSource;
    public Transform? fromRotationSource;
    public Transform? toRotationSource;
    public Transform? fromScaleSource;
    public Transform? toScaleSource;
    /// <summary>
    /// The range fields hold the values drawn by TryInit and keep their old content for ends that
    /// are not RangeValue.
    /// </summary>
    public Vector3 fromPositionRange;
    public Vector3 toPositionRange;
    public Vector3 fromScaleRange;
    public Vector3 toScaleRange;
    public Vector3 fromRotationRange;
    public Vector3 toRotationRange;
    public bool initialized;

    /// <summary>
    /// Makes the next TryInit draw new random values.
    /// </summary>
    public void Reset() => initialized = false;

    /// <summary>
    /// Each axis is drawn on its own, so the result can lie anywhere in the box between min and
    /// max, not just on the line joining them.
    /// </summary>
    public static Vector3 GetRangeValue(Vector3 min, Vector3 max) =>
        new(GameRandom.Range(min.X, max.X), GameRandom.Range(min.Y, max.Y), GameRandom.Range(min.Z, max.Z));

    /// <summary>
    /// The mixer calls this in each frame; the flag keeps the drawn values steady, as a fresh draw
    /// per frame would make the target jitter.
    /// </summary>
    public void TryInit()
    {
        if (initialized)
        {
            return;
        }

        var c = tweenClip!;
        Draw(c.position.fromSource, c.position.fromValue, c.position.fromMaxValue, ref fromPositionRange);
        Draw(c.position.toSource, c.position.toValue, c.position.toMaxValue, ref toPositionRange);
        Draw(c.scale.fromSource, c.scale.fromValue, c.scale.fromMaxValue, ref fromScaleRange);
        Draw(c.scale.toSource, c.scale.toValue, c.scale.toMaxValue, ref toScaleRange);
        Draw(c.rotation.fromSource, c.rotation.fromValue, c.rotation.fromMaxValue, ref fromRotationRange);
        Draw(c.rotation.toSource, c.rotation.toValue, c.rotation.toMaxValue, ref toRotationRange);
        initialized = true;

        static void Draw(TransformTweenSource source, Vector3 min, Vector3 max, ref Vector3 into)
        {
            if (source == TransformTweenSource.RangeValue)
            {
                into = GetRangeValue(min, max);
            }
        }
    }

    /// <summary>
    /// Writes one clip's result to the target. The state is what the chain held before this clip
    /// and serves CurrentValue ends, while axes switched off are read from the target itself.
    /// </summary>
    public void Evaluate(Transform? target, TransformState state, float u, bool useLocalSpace)
    {
        if (!target.Alive())
        {
            return;
        }

        var c = tweenClip!;
        if (c.position.enabled)
        {
            var from = Vector(c.position.fromSource, state.Position, fromPositionSource, c.position.fromValue, fromPositionRange, useLocalSpace, false);
            var to = Vector(c.position.toSource, state.Position, toPositionSource, c.position.toValue, toPositionRange, useLocalSpace, false);
            var current = useLocalSpace ? target!.LocalPosition : target!.Position;
            var p = Tween(c.position, from, to, current, u);
            if (useLocalSpace)
            {
                target.LocalPosition = p;
            }
            else
            {
                target.Position = p;
            }
        }

        if (c.rotation.enabled)
        {
            EvaluateRotation(target!, c.rotation, state.Rotation, u, useLocalSpace);
        }

        if (c.scale.enabled)
        {
            // Scale is always local; with the last argument true, Vector reads LocalScale and does
            // not look at the space flag.
            var from = Vector(c.scale.fromSource, state.Scale, fromScaleSource, c.scale.fromValue, fromScaleRange, true, true);
            var to = Vector(c.scale.toSource, state.Scale, toScaleSource, c.scale.toValue, toScaleRange, true, true);
            target!.LocalScale = Tween(c.scale, from, to, target.LocalScale, u);
        }
    }

    private static Vector3 Vector(
        TransformTweenSource source, Vector3 start, Transform? other, Vector3 value, Vector3 range, bool local, bool scale) => source switch
        {
            TransformTweenSource.CurrentValue => start,
            TransformTweenSource.OtherTransform => !other.Alive() ? Vector3.Zero
                : scale ? other!.LocalScale
                : local ? other!.LocalPosition : other!.Position,
            TransformTweenSource.AbsoluteValue => value,
            TransformTweenSource.RangeValue => range,
            _ => Vector3.Zero,
        };

    /// <summary>
    /// Blends each axis without clamping, so a curve above 1 overshoots. From 2 to 6 at eased time
    /// 0.5 with offset 1 gives 2 + 4 * 0.5 + 1 = 5; at eased time 1.2 it gives 7.8.
    /// </summary>
    private static Vector3 Tween(TransformTweenData data, Vector3 from, Vector3 to, Vector3 current, float u)
    {
        var e = data.Eased(u);
        var o = data.Offsets(e);
        return new Vector3(
            data.useX ? from.X + ((to.X - from.X) * e.X) + o.X : current.X,
            data.useY ? from.Y + ((to.Y - from.Y) * e.Y) + o.Y : current.Y,
            data.useZ ? from.Z + ((to.Z - from.Z) * e.Z) + o.Z : current.Z);
    }

    /// <summary>
    /// Blends by quaternion when the destination is a live rotation, and by angles when it is given
    /// in degrees.
    /// </summary>
    private void EvaluateRotation(Transform target, TransformTweenData data, Quaternion start, float u, bool useLocalSpace)
    {
        bool world = !useLocalSpace;
        var e = data.Eased(u);
        var fromQ = data.fromSource switch
        {
            TransformTweenSource.CurrentValue => start,
            TransformTweenSource.OtherTransform => fromRotationSource.Alive() ? Rotations.Get(fromRotationSource!, world) : Quaternion.Identity,
            TransformTweenSource.AbsoluteValue => MathUtil.FromEulerDegrees(data.fromValue),
            _ => MathUtil.FromEulerDegrees(fromRotationRange),
        };

        Quaternion r;
        switch (data.toSource)
        {
            case TransformTweenSource.CurrentValue:
                // A slerp has a single parameter, so only the X eased time counts here.
                r = Rotations.SlerpUnclamped(fromQ, start, e.X);
                break;
            case TransformTweenSource.OtherTransform:
                r = toRotationSource.Alive() ? Rotations.SlerpUnclamped(fromQ, Rotations.Get(toRotationSource!, world), e.X) : Quaternion.Identity;
                break;
            default:
                // Angles given in degrees are used as they are, because a trip through a
                // quaternion would lose whole turns. From 0 to 720 at 0.5 this gives 360, a full
                // turn on the way, where a slerp would see no difference between the ends.
                var fromE = data.fromSource switch
                {
                    TransformTweenSource.RangeValue => fromRotationRange,
                    TransformTweenSource.AbsoluteValue => data.fromValue,
                    _ => Rotations.Euler360(fromQ),
                };
                var toE = data.toSource == TransformTweenSource.AbsoluteValue ? data.toValue : toRotationRange;
                r = MathUtil.FromEulerDegrees(new Vector3(
                    fromE.X + (e.X * (toE.X - fromE.X)),
                    fromE.Y + (e.Y * (toE.Y - fromE.Y)),
                    fromE.Z + (e.Z * (toE.Z - fromE.Z))));
                break;
        }

        // Multiplied on the right, so the offset turns about the axes of the already tweened
        // rotation.
        var q = r * MathUtil.FromEulerDegrees(data.Offsets(e));
        // Additive turns on top of the target's present rotation: from 0 to 90 degrees at half
        // time adds 45. It counts on PrepareFrame having put the saved rotation back first.
        bool additive = data.isAdditive && data.fromSource == TransformTweenSource.AbsoluteValue &&
                        data.toSource == TransformTweenSource.AbsoluteValue;
        Rotations.Set(target, world, additive ? Rotations.Get(target, world) * q : q);
    }
}

public sealed class TransformTweenMixerBehaviour : MixerBehaviourBase
{
    /// <summary>
    /// What RevertChanges writes back and what the first clip of the chain starts from.
    /// </summary>
    public TransformState originalState;
    public TransformState currentState;
    public Transform? target;
    public TransformTweenTrack? transformTrack;
    public bool useLocalSpace;
    public Playable? rootPlayable;
    /// <summary>
    /// The toggles last across frames, because the next PrepareFrame must undo what this
    /// ProcessFrame wrote.
    /// </summary>
    public TransformCoordinateToggleData positionToggle;
    public TransformCoordinateToggleData rotationToggle;
    public TransformCoordinateToggleData scaleToggle;
    /// <summary>
    /// Set at graph stop so that the next processed frame draws the random ranges again.
    /// </summary>
    public bool forceInitialization;

    /// <summary>
    /// Runs when the mixer is created and again from ProcessFrame when the bound transform changes.
    /// </summary>
    public void Init(TransformTweenTrack transformTweenTrack, Transform? trackBinding, Playable? root)
    {
        transformTrack = transformTweenTrack;
        target = trackBinding;
        useLocalSpace = transformTweenTrack.useLocalSpace;
        if (transformTweenTrack.originalStateMode == TweenOriginalStateMode.OnBuildTimeline)
        {
            originalState = new TransformState(target, useLocalSpace);
        }

        rootPlayable = root;
        // The flags describe axes written on the former target; kept, they would make a revert
        // overwrite axes of the new one that no clip has touched.
        positionToggle = default;
        rotationToggle = default;
        scaleToggle = default;
    }

    public void UpdateOriginalStateCache() => originalState = new TransformState(target, useLocalSpace);

    public override void OnGraphStart(Playable playable)
    {
        base.OnGraphStart(playable);
        if (transformTrack?.originalStateMode == TweenOriginalStateMode.OnPlay)
        {
            UpdateOriginalStateCache();
        }
    }

    public override void OnGraphStop(Playable playable)
    {
        base.OnGraphStop(playable);
        forceInitialization = true;
        if (transformTrack?.originalStateMode == TweenOriginalStateMode.OnStop)
        {
            UpdateOriginalStateCache();
        }
    }

    public override void PrepareFrame(Playable playable, FrameInfo info)
    {
        base.PrepareFrame(playable, info);
        RevertChanges();
    }

    public override void ProcessFrame(Playable playable, FrameInfo info, object? playerData)
    {
        // Player data that is no Transform gives null, which counts as a change of binding if
        // there was a target.
        var bound = playerData as Transform;
        if (bound != target && transformTrack is not null)
        {
            Init(transformTrack, bound, rootPlayable);
        }

        double time = rootPlayable?.Time ?? 0.0;
        // The chain starts over from the saved state, so the result depends on the time and not on
        // the frames played before, and jumping backwards works.
        currentState = originalState;
        int last = TrackMixing.LastActiveInput(playable);

        // Finished clips are evaluated too, since later clips build on what they left.
        for (int i = 0; i <= last; i++)
        {
            var input = playable.GetInput(i)!;
            var b = (TransformTweenBehaviour)input.GetBehaviour()!;
            if (forceInitialization)
            {
                b.initialized = false;
            }

            b.TryInit();
            var clip = b.ClipReference!;
            // Past its end a clip is held at 1, so it keeps contributing its final value instead
            // of a time read from an input that has stopped.
            float u = time >= clip.EndTime ? 1f : TrackMixing.NormalizedTime(input, b);
            positionToggle.AppendToggles(b.tweenClip!.position);
            rotationToggle.AppendToggles(b.tweenClip.rotation);
            scaleToggle.AppendToggles(b.tweenClip.scale);
            b.Evaluate(target, currentState, u, useLocalSpace);
            // Read back from the target rather than computed, so it includes the axes the clip
            // left alone; the next clip's CurrentValue ends use it.
            currentState = new TransformState(target, useLocalSpace);
        }

        forceInitialization = false;
    }

    /// <summary>
    /// Called before each frame, and by the base class at graph stop and on destroy. The toggles
    /// stay set, so calling it twice in a row writes the same values again.
    /// </summary>
    public override void RevertChanges()
    {
        if (!target.Alive())
        {
            return;
        }

        var t = target!;
        if (positionToggle.Toggled)
        {
            var current = useLocalSpace ? t.LocalPosition : t.Position;
            var p = Pick(positionToggle, originalState.Position, current);
            if (useLocalSpace)
            {
                t.LocalPosition = p;
            }
            else
            {
                t.Position = p;
            }
        }

        if (rotationToggle.Toggled)
        {
            bool world = !useLocalSpace;
            // With all axes toggled the saved quaternion goes back as it is, with no detour
            // through angles.
            if (rotationToggle.ToggledAll)
            {
                Rotations.Set(t, world, originalState.Rotation);
            }
            else
            {
                // Fewer axes: the saved angles on the toggled axes, the current angles on the others.
                var saved = MathUtil.ToEulerDegrees(originalState.Rotation);
                var now = MathUtil.ToEulerDegrees(Rotations.Get(t, world));
                Rotations.Set(t, world, MathUtil.FromEulerDegrees(Pick(rotationToggle, saved, now)));
            }
        }

        if (scaleToggle.Toggled)
        {
            t.LocalScale = Pick(scaleToggle, originalState.Scale, t.LocalScale);
        }
    }

    /// <summary>
    /// Chooses per axis: saved (1, 2, 3) and current (7, 8, 9) with only X toggled give (1, 8, 9).
    /// </summary>
    private static Vector3 Pick(TransformCoordinateToggleData toggle, Vector3 saved, Vector3 current) => new(
        toggle.UseX ? saved.X : current.X,
        toggle.UseY ? saved.Y : current.Y,
        toggle.UseZ ? saved.Z : current.Z);
}
