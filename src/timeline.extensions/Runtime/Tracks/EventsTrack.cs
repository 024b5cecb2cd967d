/*
 * Raises a configured event when a clip's input weight rises above zero, then stays quiet until
 * that weight has dropped to zero again. Each clip passes its behaviour, holding an event asset
 * and one parameter per supported type, into the graph as a template. The mixer checks all inputs
 * every frame, remembers in a list which have fired, and lets the type of the event asset decide
 * which parameter is sent.
 */
using Engine;
using Engine.Timeline;
using Zandrel.Timeline.Utils;

namespace Zandrel.Timeline;

/// <summary>Raises the event of each clip's configuration once each time the clip becomes active.</summary>
public sealed class EventsTrack : TrackAsset
{
    protected override Playable? CreateTrackMixer(PlayableGraph graph, GameObject? owner, int inputCount) =>
        ScriptPlayable<EventsTrackMixerBehaviour>.Create(graph, inputCount);
}

public sealed class EventsTrackClip : TimelineClipBase
{
    public EventsTrackBehaviour eventsTrackBehaviour = new();

    public override Playable CreateScriptPlayable(PlayableGraph graph) =>
        ScriptPlayable<EventsTrackBehaviour>.CreateFromTemplate(graph, eventsTrackBehaviour);
}

public sealed class EventsTrackBehaviour : PlayableBehaviourBase
{
    public EventBaseConfig? trackEvent;
    public int intParam;
    public float floatParam;
    public EngineObject? objectParam;
    public string? stringParam;
}

public sealed class EventsTrackMixerBehaviour : PlayableBehaviour
{
    /// <summary>
    /// One flag per input index, true once the event of the current active stretch has been
    /// handled.
    /// </summary>
    private readonly List<bool> fired = [];

    public override void OnGraphStop(Playable playable)
    {
        // Forgetting the flags lets a clip that is active at the next start raise its event again.
        fired.Clear();
        base.OnGraphStop(playable);
    }

    public override void OnDestroy(Playable playable)
    {
        fired.Clear();
        base.OnDestroy(playable);
    }

    public override void ProcessFrame(Playable playable, FrameInfo info, object? playerData)
    {
        // Grows the list to the input count before it is indexed, since it is empty at first and
        // after every stop.
        while (fired.Count < playable.InputCount)
        {
            fired.Add(false);
        }

        for (int i = 0; i < playable.InputCount; i++)
        {
            // Zero weight re-arms the clip. Weights of 0, 1, 1, 0, 1 over five frames raise the
            // event on the second and the fifth.
            if (playable.GetInputWeight(i) <= 0f)
            {
                fired[i] = false;
                continue;
            }

            if (fired[i])
            {
                continue;
            }

            if (playable.GetInput(i)?.GetBehaviour() is EventsTrackBehaviour b)
            {
                Raise(b);
            }

            // Set even when the input held no event behaviour, so the input is looked at once per
            // activation.
            fired[i] = true;
        }
    }

    private static void Raise(EventsTrackBehaviour b)
    {
        // The asset's type picks the one parameter that is used, and the others are ignored. A
        // null trackEvent matches no case, so the clip passes silently.
        switch (b.trackEvent)
        {
            case EventConfig e:
                e.eventTrigger.Invoke();
                break;
            case EventFloatConfig e:
                e.eventTrigger.Invoke(b.floatParam);
                break;
            case EventIntConfig e:
                e.eventTrigger.Invoke(b.intParam);
                break;
            case EventObjectConfig e:
                e.eventTrigger.Invoke(b.objectParam);
                break;
            case EventStringConfig e:
                e.eventTrigger.Invoke(b.stringParam);
                break;
        }
    }
}

/// <summary>A data asset holding an event that timeline clips raise.</summary>
public abstract class EventBaseConfig : EngineObject
{
    public const string EventsMenuName = "Zandrel/Timeline/Events/";

    private string? name;

    public override string Name
    {
        // Shows the type name until a name is assigned; assigning null brings the type name back.
        get => name ?? GetType().Name;
        set => name = value;
    }
}

public sealed class EventConfig : EventBaseConfig
{
    public ConfiguredEvent eventTrigger = new();
}

public sealed class EventFloatConfig : EventBaseConfig
{
    public FloatEvent eventTrigger = new();
}

public sealed class EventIntConfig : EventBaseConfig
{
    public IntEvent eventTrigger = new();
}

public sealed class EventObjectConfig : EventBaseConfig
{
    public ObjectEvent eventTrigger = new();
}

public sealed class EventStringConfig : EventBaseConfig
{
    public StringEvent eventTrigger = new();
}

public sealed class FloatEvent : ConfiguredEvent<float>;

public sealed class IntEvent : ConfiguredEvent<int>;

public sealed class ObjectEvent : ConfiguredEvent<EngineObject?>;

public sealed class StringEvent : ConfiguredEvent<string?>;
