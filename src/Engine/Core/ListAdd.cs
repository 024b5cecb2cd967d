using System.Runtime.InteropServices;

namespace Engine;

/// <summary>Appending to the engine's busiest lists of objects.</summary>
internal static class ListAdd
{
    /// <summary>
    /// As <see cref="List{T}.Add"/>, written through the list's span: a list of a base type (components, colliders)
    /// filled with derived ones otherwise checks each item against the array's element type.
    /// </summary>
    public static void AddUnchecked<T>(this List<T> list, T item) where T : class
    {
        int count = list.Count;
        CollectionsMarshal.SetCount(list, count + 1);
        CollectionsMarshal.AsSpan(list)[count] = item;
    }
}
