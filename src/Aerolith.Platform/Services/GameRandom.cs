using Aerolith.Platform.Maths;

namespace Aerolith.Platform.Services;

/// <summary>
/// The game's one source of uniform random numbers, seedable so runs repeat, and with a state that
/// can be taken and put back (a replay starts its battle from the state the recorded one began with).
/// Reals lie in [a, b] with both ends included; integers in [a, b) with the upper end excluded.
/// </summary>
public sealed class GameRandom
{
    // 2^20 + 1 evenly spaced values: both ends of [0, 1] are reachable, steps of about 1e-6.
    private const int RealSteps = 1 << 20;
    private readonly SubtractiveRandom generator;

    public GameRandom(int seed)
    {
        Seed = seed;
        generator = new SubtractiveRandom(seed);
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

    /// <summary>A digest of the generator's state (two generators about to give different numbers almost surely differ in it).</summary>
    public uint Fingerprint() => generator.Fingerprint();

    /// <summary>The generator's whole state now.</summary>
    public RandomState Capture() => generator.Capture();

    /// <summary>Puts back a state taken by <see cref="Capture"/> (from this world or another).</summary>
    public void Restore(RandomState state) => generator.Restore(state);
}
