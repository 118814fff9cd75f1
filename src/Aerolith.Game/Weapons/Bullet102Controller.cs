using System.Numerics;
using Aerolith.Enemies;
using Aerolith.Game;
using Aerolith.Platform.Core;
using Aerolith.Platform.Maths;
using Aerolith.Platform.Physics;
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

/// <summary>One shield of the ring: it spins on its own and turns back enemies that head for the ship.</summary>
public sealed class Shield102 : Behaviour
{
    public Bullet102Controller? MyFather;
    public float rotateSpeed;

    protected override void OnFixedStep() => Transform.Rotate(rotateSpeed * Time.FixedDeltaTime);

    protected override void OnContactBegin(Collider2D other)
    {
        Log.Write("碰到怪00物");
        if (other.GameObject.Tag != "Enemy")
        {
            return;
        }

        Log.Write("碰到怪物");
        if (other.GameObject.GetComponent<Enemy>() is not { } enemy || GameManager.instance.player is not { } ship)
        {
            return;
        }

        Vector3 p = ship.Transform.Position;
        Vector3 e = enemy.Transform.Position;
        Vector3 d = enemy.dir.LengthSquared() > 0f ? Vector3.Normalize(enemy.dir) : Vector3.Zero;
        float d0 = Vector3.Distance(p, e);
        float d1 = Vector3.Distance(p, e + (0.1f * d));

        // A step along the heading that does not take the enemy away from the ship (0.02 of slack).
        if ((double)(d0 - d1) > -0.02)
        {
            enemy.ShieldEffect();
        }
    }
}
