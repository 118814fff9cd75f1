using Aerolith.Platform.Core;
using Aerolith.Platform.Maths;

namespace Aerolith.Enemies;

/// <summary>
/// A child of the teleporting spawner: it waits at its marker point until released, then flies
/// along its own up axis on a circular arc.
/// </summary>
public class Enemy304 : Enemy
{
    /// <summary>
    /// The fastest turn, in degrees a second, that the content may give a child: any faster and its
    /// circle fits inside the playfield, so it would circle there for ever instead of flying out.
    /// </summary>
    public const float MaxTurnRate = 15f;

    public float rotateSpeed;
    public bool shooted;
    public Enemy208? myFather;

    /// <summary>Steers on its arc once released.</summary>
    public override void DirControl()
    {
        if (!shooted)
        {
            return;
        }

        float a = rotateSpeed * Time.FixedDeltaTime;
        dir = Geometry.Rotate(dir, a);
        Transform.Rotate(a);
    }

    /// <summary>Still until released.</summary>
    public override void Movement()
    {
        if (shooted)
        {
            base.Movement();
        }
    }

    /// <summary>An unreleased child leaves its spawner's list as it goes.</summary>
    public override void EnemyRemove()
    {
        if (!shooted && myFather is not null)
        {
            myFather.myChilds.Remove(this);
        }

        base.EnemyRemove();
    }

    /// <summary>The release: off along its up axis as it stands on screen now.</summary>
    public void ShootMe()
    {
        shooted = true;
        dir = Geometry.Rotate(Geometry.Up, GetInspectorRotationValueMethod(Transform));
        isTriggered = true;
    }

    /// <summary>The z angle of the object's local rotation exactly as authored.</summary>
    public float GetInspectorRotationValueMethod(Transform of) => of.LocalRotation;
}
