using Engine;

namespace Mirel.Common.Audio;

/// <summary>Weighted random choice over lists of weighted items.</summary>
public static class AudioUtility
{
    public static float ComputeCumulativeWeightOfList<T>(IReadOnlyList<T> list) where T : IWeight
    {
        ArgumentNullException.ThrowIfNull(list);
        float sum = 0f;
        foreach (var item in list)
        {
            sum += item.Weight;
        }

        return sum;
    }

    /// <summary>
    /// Draws one item in proportion to its weight. <paramref name="cumulativeWeight"/> is the list's total
    /// when the caller knows it; the total actually used comes back so that the caller can keep it.
    /// </summary>
    /// <exception cref="InvalidOperationException">The list is empty.</exception>
    public static (T Item, float Total) GetWeightedRandomItemFromList<T>(IReadOnlyList<T> list, float? cumulativeWeight)
        where T : IWeight
    {
        ArgumentNullException.ThrowIfNull(list);
        float total = cumulativeWeight ?? ComputeCumulativeWeightOfList(list);
        return (GetItemAtDraw(list, GameRandom.Range(0f, total)), total);
    }

    /// <summary>
    /// The item whose share of the running sum holds <paramref name="draw"/>: the first whose running sum
    /// is at least the draw, else the last.
    /// </summary>
    internal static T GetItemAtDraw<T>(IReadOnlyList<T> list, float draw) where T : IWeight
    {
        if (list.Count == 0)
        {
            throw new InvalidOperationException("Cannot pick from an empty list of weighted items.");
        }

        float sum = 0f;
        for (int i = 0; i < list.Count - 1; i++)
        {
            sum += list[i].Weight;
            if (draw <= sum)
            {
                return list[i];
            }
        }

        return list[^1];
    }
}
