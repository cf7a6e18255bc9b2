using System.Collections.Generic;
using Engine.Core;
using Engine.Logging;

/// <summary>
/// Weighted random draws of the wave director. A weight table is an int[][] of rows
/// [value, weight]; draws come from the engine's random source.
/// </summary>
public class DataUtil
{
    public DataUtil() { }

    /// <summary>
    /// One value drawn by weight: r uniform in 0..sum-1, the first row whose running weight total
    /// reaches r + 1. With a total weight of 0 the value of row 0; no rows at all give 0.
    /// </summary>
    public static int GetNumberFromWeight(int[][] arrays)
    {
        if (arrays == null || arrays.Length == 0)
        {
            Log.WarningOnce("datautil-empty-weights", "DataUtil.GetNumberFromWeight: no weight rows");
            return 0;
        }
        int sum = 0;
        for (int i = 0; i < arrays.Length; i++) sum += Weight(arrays[i]);
        if (sum <= 0) return Value(arrays[0]);
        int r = Rng.Range(0, sum);
        int running = 0;
        for (int i = 0; i < arrays.Length; i++)
        {
            running += Weight(arrays[i]);
            if (running >= r + 1) return Value(arrays[i]);
        }
        return Value(arrays[0]);
    }

    /// <summary>
    /// <paramref name="count"/> group sizes that add up to <paramref name="total"/>: rounds over
    /// the groups, each taking min(rest, a weighted size), then shuffled; a group may stay empty.
    /// A count of 0 or less uses <see cref="GetNumberArrayFromWeight(int, int[][])"/>.
    /// </summary>
    public static int[] GetNumberArrayFromWeight(int total, int count, int[][] weights)
    {
        if (count <= 0) return GetNumberArrayFromWeight(total, weights);
        var sizes = new int[count];
        while (total > 0)
        {
            int before = total;
            for (int i = 0; i < count && total > 0; i++)
            {
                int b = System.Math.Min(total, GetNumberFromWeight(weights));
                if (b < 0) b = 0;
                sizes[i] += b;
                total -= b;
            }
            if (total == before && !HasPositiveValue(weights))
            {
                // Sizes of 0 only: the rounds would never end. Nothing is lost: the rest forms one group.
                Log.WarningOnce("datautil-zero-sizes", "DataUtil.GetNumberArrayFromWeight: the weight table gives no positive size");
                sizes[count - 1] += total;
                total = 0;
            }
        }
        ShuffleArray(sizes);
        return sizes;
    }

    /// <summary>Sizes drawn by weight (each clamped to 1..rest) until <paramref name="total"/> is placed; not shuffled.</summary>
    public static int[] GetNumberArrayFromWeight(int total, int[][] weights)
    {
        var list = new List<int>();
        while (total > 0)
        {
            int b = MathEx.Clamp(GetNumberFromWeight(weights), 1, total);
            list.Add(b);
            total -= b;
        }
        return list.ToArray();
    }

    /// <summary>Fisher–Yates shuffle in place.</summary>
    public static void ShuffleArray(int[] array)
    {
        if (array == null) return;
        for (int i = 0; i < array.Length; i++)
        {
            int j = Rng.Range(i, array.Length);
            (array[i], array[j]) = (array[j], array[i]);
        }
    }

    /// <summary>
    /// Thins the values of <paramref name="removeList"/> out of <paramref name="sourceList"/>: such a
    /// value is replaced by a weighted draw outside the remove list with a chance of 80% once two
    /// or more entries have been kept before it, 15% once exactly one has, never as the first.
    /// </summary>
    public static List<int> ReduceSpecialNumber(List<int> sourceList, List<int> removeList, int[][] weightArrays)
    {
        var result = new List<int>(sourceList?.Count ?? 0);
        if (sourceList == null) return result;
        bool canReplace = HasWeightOutside(weightArrays, removeList);
        int kept = 0;
        for (int i = 0; i < sourceList.Count; i++)
        {
            int a = sourceList[i];
            if (removeList != null && removeList.Contains(a))
            {
                int r = Rng.Range(0, 100);
                if ((kept >= 2 && r < 80) || (kept == 1 && r < 15))
                {
                    if (canReplace)
                    {
                        result.Add(DrawOutside(weightArrays, removeList));
                        continue;
                    }
                    // Nothing to draw instead: the value stays.
                    Log.WarningOnce("datautil-no-replacement", "DataUtil.ReduceSpecialNumber: the weight table has nothing outside the removed values");
                }
            }
            // Every entry left unchanged counts as kept, a bomb left in place included.
            result.Add(a);
            kept++;
        }
        return result;
    }

    /// <summary>A weighted draw, drawn again while it is one of <paramref name="excluded"/>; call only when <see cref="HasWeightOutside"/>.</summary>
    internal static int DrawOutside(int[][] weights, IList<int> excluded)
    {
        int v;
        do v = GetNumberFromWeight(weights);
        while (excluded.Contains(v));
        return v;
    }

    /// <summary>True when a row outside <paramref name="excluded"/> has a positive weight, so a redraw loop ends.</summary>
    internal static bool HasWeightOutside(int[][] weights, IList<int> excluded)
    {
        if (weights == null) return false;
        int sum = 0;
        for (int i = 0; i < weights.Length; i++) sum += Weight(weights[i]);
        if (sum <= 0) return weights.Length > 0 && (excluded == null || !excluded.Contains(Value(weights[0])));
        for (int i = 0; i < weights.Length; i++)
            if (Weight(weights[i]) > 0 && (excluded == null || !excluded.Contains(Value(weights[i])))) return true;
        return false;
    }

    static bool HasPositiveValue(int[][] weights)
    {
        if (weights == null) return false;
        int sum = 0;
        for (int i = 0; i < weights.Length; i++) sum += Weight(weights[i]);
        if (sum <= 0) return weights.Length > 0 && Value(weights[0]) > 0;
        for (int i = 0; i < weights.Length; i++)
            if (Weight(weights[i]) > 0 && Value(weights[i]) > 0) return true;
        return false;
    }

    static int Value(int[] row) => row != null && row.Length > 0 ? row[0] : 0;
    static int Weight(int[] row) => row != null && row.Length > 1 && row[1] > 0 ? row[1] : 0;
}
