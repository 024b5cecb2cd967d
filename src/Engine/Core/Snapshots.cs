namespace Engine;

/// <summary>
/// Copies of a list for walking it while the walk may change the list, from arrays kept for reuse: a walk
/// every frame allocates nothing once the arrays have grown. Walks may nest (a callback starts another);
/// each takes its own array. Main thread only, like the lists it copies.
/// </summary>
public sealed class Snapshots<T>
{
    private readonly Stack<T[]> free = new();

    /// <summary>A copy of <paramref name="source"/>; dispose it when the walk ends so its array is reused.</summary>
    public Snapshot Take(List<T> source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var buffer = Rent(source.Count);
        source.CopyTo(buffer);
        return new Snapshot(this, buffer, source.Count);
    }

    /// <summary>A copy of the items of <paramref name="source"/> that <paramref name="keep"/> accepts.</summary>
    public Snapshot Take(List<T> source, Func<T, bool> keep)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(keep);
        var buffer = Rent(source.Count);
        int n = 0;
        foreach (var item in source)
        {
            if (keep(item))
            {
                buffer[n++] = item;
            }
        }

        return new Snapshot(this, buffer, n);
    }

    private T[] Rent(int count)
    {
        if (free.TryPop(out var buffer) && buffer.Length >= count)
        {
            return buffer;
        }

        return new T[Math.Max(count, Math.Max(8, (buffer?.Length ?? 0) * 2))];
    }

    private void Return(T[] buffer, int count)
    {
        // No copy keeps what it held alive.
        Array.Clear(buffer, 0, count);
        free.Push(buffer);
    }

    /// <summary>One copy; its items stay as they were when it was taken.</summary>
    public readonly ref struct Snapshot
    {
        private readonly Snapshots<T> owner;
        private readonly T[] buffer;

        internal Snapshot(Snapshots<T> owner, T[] buffer, int count)
        {
            this.owner = owner;
            this.buffer = buffer;
            Count = count;
        }

        public int Count { get; }

        public ReadOnlySpan<T> Items => buffer.AsSpan(0, Count);

        public ReadOnlySpan<T>.Enumerator GetEnumerator() => Items.GetEnumerator();

        public void Dispose() => owner?.Return(buffer, Count);
    }
}
