using System.Collections;

namespace Engine;

/// <summary>
/// The live components of one kind in the order they came alive, with removal that costs no search: a board
/// switches thousands of renderers off and on through play, and a list that looks each one up and shifts the
/// rest spends most of a frame doing it.
/// </summary>
/// <remarks>
/// Each entry carries a sequence number that only grows, kept beside it and on the component, so a removal
/// finds its slot by a binary search over plain numbers and leaves a hole. Holes are closed on the next read,
/// or once they make up half the list, so readers always see a list without gaps in the same order as before.
/// </remarks>
internal sealed class LiveList<T> : IReadOnlyList<T> where T : Component
{
    private T?[] items = new T?[16];
    private int[] sequence = new int[16];
    private int used;
    private int holes;
    private int firstHole = int.MaxValue;
    private int nextSequence;

    public int Count
    {
        get
        {
            Close();
            return used;
        }
    }

    public T this[int index]
    {
        get
        {
            Close();
            if ((uint)index >= (uint)used)
            {
                throw new ArgumentOutOfRangeException(nameof(index));
            }

            return items[index]!;
        }
    }

    public void Add(T item)
    {
        if (used == items.Length)
        {
            Close();
            if (used == items.Length)
            {
                Array.Resize(ref items, items.Length * 2);
                Array.Resize(ref sequence, sequence.Length * 2);
            }
        }

        if (nextSequence == int.MaxValue)
        {
            Renumber();
        }

        int number = nextSequence++;
        item.liveSequence = number;
        items.AsSpan()[used] = item;
        sequence[used] = number;
        used++;
    }

    public void Remove(T item)
    {
        int i = Array.BinarySearch(sequence, 0, used, item.liveSequence);
        if (i < 0 || !ReferenceEquals(items[i], item))
        {
            return;
        }

        items[i] = null;
        item.liveSequence = -1;
        holes++;
        firstHole = Math.Min(firstHole, i);
        if (holes * 2 > used)
        {
            Close();
        }
    }

    public IEnumerator<T> GetEnumerator()
    {
        for (int i = 0; i < Count; i++)
        {
            yield return this[i];
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    // Closes the holes from the first one on; the entries before it stay where they are.
    private void Close()
    {
        if (holes == 0)
        {
            return;
        }

        int w = firstHole;
        for (int r = firstHole; r < used; r++)
        {
            var item = items[r];
            if (item is not null)
            {
                items[w] = item;
                sequence[w] = sequence[r];
                w++;
            }
        }

        Array.Clear(items, w, used - w);
        used = w;
        holes = 0;
        firstHole = int.MaxValue;
    }

    // Once in two billion additions: numbers start again from 0 in the same order.
    private void Renumber()
    {
        Close();
        for (int i = 0; i < used; i++)
        {
            sequence[i] = i;
            items[i]!.liveSequence = i;
        }

        nextSequence = used;
    }
}
