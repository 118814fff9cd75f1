namespace Aerolith.Platform.Services;

/// <summary>
/// The game's one source of uniform random numbers, seedable so runs repeat.
/// Reals lie in [a, b] with both ends included; integers in [a, b) with the upper end excluded.
/// </summary>
public sealed class GameRandom
{
    // 2^20 + 1 evenly spaced values: both ends of [0, 1] are reachable, steps of about 1e-6.
    private const int RealSteps = 1 << 20;
    private Random generator;

    public GameRandom(int seed)
    {
        Seed = seed;
        generator = new Random(seed);
    }

    public int Seed { get; private set; }

    /// <summary>A uniform real in [a, b], both ends included.</summary>
    public float Range(float a, float b)
    {
        float t = generator.Next(RealSteps + 1) / (float)RealSteps;
        return a + ((b - a) * t);
    }

    /// <summary>A uniform integer in [a, b): a included, b excluded; a when b ≤ a.</summary>
    public int Range(int a, int b) => b <= a ? a : generator.Next(a, b);
}
