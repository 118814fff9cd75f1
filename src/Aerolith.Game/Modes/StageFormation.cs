namespace Aerolith.Game;

/// <summary>How a wave is laid out as it comes in.</summary>
public enum StageFormation
{
    /// <summary>Side by side across the edge it comes in from.</summary>
    Line = 0,

    /// <summary>One behind another, each a gap further out.</summary>
    Column = 1,

    /// <summary>A wedge, its point leading.</summary>
    Wedge = 2,
}
