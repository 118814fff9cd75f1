namespace Aerolith.Content.Tools;

/// <summary>What one autopiloted run came to.</summary>
public sealed record RunResult
{
    public int Seed { get; init; }

    /// <summary>Game seconds spent in battle (pauses and panels do not count).</summary>
    public double SurvivalSeconds { get; init; }

    /// <summary>The run reached its result panel (rather than the time cap).</summary>
    public bool Ended { get; init; }

    public int Score { get; init; }

    public int PlayerLevel { get; init; }

    /// <summary>The director's difficulty level at the end.</summary>
    public int DifficultyLevel { get; init; }

    /// <summary>Game seconds in battle until the first level-up, or null when there was none.</summary>
    public double? FirstLevelUpSeconds { get; init; }

    /// <summary>Game seconds in battle until the ship first died, or null when it never did.</summary>
    public double? FirstDeathSeconds { get; init; }

    /// <summary>Enemies killed by damage.</summary>
    public int Kills { get; init; }

    public int PeakEnemies { get; init; }

    public int PeakObjects { get; init; }

    public int Deaths { get; init; }

    public int VideosWatched { get; init; }

    public int Exceptions { get; init; }

    public string? FirstException { get; init; }

    public long Frames { get; init; }

    /// <summary>In the stage mode: the bosses that came in, and those beaten (all five is a won run).</summary>
    public int BossesMet { get; init; }

    public int BossesBeaten { get; init; }

    public double WallSeconds { get; init; }
}
