using System.Numerics;
using Aerolith.Enemies;
using Aerolith.Game;
using Aerolith.Platform.Core;
using Aerolith.Platform.Physics;

namespace Aerolith.Weapons;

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
