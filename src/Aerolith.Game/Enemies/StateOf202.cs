namespace Aerolith.Enemies;

/// <summary>The phases of the side-entering aimer.</summary>
public enum StateOf202
{
    Reveal = 0,
    Aim = 1,
    Move = 2,
}
