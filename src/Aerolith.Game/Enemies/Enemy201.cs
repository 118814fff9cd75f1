using System.Numerics;
using Aerolith.Platform.Maths;

namespace Aerolith.Enemies;

/// <summary>The turner: at intervals it turns by at most <see cref="MaxAngle"/>, towards a near ship or back to straight down.</summary>
public class Enemy201 : Enemy
{
    /// <summary>Closer than this the turner turns towards the ship.</summary>
    public const float SightRange = 5f;

    public float changeDirCD;
    public float MaxAngle;
    private float timer;

    public override void InitData()
    {
        base.InitData();
        timer = 0f;
    }

    public override void DirControl()
    {
        timer += Time.FixedDeltaTime;
        if (timer >= changeDirCD && Gm.player is { Exists: true })
        {
            ChangeDir();
            timer = 0f;
        }
    }

    /// <summary>One heading change.</summary>
    public void ChangeDir()
    {
        if (Gm.player is not { Exists: true } ship)
        {
            return;
        }

        Vector3 toShip = ship.Transform.Position - Transform.Position;
        float a;
        if (toShip.Length() < SightRange)
        {
            a = Geometry.SignedAngle(dir, toShip);
        }
        else
        {
            a = Geometry.Angle(dir, Geometry.Down);
            if (dir.X > 0f)
            {
                a = -a;
            }
        }

        if (MathF.Abs(a) > MaxAngle)
        {
            a = a >= 0f ? MaxAngle : -MaxAngle;
        }

        dir = Geometry.Rotate(dir, a);
        Transform.Rotate(a);
    }

}
