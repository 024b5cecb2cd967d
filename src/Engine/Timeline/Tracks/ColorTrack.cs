using Engine.Tweens;

namespace Engine.Timeline;

/// <summary>Something with one colour a colour track can drive: bind a component that implements it.</summary>
public interface IColorTarget
{
    Color Color { get; set; }
}

/// <summary>
/// Tweens its bound <see cref="IColorTarget"/> (the object itself, or the first one on its game object) from
/// each clip's <see cref="ColorClip.From"/> to its <see cref="ColorClip.To"/> over the clip. Weights below 1
/// blend with the colour the target had when the graph started; with no active clip the colour is left alone.
/// </summary>
public sealed class ColorTrack : TrackAsset
{
    public bool RestoreOnStop;

    protected internal override Playable? CreateTrackMixer(PlayableGraph graph, GameObject? owner, int inputCount)
    {
        var mixer = ScriptPlayable<ColorMixer>.Create(graph, inputCount);
        mixer.Behaviour.RestoreOnStop = RestoreOnStop;
        return mixer;
    }
}

public sealed class ColorClip : PlayableAsset, IClipCapabilities
{
    public Color From = Color.White;
    public Color To = Color.White;
    public Ease Ease = Ease.Linear;

    public ClipCapabilities Capabilities => ClipCapabilities.Extrapolation | ClipCapabilities.Blending;

    public Color Evaluate(float progress) => Color.LerpUnclamped(From, To, Easing.Evaluate(Ease, Math.Clamp(progress, 0f, 1f)));

    public override Playable CreatePlayable(PlayableGraph graph, GameObject? owner)
    {
        var p = ScriptPlayable<ColorClipBehaviour>.Create(graph);
        p.Behaviour.Asset = this;
        return p;
    }
}

public sealed class ColorClipBehaviour : ClipBehaviour
{
    public ColorClip? Asset { get; set; }
}

public sealed class ColorMixer : PlayableBehaviour
{
    private IColorTarget? target;
    private Color start;
    private bool captured;

    public bool RestoreOnStop { get; set; }

    public override void OnGraphStart(Playable playable) => captured = false;

    public override void OnGraphStop(Playable playable)
    {
        if (RestoreOnStop && captured && target is not null && (target is not EngineObject eo || eo.Alive()))
        {
            target.Color = start;
        }

        captured = false;
    }

    public override void ProcessFrame(Playable playable, FrameInfo info, object? playerData)
    {
        var t = TrackTarget.Resolve<IColorTarget>(playerData);
        if (t is null)
        {
            return;
        }

        if (!captured || !ReferenceEquals(t, target))
        {
            target = t;
            start = t.Color;
            captured = true;
        }

        float total = 0f;
        Color sum = Color.Clear;
        for (int i = 0; i < playable.InputCount; i++)
        {
            float w = playable.GetInputWeight(i);
            if (w <= 0f || playable.GetInput(i) is not { } input || input.GetBehaviour() is not ColorClipBehaviour { Asset: { } clip } cb)
            {
                continue;
            }

            total += w;
            sum += clip.Evaluate(cb.Progress(input)) * w;
        }

        if (total <= 0f)
        {
            return;
        }

        t.Color = total >= 1f ? sum * (1f / total) : (start * (1f - total)) + sum;
    }
}

/// <summary>Lets a colour track drive the background of the camera on the same object.</summary>
public sealed class CameraBackgroundColor : Component, IColorTarget
{
    public Camera? Camera;

    public Color Color
    {
        get => Target()?.BackgroundColor ?? Color.Clear;
        set
        {
            if (Target() is { } c)
            {
                c.BackgroundColor = value;
            }
        }
    }

    private Camera? Target() => Camera.Alive() ? Camera : GetComponent<Camera>();
}

/// <summary>Lets a colour track drive the start colour of the particle system on the same object.</summary>
public sealed class ParticleStartColor : Component, IColorTarget
{
    public ParticleSystem? Particles;

    public Color Color
    {
        get => Target()?.StartColor ?? Color.Clear;
        set
        {
            if (Target() is { } p)
            {
                p.StartColor = value;
            }
        }
    }

    private ParticleSystem? Target() => Particles.Alive() ? Particles : GetComponent<ParticleSystem>();
}
