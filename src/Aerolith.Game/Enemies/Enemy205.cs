using System.Numerics;
using Aerolith.Game;
using Aerolith.Platform.Core;
using Aerolith.Platform.Rendering;

namespace Aerolith.Enemies;

/// <summary>
/// The laser turret: flies in to a post in the upper part of the playfield and, spinning all the
/// time, alternates between a pause and a volley of beams thrown by its emitters. While one is
/// alive the director makes no other.
/// </summary>
public class Enemy205 : Enemy
{
    public float LaserDamage = 1f;
    public float rotateSpeed;
    public float attackCD;
    public float duration;
    private float timmer;
    public List<GameObject> firePointList = new();
    private float attackTimmer;
    private theState state;
    private Vector3 targetPosition;

    /// <summary>Thin lines that show, just before a volley, where each beam will fall (one per emitter, on objects of their own).</summary>
    public List<LineDisplay> warningLines = new();

    /// <summary>How long before a volley the warning lines show.</summary>
    public float warningTime = 0.5f;

    public override void InitData()
    {
        state = theState.move;
        base.InitData();
        GameManager gm = Gm;
        float hw = gm.halfWide;
        float hl = gm.halfLength;
        float x = Random.Range(-hw / 2f, hw / 2f);
        float y = Random.Range(0f, 0.7f * hl);
        targetPosition = new Vector3(x, y, 0f);
        Vector3 way = targetPosition - Transform.Position;
        dir = way.LengthSquared() > 1e-12f ? Vector3.Normalize(way) : Vector3.Zero;
        gm.have205 = true;
    }

    public override void Movement()
    {
        Rotate();
        if (state == theState.move)
        {
            base.Movement();
        }
    }

    /// <summary>The spin, in every phase; the emitters turn with the turret.</summary>
    public void Rotate() => Transform.Rotate(rotateSpeed * Time.FixedDeltaTime);

    public override void DoInUpDate()
    {
        float t = Time.DeltaTime;
        if (state == theState.move && Transform.Position.Y <= targetPosition.Y)
        {
            state = theState.idle;
        }

        if (state == theState.idle)
        {
            attackTimmer += t;
            if (attackTimmer >= attackCD)
            {
                Shoot();
            }
        }
        else if (state == theState.shoot)
        {
            timmer += t;
            if (timmer >= duration)
            {
                foreach (GameObject emitter in firePointList)
                {
                    emitter.SetActive(false);
                }

                timmer = 0f;
                state = theState.idle;
            }
        }

        ShowWarning(state == theState.idle && attackCD - attackTimmer <= warningTime);
    }

    /// <summary>A volley: the emitters come on.</summary>
    public override void Shoot()
    {
        attackTimmer = 0f;
        state = theState.shoot;
        foreach (GameObject emitter in firePointList)
        {
            emitter.SetActive(true);
        }
    }

    public override void EnemyDied()
    {
        Gm.have205 = false;
        base.EnemyDied();
    }

    protected override void LeaveGameLists(GameManager gm)
    {
        gm.have205 = false;
        base.LeaveGameLists(gm);
    }

    private void ShowWarning(bool show)
    {
        int n = Math.Min(warningLines.Count, firePointList.Count);
        for (int i = 0; i < n; i++)
        {
            LineDisplay line = warningLines[i];
            line.Visible = show;
            if (show && firePointList[i].GetComponent<Enemy205FirePoint>() is { basicPoint: { } aim } emitter)
            {
                Vector3 from = emitter.Transform.Position;
                Vector3 way = aim.Transform.Position - from;
                if (way.LengthSquared() > 1e-12f)
                {
                    line.Start = from;
                    line.End = from + (Vector3.Normalize(way) * Enemy205FirePoint.Reach);
                }
            }
        }
    }
}
