using System.Text.Json.Serialization;

namespace Aerolith.Online;

/// <summary>The answer to a sign-up: the player's id and secret (the secret is kept in the online settings only).</summary>
public sealed class PlayerCreated
{
    public string PlayerId { get; set; } = string.Empty;

    public string Secret { get; set; } = string.Empty;

    public string Name { get; set; } = string.Empty;
}
