using System.Numerics;
using Aerolith.Enemies;
using Aerolith.Game;
using Aerolith.Platform.Core;
using Aerolith.Player;

namespace Aerolith.Weapons;

/// <summary>What the ship's laser beams share: the cast that finds their end and the damage tick.</summary>
internal static class Beam
{
    /// <summary>
    /// Casts a beam from <paramref name="origin"/> along <paramref name="direction"/>: it ends on the
    /// first shape it meets (true), or runs its full <paramref name="reach"/> (false). <paramref name="enemy"/>
    /// is the enemy it ends on, if any.
    /// </summary>
    public static bool Cast(World world, Vector2 origin, Vector2 direction, float reach, int layerMask, out Vector3 end, out Enemy? enemy)
    {
        GameObject? struck = BeamRay.Cast(world, origin, direction, reach, layerMask, out end);
        enemy = struck?.GetComponent<Enemy>();
        return struck is not null;
    }

    /// <summary>One damage tick on the enemy under a beam, with the run's damage bonus of now.</summary>
    public static void Tick(Enemy? enemy, SkillData? skill)
    {
        if (enemy is not null && enemy.Exists && skill is not null)
        {
            using (DamageSource.Of(skill.ID))
            {
                enemy.GetDamage(skill.Damage[skill.level] * (1f + GameManager.instance.damageMultiply));
            }
        }
    }
}
