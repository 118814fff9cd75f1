using System.Numerics;
using Aerolith.Game;
using Aerolith.Platform.Rendering;
using Aerolith.Player;

namespace Aerolith.Enemies;

/// <summary>
/// A laser pod of the carrier. Pods come in pairs: launched, a pod flies until it is near the edge
/// of the playfield; once all are stationed, the pod of each pair that fires draws a beam to its
/// partner that hurts the ship ten times a second while it is on. Killing a pod kills its partner.
/// </summary>
public class Enemy305 : Enemy
{
    public float FireTime;
    public bool meFire;
    public int aimBlockLayer;
    public Enemy209? Myfather;
    public Enemy305? myPeer;
    public bool canFire;
    public PlayerController? HitPlayer;
    private LineDisplay? laser;
    public bool isMove;
    private bool Firing;

    /// <summary>A faint line along the beam's path, shown just before the beam comes back on.</summary>
    public LineDisplay? warningLine;

    /// <summary>How long before the beam comes back on the warning line shows.</summary>
    public float warningTime = 0.6f;

    private double nextFireAt = double.MaxValue;

    public override void DirControl()
    {
    }

    /// <summary>A pod never leaves by a bounds rule.</summary>
    public override void CheckOutLine()
    {
    }

    /// <summary>The shield does not turn a pod.</summary>
    public override void ShieldEffect()
    {
    }

    public override void Movement()
    {
        if (isMove)
        {
            base.Movement();
            GameManager gm = Gm;
            float length = Data.length;
            float hw = gm.halfWide;
            float hl = gm.halfLength;
            Vector3 p = Transform.Position;
            if (p.X >= hw - length || p.X <= length - hw || p.Y >= hl - length || p.Y <= length - hl)
            {
                dir = Vector3.Zero;
                isMove = false;
                canFire = true;
                Myfather?.CheckFire();
            }
        }

        if (Firing)
        {
            Track();
        }
    }

    /// <summary>Leaves the carrier, straight outwards from its centre.</summary>
    public void TOShoot()
    {
        if (Myfather is not null)
        {
            Vector3 way = Transform.Position - Myfather.Transform.Position;
            dir = way.LengthSquared() > 1e-12f ? Vector3.Normalize(way) : new Vector3(0f, -1f, 0f);
        }

        isMove = true;
    }

    /// <summary>The beam comes on for the carrier's <c>LaserTime</c> (only on the pod of a pair that fires).</summary>
    public void Fire()
    {
        if (!meFire)
        {
            return;
        }

        Firing = true;
        laser = GameObject.GetComponent<LineDisplay>();
        if (laser is not null)
        {
            // The ends are set at once, so the beam never shows where it was last drawn.
            if (Segment(out Vector3 start, out Vector3 end, out _))
            {
                laser.Start = start;
                laser.End = end;
            }

            laser.Visible = true;
        }

        nextFireAt = double.MaxValue;
        ScheduleRepeating(nameof(DoDamage), EnemyBeam.Tick, EnemyBeam.Tick);
        Schedule(nameof(StopFire), Myfather?.LaserTime ?? 0f);
    }

    /// <summary>The beam goes off for the carrier's <c>LaserWaittingTime</c>; its path is still followed.</summary>
    public void StopFire()
    {
        if (!meFire)
        {
            return;
        }

        CancelScheduled();
        HitPlayer = null;
        if (laser is not null)
        {
            laser.Visible = false;
        }

        float off = Myfather?.LaserWaittingTime ?? 0f;
        nextFireAt = Time.GameTime + off;
        Schedule(nameof(Fire), off);
    }

    /// <summary>One damage tick on the ship in the beam.</summary>
    public void DoDamage()
    {
        if (Myfather is not null)
        {
            EnemyBeam.DamageTick(HitPlayer, Myfather.LaserDamage);
        }
    }

    /// <summary>A dying pod takes its partner with it; both give their rewards.</summary>
    public override void EnemyDied()
    {
        if (isDied)
        {
            return;
        }

        isDied = true;
        Myfather?.MyChildDied(this);
        myPeer?.EnemyDied();
        base.EnemyDied();
    }

    /// <summary>The beam's path between the pair, the ray along it and the ship it strikes.</summary>
    private void Track()
    {
        if (!Segment(out Vector3 start, out Vector3 end, out Vector3 n))
        {
            return;
        }

        EnemyBeam.Cast(Live, start, n, Vector3.Distance(start, end), aimBlockLayer, ref HitPlayer, out _);
        if (laser is not null)
        {
            laser.Start = start;
            laser.End = end;
        }

        if (warningLine is not null)
        {
            bool soon = laser is { Visible: false } && Time.GameTime >= nextFireAt - warningTime;
            warningLine.Visible = soon;
            if (soon)
            {
                warningLine.Start = start;
                warningLine.End = end;
            }
        }
    }

    private bool Segment(out Vector3 start, out Vector3 end, out Vector3 n)
    {
        start = end = n = Vector3.Zero;
        if (myPeer is not { Exists: true } peer)
        {
            return false;
        }

        Vector3 p = Transform.Position;
        Vector3 q = peer.Transform.Position;
        if ((q - p).LengthSquared() <= 1e-12f)
        {
            return false;
        }

        n = Vector3.Normalize(q - p);
        float half = Data.length / 2f;
        start = p + (n * half);
        end = q - (n * half);
        return true;
    }
}
