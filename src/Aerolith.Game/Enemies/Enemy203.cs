using System.Numerics;
using Aerolith.Game;
using Aerolith.Platform.Core;

namespace Aerolith.Enemies;

/// <summary>
/// The spinning pod carrier: patrols from wall to wall while spinning, with a pod in each corner.
/// Every quarter turn it launches one pod, which drops as an enemy of its own, and a fresh pod
/// takes the empty corner a quarter turn later. It never leaves the playfield by itself.
/// </summary>
public class Enemy203 : Enemy
{
    public float rotateSpeed;
    public Enemy301? UR;
    public Enemy301? DR;
    public Enemy301? UL;
    public Enemy301? DL;
    private float theangle;

    public override void InitData()
    {
        base.InitData();
        List<Enemy203> carriers = Gm.Enemy203List;
        Vector3 p = Transform.Position;
        float length = Data.length;
        if (carriers.Count > 0 && length > MathF.Abs(carriers[0].Transform.Position.Y - p.Y))
        {
            // Too close to the first carrier: step away from it.
            p.Y += carriers[0].Transform.Position.Y >= Gm.halfLength * 0.5f ? -length : length;
            Transform.Position = p;
        }

        carriers.Add(this);
        dir = p.X < 0f ? new Vector3(1f, 0f, 0f) : new Vector3(-1f, 0f, 0f);
    }

    /// <summary>Turns back at the side walls; the carrier never moves vertically.</summary>
    public override void DirControl()
    {
        float halfWidth = Data.width / 2f;
        float hw = Gm.halfWide;
        float x = Transform.Position.X;
        if (x <= halfWidth - hw)
        {
            dir = new Vector3(1f, 0f, 0f);
        }
        else if (x >= hw - halfWidth)
        {
            dir = new Vector3(-1f, 0f, 0f);
        }
    }

    public override void Movement()
    {
        base.Movement();
        Rotate();
    }

    /// <summary>The carrier has no bounds rule: it leaves only by dying.</summary>
    public override void CheckOutLine()
    {
    }

    /// <summary>The spin step; crossing a quarter mark launches one pod and shows the next.</summary>
    public void Rotate()
    {
        float turn = rotateSpeed * Time.FixedDeltaTime;
        theangle += turn;
        if (theangle >= 360f)
        {
            theangle -= 360f;
        }

        Transform.Rotate(turn);
        float p = theangle - turn;
        if (Crossed(p, 45f))
        {
            DL = Launch(DL);
            Show(DR);
        }
        else if (Crossed(p, 135f))
        {
            UL = Launch(UL);
            Show(DL);
        }
        else if (Crossed(p, 225f))
        {
            UR = Launch(UR);
            Show(UL);
        }
        else if (Crossed(p, 315f))
        {
            DR = Launch(DR);
            Show(UR);
        }
    }

    public override void EnemyDied()
    {
        ForgetPods();
        base.EnemyDied();
    }

    public override void EnemyRemove()
    {
        ForgetPods();
        base.EnemyRemove();
    }

    protected override void LeaveGameLists(GameManager gm)
    {
        gm.Enemy203List.Remove(this);
        base.LeaveGameLists(gm);
    }

    /// <summary>The end of the shield turn-around: heading restored, but the spin is left as it is.</summary>
    public override void ReHead()
    {
        effect102 = false;
        dir = -dir;
    }

    /// <summary>A mark counts once: the step started before it and ends at or past it.</summary>
    private bool Crossed(float from, float mark) => from < mark && mark <= theangle;

    /// <summary>
    /// Sends the pod in a slot on its way and puts a hidden copy of it in its place, turned by 225
    /// degrees, which is shown at the next quarter mark.
    /// </summary>
    private Enemy301? Launch(Enemy301? pod)
    {
        if (pod is null || !pod.Exists)
        {
            return pod;
        }

        GameObject copy = Live.Instantiate(pod.GameObject, pod.Transform.Position, 225f);
        copy.Transform.SetParent(Transform, keepWorld: true);
        pod.Shooted();
        copy.SetActive(false);
        return copy.GetComponent<Enemy301>();
    }

    private static void Show(Enemy301? pod) => pod?.GameObject.SetActive(true);

    private void ForgetPods()
    {
        List<Enemy> enemies = Gm.enemies;
        Forget(enemies, UR);
        Forget(enemies, DR);
        Forget(enemies, DL);
        Forget(enemies, UL);
    }

    private static void Forget(List<Enemy> enemies, Enemy301? pod)
    {
        if (pod is not null)
        {
            enemies.Remove(pod);
        }
    }
}
