using Aerolith.Player;

namespace Aerolith.UI;

/// <summary>One level-up offer: a skill (or none, for the consolation offers) and its kind.</summary>
public sealed class LevelUpData
{
    public SkillData? theSkillData;
    public LevelUpType theType;
}
