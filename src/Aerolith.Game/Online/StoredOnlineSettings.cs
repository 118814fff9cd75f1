/*
 * Holds online settings as plain values; until set, Enabled is false and the strings null.
 */
namespace Aerolith.Online;

/// <summary>The file's layout.</summary>
internal sealed class StoredOnlineSettings
{
    public bool Enabled { get; set; }

    public string? Server { get; set; }

    public string? PlayerId { get; set; }

    public string? Name { get; set; }

    public string? Secret { get; set; }
}
