using System.Text.Json.Serialization;

namespace Aerolith.Online;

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
