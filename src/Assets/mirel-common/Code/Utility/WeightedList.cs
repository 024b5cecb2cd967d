using Engine;

namespace Mirel.Common;

/// <summary>
/// Items with weights, drawn at random in proportion to their weights. The running sums are rebuilt
/// lazily, on the first draw after a change.
/// </summary>
public class WeightedList<T>
{
    private readonly List<(T Item, float Weight)> list;
    private readonly List<float> cumulativeWeights;
    private bool isDirty = true;

    public WeightedList(int capacity)
    {
        list = new List<(T, float)>(capacity);
        cumulativeWeights = new List<float>(capacity);
    }

    public int Count => list.Count;

    public IReadOnlyList<(T Item, float Weight)> InternalList => list;

    public void Add(T item, float weight)
    {
        list.Add((item, weight));
        isDirty = true;
    }

    /// <summary>Removes the first pair holding <paramref name="item"/>, if any.</summary>
    public void Remove(T item)
    {
        var comparer = EqualityComparer<T>.Default;
        int index = list.FindIndex(p => comparer.Equals(p.Item, item));
        if (index < 0)
        {
            return;
        }

        list.RemoveAt(index);
        isDirty = true;
    }

    public void PreprocessWeights()
    {
        cumulativeWeights.Clear();
        float sum = 0;
        foreach (var (_, weight) in list)
        {
            sum += weight;
            cumulativeWeights.Add(sum);
        }

        isDirty = false;
    }

    /// <summary>
    /// With <paramref name="random"/>: its next double in [0, 1) times the total weight; without: the
    /// engine's global random source over [0, total].
    /// </summary>
    public float GetRandomNumberInWeightRange(Random? random)
    {
        float total = cumulativeWeights.Count > 0 ? cumulativeWeights[^1] : 0f;
        return random is null ? GameRandom.Range(0f, total) : (float)(random.NextDouble() * total);
    }

    public T GetRandomMember() => GetRandomMember(null);

    /// <exception cref="InvalidOperationException">The list is empty.</exception>
    public T GetRandomMember(Random? random)
    {
        if (list.Count == 0)
        {
            throw new InvalidOperationException("Cannot draw from an empty weighted list.");
        }

        if (isDirty)
        {
            PreprocessWeights();
        }

        float r = GetRandomNumberInWeightRange(random);
        for (int i = 0; i < list.Count - 1; i++)
        {
            if (r < cumulativeWeights[i])
            {
                return list[i].Item;
            }
        }

        return list[^1].Item;
    }

    public T GetRandomMemberAndRemoveItFromList() => GetRandomMemberAndRemoveItFromList(null);

    public T GetRandomMemberAndRemoveItFromList(Random? random)
    {
        var item = GetRandomMember(random);
        Remove(item);
        return item;
    }
}
