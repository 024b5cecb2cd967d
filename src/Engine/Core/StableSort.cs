namespace Engine;

/// <summary>An insertion sort for the short lists looked up every frame (cameras, canvases).</summary>
internal static class StableSort
{
    /// <summary>
    /// Orders <paramref name="list"/> in place so no item comes after one that <paramref name="goesAfter"/> puts
    /// behind it; equal items keep their order, and nothing is allocated.
    /// </summary>
    public static void InPlace<T>(List<T> list, Func<T, T, bool> goesAfter)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            for (; j >= 0 && goesAfter(list[j], item); j--)
            {
                list[j + 1] = list[j];
            }

            list[j + 1] = item;
        }
    }
}
