using Aerolith.Enemies;
using Aerolith.Game;
using Aerolith.Platform.Core;
using Aerolith.Platform.Physics;

namespace Aerolith.Weapons;

/// <summary>The sweeping beam of a roaming beam: an enemy is hurt each time it comes into the beam.</summary>
public sealed class Bullet117Line : Behaviour
{
    public float damage;

    /// <summary>The skill whose roaming beam this is, for the run's statistics.</summary>
    public int damageSource;

    protected override void OnContactBegin(Collider2D other)
    {
        if (other.GameObject.Tag != "Enemy")
        {
            return;
        }

        Log.Write("伤害");
        using (DamageSource.Of(damageSource))
        {
            other.GameObject.GetComponent<Enemy>()?.GetDamage(damage * (1f + GameManager.instance.damageMultiply));
        }
    }
}
