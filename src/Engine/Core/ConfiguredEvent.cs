namespace Engine;

/// <summary>
/// An ordered listener list for events that content wires up: run-time listeners (plain delegates,
/// never copied with a template) and configured listeners bound to an object, which follow the template
/// into its clone (a listener on a template button calls the clone's handler in the clone).
/// </summary>
/// <remarks>Invoke catches nothing: a throwing listener stops the call and the caller decides.</remarks>
public sealed class ConfiguredEvent : ITemplateValue
{
    private readonly List<IConfiguredCall> configured = [];
    private readonly List<Action> runtime = [];

    /// <summary>Configured listeners, then run-time ones; each side in the order added.</summary>
    public int ListenerCount => configured.Count + runtime.Count;

    public int ConfiguredCount => configured.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        runtime.Add(listener);
    }

    /// <summary>Removes the first run-time occurrence of <paramref name="listener"/>.</summary>
    public void RemoveListener(Action listener) => runtime.Remove(listener);

    /// <summary>Removes every run-time listener; configured ones stay, as they are part of the content.</summary>
    public void RemoveAllListeners() => runtime.Clear();

    public void AddConfigured<TTarget>(TTarget target, Action<TTarget> call) where TTarget : class
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(call);
        configured.Add(new Call<TTarget>(target, call));
    }

    public void RemoveAllConfigured() => configured.Clear();

    public void Invoke()
    {
        // Snapshot, so a listener that adds or removes listeners does not disturb this call.
        foreach (var c in configured.ToArray())
        {
            c.Invoke();
        }

        foreach (var l in runtime.ToArray())
        {
            l();
        }
    }

    object ITemplateValue.CloneForInstance(Func<object?, object?> remap)
    {
        var copy = new ConfiguredEvent();
        foreach (var c in configured)
        {
            copy.configured.Add(c.Remap(remap));
        }

        return copy;
    }

    private interface IConfiguredCall
    {
        void Invoke();

        IConfiguredCall Remap(Func<object?, object?> remap);
    }

    private sealed record Call<TTarget>(TTarget Target, Action<TTarget> Action) : IConfiguredCall where TTarget : class
    {
        public void Invoke() => Action(Target);

        public IConfiguredCall Remap(Func<object?, object?> remap) => new Call<TTarget>((TTarget)remap(Target)!, Action);
    }
}

/// <summary>The same as <see cref="ConfiguredEvent"/> for events that carry a value; open so named event kinds can derive.</summary>
public class ConfiguredEvent<T> : ITemplateValue
{
    private readonly List<IConfiguredCall> configured = [];
    private readonly List<Action<T>> runtime = [];

    public int ListenerCount => configured.Count + runtime.Count;

    public int ConfiguredCount => configured.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        runtime.Add(listener);
    }

    public void RemoveListener(Action<T> listener) => runtime.Remove(listener);

    public void RemoveAllListeners() => runtime.Clear();

    /// <summary>A configured listener that receives the event's value.</summary>
    public void AddConfigured<TTarget>(TTarget target, Action<TTarget, T> call) where TTarget : class
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(call);
        configured.Add(new Call<TTarget>(target, call));
    }

    /// <summary>A configured listener that ignores the value.</summary>
    public void AddConfigured<TTarget>(TTarget target, Action<TTarget> call) where TTarget : class
    {
        ArgumentNullException.ThrowIfNull(call);
        AddConfigured<TTarget>(target, (t, _) => call(t));
    }

    public void RemoveAllConfigured() => configured.Clear();

    public void Invoke(T value)
    {
        foreach (var c in configured.ToArray())
        {
            c.Invoke(value);
        }

        foreach (var l in runtime.ToArray())
        {
            l(value);
        }
    }

    object ITemplateValue.CloneForInstance(Func<object?, object?> remap)
    {
        var copy = new ConfiguredEvent<T>();
        foreach (var c in configured)
        {
            copy.configured.Add(c.Remap(remap));
        }

        return copy;
    }

    private interface IConfiguredCall
    {
        void Invoke(T value);

        IConfiguredCall Remap(Func<object?, object?> remap);
    }

    private sealed record Call<TTarget>(TTarget Target, Action<TTarget, T> Action) : IConfiguredCall where TTarget : class
    {
        public void Invoke(T value) => Action(Target, value);

        public IConfiguredCall Remap(Func<object?, object?> remap) => new Call<TTarget>((TTarget)remap(Target)!, Action);
    }
}
