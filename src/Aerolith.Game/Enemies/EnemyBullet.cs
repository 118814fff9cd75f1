/*
 * Moves a projectile by direction and speed each fixed step and destroys it beyond the playfield;
 * subclasses can override the movement and the damage handling.
 */
using System.Globalization;
using System.Numerics;
using Aerolith.Game;
using Aerolith.Platform.Core;

namespace Aerolith.Enemies;

/// <summary>A plain projectile fired at the ship: straight flight, removed well outside the playfield.</summary>
public class EnemyBullet : Behaviour
{
    public float HPMax;
    public float HP;
    public float speed;
    public float destroyGap;
    public Vector3 dir;

    protected override void OnFirstFrame()
    {
        // Overwrites any direction or gap set before the first frame; speed keeps its value.
        dir = new Vector3(0f, -1f, 0f);
        destroyGap = 3f;
    }

    protected override void OnFixedStep() => Movement();

    public virtual void Movement()
    {
        Transform.Position += dir * speed * Time.FixedDeltaTime;
        GameManager gm = GameManager.instance;
        // With playerWide 1 and destroyGap 3, the bullet goes 3.5 units past an edge before
        // removal.
        float m = (gm.playerWide / 2f) + destroyGap;
        Vector3 p = Transform.Position;
        if (p.X < -gm.halfWide - m || p.X > gm.halfWide + m)
        {
            GameObject.Destroy();
        }

        if (p.Y < -gm.halfLength - m || p.Y > gm.halfLength + m)
        {
            GameObject.Destroy();
        }
    }

    public virtual void GetDamage(float damage)
    {
        // Invariant culture keeps the decimal point the same under every system locale.
        Log.Write(GameObject.Name + "受伤" + damage.ToString(CultureInfo.InvariantCulture));
        HP -= damage;
    }
}
