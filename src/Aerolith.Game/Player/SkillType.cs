namespace Aerolith.Player;

/// <summary>Whether a skill attacks or defends; no rule reads it.</summary>
public enum SkillType
{
    attck = 0,
    defend = 1,
}
