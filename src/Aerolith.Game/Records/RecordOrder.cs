using System.Runtime.CompilerServices;

namespace Aerolith.Game;

/// <summary>
/// The order of the score records, in O(n log n): ascending by score, of equal scores the newer date
/// first, and records equal in both (same score, same date key) in exactly the order that the
/// neighbour-exchange sort of the records leaves them in. That sort swaps equal neighbours too, so
/// their order is not kept: a large file sorted by exchanges took most of a minute, this takes
/// milliseconds for the same result.
/// </summary>
/// <remarks>
/// How the exchange sort treats a group of equal records, followed pass by pass: only records that
/// rank above the group move them, and each such record moves them the same way. If r records of the
/// group lie before it (in the original list), then while it bubbles to the end, the first of the
/// group's current order jumps behind the other r − 1 of those r: a rotation by one of the group's
/// first r. Once every higher record has gone by, the group leaves for its final place first-found
/// first, so it ends reversed. The rotations are replayed here with a moving start in a ring (each
/// group member joins just before the start), and the ring is laid out at the end from the insertion
/// points, read backwards with a Fenwick tree of free slots.
/// </remarks>
internal static class RecordOrder
{
    /// <summary>Sorts <paramref name="list"/> in place.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Sort(List<SavedData> list)
    {
        int n = list.Count;
        if (n < 2)
        {
            return;
        }

        var byRank = new int[n];
        var keys = new long[n];
        for (int i = 0; i < n; i++)
        {
            byRank[i] = i;
            keys[i] = RankKey(list[i].score, DateKey(list[i]));
        }

        // One sort of plain numbers; equal keys (a group of equal records) then go back to file order.
        Array.Sort(keys, byRank);
        for (int from = 0, to; from < n; from = to)
        {
            for (to = from + 1; to < n && keys[to] == keys[from]; to++)
            {
            }

            if (to - from > 1)
            {
                Array.Sort(byRank, from, to - from);
            }
        }

        var sorted = new SavedData[n];
        var higher = new Fenwick(n);
        int end = n;
        while (end > 0)
        {
            int start = end - 1;
            while (start > 0 && keys[start - 1] == keys[end - 1])
            {
                start--;
            }

            PlaceGroup(byRank.AsSpan(start, end - start), higher, n);
            foreach (int i in byRank.AsSpan(start, end - start))
            {
                higher.Add(i, 1);
            }

            end = start;
        }

        for (int i = 0; i < n; i++)
        {
            sorted[i] = list[byRank[i]];
        }

        list.Clear();
        list.AddRange(sorted);
    }

    /// <summary>The key that orders dates: year × 10000 + month × 100 + day, in whole-number arithmetic as stored.</summary>
    public static int DateKey(SavedData r) => unchecked((r.year * 10000) + (r.month * 100) + r.day);

    /// <summary>
    /// Reorders one group of equal records (given by original position, ascending) into the order the
    /// exchange sort leaves them in; <paramref name="higher"/> marks the positions of every record ranked above.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void PlaceGroup(Span<int> group, Fenwick higher, int n)
    {
        int k = group.Length;
        if (k < 2)
        {
            return;
        }

        // Build the ring: member j + 1 joins just before the start, after the rotations that the
        // higher records between member j and member j + 1 cause (the ring then holds j + 1 members).
        var insertAt = new int[k];
        insertAt[0] = 0;
        insertAt[1] = 1;
        int size = 2;
        int ringStart = 0;
        for (int j = 1; j < k; j++)
        {
            int from = group[j] + 1;
            int to = j + 1 < k ? group[j + 1] : n;
            int passing = higher.Sum(to) - higher.Sum(from);
            ringStart = (ringStart + (passing % size)) % size;
            if (j + 1 < k)
            {
                insertAt[j + 1] = ringStart;
                ringStart++;
                size++;
            }
        }

        // Lay the ring out: the last to join sits at its insertion index; each earlier one at its
        // index among the slots still free.
        var slots = new int[k];
        var free = new Fenwick(k);
        for (int s = 0; s < k; s++)
        {
            free.Add(s, 1);
        }

        for (int j = k - 1; j >= 0; j--)
        {
            int slot = free.FindNth(insertAt[j]);
            slots[slot] = group[j];
            free.Add(slot, -1);
        }

        // Read the ring from its start, backwards.
        for (int t = 0; t < k; t++)
        {
            group[k - 1 - t] = slots[(ringStart + t) % k];
        }
    }

    /// <summary>A number that orders records as their rank does: ascending score, then descending date key.</summary>
    private static long RankKey(int score, int date) => ((long)score << 32) | ~((uint)date ^ 0x8000_0000u);

    /// <summary>Counts over positions 0 … n − 1: add at a position, sum below a position, find the nth position holding a one.</summary>
    private sealed class Fenwick(int n)
    {
        private readonly int[] tree = new int[n + 1];

        public void Add(int position, int amount)
        {
            for (int i = position + 1; i <= n; i += i & -i)
            {
                tree[i] += amount;
            }
        }

        /// <summary>The sum over positions below <paramref name="position"/>.</summary>
        public int Sum(int position)
        {
            int total = 0;
            for (int i = position; i > 0; i -= i & -i)
            {
                total += tree[i];
            }

            return total;
        }

        /// <summary>The position of the one that has <paramref name="nth"/> ones before it (0 for the first).</summary>
        public int FindNth(int nth)
        {
            int position = 0;
            int step = 1;
            while (step * 2 <= n)
            {
                step *= 2;
            }

            for (; step > 0; step /= 2)
            {
                if (position + step <= n && tree[position + step] <= nth)
                {
                    position += step;
                    nth -= tree[position];
                }
            }

            return position;
        }
    }
}
