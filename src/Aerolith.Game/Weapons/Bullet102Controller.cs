using System.Numerics;
using Aerolith.Game;
using Aerolith.Platform.Core;
using Aerolith.Platform.Maths;
using Aerolith.Player;

namespace Aerolith.Weapons;

/// <summary>
/// The orbiting shield: a ring of shields around the ship that turns every frame. Built once when
/// the skill first fires; an upgrade rebuilds it with the new count, radius and orbit speed.
/// </summary>
public sealed class Bullet102Controller : Behaviour
{
    public SkillData? theSkill;
    public List<GameObject> Shields = new();
    public Template? ShielfPrefab;
    public float rotateAngle;

    /// <summary>Builds the ring from <paramref name="skill"/> at its current level.</summary>
    public void Init(SkillData skill) => Build(skill);

    /// <summary>Replaces every shield by a ring built from the skill's new level.</summary>
    public void ReInit()
    {
        for (int i = 0; i < Shields.Count; i++)
        {
            Shields[i].Destroy();
        }

        Shields.Clear();
        if (theSkill is not null)
        {
            Build(theSkill);
        }
    }

    /// <summary>Frees the skill and takes the ring away with its shields.</summary>
    public void DestroySelf()
    {
        if (theSkill is not null)
        {
            theSkill.isUsing = false;
        }

        GameObject.Destroy();
    }

    protected override void OnFrame() => Transform.Rotate(rotateAngle * Time.DeltaTime);

    private void Build(SkillData skill)
    {
        if (ShielfPrefab is null)
        {
            return;
        }

        GameManager gm = GameManager.instance;
        int l = skill.level;
        int n = skill.Num[l] + gm.Num;
        for (int j = 0; j < n; j++)
        {
            float a = (j - 1) * 360f / n;
            GameObject shield = Live.SpawnChild(ShielfPrefab, Transform);
            if (shield.GetComponent<Shield102>() is { } own)
            {
                own.MyFather = this;
            }

            Vector3 u = Vector3.Normalize(Geometry.Rotate(Geometry.Up, a));
            shield.Transform.LocalPosition = u * gm.playerWide * 0.5f * skill.Range[l];
            shield.Transform.Rotation = a;
            rotateAngle = skill.AngleSpeed[l];
            Shields.Add(shield);
        }
    }
}
