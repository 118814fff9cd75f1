using Aerolith.Platform.Core;
using Aerolith.Platform.Physics;

namespace Aerolith.Weapons;

/// <summary>
/// The blast of a shell: it stands still, hurts what it catches and ends, or ends by itself after a
/// second. Every enemy it catches before the end of that frame is hurt, not just the first.
/// </summary>
public sealed class Bullet105Explore : PlayerBullet
{
    /// <summary>A blast that catches nothing ends after this many seconds.</summary>
    public const float Lifetime = 1f;

    public Template? ExplorePrefab;

    private bool ending;

    protected override void OnFirstFrame()
    {
        Schedule(nameof(DestroySelf), Lifetime);
        if (ExplorePrefab is not null)
        {
            Live.Spawn(ExplorePrefab, Transform.Position);
        }
    }

    /// <summary>The blast neither moves nor leaves the playfield.</summary>
    protected override void OnFixedStep()
    {
    }

    /// <summary>
    /// Hurts the enemy, then ends at the close of the frame, so every enemy caught in the same
    /// step (or in a later step of the same frame) is hurt too.
    /// </summary>
    public override void TriggerInEnemy(Collider2D collision)
    {
        collision.GameObject.GetComponent<Aerolith.Enemies.Enemy>()?.GetDamage(damage);
        if (!ending)
        {
            ending = true;
            Schedule(nameof(DestroySelf), 0f);
        }
    }

    /// <summary>The end effect once, then the blast goes.</summary>
    public override void DestroySelf()
    {
        if (GameObject.IsDestroying)
        {
            return;
        }

        base.DestroySelf();
    }
}
