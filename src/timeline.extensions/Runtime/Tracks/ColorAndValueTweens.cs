/*
 * Holds two kinds of tween track. The graphic colour track fixes its target and original colour
 * when the mixer is created, then recomputes the colour from that original each frame by running
 * its clips in input order. The value track has no target of its own: its mixer passes eased
 * progress to the TweenTrack bound to it, which interpolates between its start and final values
 * and gives the result to a callback. Clips supply timing and curves in both.
 */
using System.Numerics;
using Engine;
using Engine.Timeline;
using Engine.UI;
using Zandrel.Timeline.Utils;

namespace Zandrel.Timeline;

/// <summary>Fades the colour of its bound interface graphic; the graphic is fixed when the graph is built.</summary>
public sealed class GraphicColorTweenTrack : TrackAssetBase
{
    protected override Playable? CreateTrackMixer(PlayableGraph graph, GameObject? owner, int inputCount)
    {
        var mixer = CreateMixer<GraphicColorTweenMixerBehaviour>(graph, inputCount);
        // A bound object that is not a Graphic becomes null here, and the mixer then leaves
        // everything untouched.
        mixer.Behaviour.Init(PlayableGraphExtensions.GetGenericBinding(graph.Resolver, this) as Graphic);
        return mixer;
    }
}

public sealed class GraphicColorTweenClip : TimelineClipBase
{
    /// <summary>
    /// CurrentValue means the colour left by the clips before this one in the same frame, or the
    /// original colour for the first clip.
    /// </summary>
    public TweenSource fromSource = TweenSource.CurrentValue;
    public Color fromValue = new(0f, 0f, 0f, 0f);
    public TweenSource toSource = TweenSource.CurrentValue;
    public Color toValue = new(0f, 0f, 0f, 0f);
    public AnimationCurve interpolation = TrackMixing.Linear();

    public enum TweenSource
    {
        CurrentValue = 0,
        AbsoluteValue = 1,
    }

    public override Playable CreateScriptPlayable(PlayableGraph graph)
    {
        var playable = ScriptPlayable<GraphicColorTweenBehaviour>.Create(graph);
        // The behaviour refers to the clip and reads its fields at each evaluation, so edits to
        // the clip show in a running graph.
        playable.Behaviour.tweenClip = this;
        return playable;
    }

    /// <summary>The serialised field names, for editor tooling.</summary>
    public static class FieldNames
    {
        public const string FromSource = "fromSource";
        public const string FromValue = "fromValue";
        public const string ToSource = "toSource";
        public const string ToValue = "toValue";
        public const string Interpolation = "interpolation";
    }
}

public sealed class GraphicColorTweenBehaviour : PlayableBehaviourBase
{
    public GraphicColorTweenClip? tweenClip;

    public void Evaluate(Graphic target, Color originalColor, float normalizedTime)
    {
        var clip = tweenClip!;
        var from = Source(clip.fromSource, clip.fromValue, originalColor);
        var to = Source(clip.toSource, clip.toValue, originalColor);
        // The eased value is clamped, so a curve that overshoots cannot push the colour past
        // either end. Going from a current (1, 1, 1, 1) to an absolute (0, 0, 0, 0) at 0.25 gives
        // 0.75 in each channel.
        float e = Math.Clamp(TrackMixing.Ease(clip.interpolation, normalizedTime), 0f, 1f);
        target.Color = Color.LerpUnclamped(from, to, e);
    }

    private static Color Source(GraphicColorTweenClip.TweenSource source, Color value, Color current) => source switch
    {
        GraphicColorTweenClip.TweenSource.CurrentValue => current,
        GraphicColorTweenClip.TweenSource.AbsoluteValue => value,
        _ => new Color(0f, 0f, 0f, 0f),
    };
}

public sealed class GraphicColorTweenMixerBehaviour : MixerBehaviourBase
{
    public Graphic? target;
    public Color originalColor;
    public Color currentColor;

    public void Init(Graphic? graphic)
    {
        target = graphic;
        if (target.Alive())
        {
            originalColor = target!.Color;
        }
    }

    public static void ReadState(Graphic target, ref Color destination) => destination = target.Color;

    public override void ProcessFrame(Playable playable, FrameInfo info, object? playerData)
    {
        if (!target.Alive())
        {
            return;
        }

        // Starting from the original colour each frame keeps the result dependent on time alone;
        // starting from the graphic's present colour would compound the fade frame after frame.
        currentColor = originalColor;
        for (int i = 0; i < playable.InputCount; i++)
        {
            var input = playable.GetInput(i)!;
            var b = (GraphicColorTweenBehaviour)input.GetBehaviour()!;
            b.Evaluate(target!, currentColor, TrackMixing.NormalizedTime(input, b));
            // Each clip's result is the next one's current colour, up to and including the first
            // clip with weight. With weights 0, 1, 0, the first clip's colour feeds the second,
            // and the third is not evaluated.
            currentColor = target!.Color;
            if (playable.GetInputWeight(i) > 0f)
            {
                break;
            }
        }
    }

    public override void RevertChanges()
    {
        if (target.Alive())
        {
            // Restores the colour read when the mixer was set up, overwriting any change made to
            // it since then.
            target!.Color = originalColor;
        }
    }
}

/// <summary>A value that lives in code, driven by a tween value track: it hands each eased value to a callback.</summary>
public abstract class TweenTrack : EngineObject
{
    private string? name;

    public override string Name
    {
        get => name ?? GetType().Name;
        set => name = value;
    }

    /// <summary>
    /// Takes eased progress, not seconds: 0 gives the start value and 1 the final one.
    /// </summary>
    public abstract void InterpolateValue(float currentTime);
}

/// <summary>A tween value of one type: hands the value between its start and final values to its callback.</summary>
public abstract class TweenTrack<T> : TweenTrack
    where T : struct
{
    public Action<T>? UpdateDelegate { get; set; }

    public T StartValue { get; set; }

    public T FinalValue { get; set; }

    /// <summary>
    /// Progress is not clamped, so an overshooting curve overshoots the value too: from 10 to 20 at
    /// 1.2 the callback receives 22.
    /// </summary>
    public override void InterpolateValue(float currentTime) =>
        UpdateDelegate?.Invoke(Lerp(StartValue, FinalValue, currentTime));

    protected abstract T Lerp(T start, T final, float t);
}

public sealed class FloatTweenTrack : TweenTrack<float>
{
    protected override float Lerp(float start, float final, float t) => start + ((final - start) * t);
}

public sealed class ColorTweenTrack : TweenTrack<Color>
{
    protected override Color Lerp(Color start, Color final, float t) => Color.LerpUnclamped(start, final, t);
}

public sealed class Vector2TweenTrack : TweenTrack<Vector2>
{
    protected override Vector2 Lerp(Vector2 start, Vector2 final, float t) => start + ((final - start) * t);
}

public sealed class Vector3TweenTrack : TweenTrack<Vector3>
{
    protected override Vector3 Lerp(Vector3 start, Vector3 final, float t) => start + ((final - start) * t);
}

/// <summary>Drives a <see cref="TweenTrack"/> bound to it from its clips' eased progress.</summary>
public sealed class TweenValueTrack : TrackAssetBase
{
    protected override Playable? CreateTrackMixer(PlayableGraph graph, GameObject? owner, int inputCount)
    {
        var mixer = CreateMixer<TweenValueTrackMixerBehaviour>(graph, inputCount);
        return mixer;
    }
}

public sealed class TweenValueTrackClip : TimelineClipBase
{
    public TweenValueTrackBehaviour tweenBehaviour = new();

    public override Playable CreateScriptPlayable(PlayableGraph graph) =>
        ScriptPlayable<TweenValueTrackBehaviour>.CreateFromTemplate(graph, tweenBehaviour);
}

public sealed class TweenValueTrackBehaviour : PlayableBehaviourBase
{
    public AnimationCurve? interpolationCurve = TrackMixing.Linear();
}

public sealed class TweenValueTrackMixerBehaviour : MixerBehaviourBase
{
    public override void ProcessFrame(Playable playable, FrameInfo info, object? playerData)
    {
        if (playerData is not TweenTrack tween)
        {
            return;
        }

        for (int i = 0; i < playable.InputCount; i++)
        {
            // Clips without weight are skipped, so between clips the callback is not called and
            // the code keeps the last value it was given.
            if (playable.GetInputWeight(i) <= 0f)
            {
                continue;
            }

            var input = playable.GetInput(i)!;
            var b = (TweenValueTrackBehaviour)input.GetBehaviour()!;
            float t = Math.Clamp(TrackMixing.NormalizedTime(input, b), 0f, 1f);
            // The weight only selects clips and does not blend them: where two overlap, the
            // callback runs for both and the later input has the last word. Time is clamped before
            // easing, the eased result is not.
            tween.InterpolateValue(TrackMixing.Ease(b.interpolationCurve, t));
        }
    }

    /// <summary>
    /// Nothing is undone here, since the mixer does not know what the callback changed; restoring
    /// it is up to the code that owns the value.
    /// </summary>
    public override void RevertChanges()
    {
    }
}
