using System.Text.Json.Serialization;

namespace Aerolith.Online;

/// <summary>A name sent to sign up or to rename.</summary>
public sealed class NameRequest
{
    public string Name { get; set; } = string.Empty;
}

/// <summary>The answer to a sign-up: the player's id and secret (the secret is kept in the online settings only).</summary>
public sealed class PlayerCreated
{
    public string PlayerId { get; set; } = string.Empty;

    public string Secret { get; set; } = string.Empty;

    public string Name { get; set; } = string.Empty;
}

/// <summary>The answer to a run sent: the server's id of it and its status.</summary>
public sealed class RunAccepted
{
    public string RunId { get; set; } = string.Empty;

    public string Status { get; set; } = string.Empty;
}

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

    public Dictionary<string, int>? KillsByKind { get; set; }

    public List<int[]>? Skills { get; set; }

    public Dictionary<string, double>? DamageBySkill { get; set; }

    public long? Rank { get; set; }

    public long? DailyRank { get; set; }

    public DateTimeOffset? SubmittedAt { get; set; }

    public DateTimeOffset? VerifiedAt { get; set; }
}

/// <summary>One row of a board.</summary>
public sealed class BoardRow
{
    public long Rank { get; set; }

    public string RunId { get; set; } = string.Empty;

    public string PlayerId { get; set; } = string.Empty;

    public string Name { get; set; } = string.Empty;

    public long Score { get; set; }

    public double BattleSeconds { get; set; }

    public int Level { get; set; }

    public DateTimeOffset? VerifiedAt { get; set; }
}

/// <summary>A page of a board: the season's or a day's.</summary>
public sealed class Board
{
    /// <summary>"season" or "daily".</summary>
    [JsonPropertyName("board")]
    public string BoardName { get; set; } = string.Empty;

    /// <summary>The mode the board ranks (a server from before the modes were ranked names none: Classic).</summary>
    public string Mode { get; set; } = Aerolith.Game.ModeIds.Classic;

    public int? Season { get; set; }

    public string? Date { get; set; }

    public long Total { get; set; }

    public List<BoardRow> Rows { get; set; } = new();
}

/// <summary>Today's daily challenge.</summary>
public sealed class DailyInfo
{
    public string Date { get; set; } = string.Empty;

    public int Seed { get; set; }

    public DateTimeOffset EndsAt { get; set; }

    public DateTimeOffset? GraceEndsAt { get; set; }

    /// <summary>Today's best run so far, if any.</summary>
    public BoardRow? Best { get; set; }
}

/// <summary>What the server plays: a replay of another rules version or other data cannot be verified there.</summary>
public sealed class ServerVersion
{
    public int SimulationVersion { get; set; }

    public string ContentHash { get; set; } = string.Empty;

    public int? Season { get; set; }
}

/// <summary>An error's details as the server gives them.</summary>
public sealed class Problem
{
    public string? Title { get; set; }

    public string? Detail { get; set; }

    public int? Status { get; set; }
}

/// <summary>The messages, read and written by generated code (no reflection).</summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, PropertyNameCaseInsensitive = true, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull, WriteIndented = false, NumberHandling = JsonNumberHandling.AllowReadingFromString)]
[JsonSerializable(typeof(NameRequest))]
[JsonSerializable(typeof(PlayerCreated))]
[JsonSerializable(typeof(RunAccepted))]
[JsonSerializable(typeof(RunInfo))]
[JsonSerializable(typeof(Board))]
[JsonSerializable(typeof(DailyInfo))]
[JsonSerializable(typeof(ServerVersion))]
[JsonSerializable(typeof(Problem))]
[JsonSerializable(typeof(StoredOnlineSettings))]
[JsonSerializable(typeof(OutboxEntryState))]
internal sealed partial class OnlineJson : JsonSerializerContext;
