/*
 * Carries one run's record as plain settable data with no checks of its own: RunId and Status
 * start empty and the rest start null, so a value never filled in stays distinct from a real zero.
 */
using System.Text.Json.Serialization;

namespace Aerolith.Online;

/// <summary>A run as the server knows it.</summary>
public sealed class RunInfo
{
    public string RunId { get; set; } = string.Empty;

    public string? PlayerId { get; set; }

    public string? Name { get; set; }

    /// <summary>"pending", "verified" or "rejected".</summary>
    public string Status { get; set; } = string.Empty;

    /// <summary>Why a run was rejected.</summary>
    public string? Reason { get; set; }

    public int? Season { get; set; }

    public string? Daily { get; set; }

    public long? Score { get; set; }

    public double? BattleSeconds { get; set; }

    public int? Level { get; set; }

    public int? Kills { get; set; }

    /// <summary>
    /// Null until set, which differs from an empty tally, so test it before enumerating.
    /// </summary>
    public Dictionary<string, int>? KillsByKind { get; set; }

    /// <summary>
    /// Nothing here fixes the inner arrays' length; check it before indexing.
    /// </summary>
    public List<int[]>? Skills { get; set; }

    public Dictionary<string, double>? DamageBySkill { get; set; }

    public long? Rank { get; set; }

    public long? DailyRank { get; set; }

    public DateTimeOffset? SubmittedAt { get; set; }

    public DateTimeOffset? VerifiedAt { get; set; }
}
