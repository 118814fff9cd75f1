using System.Numerics;
using Aerolith.Platform.Core;
using Aerolith.Player;
using Aerolith.Weapons;

namespace Aerolith.Enemies;

/// <summary>What the enemies' laser beams share: the cast that finds the ship in them and the damage tick.</summary>
internal static class EnemyBeam
{
    /// <summary>Seconds between damage ticks.</summary>
    public const float Tick = 0.1f;

    /// <summary>
    /// Casts a beam from <paramref name="from"/> along the unit <paramref name="direction"/>. It ends on
    /// the first blocking shape (true) or runs its full <paramref name="reach"/> (false). A beam that
    /// meets the ship makes it <paramref name="struck"/>; one that meets nothing clears it; one that
    /// meets anything else leaves it as it was.
    /// </summary>
    public static bool Cast(World world, Vector3 from, Vector3 direction, float reach, int layerMask, ref PlayerController? struck, out Vector3 end)
    {
        GameObject? met = BeamRay.Cast(world, new Vector2(from.X, from.Y), new Vector2(direction.X, direction.Y), reach, layerMask, out end);
        if (met is null)
        {
            struck = null;
            return false;
        }

        if (met.Tag == "Player")
        {
            struck = met.GetComponent<PlayerController>();
        }

        return true;
    }

    /// <summary>One damage tick on the ship in a beam.</summary>
    public static void DamageTick(PlayerController? struck, float damage)
    {
        if (struck is { Exists: true })
        {
            struck.GetDamage(damage);
        }
    }
}
