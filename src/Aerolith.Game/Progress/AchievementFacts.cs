namespace Aerolith.Game;

/// <summary>What an achievement is decided from: the run just ended (null while rebuilding the lifetime part alone) and the lifetime tally with it counted.</summary>
public sealed class AchievementFacts
{
    public RunRecord? Run { get; init; }

    public required LifetimeTally Tally { get; init; }

    /// <summary>A skill's top level by its ID (1-based, as the run record holds levels).</summary>
    public Func<int, int> TopLevel { get; init; } = static _ => int.MaxValue;

    /// <summary>The modes a player can choose, for "every mode played".</summary>
    public IReadOnlyList<string> Modes { get; init; } = [ModeIds.Classic, ModeIds.Calm, ModeIds.Hard];
}
