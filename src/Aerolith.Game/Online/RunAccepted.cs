using System.Text.Json.Serialization;

namespace Aerolith.Online;

/// <summary>The answer to a run sent: the server's id of it and its status.</summary>
public sealed class RunAccepted
{
    public string RunId { get; set; } = string.Empty;

    public string Status { get; set; } = string.Empty;
}
