using System.Numerics;
using Aerolith.Game;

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
