using System.Numerics;
using Aerolith.Enemies;
using Aerolith.Game;
using Aerolith.Platform.Core;
using Aerolith.Platform.Physics;

namespace Aerolith.Weapons;

/// <summary>
/// Every projectile the ship's skills fire: it flies straight each fixed step, leaves silently past
/// the playfield, and hurts the first enemy it touches. Subclasses replace single steps.
/// </summary>
public class PlayerBullet : Behaviour
{
    public Template? DestroyParticle;
    public float damage;
    public float speed;
    public float destroyGap;
    public Vector3 dir;

    /// <summary>Who fired the projectile, for the run's statistics: the damage source current when it was made.</summary>
    public int damageSource;

    /// <summary>Takes the source of the skill (or item) being fired; a subclass that replaces this calls it.</summary>
    protected override void OnCreate() => damageSource = DamageSource.Current;

    /// <summary>1. Before the first frame.</summary>
    protected override void OnFirstFrame() => destroyGap = 0.3f;

    /// <summary>2. Every fixed step: steer, then move.</summary>
    protected override void OnFixedStep()
    {
        DirControl();
        Movement();
    }

    /// <summary>3. Called right after spawning; a duration above 0.01 s gives a timed end.</summary>
    public virtual void Init(Vector3 theDir, float thespeed, float thedamage, float duration)
    {
        dir = theDir;
        speed = thespeed;
        damage = thedamage;
        if (duration > 0.01f)
        {
            Schedule(nameof(DestroySelf), duration);
        }
    }

    /// <summary>4. Steering hook.</summary>
    public virtual void DirControl()
    {
    }

    /// <summary>5. A straight step, then the bounds test.</summary>
    public virtual void Movement()
    {
        Transform.Position += dir * speed * Time.FixedDeltaTime;
        checkOutLine();
    }

    /// <summary>6. Removes the projectile, without its end effect, once it is past the widened playfield.</summary>
    public virtual void checkOutLine()
    {
        GameManager gm = GameManager.instance;
        Vector3 p = Transform.Position;
        if (p.X < -gm.halfWide - destroyGap || p.X > gm.halfWide + destroyGap)
        {
            GameObject.Destroy();
        }

        if (p.Y < -gm.halfLength - destroyGap || p.Y > gm.halfLength + destroyGap)
        {
            GameObject.Destroy();
        }
    }

    /// <summary>7. Hurts the enemy, then ends.</summary>
    public virtual void TriggerInEnemy(Collider2D collision)
    {
        collision.GameObject.GetComponent<Enemy>()?.GetDamage(damage);
        DestroySelf();
    }

    /// <summary>8. The end effect, then the projectile goes.</summary>
    public virtual void DestroySelf()
    {
        if (DestroyParticle is not null)
        {
            Live.Spawn(DestroyParticle, Transform.Position, DestroyParticle.Root.Transform.LocalRotation);
        }

        GameObject.Destroy();
    }

    protected sealed override void OnContactBegin(Collider2D other)
    {
        if (other.GameObject.Tag == "Enemy")
        {
            using (DamageSource.Of(damageSource))
            {
                TriggerInEnemy(other);
            }
        }
    }
}
