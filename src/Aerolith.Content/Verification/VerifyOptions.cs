namespace Aerolith.Content.Verification;

/// <summary>Limits of one verification.</summary>
public sealed class VerifyOptions
{
    /// <summary>A wall-clock cap: past it the playback stops and the verdict is <see cref="ReplayOutcome.TimedOut"/>.</summary>
    public TimeSpan? TimeLimit { get; init; }

    /// <summary>A run longer than this many seconds of battle is refused (by its header before playing, or once the playback passes it).</summary>
    public double MaxBattleSeconds { get; init; } = 7200;

    /// <summary>Every line the game logs while it plays goes here too (the command line's --verbose); null keeps them.</summary>
    public Action<string>? Log { get; init; }
}
