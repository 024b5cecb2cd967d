/*
 * Holds a world's top-level tweens and advances them in list order from Tick. Tweening.Add reaches
 * it through Of, which creates the system on first use, and Sequence takes a tween back out with
 * Remove when it becomes a child. Tweens added while a tick runs wait in a second list and join
 * after the sweep, so they first advance on the next tick.
 */
namespace Engine.Tweens;

/// <summary>Steps every running tween of a world once per frame, after the components' per-frame steps.</summary>
public sealed class TweenSystem : IWorldSystem
{
    private readonly List<Tween> tweens = [];
    private readonly List<Tween> added = [];
    private bool ticking;

    public int Order => WorldSystemOrder.Tweens;

    public int Count => tweens.Count + added.Count;

    public static TweenSystem Of(World world)
    {
        var system = world.GetSystem<TweenSystem>();
        if (system is null)
        {
            system = new TweenSystem();
            world.AddSystem(system);
        }

        return system;
    }

    public void Add(Tween tween)
    {
        if (ticking)
        {
            added.Add(tween);
        }
        else
        {
            tweens.Add(tween);
        }
    }

    internal void Remove(Tween tween)
    {
        if (!tweens.Remove(tween))
        {
            added.Remove(tween);
        }
    }

    public int Kill(object target, bool complete = false)
    {
        int n = 0;
        // Copied first, because kill callbacks may add or remove tweens. Killed ones stay listed
        // until Tick next sweeps.
        foreach (var t in tweens.Concat(added).ToArray())
        {
            if (t.IsActive && Equals(t.Target, target))
            {
                t.Kill(complete);
                n++;
            }
        }

        return n;
    }

    /// <summary>Whether a live tween (running or paused, also one added during this frame's tick) targets <paramref name="target"/>.</summary>
    public bool IsTweening(object target)
    {
        foreach (var t in tweens.Concat(added))
        {
            // A completed tween with AutoKill off stays active, so it still counts here.
            if (t.IsActive && Equals(t.Target, target))
            {
                return true;
            }
        }

        return false;
    }

    public void Tick(World world)
    {
        ticking = true;
        try
        {
            float scaled = world.Clock.DeltaTime;
            float unscaled = world.Clock.UnscaledDeltaTime;
            for (int i = 0; i < tweens.Count; i++)
            {
                var t = tweens[i];
                try
                {
                    t.Advance(t.Unscaled ? unscaled : scaled);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                    // Killed so that the sweep drops it and it cannot throw again every frame.
                    t.Kill();
                }
            }

            tweens.RemoveAll(static t => !t.IsActive || t.IsNested);
        }
        finally
        {
            // Reset even when a kill callback throws out of the loop; otherwise Add would go on
            // deferring.
            ticking = false;
        }

        if (added.Count > 0)
        {
            tweens.AddRange(added);
            added.Clear();
        }
    }
}
