using System.Numerics;
using Aerolith.Platform.Core;
using Aerolith.Platform.Physics;

namespace Aerolith.Weapons;

/// <summary>The ray of every laser, the ship's and the enemies': where a beam ends and on what.</summary>
internal static class BeamRay
{
    /// <summary>
    /// Casts a beam from <paramref name="origin"/> along <paramref name="direction"/> (any length;
    /// a zero one reaches nowhere): the object of the first shape of <paramref name="layerMask"/>
    /// it meets within <paramref name="reach"/>, and that point as <paramref name="end"/>; or null,
    /// with <paramref name="end"/> at its full reach.
    /// </summary>
    public static GameObject? Cast(World world, Vector2 origin, Vector2 direction, float reach, int layerMask, out Vector3 end)
    {
        if (world.Physics.RayCast(origin, direction, reach, layerMask, out RayHit hit))
        {
            end = new Vector3(hit.Point, 0f);
            return hit.GameObject;
        }

        Vector2 far = direction.LengthSquared() > 0f ? origin + (Vector2.Normalize(direction) * reach) : origin;
        end = new Vector3(far, 0f);
        return null;
    }
}
