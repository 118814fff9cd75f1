using Aerolith.Platform.Core;
using Aerolith.Player;

namespace Aerolith.Weapons;

/// <summary>The side lasers' root: lives for the skill's duration, then frees the skill.</summary>
public sealed class Bullet106Trigger : Behaviour
{
    public SkillData? Skill;
    public GameObject? FirePointR;
    public GameObject? FirePointL;

    protected override void OnCreate()
    {
        if (Skill is not null)
        {
            Schedule(nameof(DestroySelf), Skill.Duration[Skill.level]);
        }
    }

    /// <summary>Frees the skill's cooldown and removes the weapon with its fire points.</summary>
    public void DestroySelf()
    {
        if (Skill is not null)
        {
            Skill.isUsing = false;
        }

        GameObject.Destroy();
    }
}
