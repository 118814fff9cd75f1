using System.Numerics;
using Aerolith.Enemies;
using Aerolith.Game;
using Aerolith.Platform.Core;
using Aerolith.Platform.Physics;
using Aerolith.Player;

namespace Aerolith.Weapons;

/// <summary>
/// The aura: an area around the ship, part of it from the start but switched on when the skill is
/// taken, that hurts every enemy inside it once per interval.
/// </summary>
public sealed class Bullet119 : Behaviour
{
    public SkillData? mySkill;
    public float range;
    public float CD;
    public float Damage;
    public List<Enemy> enemies = new();
    private float timmer;

    /// <summary>Loads range, damage and interval from the skill's current level and sizes the aura.</summary>
    public void SetRange()
    {
        if (mySkill is not { } skill)
        {
            return;
        }

        int l = skill.level;
        range = skill.Range[l];
        Damage = skill.Damage[l];
        CD = skill.CD[l];
        Transform.LocalScale = new Vector3(range, range, range);
    }

    protected override void OnFrame()
    {
        GameManager gm = GameManager.instance;
        timmer += Time.DeltaTime * (1f + gm.HitSpeedMultiply);
        if (timmer >= CD)
        {
            timmer = 0f;
            Shoot();
        }
    }

    /// <summary>One pulse: every enemy inside is hurt, the last to come in first.</summary>
    public void Shoot()
    {
        float hit = Damage * (1f + GameManager.instance.damageMultiply);
        using DamageSource.Scope source = DamageSource.Of(mySkill?.ID ?? 119);
        for (int i = enemies.Count - 1; i >= 0; i--)
        {
            if (i >= enemies.Count)
            {
                continue; // a hit's consequences shortened the list
            }

            Enemy e = enemies[i];
            if (e is not null && e.Exists)
            {
                e.GetDamage(hit);
            }
        }
    }

    protected override void OnContactBegin(Collider2D other)
    {
        if (other.GameObject.GetComponent<Enemy>() is { } enemy)
        {
            enemies.Add(enemy);
        }
    }

    protected override void OnContactEnd(Collider2D other)
    {
        if (other.GameObject.GetComponent<Enemy>() is { } enemy)
        {
            enemies.Remove(enemy);
        }
    }
}
