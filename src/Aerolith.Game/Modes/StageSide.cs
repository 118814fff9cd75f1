namespace Aerolith.Game;

/// <summary>Where a wave comes in.</summary>
public enum StageSide
{
    Top = 0,
    Left = 1,
    Right = 2,
}
