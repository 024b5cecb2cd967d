/*
 * Drives a nested timeline from clips on an outer one, so that the position inside a clip sets the
 * nested time. Both tracks use the same SequenceBehaviour, which turns clip time into progress,
 * and differ in their mixer: one controls an engine director, the other the player of a
 * TimelineDirector. Each mixer captures its target and the nested duration on the first playing
 * frame, then sets the time and evaluates for each active clip. Reverting stops the nested
 * playback.
 */
using Engine;
using Engine.Timeline;
using Zandrel.Timeline.Utils;

namespace Zandrel.Timeline;

/// <summary>Plays the bound engine director's timeline as a nested sequence whose time follows each clip's progress.</summary>
public sealed class SequenceTrack : TrackAssetBase
{
    private TimelineRunner? editorBinding;

    /// <summary>Editor tooling only.</summary>
    public TimelineRunner? EditorBinding { get => editorBinding; set => editorBinding = value; }

    protected override Playable? CreateTrackMixer(PlayableGraph graph, GameObject? owner, int inputCount)
    {
        return CreateMixer<SequenceMixerBehaviour>(graph, inputCount);
    }
}

/// <summary>Plays the bound <see cref="TimelineDirector"/>'s timeline as a nested sequence.</summary>
public sealed class TimelineDirectorSequenceTrack : TrackAssetBase
{
    protected override Playable? CreateTrackMixer(PlayableGraph graph, GameObject? owner, int inputCount)
    {
        var mixer = CreateMixer<GraphSequenceMixerBehaviour>(graph, inputCount);
        if (PlayableGraphExtensions.GetGenericBinding(graph.Resolver, this) is TimelineDirector nested)
        {
            nested.Player.IsNestedSequence = true;
        }

        return mixer;
    }
}

public sealed class SequenceClip : TimelineClipBase
{
    public bool playBackwards;

    /// <summary>Editor tooling only.</summary>
    public EngineObject? EditorTrackBinding { get; set; }

    public override Playable CreateScriptPlayable(PlayableGraph graph)
    {
        var playable = ScriptPlayable<SequenceBehaviour>.Create(graph);
        playable.Behaviour.playBackwards = playBackwards;
        return playable;
    }
}

public sealed class SequenceBehaviour : PlayableBehaviourBase
{
    public bool playBackwards;

    /// <summary>The clip's progress, mirrored when it plays backwards.</summary>
    internal float Progress(Playable input)
    {
        float p = TrackMixing.NormalizedTime(input, this);
        // Mirrors around the middle: a quarter of the way in, a backwards clip reports 0.75, which
        // is second 6 of an 8 second timeline. The progress is not clamped, so time beyond the
        // clip's end gives a value below 0 here.
        return playBackwards ? 1f - p : p;
    }
}

public sealed class SequenceMixerBehaviour : MixerBehaviourBase
{
    public TimelineRunner? director;
    public TimelineUpdateMode defaultUpdateMethod;
    public double timelineDuration;

    public override void ProcessFrame(Playable playable, FrameInfo info, object? playerData)
    {
        if (!info.IsPlaying || playerData is not TimelineRunner bound || bound.Asset is null)
        {
            return;
        }

        // Captured once, and before the loop below switches the director to manual updates;
        // reading the mode any later would save Manual as the mode to restore.
        if (director is null)
        {
            defaultUpdateMethod = bound.UpdateMode;
            director = bound;
            timelineDuration = bound.Duration;
        }

        for (int i = 0; i < playable.InputCount; i++)
        {
            if (playable.GetInputWeight(i) <= 0f || playable.GetInput(i)?.GetBehaviour() is not SequenceBehaviour b)
            {
                continue;
            }

            // Manual mode is set before Play, so that the director's time comes from the clip
            // rather than from its own clock.
            if (!director.IsPlaying)
            {
                director.UpdateMode = TimelineUpdateMode.Manual;
                director.Play();
            }

            if (director.Graph is null)
            {
                director.RebuildGraph();
            }

            // Time has to be set before Evaluate, which samples the graph at that time. If several
            // clips are active, each is evaluated in turn and the last one leaves its time on the
            // director.
            director.Time = timelineDuration * b.Progress(playable.GetInput(i)!);
            director.Graph?.Evaluate(info.DeltaTime);
        }
    }

    public override void OnPaused(Playable playable, FrameInfo info)
    {
        base.OnPaused(playable, info);
        if (director.Alive())
        {
            director!.Pause();
        }
    }

    public override void RevertChanges() => StopDirector();

    public void StopDirector()
    {
        if (!director.Alive())
        {
            return;
        }

        // The saved mode is restored even when Stop is skipped below because the graph is missing
        // or its root has already finished.
        director!.UpdateMode = defaultUpdateMethod;
        if (director.Graph is not null && director.RootPlayable is { IsDone: false })
        {
            director.Stop();
        }
    }
}

public sealed class GraphSequenceMixerBehaviour : MixerBehaviourBase
{
    public TimelineDirector? timelineDirector;
    public double timelineDuration;

    public override void ProcessFrame(Playable playable, FrameInfo info, object? playerData)
    {
        if (!info.IsPlaying || playerData is not TimelineDirector bound || bound.TimelineBinder.timelineAsset is null)
        {
            return;
        }

        // The duration is read once together with the target and is not refreshed on later frames.
        if (timelineDirector is null)
        {
            timelineDirector = bound;
            timelineDuration = bound.TimelineBinder.timelineAsset.Duration;
        }

        for (int i = 0; i < playable.InputCount; i++)
        {
            if (playable.GetInputWeight(i) <= 0f || playable.GetInput(i)?.GetBehaviour() is not SequenceBehaviour b)
            {
                continue;
            }

            var player = timelineDirector.Player;
            // Unlike the engine director, this player is neither started nor switched to another
            // update mode; setting the time and evaluating is all that moves it, so there is no
            // mode to restore on stop.
            player.SetTime(b.Progress(playable.GetInput(i)!) * timelineDuration);
            player.Evaluate(info.DeltaTime);
        }
    }

    public override void RevertChanges() => StopDirector();

    public void StopDirector()
    {
        if (timelineDirector.Alive())
        {
            timelineDirector!.Player.Stop();
        }
    }
}
