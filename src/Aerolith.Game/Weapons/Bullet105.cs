using System.Numerics;
using Aerolith.Game;
using Aerolith.Platform.Core;
using Aerolith.Platform.Physics;
using Aerolith.Player;

namespace Aerolith.Weapons;

/// <summary>
/// The shell: flies to a random point of the playfield and rests there as a mine. The first enemy
/// to touch it, in flight or at rest, sets off a blast in its place.
/// </summary>
public sealed class Bullet105 : PlayerBullet
{
    /// <summary>The resting point keeps this far inside every edge of the playfield.</summary>
    public const float EdgeMargin = 0.5f;

    public SkillData? theSkill;
    public Vector3 targetPosition;
    public Template? explorePrefab;

    /// <summary>Picks the resting point and keeps speed and damage; the shell has no timed end.</summary>
    public override void Init(Vector3 theDir, float thespeed, float thedamage, float duration)
    {
        GameManager gm = GameManager.instance;
        float x = Random.Range(EdgeMargin - gm.halfWide, gm.halfWide - EdgeMargin);
        float y = Random.Range(EdgeMargin - gm.halfLength, gm.halfLength - EdgeMargin);
        targetPosition = new Vector3(x, y, 0f);
        speed = thespeed;
        damage = thedamage;
    }

    /// <summary>Straight towards the resting point, stopping on it; no bounds test.</summary>
    public override void Movement()
    {
        Vector3 p = Transform.Position;
        float left = Vector3.Distance(p, targetPosition);
        if (left < 0.01f)
        {
            return;
        }

        float step = speed * Time.FixedDeltaTime;
        Transform.Position = step >= left ? targetPosition : p + ((targetPosition - p) / left * step);
    }

    /// <summary>The shell does not hurt the enemy itself: it blows up.</summary>
    public override void TriggerInEnemy(Collider2D collision) => Explore();

    /// <summary>Replaces the shell by a blast of the shell's damage, scaled by the skill's range.</summary>
    public void Explore()
    {
        if (explorePrefab is not null)
        {
            GameObject blast = Live.Spawn(explorePrefab, Transform.Position);
            if (blast.GetComponent<PlayerBullet>() is { } b)
            {
                b.damage = damage;
            }

            float r = theSkill is { } skill ? skill.Range[skill.level] : 1f;
            blast.Transform.LocalScale = new Vector3(r, r, r);
        }

        GameObject.Destroy();
    }
}
