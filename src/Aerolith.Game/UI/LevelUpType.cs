namespace Aerolith.UI;

/// <summary>The kind of a level-up offer.</summary>
public enum LevelUpType
{
    levelUp = 0,
    getASkill = 1,
    getScore = 2,
    Recover = 3,
    damage = 4,
}
