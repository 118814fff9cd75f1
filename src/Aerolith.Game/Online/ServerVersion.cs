using System.Text.Json.Serialization;

namespace Aerolith.Online;

/// <summary>What the server plays: a replay of another rules version or other data cannot be verified there.</summary>
public sealed class ServerVersion
{
    public int SimulationVersion { get; set; }

    public string ContentHash { get; set; } = string.Empty;

    public int? Season { get; set; }
}
