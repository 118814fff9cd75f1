using System.Numerics;
using Aerolith.Game;
using Aerolith.Platform.Core;
using Aerolith.Platform.Maths;
using Aerolith.Player;

namespace Aerolith.Weapons;

/// <summary>
/// The blade's arm: it swings the blade around the ship for the skill's duration, then flings it
/// off within 60° of straight up and goes.
/// </summary>
public sealed class Bullet107Controller : Behaviour
{
    /// <summary>The blade leaves at most this many degrees either side of straight up.</summary>
    public const float MaxReleaseAngle = 60f;

    public SkillData? theSkill;
    public Bullet107? MyChild;

    protected override void OnFirstFrame()
    {
        if (theSkill is not null)
        {
            Schedule(nameof(FinishRotate), theSkill.Duration[theSkill.level]);
        }
    }

    protected override void OnFixedStep() => Rotate();

    /// <summary>Swings the arm, and the blade with it.</summary>
    public void Rotate()
    {
        if (theSkill is not null)
        {
            Transform.Rotate(theSkill.AngleSpeed[theSkill.level] * Time.FixedDeltaTime);
        }
    }

    /// <summary>Lets the blade fly (if it is still there) and removes the arm.</summary>
    public void FinishRotate()
    {
        Bullet107? blade = MyChild;
        if (blade is not null && blade.Exists && !blade.GameObject.IsDestroying && theSkill is not null)
        {
            blade.Activate();
            float a = Random.Range(-MaxReleaseAngle, MaxReleaseAngle);
            Vector3 d = Geometry.Rotate(Geometry.Up, a);
            int l = theSkill.level;
            blade.Init(d, theSkill.Speed[l], theSkill.Damage[l] * (1f + GameManager.instance.damageMultiply), 0f);
            Transform.DetachChildren();
        }

        GameObject.Destroy();
    }
}
