using System.Text.Json.Serialization;

namespace Aerolith.Online;

/// <summary>A name sent to sign up or to rename.</summary>
public sealed class NameRequest
{
    public string Name { get; set; } = string.Empty;
}
