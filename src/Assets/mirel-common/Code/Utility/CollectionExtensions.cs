/*
 * Null-or-empty tests for lists and dictionaries, as extension methods so that a null receiver is
 * legal.
 */
namespace mirel_common.Code.Utility;

public static class CollectionExtensions
{
    public static bool IsNullOrEmpty<T>(this IList<T>? list) => list is null || list.Count == 0;

    public static bool IsNullOrEmpty<TKey, TValue>(this IDictionary<TKey, TValue>? dictionary) =>
        dictionary is null || dictionary.Count == 0;
}
