/*
 * Tweens a rectangle by letting each clip write to it and reading the result back as the next
 * clip's starting state. The track resolves its binding while building the mixer, and each clip
 * hands its behaviour a reference to itself plus any source rectangles. Before every frame the
 * mixer's PrepareFrame puts the original state back, then ProcessFrame replays the clips from the
 * first to the last active one. Toggles gathered along the way record which axes clips have
 * driven, so a revert touches only those. When the original state is captured depends on the
 * track's originalStateMode.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Timeline;
using Zandrel.Timeline.Utils;

namespace Zandrel.Timeline;

public enum RectTransformTweenSource
{
    /// <summary>
    /// As an endpoint this means the state handed to the clip: the original state for the first
    /// clip, what the previous clip left for later ones.
    /// </summary>
    CurrentValue = 0,
    OtherTransform = 1,
    AbsoluteValue = 2,
    /// <summary>
    /// The endpoint comes from the pair of value and max value. It is worked out in TryInit and
    /// then held, unlike the other sources, which are read on every Evaluate.
    /// </summary>
    RangeValue = 3,
}

/// <summary>Tweens the anchored position and size of its bound interface rectangle along a chain of clips.</summary>
public sealed class RectTransformTweenTrack : TrackAssetBase
{
    public bool useLocalSpace = true;

    /// <summary>Define when the original state of the object should be cached.</summary>
    public TweenOriginalStateMode originalStateMode = TweenOriginalStateMode.OnBuildTimeline;

    /// <summary>
    /// The binding is looked up here instead of on the first frame because OnBuildTimeline mode
    /// captures the original state inside Init. The root playable goes along so that the mixer can
    /// compare its time with clip end times.
    /// </summary>
    protected override Playable? CreateTrackMixer(PlayableGraph graph, GameObject? owner, int inputCount)
    {
        var mixer = CreateMixer<RectTransformTweenMixerBehaviour>(graph, inputCount);
        var binding = PlayableGraphExtensions.GetGenericBinding(graph.Resolver, this) as RectTransform;
        mixer.Behaviour.Init(this, binding, graph.GetRootPlayable(0));
        return mixer;
    }
}

/// <summary>
/// One instance describes the position and another the size; the same fields and rules serve both.
/// </summary>
public sealed class RectTransformTweenData
{
    public bool enabled = true;
    public bool useX = true;
    public bool useY = true;
    public bool useZ = true;
    public RectTransformTweenSource fromSource = RectTransformTweenSource.CurrentValue;
    public RectTransformTweenSource toSource = RectTransformTweenSource.CurrentValue;
    public Vector3 fromValue;
    public Vector3 toValue;
    /// <summary>
    /// Read only when the matching source is RangeValue, where fromValue or toValue is the other
    /// bound.
    /// </summary>
    public Vector3 fromMaxValue;
    public Vector3 toMaxValue;
    public ExposedReference<RectTransform> fromTransform;
    public ExposedReference<RectTransform> toTransform;
    /// <summary>
    /// When false, interpolationX eases y as well and interpolationY is ignored. separatedOffset
    /// does the same for the offset curves, independently of this flag.
    /// </summary>
    public bool separatedInterpolation;
    public AnimationCurve? interpolationX = TrackMixing.Linear();
    public AnimationCurve? interpolationY;
    public AnimationCurve? interpolationZ;
    public bool separatedOffset;
    public AnimationCurve? offsetX;
    public AnimationCurve? offsetY;
    public AnimationCurve? offsetZ;
}

public readonly struct RectTransformState
{
    public readonly Vector3 AnchoredPosition;
    public readonly Vector2 Size;

    /// <summary>
    /// A missing or destroyed rectangle yields zeros instead of throwing, so a mixer can be
    /// initialised without a binding.
    /// </summary>
    public RectTransformState(RectTransform? rect)
    {
        AnchoredPosition = rect.Alive() ? RectTweens.Anchored3D(rect!) : Vector3.Zero;
        Size = rect.Alive() ? rect!.SizeDelta : Vector2.Zero;
    }

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0}: {1}, {2}: {3}", "AnchoredPosition", AnchoredPosition, "Size", Size);
}

public struct RectTransformCoordinateToggleData
{
    public bool UseX;
    public bool UseY;
    public bool UseZ;

    public readonly bool Toggled => UseX || UseY || UseZ;

    public readonly bool ToggledAll => UseX && UseY && UseZ;

    /// <summary>
    /// Flags are only ever switched on here, so the result is the union over clips: one driving x
    /// and another driving y leave both set. Disabled data adds nothing, matching Evaluate, which
    /// writes nothing for it.
    /// </summary>
    public void AppendToggles(RectTransformTweenData data)
    {
        if (!data.enabled)
        {
            return;
        }

        UseX |= data.useX;
        UseY |= data.useY;
        UseZ |= data.useZ;
    }
}

internal static class RectTweens
{
    /// <summary>The anchored position with the local z as its third axis.</summary>
    public static Vector3 Anchored3D(RectTransform rect) => new(rect.AnchoredPosition, rect.LocalPosition.Z);

    public static void SetAnchored3D(RectTransform rect, Vector3 value)
    {
        rect.AnchoredPosition = new Vector2(value.X, value.Y);
        // Read after the anchored write, so that setting z puts back the x and y that write
        // produced and not older ones.
        var p = rect.LocalPosition;
        if (p.Z != value.Z)
        {
            rect.LocalPosition = new Vector3(p.X, p.Y, value.Z);
        }
    }
}

public sealed class RectTransformTweenClip : TimelineClipBase, IExposedPropertiesList
{
    public RectTransformTweenData anchoredPositionData = new();
    public RectTransformTweenData sizeData = new();

    public override Playable CreateScriptPlayable(PlayableGraph graph)
    {
        var playable = ScriptPlayable<RectTransformTweenBehaviour>.Create(graph);
        var b = playable.Behaviour;
        // The behaviour reads values and curves through this reference on each Evaluate, so edits
        // to the clip show without rebuilding the playable. The source rectangles below are
        // resolved just once, as the resolver comes from the graph.
        b.tweenClip = this;
        var r = graph.Resolver;
        (b.fromPositionSource, b.toPositionSource) = Sources(anchoredPositionData, r);
        (b.fromSizeSource, b.toSizeSource) = Sources(sizeData, r);
        return playable;
    }

    /// <summary>
    /// Resolves a reference only where the data is enabled and its source is OtherTransform; every
    /// other case gives null, which Source never looks at for the remaining source kinds.
    /// </summary>
    private static (RectTransform?, RectTransform?) Sources(RectTransformTweenData data, IReferenceResolver? r)
    {
        if (!data.enabled)
        {
            return (null, null);
        }

        return (data.fromSource == RectTransformTweenSource.OtherTransform ? data.fromTransform.Resolve(r) : null,
                data.toSource == RectTransformTweenSource.OtherTransform ? data.toTransform.Resolve(r) : null);
    }

    /// <summary>
    /// Lists only references in use, position before size and from before to. Both data objects
    /// share the same two FieldInfo values, so FieldOwner is what tells a position reference from a
    /// size one. The lookups need fromTransform and toTransform to stay public fields, because
    /// GetField returns null for properties or private members.
    /// </summary>
    public List<ExposedReferenceInfo> GetExposedProperties(int clipIndex)
    {
        var list = new List<ExposedReferenceInfo>();
        var from = typeof(RectTransformTweenData).GetField(nameof(RectTransformTweenData.fromTransform))!;
        var to = typeof(RectTransformTweenData).GetField(nameof(RectTransformTweenData.toTransform))!;
        foreach (var data in new[] { anchoredPositionData, sizeData })
        {
            if (!data.enabled)
            {
                continue;
            }

            if (data.fromSource == RectTransformTweenSource.OtherTransform)
            {
                list.Add(new ExposedReferenceInfo { ClipIndex = clipIndex, Clip = parentClip, FieldInfo = from, FieldOwner = data });
            }

            if (data.toSource == RectTransformTweenSource.OtherTransform)
            {
                list.Add(new ExposedReferenceInfo { ClipIndex = clipIndex, Clip = parentClip, FieldInfo = to, FieldOwner = data });
            }
        }

        return list;
    }
}

public sealed class RectTransformTweenBehaviour : PlayableBehaviourBase
{
    public RectTransform? fromPositionSource;
    public RectTransform? toPositionSource;
    public RectTransform? fromSizeSource;
    public RectTransform? toSizeSource;
    public RectTransformTweenClip? tweenClip;
    private Vector3 fromPositionRange;
    private Vector3 toPositionRange;
    /// <summary>
    /// Holds the drawn start of the size tween, not of a scale; toScaleRange holds its end.
    /// </summary>
    private Vector3 fromScaleRange;
    private Vector3 toScaleRange;

    internal bool Initialized { get; set; }

    public void Reset() => Initialized = false;

    /// <summary>
    /// Runs on every frame but works only until Initialized is set, which keeps range endpoints
    /// steady while the clip plays. Clearing the flag, through Reset or by the mixer, makes the
    /// next call obtain new ones.
    /// </summary>
    public void TryInit()
    {
        if (Initialized)
        {
            return;
        }

        var p = tweenClip!.anchoredPositionData;
        var s = tweenClip.sizeData;
        Draw(p.fromSource, p.fromValue, p.fromMaxValue, ref fromPositionRange);
        Draw(p.toSource, p.toValue, p.toMaxValue, ref toPositionRange);
        Draw(s.fromSource, s.fromValue, s.fromMaxValue, ref fromScaleRange);
        Draw(s.toSource, s.toValue, s.toMaxValue, ref toScaleRange);
        Initialized = true;

        static void Draw(RectTransformTweenSource source, Vector3 min, Vector3 max, ref Vector3 into)
        {
            if (source == RectTransformTweenSource.RangeValue)
            {
                into = TransformTweenBehaviour.GetRangeValue(min, max);
            }
        }
    }

    /// <summary>
    /// Endpoints come from the passed state, while axes switched off keep what the target holds at
    /// this moment. Position and size are handled independently, each only if enabled.
    /// </summary>
    public void Evaluate(RectTransform? target, RectTransformState state, float t)
    {
        if (!target.Alive())
        {
            return;
        }

        var c = tweenClip!;
        var pos = c.anchoredPositionData;
        if (pos.enabled)
        {
            var from = Source(pos.fromSource, state.AnchoredPosition, fromPositionSource, pos.fromValue, fromPositionRange, false);
            var to = Source(pos.toSource, state.AnchoredPosition, toPositionSource, pos.toValue, toPositionRange, false);
            // Assigns two components only, so the rectangle's z is left alone here.
            target!.AnchoredPosition = Tween(pos, from, to, target.AnchoredPosition, t);
        }

        var size = c.sizeData;
        if (size.enabled)
        {
            // Size is widened with z 0 so that position and size can share Source.
            var current = new Vector3(state.Size, 0f);
            var from = Source(size.fromSource, current, fromSizeSource, size.fromValue, fromScaleRange, true);
            var to = Source(size.toSource, current, toSizeSource, size.toValue, toScaleRange, true);
            target!.SizeDelta = Tween(size, from, to, target.SizeDelta, t);
        }
    }

    /// <summary>
    /// The size flag matters only for OtherTransform, where it picks SizeDelta over
    /// AnchoredPosition. A missing or destroyed other rectangle counts as zero, so the tween then
    /// runs from or to the zero vector.
    /// </summary>
    private static Vector3 Source(RectTransformTweenSource source, Vector3 state, RectTransform? other, Vector3 value, Vector3 range, bool size) => source switch
    {
        RectTransformTweenSource.CurrentValue => state,
        RectTransformTweenSource.OtherTransform => !other.Alive() ? Vector3.Zero
            : size ? new Vector3(other!.SizeDelta, 0f) : new Vector3(other!.AnchoredPosition, 0f),
        RectTransformTweenSource.AbsoluteValue => value,
        RectTransformTweenSource.RangeValue => range,
        _ => Vector3.Zero,
    };

    /// <summary>
    /// Offset curves are sampled at the eased value and added after interpolation. With x from 10
    /// to 30, ex 0.5 and ox 2, the result is 10 + 20 * 0.5 + 2 = 22. With useX false, current.X
    /// passes through and no offset is added.
    /// </summary>
    private static Vector2 Tween(RectTransformTweenData data, Vector3 from, Vector3 to, Vector2 current, float t)
    {
        float ex = TrackMixing.Ease(data.interpolationX, t);
        float ey = data.separatedInterpolation ? TrackMixing.Ease(data.interpolationY, t) : ex;
        float ox = data.offsetX?.Evaluate(ex) ?? 0f;
        float oy = data.separatedOffset ? data.offsetY?.Evaluate(ey) ?? 0f : ox;
        return new Vector2(
            data.useX ? from.X + ((to.X - from.X) * ex) + ox : current.X,
            data.useY ? from.Y + ((to.Y - from.Y) * ey) + oy : current.Y);
    }
}

public sealed class RectTransformTweenMixerBehaviour : MixerBehaviourBase
{
    public RectTransformState originalState;
    public RectTransformState currentState;
    public RectTransform? target;
    public RectTransformTweenTrack? transformTrack;
    public bool useLocalSpace;
    public Playable? rootPlayable;
    public RectTransformCoordinateToggleData positionToggle;
    public RectTransformCoordinateToggleData sizeToggle;
    /// <summary>
    /// Set when the graph stops and consumed by the next ProcessFrame, so that a new run obtains
    /// its range endpoints again.
    /// </summary>
    public bool forceInitialization;

    /// <summary>
    /// Also called from ProcessFrame when the binding changes. The toggles are cleared because they
    /// describe axes driven on the previous target. Only OnBuildTimeline captures here; the other
    /// modes fill originalState in OnGraphStart or OnGraphStop.
    /// </summary>
    public void Init(RectTransformTweenTrack track, RectTransform? binding, Playable? root)
    {
        transformTrack = track;
        target = binding;
        useLocalSpace = track.useLocalSpace;
        if (track.originalStateMode == TweenOriginalStateMode.OnBuildTimeline)
        {
            originalState = new RectTransformState(binding);
        }

        rootPlayable = root;
        positionToggle = default;
        sizeToggle = default;
    }

    public void UpdateOriginalStateCache() => originalState = new RectTransformState(target);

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
        // Whatever the rectangle holds at the stop becomes the base that the next run starts from
        // and reverts to.
        if (transformTrack?.originalStateMode == TweenOriginalStateMode.OnStop)
        {
            UpdateOriginalStateCache();
        }
    }

    /// <summary>
    /// ProcessFrame begins its chain with originalState, so the rectangle must be back there first.
    /// Without this, axes that a clip leaves off would read values from the previous frame.
    /// </summary>
    public override void PrepareFrame(Playable playable, FrameInfo info)
    {
        base.PrepareFrame(playable, info);
        RevertChanges();
    }

    public override void ProcessFrame(Playable playable, FrameInfo info, object? playerData)
    {
        var bound = playerData as RectTransform;
        if (bound != target && transformTrack is not null)
        {
            Init(transformTrack, bound, rootPlayable);
        }

        double time = rootPlayable?.Time ?? 0.0;
        currentState = originalState;
        int last = TrackMixing.LastActiveInput(playable);

        // Finished clips are replayed too, since later ones build on what they leave. Clips after
        // the last active one are not evaluated.
        for (int i = 0; i <= last; i++)
        {
            var input = playable.GetInput(i)!;
            var b = (RectTransformTweenBehaviour)input.GetBehaviour()!;
            if (forceInitialization)
            {
                b.Initialized = false;
            }

            b.TryInit();
            // A clip that has ended counts as complete: with an end time of 2 and a root time of
            // 3, u is 1, so the next clip starts from its full end state.
            float u = time >= b.ClipReference!.EndTime ? 1f : TrackMixing.NormalizedTime(input, b);
            positionToggle.AppendToggles(b.tweenClip!.anchoredPositionData);
            sizeToggle.AppendToggles(b.tweenClip.sizeData);
            b.Evaluate(target, currentState, u);
            // Reading back from the target, not from computed values, also picks up axes the clip
            // did not drive.
            currentState = new RectTransformState(target);
        }

        forceInitialization = false;
    }

    /// <summary>
    /// Restores only toggled axes and leaves the rest to whoever set them. With only UseX set, an
    /// original of (10, 20) and a current value of (50, 60), the outcome is (10, 60). The toggles
    /// stay set, so repeated calls are harmless and later frames still restore the same axes.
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
            var now = RectTweens.Anchored3D(t);
            var o = originalState.AnchoredPosition;
            RectTweens.SetAnchored3D(t, positionToggle.ToggledAll ? o : new Vector3(
                positionToggle.UseX ? o.X : now.X, positionToggle.UseY ? o.Y : now.Y, positionToggle.UseZ ? o.Z : now.Z));
        }

        if (sizeToggle.Toggled)
        {
            var now = t.SizeDelta;
            var o = originalState.Size;
            t.SizeDelta = sizeToggle.ToggledAll ? o : new Vector2(sizeToggle.UseX ? o.X : now.X, sizeToggle.UseY ? o.Y : now.Y);
        }
    }
}
