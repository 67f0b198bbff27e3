namespace Engine.Core.Events;

/// <summary>
/// Copy-on-write handler arrays: adding or removing builds a new array, so a raise walks the array it started
/// with (a snapshot) and allocates nothing.
/// </summary>
internal static class HandlerList
{
    public static T[] Append<T>(T[] items, T item)
    {
        var result = new T[items.Length + 1];
        Array.Copy(items, result, items.Length);
        result[^1] = item;
        return result;
    }

    /// <summary>Removes the most recently added equal item; returns the same array when there is none.</summary>
    public static T[] RemoveLast<T>(T[] items, T item)
        where T : class
    {
        for (int i = items.Length - 1; i >= 0; i--)
        {
            if (items[i].Equals(item))
            {
                var result = new T[items.Length - 1];
                Array.Copy(items, 0, result, 0, i);
                Array.Copy(items, i + 1, result, i, items.Length - i - 1);
                return result;
            }
        }

        return items;
    }
}
