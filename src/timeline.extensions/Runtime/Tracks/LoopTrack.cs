using Engine;
using Engine.Timeline;
using Zandrel.Timeline.Utils;

namespace Zandrel.Timeline;

/// <summary>Jumps the playing graph back to the start of each loop clip, a set number of times or endlessly.</summary>
public sealed class LoopTrack : TrackAssetBase
{
    protected override Playable? CreateTrackMixer(PlayableGraph graph, GameObject? owner, int inputCount)
    {
        return CreateMixer<LoopTrackMixerBehaviour>(graph, inputCount);
    }
}

public sealed class LoopTrackClip : TimelineClipBase
{
    /// <summary>Repeats after the first pass; negative repeats endlessly.</summary>
    public int repeat;

    public override ClipCapabilities clipCaps => ClipCapabilities.None;

    public override Playable CreateScriptPlayable(PlayableGraph graph)
    {
        var playable = ScriptPlayable<LoopTrackBehaviour>.Create(graph);
        playable.Behaviour.repeat = repeat;
        return playable;
    }
}

public sealed class LoopTrackBehaviour : PlayableBehaviourBase
{
    public int repeat;
    public bool wasPlaying;

    /// <summary>Jumps this clip has made; each clip counts its own, so one clip's repeats never reset another's.</summary>
    public int counter;
}

public sealed class LoopTrackMixerBehaviour : MixerBehaviourBase
{
    public TimelineRunner? director;
    public PlayableGraphController? graphController;
    private double? lastTime;

    public override void OnCreate(Playable playable)
    {
        base.OnCreate(playable);
        ResetCounters(playable);
    }

    public override void OnGraphStart(Playable playable)
    {
        base.OnGraphStart(playable);
        graphController = playable.Graph.Resolver as PlayableGraphController;
        director = playable.Graph.Resolver as TimelineRunner;
        ResetCounters(playable);
    }

    public override void ProcessFrame(Playable playable, FrameInfo info, object? playerData)
    {
        if (GetTime() is not { } time)
        {
            // Under a graph without a player or director there is no graph time to jump.
            return;
        }

        // A seek is a frame whose graph time is not where the last frame's time plus this frame's step puts it.
        bool seek = lastTime is { } last && Math.Abs(time - (last + info.DeltaTime)) > 1e-6;
        lastTime = time;
        for (int i = 0; i < playable.InputCount; i++)
        {
            float w = playable.GetInputWeight(i);
            if (playable.GetInput(i) is not { } input || input.GetBehaviour() is not LoopTrackBehaviour b)
            {
                continue;
            }

            if (seek && w <= 0f)
            {
                b.counter = 0;
                b.wasPlaying = false;
            }
            else if (w <= 0f && !b.wasPlaying)
            {
                b.counter = 0;
            }
            else
            {
                b.wasPlaying = true;
                var clip = b.ClipReference!;
                if ((b.repeat < 0 || b.counter < b.repeat) && clip.EndTime <= time + (2.0 * info.DeltaTime))
                {
                    b.counter++;
                    double t = clip.StartTime;
                    playable.SetTime(t);
                    input.SetTime(clip.parentClip!.ClipIn);
                    SetTime(t);
                    lastTime = t;
                    return;
                }
            }
        }
    }

    public override void RevertChanges()
    {
        foreach (var b in Behaviours)
        {
            b.counter = 0;
            b.wasPlaying = false;
        }

        lastTime = null;
    }

    private readonly List<LoopTrackBehaviour> behaviours = [];

    private List<LoopTrackBehaviour> Behaviours => behaviours;

    private void ResetCounters(Playable playable)
    {
        behaviours.Clear();
        for (int i = 0; i < playable.InputCount; i++)
        {
            if (playable.GetInput(i)?.GetBehaviour() is LoopTrackBehaviour b)
            {
                behaviours.Add(b);
            }
        }

        RevertChanges();
    }

    private double? GetTime() => graphController is { IsValid: true } ? graphController.GetTime() : director.Alive() ? director!.Time : null;

    private void SetTime(double t)
    {
        if (graphController is { IsValid: true })
        {
            graphController.SetTime(t);
        }
        else if (director.Alive())
        {
            director!.Time = t;
        }
    }
}
