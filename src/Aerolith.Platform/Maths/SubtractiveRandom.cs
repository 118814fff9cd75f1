namespace Aerolith.Platform.Maths;

/// <summary>
/// The subtractive random generator that a seeded <see cref="System.Random"/> runs (Knuth's, from
/// Numerical Recipes), written out so that its state can be taken and put back: a replay restores
/// the state the battle began with. For a seed it gives exactly the numbers a seeded
/// <see cref="System.Random"/> gives, from integer arithmetic and one division, the same everywhere.
/// </summary>
public sealed class SubtractiveRandom
{
    /// <summary>Entries of the generator's table (the first is unused, as in the original).</summary>
    public const int TableLength = 56;

    private const int Seed0 = 161803398;

    private readonly int[] table = new int[TableLength];
    private int next;
    private int nextP;

    public SubtractiveRandom(int seed)
    {
        int subtraction = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        int mj = Seed0 - subtraction;
        table[55] = mj;
        int mk = 1;
        int ii = 0;
        for (int i = 1; i < 55; i++)
        {
            if ((ii += 21) >= 55)
            {
                ii -= 55;
            }

            table[ii] = mk;
            mk = mj - mk;
            if (mk < 0)
            {
                mk += int.MaxValue;
            }

            mj = table[ii];
        }

        for (int k = 1; k < 5; k++)
        {
            for (int i = 1; i < 56; i++)
            {
                int n = i + 30;
                if (n >= 55)
                {
                    n -= 55;
                }

                table[i] -= table[1 + n];
                if (table[i] < 0)
                {
                    table[i] += int.MaxValue;
                }
            }
        }

        next = 0;
        nextP = 21;
    }

    /// <summary>A whole number in [0, <paramref name="maxValue"/>), as <see cref="System.Random.Next(int)"/>.</summary>
    public int Next(int maxValue) => (int)(Sample() * maxValue);

    /// <summary>A whole number in [<paramref name="minValue"/>, <paramref name="maxValue"/>), as <see cref="System.Random.Next(int, int)"/>.</summary>
    public int Next(int minValue, int maxValue)
    {
        long range = (long)maxValue - minValue;
        return range <= int.MaxValue
            ? (int)(Sample() * range) + minValue
            : (int)((long)(LargeRangeSample() * range) + minValue);
    }

    /// <summary>The digest of <see cref="RandomState.Fingerprint"/> of the state now, without taking it.</summary>
    public uint Fingerprint() => RandomState.Fingerprint(table, next, nextP);

    /// <summary>The whole state, to be put back with <see cref="Restore"/>.</summary>
    public RandomState Capture() => new((int[])table.Clone(), next, nextP);

    /// <summary>Puts back a state taken by <see cref="Capture"/>; throws for one that no generator could be in.</summary>
    public void Restore(RandomState state)
    {
        if (!state.IsValid)
        {
            throw new ArgumentException("not a state of the random generator", nameof(state));
        }

        state.CopyTableTo(table);
        next = state.Next;
        nextP = state.NextP;
    }

    private double Sample() => InternalSample() * (1.0 / int.MaxValue);

    private double LargeRangeSample()
    {
        int result = InternalSample();
        if (InternalSample() % 2 == 0)
        {
            result = -result;
        }

        double d = result;
        d += int.MaxValue - 1;
        d /= (2u * int.MaxValue) - 1;
        return d;
    }

    private int InternalSample()
    {
        int locNext = next;
        int locNextP = nextP;
        if (++locNext >= 56)
        {
            locNext = 1;
        }

        if (++locNextP >= 56)
        {
            locNextP = 1;
        }

        int result = table[locNext] - table[locNextP];
        if (result == int.MaxValue)
        {
            result--;
        }

        if (result < 0)
        {
            result += int.MaxValue;
        }

        table[locNext] = result;
        next = locNext;
        nextP = locNextP;
        return result;
    }
}

/// <summary>A state of <see cref="SubtractiveRandom"/>: its table and its two positions.</summary>
public sealed class RandomState
{
    private readonly int[] table;

    public RandomState(int[] table, int next, int nextP)
    {
        this.table = table;
        Next = next;
        NextP = nextP;
    }

    public int Next { get; }

    public int NextP { get; }

    public IReadOnlyList<int> Table => table;

    /// <summary>The table has its length, every entry lies in [0, int.MaxValue) and the positions in the table.</summary>
    public bool IsValid
    {
        get
        {
            if (table.Length != SubtractiveRandom.TableLength || Next < 0 || Next >= SubtractiveRandom.TableLength || NextP < 1 || NextP >= SubtractiveRandom.TableLength)
            {
                return false;
            }

            for (int i = 1; i < table.Length; i++)
            {
                if (table[i] < 0 || table[i] == int.MaxValue)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>A 32-bit digest of the state: two generators that will give different numbers almost surely differ in it.</summary>
    public uint Fingerprint() => Fingerprint(table, Next, NextP);

    internal static uint Fingerprint(int[] table, int next, int nextP)
    {
        uint h = 2166136261;
        for (int i = 0; i < table.Length; i++)
        {
            h = (h ^ (uint)table[i]) * 16777619;
        }

        return ((h ^ (uint)next) * 16777619) ^ (uint)nextP;
    }

    internal void CopyTableTo(int[] target) => Array.Copy(table, target, SubtractiveRandom.TableLength);
}
