using System.Numerics;
using Aerolith.Platform.Core;

namespace Aerolith.Enemies;

/// <summary>A pod of the carrier: hits on it hurt the carrier until it is launched; then it drops as an enemy of its own.</summary>
public class Enemy301 : Enemy
{
    private bool isShooted;

    /// <summary>An attached pod keeps its template's hit points and contact damage and does not move.</summary>
    public override void InitData() => dir = Vector3.Zero;

    public override void Movement()
    {
        if (isShooted)
        {
            base.Movement();
        }
    }

    public override void CheckOutLine()
    {
        if (isShooted)
        {
            base.CheckOutLine();
        }
    }

    /// <summary>While attached the whole hit goes to the carrier, which shows it.</summary>
    public override void GetDamage(float damage)
    {
        if (isShooted)
        {
            base.GetDamage(damage);
        }
        else
        {
            Transform.Parent?.GameObject.GetComponent<Enemy203>()?.GetDamage(damage);
        }
    }

    /// <summary>Leaves the carrier: its own speed, hit points and damage, then straight down.</summary>
    public void Shooted()
    {
        base.InitData();
        isShooted = true;
        Transform.SetParent(null, keepWorld: true);
        Transform.Rotation = 45f;
        dir = new Vector3(0f, -1f, 0f);
    }
}
