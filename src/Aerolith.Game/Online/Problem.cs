using System.Text.Json.Serialization;

namespace Aerolith.Online;

/// <summary>An error's details as the server gives them.</summary>
public sealed class Problem
{
    public string? Title { get; set; }

    public string? Detail { get; set; }

    public int? Status { get; set; }
}
