using System.Numerics;
using Aerolith.Platform.Core;
using Aerolith.Platform.Rendering;
using Aerolith.Player;

namespace Aerolith.Enemies;

/// <summary>
/// One emitter of the laser turret: while active it throws a beam from itself towards its
/// <see cref="basicPoint"/> that stops at the first blocking object, and hurts a ship in it ten
/// times a second.
/// </summary>
public class Enemy205FirePoint : Behaviour
{
    /// <summary>Length of a beam that meets nothing.</summary>
    public const float Reach = 60f;

    private LineDisplay? laser;
    public int aimBlockLayer;
    public PlayerController? HitPlayer;
    public GameObject? basicPoint;
    public Vector3 dir;
    private Enemy205? turret;

    protected override void OnCreate()
    {
        laser = GameObject.GetComponent<LineDisplay>();
        turret = GameObject.GetComponentInParent<Enemy205>();
    }

    protected override void OnActivate()
    {
        CancelScheduled();
        HitPlayer = null;
        ScheduleRepeating(nameof(DoDamage), EnemyBeam.Tick, EnemyBeam.Tick);
        if (laser is not null)
        {
            laser.Visible = false;
        }
    }

    /// <summary>An emitter that is switched off deals no damage: its tick stops with it.</summary>
    protected override void OnDeactivate()
    {
        CancelScheduled();
        HitPlayer = null;
    }

    protected override void OnFrame() => Fire();

    /// <summary>The beam update: direction, ray, line ends and the ship struck.</summary>
    public void Fire()
    {
        if (basicPoint is null)
        {
            return;
        }

        Vector3 from = Transform.Position;
        Vector3 way = basicPoint.Transform.Position - from;
        if (way.LengthSquared() <= 1e-12f)
        {
            return;
        }

        if (laser is not null)
        {
            laser.Visible = true;
        }

        dir = Vector3.Normalize(way);
        EnemyBeam.Cast(Live, from, dir, Reach, aimBlockLayer, ref HitPlayer, out Vector3 end);
        if (laser is not null)
        {
            laser.Start = from;
            laser.End = end;
        }
    }

    /// <summary>One damage tick on the ship in the beam.</summary>
    public void DoDamage()
    {
        if (turret is not null)
        {
            EnemyBeam.DamageTick(HitPlayer, turret.LaserDamage);
        }
    }
}
