using System.Numerics;
using Aerolith.Platform.Core;
using Aerolith.Platform.Maths;
using Aerolith.Platform.Physics;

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

/// <summary>
/// The homing chaser: starts along the way its sprite faces, turns towards the ship at a limited
/// rate, speeds up after half a second and dies (with its rewards) when it rams the ship.
/// </summary>
public class Enemy302 : Enemy
{
    /// <summary>The chaser's speed from half a second after it appears.</summary>
    public const float ChaseSpeed = 4.5f;

    /// <summary>Seconds at the record's speed before the chase speed.</summary>
    public const float SpeedUpDelay = 0.5f;

    public float rotateSpeed;
    private GameObject? target;

    public override void InitData()
    {
        base.InitData();
        Schedule(nameof(ReSetSpeed), SpeedUpDelay);
        dir = Geometry.Rotate(Geometry.Up, GetInspectorRotationValueMethod(Transform).Z);
        target = Gm.player?.GameObject;
    }

    /// <summary>Turning, then the straight step; also while still entering.</summary>
    public override void Movement()
    {
        Rotate();
        base.Movement();
    }

    /// <summary>One turning step towards the ship, by at most <see cref="rotateSpeed"/> × the fixed step.</summary>
    public void Rotate()
    {
        if (!GameObject.Alive(target))
        {
            return;
        }

        Vector3 toShip = target!.Transform.Position - Transform.Position;
        float a = Geometry.SignedAngle(dir, toShip);

        float most = rotateSpeed * Time.FixedDeltaTime;
        if (MathF.Abs(a) > most)
        {
            a = a >= 0f ? most : -most;
        }

        dir = Geometry.Rotate(dir, a);
        Transform.Rotate(a);
    }

    /// <summary>The chase speed.</summary>
    public void ReSetSpeed() => speed = ChaseSpeed;

    /// <summary>The object's local rotation exactly as authored (−270 stays −270), as three angles.</summary>
    public Vector3 GetInspectorRotationValueMethod(Transform of) => new(0f, 0f, of.LocalRotation);

    /// <summary>Ramming the ship hurts it, and the chaser dies of it.</summary>
    protected override void OnContactBegin(Collider2D other)
    {
        base.OnContactBegin(other);
        if (other.GameObject.Tag == "Player" && !isDied)
        {
            EnemyDied();
        }
    }
}
