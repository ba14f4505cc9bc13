using System.Collections;
using Engine;

namespace Game;

/// <summary>
/// Random picks and list helpers. Randomness comes from the running game's seeded source, so a seed
/// replays the same picks. The picks walk the list instead of building a filtered copy: they allocate nothing.
/// </summary>
public static class QuarroIEnumerableExtensions
{
    /// <summary>A uniformly random element of the list, or the default when it is empty.</summary>
    public static T? GetRandom<T>(this IList<T> list) => GetRandom(list, null);

    /// <summary>
    /// A uniformly random element among those that satisfy <paramref name="predicate"/> (every element when
    /// it is null); the default when none does.
    /// </summary>
    public static T? GetRandom<T>(this IList<T> list, Func<T, bool>? predicate) =>
        TryPick(list, predicate, out var item, out _) ? item : default;

    /// <summary>The position of the first element equal to a random element that satisfies the predicate; −1 when none does.</summary>
    public static int GetRandomIndex<T>(this IList<T> list, Func<T, bool>? predicate)
    {
        if (!TryPick(list, predicate, out var item, out var at))
        {
            return -1;
        }

        var comparer = EqualityComparer<T>.Default;
        for (var i = 0; i < at; i++)
        {
            if (comparer.Equals(list[i], item))
            {
                return i;
            }
        }

        return at;
    }

    /// <summary>
    /// A position chosen with chance proportional to its weight: r is a random integer in [0, sum] (both
    /// ends included) and the first position whose running sum reaches r is returned; −1 for no weights.
    /// </summary>
    public static int GetPriorityRandomIndex(this IEnumerable<int>? weights)
    {
        if (weights is null)
        {
            return -1;
        }

        var list = weights as IList<int> ?? weights.ToList();
        if (list.Count == 0)
        {
            return -1;
        }

        var sum = 0;
        for (var i = 0; i < list.Count; i++)
        {
            sum += list[i];
        }

        var r = GameInstance.Current.Random.Range(0, sum + 1);
        var running = 0;
        for (var i = 0; i < list.Count; i++)
        {
            running += list[i];
            if (running >= r)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>An element chosen by weight (<paramref name="priorityPredicate"/> gives each weight); the default for none.</summary>
    public static T? GetRandomPriority<T>(this IList<T> list, Func<T, int> priorityPredicate) =>
        GetRandomPriority(list, null, priorityPredicate);

    /// <summary>As above, among the elements that satisfy <paramref name="selectPredicate"/>.</summary>
    public static T? GetRandomPriority<T>(this IList<T> list, Func<T, bool>? selectPredicate, Func<T, int> priorityPredicate)
    {
        var chosen = new List<T>(list.Count);
        for (var i = 0; i < list.Count; i++)
        {
            if (selectPredicate is null || selectPredicate(list[i]))
            {
                chosen.Add(list[i]);
            }
        }

        var weights = new int[chosen.Count];
        for (var i = 0; i < chosen.Count; i++)
        {
            weights[i] = priorityPredicate(chosen[i]);
        }

        var index = GetPriorityRandomIndex(weights);
        return index < 0 ? default : chosen[index];
    }

    /// <summary>Shuffles in place: for n from the count down to 2, swaps a random element of the first n with the n-th.</summary>
    public static void Shuffle(this IList list)
    {
        var random = GameInstance.Current.Random;
        for (var n = list.Count; n > 1; n--)
        {
            var k = random.Range(0, n);
            (list[k], list[n - 1]) = (list[n - 1], list[k]);
        }
    }

    /// <summary>Removes and returns a random element.</summary>
    /// <exception cref="IndexOutOfRangeException">The list is empty.</exception>
    public static object? RemoveRandom(this IList list)
    {
        if (list.Count == 0)
        {
            throw new IndexOutOfRangeException("Cannot remove a random item from an empty list");
        }

        var index = GameInstance.Current.Random.Range(0, list.Count);
        var item = list[index];
        list.RemoveAt(index);
        return item;
    }

    /// <summary>True when the index lies within the list.</summary>
    public static bool HasIndex<T>(this IList<T> list, int index) => index >= 0 && index < list.Count;

    /// <summary>Drops the null elements, keeping the order of the others.</summary>
    public static void RemoveNullEntries<T>(this IList<T?> list)
        where T : class
    {
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (list[i] is null)
            {
                list.RemoveAt(i);
            }
        }
    }

    /// <summary>The last element that matches; null elements are offered to the match too.</summary>
    public static T? FindLastWithNull<T>(this IList<T> list, Predicate<T> match)
    {
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (match(list[i]))
            {
                return list[i];
            }
        }

        return default;
    }

    private static bool TryPick<T>(IList<T> list, Func<T, bool>? predicate, out T item, out int index)
    {
        var count = 0;
        for (var i = 0; i < list.Count; i++)
        {
            if (predicate is null || predicate(list[i]))
            {
                count++;
            }
        }

        if (count > 0)
        {
            var pick = GameInstance.Current.Random.Range(0, count);
            for (var i = 0; i < list.Count; i++)
            {
                if ((predicate is null || predicate(list[i])) && pick-- == 0)
                {
                    item = list[i];
                    index = i;
                    return true;
                }
            }
        }

        item = default!;
        index = -1;
        return false;
    }
}
