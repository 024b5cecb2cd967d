namespace Engine;

/// <summary>
/// Keeps released objects for reuse. <see cref="Get"/> takes the most recently released one (or creates one);
/// <see cref="Release"/> keeps it unless <see cref="MaxIdle"/> are already kept, in which case it is destroyed.
/// Hooks run on the caller's thread; the pool is not thread-safe.
/// </summary>
public sealed class ObjectPool<T> where T : class
{
    private readonly Stack<T> idle = new();
    private readonly Func<T> create;
    private readonly Action<T>? onGet;
    private readonly Action<T>? onRelease;
    private readonly Action<T>? onDestroy;

    public ObjectPool(Func<T> create, Action<T>? onGet = null, Action<T>? onRelease = null, Action<T>? onDestroy = null, int maxIdle = 10000)
    {
        ArgumentNullException.ThrowIfNull(create);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxIdle);
        this.create = create;
        this.onGet = onGet;
        this.onRelease = onRelease;
        this.onDestroy = onDestroy;
        MaxIdle = maxIdle;
    }

    public int MaxIdle { get; }

    /// <summary>Objects kept for reuse.</summary>
    public int CountInactive => idle.Count;

    /// <summary>Objects handed out and not yet released.</summary>
    public int CountActive { get; private set; }

    public T Get()
    {
        var item = idle.Count > 0 ? idle.Pop() : create();
        CountActive++;
        onGet?.Invoke(item);
        return item;
    }

    public void Release(T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (idle.Contains(item))
        {
            throw new InvalidOperationException("The object was already released to the pool.");
        }

        onRelease?.Invoke(item);
        CountActive = Math.Max(0, CountActive - 1);
        if (idle.Count < MaxIdle)
        {
            idle.Push(item);
        }
        else
        {
            onDestroy?.Invoke(item);
        }
    }

    /// <summary>Destroys every kept object.</summary>
    public void Clear()
    {
        while (idle.Count > 0)
        {
            onDestroy?.Invoke(idle.Pop());
        }
    }
}
