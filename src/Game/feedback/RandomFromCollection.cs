using System.Diagnostics.CodeAnalysis;
using Engine.Core;

namespace _Common.Utility;

/// <summary>Picks from lists with the shared generator.</summary>
public static class RandomFromCollection
{
    /// <summary>
    /// An element at an index drawn in [0, count) (the count itself never). False, with the default value, for a
    /// missing or empty list: the caller decides what its empty list means instead of meeting an exception mid-frame.
    /// </summary>
    public static bool GetRandomElement<T>(IReadOnlyList<T>? list, GameRandom random, [MaybeNullWhen(false)] out T element)
    {
        ArgumentNullException.ThrowIfNull(random);
        if (list is null || list.Count == 0)
        {
            element = default;
            return false;
        }

        element = list[random.Range(0, list.Count)];
        return true;
    }
}
