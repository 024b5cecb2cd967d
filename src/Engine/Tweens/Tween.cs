namespace Engine.Tweens;

/// <summary>
/// Something that changes over time: a value tween or a sequence of them. Runs on scaled time unless
/// <see cref="SetUnscaled"/>; loops -1 means endless.
/// </summary>
public abstract class Tween
{
    private float elapsed;
    private bool started;

    public object? Target { get; set; }

    public float Duration { get; protected set; }

    public float Delay { get; private set; }

    public Ease Ease { get; private set; } = Ease.OutQuad;

    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; } = LoopType.Restart;

    public bool Unscaled { get; private set; }

    public bool IsActive { get; internal set; } = true;

    public bool IsPlaying { get; private set; } = true;

    public bool IsComplete { get; private set; }

    /// <summary>
    /// Ends the tween when it completes (the default). Without it a completed tween stays, idle, until it is
    /// killed, and <see cref="Restart"/> plays it again.
    /// </summary>
    public bool AutoKill { get; private set; } = true;

    /// <summary>Owned by a sequence: the sequence drives it, not the tween system.</summary>
    public bool IsNested { get; internal set; }

    internal GameObject? Link { get; private set; }

    private Action? onComplete;
    private Action? onUpdate;
    private Action? onKill;
    private Action? onStart;

    /// <summary>Delay plus every loop; endless tweens count one loop.</summary>
    public float TotalDuration => Delay + (Duration * Math.Max(1, Loops));

    public float Elapsed => elapsed;

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tween SetDelay(float delay)
    {
        Delay = Math.Max(0f, delay);
        return this;
    }

    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops == 0 ? 1 : loops;
        LoopType = type;
        return this;
    }

    public Tween SetAutoKill(bool autoKill)
    {
        AutoKill = autoKill;
        return this;
    }

    public Tween SetUnscaled(bool unscaled = true)
    {
        Unscaled = unscaled;
        return this;
    }

    public Tween SetTarget(object? target)
    {
        Target = target;
        return this;
    }

    /// <summary>Ties the tween's life to an object: it is killed when the object is destroyed.</summary>
    public Tween SetLink(GameObject gameObject)
    {
        Link = gameObject;
        return this;
    }

    public Tween OnComplete(Action action)
    {
        onComplete += action;
        return this;
    }

    public Tween OnUpdate(Action action)
    {
        onUpdate += action;
        return this;
    }

    public Tween OnKill(Action action)
    {
        onKill += action;
        return this;
    }

    public Tween OnStart(Action action)
    {
        onStart += action;
        return this;
    }

    public void Pause() => IsPlaying = false;

    public void Play() => IsPlaying = true;

    /// <summary>Plays again from the start: a tween kept after completion, or one still running. A killed tween stays dead.</summary>
    public void Restart()
    {
        if (!IsActive)
        {
            return;
        }

        Rewind();
        IsPlaying = true;
    }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it jumps to its end first.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        if (complete && !IsComplete)
        {
            Complete();
            return;
        }

        IsActive = false;
        OnKilled();
        onKill?.Invoke();
    }

    internal virtual void OnKilled()
    {
    }

    /// <summary>Back to the start of its timeline, keeping the start values it read (a looping sequence replays it).</summary>
    internal void Rewind()
    {
        elapsed = 0;
        IsComplete = false;
        IsActive = true;
        OnRewound();
    }

    private protected virtual void OnRewound()
    {
    }

    /// <summary>Jumps to the end, fires completion and ends the tween (endless tweens end after one loop).</summary>
    public void Complete()
    {
        if (!IsActive || IsComplete)
        {
            return;
        }

        EnsureStarted();
        ApplyAt(EndProgress(), crossingFrom: elapsed - Delay, crossingTo: float.MaxValue);
        elapsed = TotalDuration;

        // A callback on the way may have killed the tween: then it ends without completing.
        if (IsActive)
        {
            Finish();
        }
    }

    /// <summary>Advances by <paramref name="dt"/> seconds; returns false once the tween is over.</summary>
    internal bool Advance(float dt)
    {
        if (!IsActive)
        {
            return false;
        }

        if (Link is not null && !Link.Alive())
        {
            Kill();
            return false;
        }

        if (Target is EngineObject eo && !eo.Alive())
        {
            Kill();
            return false;
        }

        if (!IsPlaying || IsComplete)
        {
            // Paused, or completed and kept for a restart.
            return true;
        }

        float before = elapsed;
        elapsed += dt;
        if (elapsed < Delay)
        {
            return true;
        }

        EnsureStarted();
        GoTo(before - Delay, elapsed - Delay);
        onUpdate?.Invoke();
        if (!IsActive)
        {
            // Killed by one of its own callbacks.
            return false;
        }

        if (Loops >= 0 && elapsed >= TotalDuration)
        {
            Finish();
            return false;
        }

        return IsActive;
    }

    /// <summary>Sets the tween's position from the start of its first loop (delay excluded).</summary>
    internal void GoTo(float from, float time)
    {
        if (Duration <= 0f)
        {
            // A zero-length tween jumps to its end, however many loops it has: it never spins.
            ApplyAt(EndProgress(), from, time);
            return;
        }

        int loop = (int)MathF.Floor(time / Duration);
        if (Loops >= 0 && loop >= Loops)
        {
            ApplyAt(EndProgress(), from, time);
            return;
        }

        float local = (time - (loop * Duration)) / Duration;
        bool backwards = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        ApplyAt(backwards ? 1f - local : local, from, time);
    }

    private float EndProgress() => LoopType == LoopType.Yoyo && Loops > 0 && (Loops & 1) == 0 ? 0f : 1f;

    private void ApplyAt(float progress, float crossingFrom, float crossingTo)
    {
        Apply(Easing.Evaluate(Ease, Math.Clamp(progress, 0f, 1f)), progress, crossingFrom, crossingTo);
    }

    internal void EnsureStarted()
    {
        if (started)
        {
            return;
        }

        started = true;
        OnStarted();
        onStart?.Invoke();
    }

    /// <summary>Called once when the delay has passed, before the first step: value tweens read their start here.</summary>
    protected virtual void OnStarted()
    {
    }

    /// <summary>Applies the eased progress; sequences also use the raw time window crossed this step.</summary>
    protected abstract void Apply(float eased, float progress, float fromTime, float toTime);

    private void Finish()
    {
        IsComplete = true;
        if (!AutoKill)
        {
            IsPlaying = false;
            onComplete?.Invoke();
            return;
        }

        IsActive = false;
        onComplete?.Invoke();
        onKill?.Invoke();
    }
}
