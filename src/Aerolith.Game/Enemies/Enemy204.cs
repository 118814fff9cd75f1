using System.Numerics;
using Aerolith.Platform.Core;
using Aerolith.Platform.Maths;

namespace Aerolith.Enemies;

/// <summary>The weaver: sinks while swaying on a sine curve and spinning; on death it releases what it carries.</summary>
public class Enemy204 : Enemy
{
    public float rotateSpeed;
    public List<GameObject> Childs = new();
    private int dirtag = 1;
    private float timer;
    public float moveWide = 1f;

    public override void InitData()
    {
        base.InitData();
        dirtag = Random.Range(0, 2) == 0 ? 1 : -1;
    }

    public override void Movement()
    {
        float dt = Time.FixedDeltaTime;
        timer += dt;
        Vector3 p = Transform.Position;
        p += new Vector3(0f, -1f, 0f) * speed * dt;
        p += new Vector3(-1f, 0f, 0f) * (dirtag * DeterministicMath.Sin(3f * timer) * Gm.halfWide * 0.5f * moveWide) * dt;
        Transform.Position = p;
        Rotate();
    }

    /// <summary>The spin step.</summary>
    public virtual void Rotate() => Transform.Rotate(rotateSpeed * Time.FixedDeltaTime);

    public override void CheckOutLine()
    {
        LeftByTheBottom();
    }

    public override void EnemyDied()
    {
        Shoot();
        base.EnemyDied();
    }

    /// <summary>Releases the carried objects: each is activated and detached, keeping its world placement.</summary>
    public override void Shoot()
    {
        foreach (GameObject child in Childs)
        {
            child.SetActive(true);
        }

        Transform.DetachChildren();
    }
}
