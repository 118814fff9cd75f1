namespace Aerolith.Tests;

/// <summary>
/// The trait of the slow tests (the window, the release tools, the gallery, the sound kit, the
/// soak, the long replays, the slowest property tests), which the fast loop leaves out:
/// <c>dotnet test --filter "Speed!=Slow"</c>. CI runs them all.
/// </summary>
internal static class Speed
{
    public const string Trait = "Speed";

    public const string Slow = "Slow";
}
