using System.Numerics;
using Aerolith.Enemies;
using Aerolith.Game;
using Aerolith.Platform.Core;
using Aerolith.Platform.Maths;
using Aerolith.Player;

namespace Aerolith.Weapons;

/// <summary>The homing missile: picks the nearest enemy once and turns towards it at a limited rate.</summary>
public class Bullet103 : PlayerBullet
{
    public SkillData? theSkill;
    private bool controlDir = true;
    public GameObject? target;

    public override void DirControl()
    {
        base.DirControl();
        if (!controlDir)
        {
            return;
        }

        List<Enemy> enemies = GameManager.instance.enemies;
        if (!GameObject.Alive(target) && enemies.Count > 0)
        {
            target = null;
            Vector3 me = Transform.Position;
            for (int i = 0; i < enemies.Count; i++)
            {
                Enemy e = enemies[i];
                if (e is null || !e.Exists)
                {
                    continue; // an entry that is already gone is skipped
                }

                if (target is null || Vector3.Distance(e.Transform.Position, me) < Vector3.Distance(target.Transform.Position, me))
                {
                    target = e.GameObject;
                }
            }
        }

        if (!GameObject.Alive(target))
        {
            return;
        }

        Vector3 v = target!.Transform.Position - Transform.Position;
        float s = Geometry.SignedAngle(dir, v);
        float rate = theSkill is { } skill && skill.AngleSpeed.Count > skill.level ? skill.AngleSpeed[skill.level] : 0f;
        float m = rate * Time.FixedDeltaTime;
        if (MathF.Abs(s) > m)
        {
            s = s < 0f ? -m : m;
        }

        dir = Geometry.Rotate(dir, s);
        Transform.Rotate(s);
    }

    /// <summary>Only the top edge removes a missile; one that leaves by a side or the bottom turns back.</summary>
    public override void checkOutLine()
    {
        if (Transform.Position.Y > GameManager.instance.halfLength + destroyGap)
        {
            GameObject.Destroy();
        }
    }
}
