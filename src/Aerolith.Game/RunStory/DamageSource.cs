namespace Aerolith.Game;

/// <summary>
/// What is dealing damage right now, for the run's statistics: the ID of the skill whose weapon
/// hits (101 to 119), the ID of the item whose volley hits (903), or <see cref="ReviveSweep"/>.
/// A weapon opens a scope around its hit with <see cref="Of"/>; a hit inside it that an enemy
/// passes on (a pod to its carrier) keeps the source. Reading it changes nothing of the rules.
/// </summary>
public static class DamageSource
{
    /// <summary>No weapon claimed the hit.</summary>
    public const int None = 0;

    /// <summary>The sweep that clears the enemies close to the ship when it comes back.</summary>
    public const int ReviveSweep = 1;

    /// <summary>The missile volley of the item (and of the consolation offer that fires it).</summary>
    public const int MissileVolley = 903;

    /// <summary>The shards of the passive skill that bursts from every kill.</summary>
    public const int Shards = 116;

    // Per thread: a hit is dealt inside one frame on one thread, and two games on two threads
    // must not read each other's. None is 0, the default of every thread.
    [ThreadStatic]
    private static int current;

    /// <summary>The source of the hit being dealt now.</summary>
    public static int Current
    {
        get => current;
        private set => current = value;
    }

    /// <summary>True for a skill's ID (the rest are items and the revive).</summary>
    public static bool IsSkill(int source) => source is >= 100 and < 900;

    /// <summary>Makes <paramref name="source"/> the current one until the scope is disposed.</summary>
    public static Scope Of(int source)
    {
        var scope = new Scope(Current);
        Current = source;
        return scope;
    }

    /// <summary>Puts the source before it back; a struct, so a scope allocates nothing.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly int previous;

        internal Scope(int previous) => this.previous = previous;

        public void Dispose() => Current = previous;
    }
}
