using Aerolith.Game;

namespace Aerolith.Content.Verification;

/// <summary>The result of one verification.</summary>
public sealed class ReplayVerdict
{
    public ReplayOutcome Outcome { get; init; }

    /// <summary>The one line <c>--headless --replay</c> prints for this replay.</summary>
    public string Line { get; init; } = string.Empty;

    /// <summary>The first frame at which the game no longer matched the recording, when it could tell.</summary>
    public int? DivergedAtFrame { get; init; }

    /// <summary>Recorded frames played.</summary>
    public int FramesPlayed { get; init; }

    /// <summary>The header as read; null when the file was refused before it could be read.</summary>
    public ReplayHeader? Header { get; init; }

    /// <summary>What the played run reached; null when the replay was refused.</summary>
    public PlayedRun? Played { get; init; }

    /// <summary>Wall-clock seconds spent, from the bytes to the verdict.</summary>
    public double WallSeconds { get; init; }
}
