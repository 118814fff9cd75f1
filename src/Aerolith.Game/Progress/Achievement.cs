namespace Aerolith.Game;

/// <summary>
/// One goal: its name and text (the game's own language; translated like every other text), how
/// far a player is (<see cref="Progress"/>, against <see cref="Goal"/>), and the livery it unlocks, if any.
/// </summary>
public sealed record Achievement(string Id, string Name, string Text, int Goal, Func<AchievementFacts, int> Progress, string? Livery = null)
{
    /// <summary>Counts up (progress is shown), as opposed to a goal met at once or not.</summary>
    public bool CountsUp => Goal > 1;
}
