namespace Aerolith.Content.Art;

/// <summary>
/// A small seeded generator (SplitMix64) whose sequence never depends on the runtime,
/// so art and sound come out the same on every machine and every run.
/// </summary>
internal sealed class KitRandom
{
    private ulong _state;

    public KitRandom(ulong seed)
    {
        _state = seed;
    }

    /// <summary>A generator for one named piece of content, independent of the order pieces are built in.</summary>
    public static KitRandom For(int seed, string name) => new(Mix((ulong)(uint)seed, name));

    /// <summary>FNV-1a over the name, folded with the seed; string.GetHashCode changes per process, this does not.</summary>
    public static ulong Mix(ulong seed, string name)
    {
        ulong h = 14695981039346656037UL ^ (seed * 0x9E3779B97F4A7C15UL);
        foreach (char ch in name)
        {
            h ^= ch;
            h *= 1099511628211UL;
        }

        return h;
    }

    public ulong NextULong()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float NextFloat() => (NextULong() >> 40) / (float)(1UL << 24);

    /// <summary>Uniform in [min, max).</summary>
    public float Range(float min, float max) => min + ((max - min) * NextFloat());

    /// <summary>Uniform in [-1, 1).</summary>
    public float Signed() => (NextFloat() * 2f) - 1f;
}
