using System.Text.Json.Serialization;

namespace Aerolith.Online;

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
