using System.Numerics;
using Aerolith.Enemies;
using Aerolith.Game;
using Aerolith.Platform.Core;
using Aerolith.Player;

namespace Aerolith.Weapons;

/// <summary>
/// The tracking lasers' root: lives for the skill's duration, then frees the skill. It keeps one
/// target, the enemy nearest to it inside the playfield, until that one dies, goes or jumps away.
/// </summary>
public sealed class Bullet104Trigger : Behaviour
{
    /// <summary>A target that moves further than this in one frame is dropped.</summary>
    public const float JumpDistance = 2f;

    public SkillData? Skill;
    public GameObject? FirePointR;
    public GameObject? FirePointL;
    public GameObject? target;
    private Vector3 lastPosition;

    // The enemy behaviour of the target, kept with it so the per-frame test needs no look-up.
    private Enemy? targetEnemy;

    protected override void OnCreate()
    {
        if (Skill is not null)
        {
            Schedule(nameof(DestroySelf), Skill.Duration[Skill.level]);
        }
    }

    protected override void OnFirstFrame() => SetLaser();

    protected override void OnFrame() => SetLaser();

    /// <summary>Frees the skill's cooldown and removes the weapon with its fire points.</summary>
    public void DestroySelf()
    {
        if (Skill is not null)
        {
            Skill.isUsing = false;
        }

        GameObject.Destroy();
    }

    /// <summary>Keeps the target, or picks the nearest enemy inside the playfield when it is gone, dying or has jumped.</summary>
    public void SetLaser()
    {
        if (TargetUsable())
        {
            Vector3 at = target!.Transform.Position;
            if (Vector3.Distance(at, lastPosition) > JumpDistance)
            {
                SetTarget(null);
            }
            else
            {
                lastPosition = at;
            }

            return;
        }

        GameManager gm = GameManager.instance;
        List<Enemy> enemies = gm.enemies;
        if (enemies.Count == 0)
        {
            SetTarget(null);
            return;
        }

        Vector3 me = Transform.Position;
        for (int i = 0; i < enemies.Count; i++)
        {
            Enemy e = enemies[i];
            if (e is null || !e.Exists)
            {
                continue;
            }

            Vector3 p = e.Transform.Position;
            if (p.X < -gm.halfWide || p.X > gm.halfWide || p.Y < -gm.halfLength || p.Y > gm.halfLength)
            {
                continue;
            }

            if (!TargetUsable() || Vector3.Distance(p, me) < Vector3.Distance(target!.Transform.Position, me))
            {
                SetTarget(e);
            }
        }

        if (TargetUsable())
        {
            lastPosition = target!.Transform.Position;
        }
    }

    private bool TargetUsable()
    {
        if (!GameObject.Alive(target))
        {
            return false;
        }

        if (targetEnemy is null || targetEnemy.GameObject != target)
        {
            targetEnemy = target!.GetComponent<Enemy>();
        }

        return !(targetEnemy?.isDied ?? false);
    }

    private void SetTarget(Enemy? enemy)
    {
        targetEnemy = enemy;
        target = enemy?.GameObject;
    }
}
