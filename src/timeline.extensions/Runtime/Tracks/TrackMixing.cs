using Engine.Timeline;
using Zandrel.Timeline.Utils;

namespace Zandrel.Timeline;

/// <summary>Small helpers the track families share.</summary>
internal static class TrackMixing
{
    public static float WeightSum(Playable mixer)
    {
        float sum = 0f;
        for (int i = 0; i < mixer.InputCount; i++)
        {
            sum += mixer.GetInputWeight(i);
        }

        return sum;
    }

    /// <summary>The index of the last input with a weight above 0, or -1: tweens chain up to the latest active clip.</summary>
    public static int LastActiveInput(Playable mixer)
    {
        int last = -1;
        for (int i = 0; i < mixer.InputCount; i++)
        {
            if (mixer.GetInputWeight(i) > 0f)
            {
                last = i;
            }
        }

        return last;
    }

    /// <summary>
    /// The input that decides a mixer where the first active clip alone counts: the first with a weight above 0,
    /// else the last one, or -1 without inputs. <paramref name="weightSum"/> adds the weights up to it.
    /// </summary>
    public static int FirstActiveInput(Playable mixer, out float weightSum)
    {
        weightSum = 0f;
        int deciding = -1;
        for (int i = 0; i < mixer.InputCount; i++)
        {
            deciding = i;
            float w = mixer.GetInputWeight(i);
            weightSum += w;
            if (w > 0f)
            {
                break;
            }
        }

        return deciding;
    }

    /// <summary>An input's behaviour as the kind its mixer evaluates, with the input's normalised time.</summary>
    public static T InputBehaviour<T>(Playable mixer, int index, out float time)
        where T : class
    {
        var input = mixer.GetInput(index)!;
        var behaviour = (PlayableBehaviourBase)input.GetBehaviour()!;
        time = NormalizedTime(input, behaviour);
        return (T)(object)behaviour;
    }

    /// <summary>An input's local time over its clip's length on the timeline, in single precision, unclamped.</summary>
    public static float NormalizedTime(Playable input, PlayableBehaviourBase behaviour) =>
        (float)(input.Time / behaviour.ClipReference!.ClipDuration);

    /// <summary>The curve at <paramref name="time"/>; a missing curve reads as the straight line, not a failure.</summary>
    public static float Ease(Engine.AnimationCurve? curve, float time) => curve is null ? time : curve.Evaluate(time);

    public static Engine.AnimationCurve Linear() => Engine.AnimationCurve.Linear(0f, 0f, 1f, 1f);
}
