using System.Numerics;
using Aerolith.Game;
using Aerolith.Platform.Core;
using Aerolith.Platform.Rendering;

namespace Aerolith.Enemies;

/// <summary>
/// The teleporting spawner: pulses a marker at a random spot (founding), jumps there and grows a
/// ring of children at its marker points (waiting), sends them off on curving paths (shooting),
/// and looks for the next spot. It is never removed by a bounds rule.
/// </summary>
public class Enemy208 : Enemy
{
    /// <summary>The phases of the spawner.</summary>
#pragma warning disable CS8981 // the game's phase types are named in lower case
    public enum state
    {
        founding = 0,
        waiting = 1,
        shooting = 2,
    }
#pragma warning restore CS8981

    /// <summary>The marker counts as faded out at this opacity.</summary>
    public const float FadedAlpha = 0.02f;

    public float foundTime;
    public float waitTime;
    public float shootTime;
    public float AddSpeed;
    public float RotateSpeed;
    public float enlargeSpeed;
    public float targetAlpha;
    private float addingAlphaSpeed;
    public List<Transform> childTransforms = new();
    public Template? FlashEffect;
    private bool isAdding;
    private GameObject? targetPosition;
    private SpriteDisplay? markerLook;
    private state theState;
    public List<Enemy304> myChilds = new();
    private float foundingTimmer;
    private float shootingtimmer;
    private float waittingtimmer;
    private int rotateAngle;

    public override void InitData()
    {
        base.InitData();
        ChangeStateToFound();
    }

    /// <summary>The spawner drifts without steering.</summary>
    public override void DirControl()
    {
    }

    /// <summary>No bounds rule: the next jump brings a drifted spawner back.</summary>
    public override void CheckOutLine()
    {
    }

    public override void DoInUpDate() => TimmerMove();

    /// <summary>The phase clock, every frame.</summary>
    public void TimmerMove()
    {
        if (isDied)
        {
            return;
        }

        float t = Time.DeltaTime;
        switch (theState)
        {
            case state.founding:
                Pulse(t);
                break;
            case state.waiting:
                waittingtimmer += t;
                if (waittingtimmer >= waitTime)
                {
                    shootingtimmer = 0f;
                    Shoot();
                    theState = state.shooting;
                }

                break;
            default:
                shootingtimmer += t;
                if (shootingtimmer >= shootTime)
                {
                    ChangeStateToFound();
                }

                break;
        }
    }

    /// <summary>A new destination: a marker at a random spot at least half the half-width away.</summary>
    public void ChangeStateToFound()
    {
        GameManager gm = Gm;
        addingAlphaSpeed = AddSpeed;
        isAdding = true;
        rotateAngle = Random.Range(0, 360);
        float hw = gm.halfWide;
        float hl = gm.halfLength;
        Vector3 here = Transform.Position;
        Vector3 p;
        do
        {
            p = new Vector3(Random.Range(-hw / 2f, hw / 2f), Random.Range(-hl / 2f, hl / 2f), 0f);
        }
        while (Vector3.Distance(here, p) < hw / 2f);

        targetPosition = FlashEffect is null ? null : Live.Spawn(FlashEffect, p, rotateAngle);
        markerLook = targetPosition?.GetComponentInChildren<SpriteDisplay>();
        foundingTimmer = 0f;
        theState = state.founding;
    }

    /// <summary>The jump: children grown at the marker points, the spawner moved to the marker and turned.</summary>
    public void ChangeStateToWait()
    {
        if (bulletprefab is not null)
        {
            foreach (Transform point in childTransforms)
            {
                GameObject grown = Live.SpawnChild(bulletprefab, point);
                if (grown.GetComponent<Enemy304>() is { } child)
                {
                    myChilds.Add(child);
                    child.myFather = this;
                }
            }
        }

        if (targetPosition is not null)
        {
            Transform.Position = targetPosition.Transform.Position;
            targetPosition.Destroy();
            targetPosition = null;
            markerLook = null;
        }

        Transform.Rotation = rotateAngle;
        waittingtimmer = 0f;
        theState = state.waiting;
    }

    /// <summary>The same steps the waiting phase ends with: the children are released.</summary>
    public void ChangeStateToShoot()
    {
        shootingtimmer = 0f;
        Shoot();
        theState = state.shooting;
    }

    /// <summary>Releases the children, each keeping its place on screen.</summary>
    public override void Shoot()
    {
        foreach (Enemy304 child in myChilds)
        {
            child.Transform.SetParent(null, keepWorld: true);
            child.ShootMe();
        }

        myChilds.Clear();
    }

    /// <summary>Unreleased children go with the spawner (with their death effect, without rewards), and so does the marker.</summary>
    public override void EnemyRemove()
    {
        for (int i = myChilds.Count - 1; i >= 0; i--)
        {
            if (i >= myChilds.Count)
            {
                continue;
            }

            Enemy304 child = myChilds[i];
            if (child.Exists && !child.shooted)
            {
                child.DiedEffect();
                child.EnemyRemove();
            }
        }

        if (targetPosition is { Exists: true })
        {
            targetPosition.Destroy();
        }

        targetPosition = null;
        markerLook = null;
        base.EnemyRemove();
    }

    protected override void LeaveGameLists(GameManager gm)
    {
        gm.Enemy208List.Remove(this);
        base.LeaveGameLists(gm);
    }

    private void Pulse(float t)
    {
        foundingTimmer += t;
        SpriteDisplay? look = markerLook;
        float a = look?.Color.A ?? 0f;
        if (isAdding)
        {
            a += addingAlphaSpeed * t;
            SetAlpha(look, a);
            if (a >= targetAlpha)
            {
                isAdding = false;
                SetAlpha(look, targetAlpha);
                if (foundingTimmer >= foundTime)
                {
                    ChangeStateToWait();
                }
            }
        }
        else
        {
            a -= addingAlphaSpeed * t;
            SetAlpha(look, a);
            if (a <= FadedAlpha)
            {
                isAdding = true;
                addingAlphaSpeed *= 2f;
            }
        }
    }

    private static void SetAlpha(SpriteDisplay? look, float a)
    {
        if (look is not null)
        {
            look.Color = look.Color.WithAlpha(a);
        }
    }
}
