using Aerolith.Platform.Core;
using Aerolith.Player;

namespace Aerolith.Weapons;

/// <summary>
/// The blade: carried by its arm until released, then it flies straight and spins, ending on the
/// first enemy it touches or past the playfield. Every end frees the skill again.
/// </summary>
public sealed class Bullet107 : PlayerBullet
{
    public SkillData? theSkill;
    private bool isActive;

    /// <summary>Only a released blade moves (and spins); one that flies out of the playfield frees the skill.</summary>
    public override void Movement()
    {
        if (!isActive)
        {
            return;
        }

        base.Movement();
        if (GameObject.IsDestroying)
        {
            Release();
            return;
        }

        Rotate();
    }

    /// <summary>The spin, for the look only: the flight direction stays.</summary>
    public void Rotate()
    {
        if (theSkill is not null)
        {
            Transform.Rotate(theSkill.AngleSpeed[theSkill.level] * Time.FixedDeltaTime);
        }
    }

    public void Activate() => isActive = true;

    /// <summary>Frees the skill, then the end effect and removal.</summary>
    public override void DestroySelf()
    {
        Release();
        base.DestroySelf();
    }

    private void Release()
    {
        if (theSkill is not null)
        {
            theSkill.isUsing = false;
        }
    }
}
