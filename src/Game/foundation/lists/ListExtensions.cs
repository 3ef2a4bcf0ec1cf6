using System.Numerics;
using Kerbside.Engine;

namespace KV;

/// <summary>
/// Random and weighted picks, popping, shuffling, extremes and key sorts over the platform's list.
/// Random picks take a value in the closed range 0..1 (1 included) from the caller or the shared generator.
/// </summary>
public static class ListExtensions
{
    /// <summary>A parameterless source of floats in 0..1 (1 may occur).</summary>
    public delegate float RandomDelegate();

    public static List<R> ConvertList<T, R>(this List<T> list, Func<T, R> convert)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(convert);
        var result = new List<R>(list.Count);
        foreach (T item in list) result.Add(convert(item));
        return result;
    }

    /// <summary>The element whose object is nearest to <paramref name="position"/>; the earlier one on a tie; null for an empty list.</summary>
    public static T? GetClosest<T>(this List<T> list, Vector3 position) where T : Component => GetClosest(list, position, static _ => true);

    /// <summary>The nearest element among those the filter accepts.</summary>
    public static T? GetClosest<T>(this List<T> list, Vector3 position, Func<T, bool> filter) where T : Component =>
        ByDistance(list, position, filter, farthest: false);

    /// <summary>The element whose object is farthest from <paramref name="position"/>; the earlier one on a tie; null for an empty list.</summary>
    public static T? GetFarthest<T>(this List<T> list, Vector3 position) where T : Component =>
        ByDistance(list, position, static _ => true, farthest: true);

    /// <summary>The first element with the largest value; a later one wins only when strictly greater.</summary>
    public static T GetMax<T>(this List<T> list, Func<T, int> value) => GetMax<T, int>(list, value);

    public static T GetMax<T, V>(this List<T> list, Func<T, V> value) where V : IComparable<V> => Extreme(list, value, greatest: true, nameof(GetMax));

    /// <summary>The first element with the smallest value; a later one wins only when strictly smaller.</summary>
    public static T GetMin<T>(this List<T> list, Func<T, float> value) => GetMin<T, float>(list, value);

    public static T GetMin<T, V>(this List<T> list, Func<T, V> value) where V : IComparable<V> => Extreme(list, value, greatest: false, nameof(GetMin));

    public static T GetRandomElement<T>(this List<T> list) => GetRandomElement(list, UniformRandom.Value());

    /// <summary>The element at min(floor(count × r), count − 1), so r = 1 gives the last element.</summary>
    public static T GetRandomElement<T>(this List<T> list, float r)
    {
        RequireNotEmpty(list, nameof(GetRandomElement));
        return list[RandomIndex(list.Count, r)];
    }

    public static T GetRandomElement<T>(this List<T> list, List<int> scores) => GetRandomElement(list, scores, UniformRandom.Value());

    /// <summary>A pick weighted by <paramref name="scores"/>; the list must hold at least as many elements as there are scores.</summary>
    public static T GetRandomElement<T>(this List<T> list, List<int> scores, float r)
    {
        RequireNotEmpty(list, nameof(GetRandomElement));
        ArgumentNullException.ThrowIfNull(scores);
        if (scores.Count == 0 || scores.Count > list.Count)
        {
            throw new ArgumentException($"GetRandomElement: needs 1 to {list.Count} scores for {list.Count} elements, got {scores.Count}.", nameof(scores));
        }
        long sum = 0;
        foreach (int score in scores) sum += score;
        long target = (long)Math.Floor(sum * (double)r);
        long running = 0;
        for (int i = 0; i < scores.Count; i++)
        {
            running += scores[i];
            if (target < running) return list[i];
        }
        return list[scores.Count - 1];
    }

    public static T Last<T>(this List<T> list)
    {
        RequireNotEmpty(list, nameof(Last));
        return list[^1];
    }

    public static T Pop<T>(this List<T> list)
    {
        RequireNotEmpty(list, nameof(Pop));
        T item = list[^1];
        list.RemoveAt(list.Count - 1);
        return item;
    }

    public static T PopFront<T>(this List<T> list)
    {
        RequireNotEmpty(list, nameof(PopFront));
        T item = list[0];
        list.RemoveAt(0);
        return item;
    }

    public static T? PopRandomElement<T>(this List<T> list) => PopRandomElement(list, UniformRandom.Value());

    /// <summary>Removes and returns the element <see cref="GetRandomElement{T}(List{T}, float)"/> picks; the empty value for an empty list.</summary>
    public static T? PopRandomElement<T>(this List<T> list, float r)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (list.Count == 0) return default;
        int index = RandomIndex(list.Count, r);
        T item = list[index];
        list.RemoveAt(index);
        return item;
    }

    public static void Reshuffle<T>(this List<T> list) => Reshuffle(list, UniformRandom.Value);

    /// <summary>Swaps each index i with i + floor(r × (count − i)), drawing one value per index.</summary>
    public static void Reshuffle<T>(this List<T> list, RandomDelegate random)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(random);
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            float r = random();
            int j = Math.Min(i + (int)Math.Floor(r * (count - i)), count - 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    public static void SortAscending<T>(this List<T> list, Func<T, double> key) => SortAscending<T, double>(list, key);

    public static void SortAscending<T>(this List<T> list, Func<T, int> key) => SortAscending<T, int>(list, key);

    public static void SortAscending<T>(this List<T> list, Func<T, float> key) => SortAscending<T, float>(list, key);

    public static void SortAscending<T, K>(this List<T> list, Func<T, K> key) where K : IComparable<K>
    {
        ArgumentNullException.ThrowIfNull(list);
        list.Sort((a, b) => key(a).CompareTo(key(b)));
    }

    public static void SortDescending<T>(this List<T> list, Func<T, double> key) => SortDescending<T, double>(list, key);

    public static void SortDescending<T, K>(this List<T> list, Func<T, K> key) where K : IComparable<K>
    {
        ArgumentNullException.ThrowIfNull(list);
        list.Sort((a, b) => key(b).CompareTo(key(a)));
    }

    private static int RandomIndex(int count, float r) => Math.Clamp((int)Math.Floor(count * (double)r), 0, count - 1);

    /// <summary>The nearest (or farthest) accepted element; the earlier one on a tie; null when none is accepted.</summary>
    private static T? ByDistance<T>(List<T> list, Vector3 position, Func<T, bool> filter, bool farthest) where T : Component
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(filter);
        T? best = null;
        float bestDistance = 0f;
        foreach (T item in list)
        {
            if (!filter(item)) continue;
            float d = Vector3.DistanceSquared(item.Transform.Position, position);
            if (best is null || (farthest ? d > bestDistance : d < bestDistance))
            {
                best = item;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>The first element with the greatest (or least) value: a later one wins only when strictly beyond it.</summary>
    private static T Extreme<T, V>(List<T> list, Func<T, V> value, bool greatest, string operation) where V : IComparable<V>
    {
        RequireNotEmpty(list, operation);
        T best = list[0];
        V bestValue = value(best);
        for (int i = 1; i < list.Count; i++)
        {
            V v = value(list[i]);
            int c = v.CompareTo(bestValue);
            if (greatest ? c > 0 : c < 0)
            {
                best = list[i];
                bestValue = v;
            }
        }
        return best;
    }

    private static void RequireNotEmpty<T>(List<T> list, string operation)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (list.Count == 0) throw new InvalidOperationException($"{operation} needs a non-empty list.");
    }
}
