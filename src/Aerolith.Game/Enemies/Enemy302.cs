using System.Numerics;
using Aerolith.Platform.Core;
using Aerolith.Platform.Maths;
using Aerolith.Platform.Physics;

namespace Aerolith.Enemies;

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
