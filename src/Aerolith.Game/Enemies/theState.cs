namespace Aerolith.Enemies;

/// <summary>The phases of the laser turret.</summary>
public enum theState
{
    move = 0,
    idle = 1,
    shoot = 2,
}
