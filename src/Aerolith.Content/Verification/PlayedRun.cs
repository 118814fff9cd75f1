namespace Aerolith.Content.Verification;

/// <summary>What the simulation itself reached at the end of a played replay (never the header's claims).</summary>
public sealed class PlayedRun
{
    public long Score { get; init; }

    /// <summary>Game seconds of battle, as the run's statistics count them (paused time and panels do not count).</summary>
    public double BattleSeconds { get; init; }

    /// <summary>The player level reached.</summary>
    public int Level { get; init; }

    /// <summary>Enemies killed by damage.</summary>
    public int Kills { get; init; }

    /// <summary>Kills by enemy kind id (for example "201").</summary>
    public IReadOnlyDictionary<string, int> KillsByKind { get; init; } = new Dictionary<string, int>();

    /// <summary>The skills held at the end, in the order taken: [skill id, 0-based level], as a replay's end holds them.</summary>
    public IReadOnlyList<int[]> Skills { get; init; } = [];

    /// <summary>Hit points taken off enemies by each damage source (a skill's id, "903" the missile volley, "1" the revive sweep).</summary>
    public IReadOnlyDictionary<string, double> DamageBySkill { get; init; } = new Dictionary<string, double>();

    /// <summary>The run reached its result panel (false: the recording was cut short, or the playback stopped).</summary>
    public bool Finished { get; init; }
}
