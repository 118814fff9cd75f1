namespace Aerolith.Bosses;

/// <summary>Where a boss is in its life.</summary>
public enum BossState
{
    /// <summary>Coming down into place; shots pass through it.</summary>
    Entering = 0,

    /// <summary>Cycling the attacks of its phase.</summary>
    Fighting = 1,

    /// <summary>Between two phases: it holds its fire for a moment.</summary>
    Shifting = 2,
}
