namespace Aerolith.Game;

/// <summary>The ids of the game's modes.</summary>
public static class ModeIds
{
    /// <summary>The game as it always was: the default, ranked in the score records file, with the game's own spawn director.</summary>
    public const string Classic = "classic";

    public const string Calm = "calm";

    public const string Hard = "hard";

    public const string Stage = "stage";

    /// <summary>The longest id a mode may have.</summary>
    public const int MaxLength = 32;

    /// <summary>An id as modes are named: 1 to 32 lowercase ASCII letters, digits or '-', beginning with a letter.</summary>
    public static bool IsId(string? id) =>
        id is { Length: > 0 and <= MaxLength } && char.IsAsciiLetterLower(id[0]) && id.All(static c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c == '-');
}
