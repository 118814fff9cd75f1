/*
 * Turns the ship's held skills into projectiles, attached effects, healing and invulnerability.
 * Each frame OnFrame moves the ship, lets TimerMove advance the cooldown timers, then calls
 * JudgeSkill, which passes ready skills to UseASkill. That method reads the numbers for the
 * skill's level and picks a pattern by ID; aimed shots go through InitABullet, effects that ride
 * on the ship through SpawnAttached. The missile volley and skill 103 share RearFan. A skill's
 * isUsing flag ties this code to TimerMove, which holds the cooldown still while the flag is set.
 */
using System.Numerics;
using Aerolith.Game;
using Aerolith.Platform.Core;
using Aerolith.Platform.Maths;
using Aerolith.Weapons;

namespace Aerolith.Player;

/// <summary>The skill system: cooldowns and the firing pattern of every skill.</summary>
public sealed partial class PlayerController
{
    private static readonly Vector3 Up = new(0f, 1f, 0f);
    private static readonly Vector3 Down = new(0f, -1f, 0f);
    private static readonly Vector3 LeftDir = new(-1f, 0f, 0f);
    private static readonly Vector3 RightDir = new(1f, 0f, 0f);

    /// <summary>Fires every held skill whose cooldown has run out, at most once per frame each.</summary>
    public void JudgeSkill()
    {
        for (int i = 0; i < holdSkills.Count; i++)
        {
            SkillData skill = holdSkills[i];
            if (skill.isPasstiveSkill)
            {
                continue;
            }

            // While the 102 controller lives the skill is passed over without a timer reset.
            // Exists is tested as well as null because the field can still refer to a destroyed
            // object.
            if (skill.ID == 102 && the102Controller is not null && the102Controller.Exists)
            {
                continue;
            }

            if (skill.timer >= skill.CD[skill.level] && !skill.isUsing)
            {
                UseASkill(skill);
                // The overshoot is dropped, not carried over: with a cooldown of 1 s, a timer at
                // 1.03 restarts from 0.
                skill.timer = 0f;
            }
        }
    }

    /// <summary>Fires one skill once, in its pattern.</summary>
    public void UseASkill(SkillData theSkill)
    {
        // What this firing makes carries the skill as its damage source.
        using DamageSource.Scope source = DamageSource.Of(theSkill.ID);
        GameManager gm = Gm;
        int l = theSkill.level;
        // The level must be a valid index into Num, Damage, Speed and Duration here, and into CD
        // in JudgeSkill. The run's extra count is added to the skill's own.
        int n = theSkill.Num[l] + gm.Num;
        float d = theSkill.Damage[l];
        float s = theSkill.Speed[l];
        float t = theSkill.Duration[l];
        // A skill with a duration stops cooling down until isUsing is cleared; for 109, TimerMove
        // does that when the invulnerability runs out.
        if (t > 0f)
        {
            theSkill.isUsing = true;
        }

        Vector3 p = Transform.Position;
        float w = gm.playerWide;
        switch (theSkill.ID)
        {
            case 101:
                SpawnAttached(bullet101Audio);
                if (n == 1)
                {
                    InitABullet(bullet101, p + (Up * w / 2f), 0f, Up, d, s, t);
                }
                else
                {
                    for (int i = 1; i <= n; i++)
                    {
                        // Spreads the shots evenly across the ship's width, leaving the edges
                        // free: with w = 1 and n = 3 they start at x offsets -0.25, 0 and 0.25.
                        Vector3 at = p + (Up * w / 2f) + (LeftDir * w / 2f) + (RightDir * (i * w / (n + 1)));
                        InitABullet(bullet101, at, 0f, Up, d, s, t);
                    }
                }

                break;
            case 102:
                if (the102Controller is not null && the102Controller.Exists)
                {
                    break;
                }

                the102Controller = bullet102 is null ? null : Live.SpawnChild(bullet102, Transform).GetComponent<Bullet102Controller>();
                the102Controller?.Init(theSkill);
                break;
            case 103:
                SpawnAttached(bullet103Audio);
                if (n > 0)
                {
                    RearFan(n, bullet103, d, s, t, w / 2f);
                }

                break;
            case 105:
                InitABullet(bullet105, p + (Up * w), 0f, Up, d, s, t);
                break;
            case 104:
                SpawnAttached(bullet104);
                break;
            case 106:
                SpawnAttached(bullet106);
                break;
            case 107:
                SpawnAttached(bullet107);
                break;
            case 108:
                if (n < 1)
                {
                    break;
                }

                // The shots split a 50° arc centred on straight up: n = 4 gives a step of 10 and
                // angles -15, -5, 5 and 15; n = 1 gives 0.
                float step = 50f / (n + 1);
                for (int i = 1; i <= n; i++)
                {
                    float angle = (step * i) - 25f;
                    Vector3 v = Geometry.Rotate(Up, angle);
                    InitABullet(bullet101, p + (v * w), angle, v, d, s, t);
                }

                break;
            case 109:
                bullet109gameobj?.Destroy();
                Log.Write("开启无敌");
                bullet109gameobj = bullet109 is null ? null : Live.SpawnChild(bullet109, Transform);
                unbeatable = true;
                // Added to what is left, so 0.1 s of hit invulnerability plus a 3 s shield gives
                // 3.1 s. TimerMove destroys the shield object when this reaches zero.
                unbeatableTimer += t;
                break;
            case 115:
                // Heals a share of the missing hit points: at 40 of 100 with d = 0.5 it restores
                // 30, and at full health nothing.
                Recovery((maxHP - HP) * d);
                break;
            case 117:
                for (int i = 0; i < n && bullet117 is not null; i++)
                {
                    Live.Spawn(bullet117, p);
                }

                break;
            case 118:
                int a = Random.Range(-30, 30);
                // One angle sets both the shot's rotation and its flight direction, so the two
                // agree.
                InitABullet(bullet118, p + (Up * w / 2f), a, Geometry.Rotate(Up, a), d, s, t);
                break;
        }
    }

    /// <summary>Spawns one projectile and hands it its flight, with the run's damage bonus applied now.</summary>
    public void InitABullet(Template? bullet, Vector3 pos, float angle, Vector3 dir, float damage, float speed, float duration)
    {
        if (bullet is null)
        {
            return;
        }

        GameObject shot = Live.Spawn(bullet, pos, angle);
        // The bonus is multiplied in at spawn, so a later change to damageMultiply does not alter
        // the number handed over here. Callers must pass damage without the bonus, or it counts
        // twice.
        shot.GetComponent<PlayerBullet>()?.Init(dir, speed, damage * (1f + Gm.damageMultiply), duration);
    }

    /// <summary>The missile volley: a rear fan of homing missiles, each worth one more than an enemy 201's hit points.</summary>
    public void UseItem903()
    {
        GameManager gm = Gm;
        Enemies.EnemyData kind = gm.allEnemyData.Find(static e => e.ID == 201) ?? new Enemies.EnemyData();
        // With weights A = 10 and B = 0.5 at level 3 this is 10 × (0.5 × 2 + 1) + 1 = 21, before
        // InitABullet adds the damage bonus.
        float damage = (kind.HPWeightA * ((kind.HPWeightB * (gm.level - 1)) + 1f)) + 1f;
        if (Item903BulletNum <= 0)
        {
            return;
        }

        using DamageSource.Scope source = DamageSource.Of(DamageSource.MissileVolley);
        RearFan(Item903BulletNum, bullet103, damage, 8f, 0f, gm.playerWide);
    }

    /// <summary>Brings the ship's built-in aura into play.</summary>
    public void UseSkill119()
    {
        if (bullet119 is null)
        {
            return;
        }

        // The aura is an object the ship already holds, so it is switched on, not spawned;
        // UseASkill has no case for 119.
        bullet119.GameObject.SetActive(true);
        bullet119.SetRange();
    }

    /// <summary>Refreshes the aura after an upgrade.</summary>
    public void Skill119LevelUp() => bullet119?.SetRange();

    /// <summary>
    /// The rear fan: two mirrored halves between 60° and 300° around straight down, and for an odd
    /// count one shot straight down starting <paramref name="downOffset"/> behind the ship.
    /// </summary>
    private void RearFan(int count, Template? bullet, float damage, float speed, float duration, float downOffset)
    {
        Vector3 p = Transform.Position;
        float w = Gm.playerWide;
        int h = count / 2;
        // Each half spans 120° and holds h shots clear of its ends: a count of 5 gives h = 2, a
        // step of 40 and angles 100, 140, 220 and 260, with the fifth shot at 180.
        float step = 120f / (h + 1);
        for (int i = 0; i < count; i++)
        {
            // The odd shot must be taken out before the angle formula, which would place it at 180
            // + 120 = 300°, on the fan's edge.
            if (count % 2 == 1 && i == count - 1)
            {
                InitABullet(bullet, p + (Down * downOffset), 180f, Down, damage, speed, duration);
                continue;
            }

            float a = i < h ? 60f + (step * (i + 1)) : 180f + (step * (i - h + 1));
            Vector3 v = Vector3.Normalize(Geometry.Rotate(Up, a));
            InitABullet(bullet, p + (v * w), a, v, damage, speed, duration);
        }
    }

    /// <summary>
    /// The spawned object becomes a child of the ship and so moves with it. It receives none of the
    /// level's damage, speed or duration from here.
    /// </summary>
    private void SpawnAttached(Template? template)
    {
        if (template is not null)
        {
            Live.SpawnChild(template, Transform);
        }
    }
}
