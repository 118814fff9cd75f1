using Aerolith.Player;

namespace Aerolith.Menus;

/// <summary>What a finished run amounts to, for its summary.</summary>
public sealed class RunFigures
{
    /// <summary>Battle seconds survived, pauses excluded.</summary>
    public double Seconds { get; set; }

    /// <summary>Enemies killed, when counted.</summary>
    public int? Kills { get; set; }

    public int Level { get; set; }

    /// <summary>The skills held at the end, with their levels (0-based).</summary>
    public List<(SkillData Skill, int Level)> Skills { get; } = new();

    /// <summary>Damage dealt, by skill ID.</summary>
    public Dictionary<int, double> Damage { get; } = new();

    public double DamageOf(SkillData skill) => Damage.TryGetValue(skill.ID, out double d) ? d : 0;
}
