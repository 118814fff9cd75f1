using Aerolith.Enemies;
using Aerolith.Game;
using Aerolith.Platform.Core;
using Aerolith.Platform.Maths;
using Aerolith.Player;

namespace Aerolith.Weapons;

/// <summary>
/// Passive skill 116: every kill bursts into shards where the enemy died. For each held copy of
/// the skill, at its level, <c>Num</c> plus the run's extra projectiles, each flying up within 45°
/// either side, with the skill's speed and damage (times the run's damage bonus) and no timed end.
/// It listens to <see cref="GameManager.EnemyKilled"/>; the hits count for the skill.
/// </summary>
internal static class KillShards
{
    public static void Release(Enemy enemy)
    {
        if (enemy.World is not { } world || world.Singletons.Get<GameManager>() is not { } gm || gm.skill116Prefab is not { } shard)
        {
            return;
        }

        using (DamageSource.Of(DamageSource.Shards))
        {
            foreach (SkillData skill in gm.passiveSkill)
            {
                if (skill.ID != 116)
                {
                    continue;
                }

                int lv = skill.level;
                int n = skill.Num[lv] + gm.Num;
                for (int i = 0; i < n; i++)
                {
                    float a = world.Random.Range(-45f, 45f);
                    GameObject o = world.Spawn(shard, enemy.Transform.Position, a);
                    if (o.GetComponent<PlayerBullet>() is { } bullet)
                    {
                        bullet.speed = skill.Speed[lv];
                        bullet.damage = skill.Damage[lv] * (gm.damageMultiply + 1f);
                        bullet.dir = Geometry.Rotate(Geometry.Up, a);
                    }
                }
            }
        }
    }
}
