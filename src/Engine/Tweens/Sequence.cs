namespace Engine.Tweens;

/// <summary>
/// Tweens and callbacks laid out on one timeline: append after the end, join at the last step's start,
/// insert at a time. The sequence drives its children; they are not ticked on their own.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Step> steps = [];
    private float lastStart;
    private float lastLocal = -1f;

    public Sequence()
    {
        SetEase(Ease.Linear);
    }

    public Sequence Append(Tween tween) => Place(Duration, tween);

    public Sequence Join(Tween tween) => Place(lastStart, tween);

    public Sequence Insert(float at, Tween tween) => Place(Math.Max(0f, at), tween);

    public Sequence AppendInterval(float seconds)
    {
        lastStart = Duration;
        Duration += Math.Max(0f, seconds);
        return this;
    }

    public Sequence PrependInterval(float seconds)
    {
        float shift = Math.Max(0f, seconds);
        for (int i = 0; i < steps.Count; i++)
        {
            steps[i] = steps[i] with { Start = steps[i].Start + shift };
        }

        Duration += shift;
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    public Sequence InsertCallback(float at, Action callback)
    {
        steps.Add(new Step(Math.Max(0f, at), null, callback));
        Duration = Math.Max(Duration, at);
        return this;
    }

    private Sequence Place(float at, Tween tween)
    {
        // A tween handed to a sequence leaves the tween system: the sequence owns its clock now.
        tween.IsNested = true;
        Tweening.System.Remove(tween);
        steps.Add(new Step(at, tween, null));
        lastStart = at;
        Duration = Math.Max(Duration, at + tween.TotalDuration);
        return this;
    }

    protected override void Apply(float eased, float progress, float fromTime, float toTime)
    {
        float local = eased * Duration;
        if (Duration <= 0f)
        {
            // An empty timeline plays once per step, never more: an endless one cannot spin inside a frame.
            RewindSteps();
        }
        else if (local < lastLocal)
        {
            if (LoopType == LoopType.Restart)
            {
                // A new loop: replay from the top.
                RewindSteps();
            }
        }

        // Indexed, and re-read each time: a callback may kill the sequence on the way.
        for (int i = 0; i < steps.Count && IsActive; i++)
        {
            var step = steps[i];
            if (step.Tween is { } t)
            {
                float end = step.Start + t.TotalDuration;
                if (local < step.Start || (!t.IsActive && t.IsComplete && local >= end && lastLocal >= end))
                {
                    continue;
                }

                if (local >= end)
                {
                    if (t.IsActive)
                    {
                        t.Complete();
                    }
                }
                else if (local - step.Start >= t.Delay)
                {
                    t.EnsureStarted();
                    t.GoTo(lastLocal - step.Start - t.Delay, local - step.Start - t.Delay);
                }
            }
            else if (step.Callback is { } cb && step.Start > lastLocal && step.Start <= local)
            {
                cb();
            }
        }

        lastLocal = local;
    }

    private protected override void OnRewound() => RewindSteps();

    private void RewindSteps()
    {
        foreach (var s in steps)
        {
            s.Tween?.Rewind();
        }

        lastLocal = -1f;
    }

    internal override void OnKilled()
    {
        foreach (var s in steps)
        {
            s.Tween?.Kill();
        }
    }

    private readonly record struct Step(float Start, Tween? Tween, Action? Callback);
}
