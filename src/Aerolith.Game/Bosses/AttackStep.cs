namespace Aerolith.Bosses;

/// <summary>Where an attack is: its warning shown, its volleys going out, or the rest after it.</summary>
public enum AttackStep
{
    Warning = 0,
    Firing = 1,
    Resting = 2,
}
