using Aerolith.Enemies;
using Aerolith.Platform.Physics;

namespace Aerolith.Weapons;

/// <summary>The piercing shot: it hurts every enemy it touches and flies on.</summary>
public sealed class Bullet118 : PlayerBullet
{
    /// <summary>Hurts the enemy; the shot is not ended by a hit.</summary>
    public override void TriggerInEnemy(Collider2D collision) => collision.GameObject.GetComponent<Enemy>()?.GetDamage(damage);
}
