/*
 * Carries one ranked run as read from the server's JSON: Board lists these rows in a page, and
 * DailyInfo holds one as the day's best.
 */
using System.Text.Json.Serialization;

namespace Aerolith.Online;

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
