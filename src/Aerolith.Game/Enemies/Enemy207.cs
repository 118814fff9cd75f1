using System.Numerics;
using Aerolith.Platform.Core;
using Aerolith.Platform.Maths;

namespace Aerolith.Enemies;

/// <summary>
/// The wall bouncer: enters at the top on a diagonal between 45 and 75 degrees from straight down
/// and zig-zags downwards, mirrored at the side walls.
/// </summary>
public class Enemy207 : Enemy
{
    /// <summary>Seconds a bounce off the right wall locks out the next one.</summary>
    public const float RightWallLock = 0.3f;

    /// <summary>Seconds a bounce off the left wall locks out the next one.</summary>
    public const float LeftWallLock = 0.1f;

    private bool toRight;
    public float InitAngle;
    public bool canRe;

    public override void InitData()
    {
        base.InitData();
        Vector3 p = Transform.Position;
        toRight = p.X <= 0f;
        InitAngle = Random.Range(45f, 75f);
        Transform.Position = new Vector3(p.X, Gm.halfLength + (Data.length / 2f), 0f);
        float a = (toRight ? 1f : -1f) * InitAngle;
        dir = Geometry.Rotate(dir, a);
        Transform.Rotate(a);
        canRe = true;
    }

    /// <summary>Mirrors the heading at a side wall, then waits a moment before the next bounce.</summary>
    public override void DirControl()
    {
        if (!canRe)
        {
            return;
        }

        float halfWidth = Data.width / 2f;
        float hw = Gm.halfWide;
        if (Transform.Position.X + halfWidth >= hw)
        {
            toRight = false;
            Turn(-2f * InitAngle);
            canRe = false;
            Schedule(nameof(RERE), RightWallLock);
        }

        if (Transform.Position.X - halfWidth <= -hw)
        {
            toRight = true;
            Turn(2f * InitAngle);
            canRe = false;
            Schedule(nameof(RERE), LeftWallLock);
        }
    }

    /// <summary>Only the bottom edge counts; the side walls mirror the bouncer instead.</summary>
    public override void CheckOutLine()
    {
        LeftByTheBottom();
    }

    /// <summary>Bouncing is allowed again.</summary>
    public void RERE() => canRe = true;

    private void Turn(float degrees)
    {
        dir = Geometry.Rotate(dir, degrees);
        Transform.Rotate(degrees);
    }
}
