using Aerolith.Platform.Core;
using Aerolith.Platform.Physics;
using Aerolith.Player;

namespace Aerolith.Enemies;

/// <summary>Hurts the ship when it touches it; on enemy shots, which have no contact rule of their own.</summary>
public sealed class ContactDamage : Behaviour
{
    public float damage;
    public bool destroyOnHit;

    protected override void OnContactBegin(Collider2D other)
    {
        if (other.GameObject.Tag != "Player" || GameObject.IsDestroying)
        {
            return;
        }

        other.GameObject.GetComponent<PlayerController>()?.GetDamage(damage);
        if (destroyOnHit)
        {
            GameObject.Destroy();
        }
    }
}
