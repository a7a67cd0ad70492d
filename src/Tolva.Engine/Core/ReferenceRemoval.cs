namespace Tolva.Engine;

internal static class ReferenceRemoval
{
    /// <summary>
    /// Removes <paramref name="item"/> by reference, searching from the end. List.Remove would make
    /// the type's default equality comparer the first time a kind is removed, which can be the
    /// middle of play (the first broken ring).
    /// </summary>
    public static bool RemoveReference<T>(this List<T> list, T item) where T : class
    {
        for (int i = list.Count - 1; i >= 0; i--)
            if (ReferenceEquals(list[i], item))
            {
                list.RemoveAt(i);
                return true;
            }
        return false;
    }
}
