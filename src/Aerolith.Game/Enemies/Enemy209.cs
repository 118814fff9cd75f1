using System.Numerics;
using Aerolith.Game;
using Aerolith.Platform.Physics;
using Aerolith.Platform.Rendering;
using Aerolith.Player;

namespace Aerolith.Enemies;

/// <summary>
/// The laser-pod carrier: invulnerable, it flies to a post in the middle of the playfield, waits,
/// and launches its pods straight outwards. Once every pod has stopped near the edge, one pod of
/// each pair throws a beam to its partner, on and off in a fixed rhythm. It leaves when its last
/// pod is gone.
/// </summary>
public class Enemy209 : Enemy
{
    /// <summary>The carrier's phases.</summary>
#pragma warning disable CS8981 // the game's phase types are named in lower case
    public enum state
    {
        moving = 0,
        Waitting = 1,
        Shooting = 2,
    }
#pragma warning restore CS8981

    public float rotateSpeed;
    public float waitTime;
    public float LaserDamage;
    public float LaserTime;
    public float LaserWaittingTime;
    public List<Enemy305> myChilds = new();
    private state myState;
    private Vector3 targetPosition;

    public override void InitData()
    {
        base.InitData();
        GameManager gm = Gm;
        float hw = gm.halfWide;
        float hl = gm.halfLength;
        float x = Random.Range(-hw / 2f, hw / 2f);
        float y = Random.Range(-hl / 2f, hl / 2f);
        targetPosition = new Vector3(x, y, 0f);
        Vector3 way = targetPosition - Transform.Position;
        dir = way.LengthSquared() > 1e-12f ? Vector3.Normalize(way) : Vector3.Zero;
        myState = state.moving;
    }

    public override void DirControl()
    {
    }

    /// <summary>The carrier never leaves by a bounds rule.</summary>
    public override void CheckOutLine()
    {
    }

    /// <summary>The carrier cannot be hurt.</summary>
    public override void GetDamage(float damage)
    {
    }

    /// <summary>The carrier never dies and gives no rewards.</summary>
    public override void EnemyDied()
    {
    }

    public override void Movement()
    {
        if (myState == state.moving)
        {
            base.Movement();
            if (Transform.Position.Y <= targetPosition.Y)
            {
                ChangeStateToWait();
            }
        }

        Rotate();
    }

    /// <summary>The spin, in every phase; attached pods turn with the carrier.</summary>
    public void Rotate() => Transform.Rotate(rotateSpeed * Time.FixedDeltaTime);

    /// <summary>At the post: the launch follows after <see cref="waitTime"/>.</summary>
    public void ChangeStateToWait()
    {
        myState = state.Waitting;
        Schedule(nameof(ChangeStateToShoot), waitTime);
    }

    /// <summary>The launch: every pod left leaves the carrier and flies straight outwards.</summary>
    public void ChangeStateToShoot()
    {
        if (myState == state.Shooting)
        {
            return;
        }

        myState = state.Shooting;
        foreach (Enemy305 pod in myChilds)
        {
            if (pod.Exists)
            {
                pod.Transform.SetParent(null, keepWorld: true);
                pod.TOShoot();
            }
        }
    }

    /// <summary>A pod has reached its station; when every pod has, the beams start.</summary>
    public void CheckFire()
    {
        foreach (Enemy305 pod in myChilds)
        {
            if (pod.Exists && !pod.canFire)
            {
                return;
            }
        }

        foreach (Enemy305 pod in myChilds)
        {
            if (pod.Exists)
            {
                pod.Fire();
            }
        }
    }

    /// <summary>A pod is dying: its pair leaves the list, a pending launch happens at once, and without pods the carrier goes.</summary>
    public void MyChildDied(Enemy305 DiedEnemies)
    {
        myChilds.Remove(DiedEnemies);
        if (DiedEnemies.myPeer is { } peer)
        {
            myChilds.Remove(peer);
        }

        if (myState != state.Shooting)
        {
            CancelScheduled();
            ChangeStateToShoot();
        }

        if (myChilds.Count == 0)
        {
            EnemyRemove();
        }
    }

    /// <summary>Nothing comes of a pod finishing.</summary>
    public void ChildFinish(Enemy305 child)
    {
    }

    /// <summary>Pods still with the carrier go with it, with their death effect and without rewards.</summary>
    public override void EnemyRemove()
    {
        for (int i = myChilds.Count - 1; i >= 0; i--)
        {
            if (i >= myChilds.Count)
            {
                continue;
            }

            Enemy305 pod = myChilds[i];
            if (pod.Exists)
            {
                pod.DiedEffect();
                pod.EnemyRemove();
            }
        }

        base.EnemyRemove();
    }

    protected override void LeaveGameLists(GameManager gm)
    {
        gm.Enemy209List.Remove(this);
        base.LeaveGameLists(gm);
    }
}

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
