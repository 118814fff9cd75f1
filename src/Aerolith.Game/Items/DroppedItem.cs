using System.Numerics;
using Aerolith.Platform.Core;
using Aerolith.Platform.Physics;

namespace Aerolith.Game;

/// <summary>A falling item that takes effect when the ship touches it.</summary>
public sealed class DroppedItem : Behaviour
{
    public ItemData? theItem;
    public float moveSpeed;
    public Vector3 dir;
    public float destroyGap;

    protected override void OnFirstFrame()
    {
        moveSpeed = 1f;
        dir = new Vector3(0f, -1f, 0f);
        destroyGap = 2f;
    }

    protected override void OnFixedStep()
    {
        Transform.Position += dir * moveSpeed * Time.FixedDeltaTime;

        // Items nobody picked up would otherwise fall for the rest of the run.
        if (GameManager.Current is { } gm && Transform.Position.Y < -gm.halfLength - destroyGap)
        {
            GameObject.Destroy();
        }
    }

    protected override void OnContactBegin(Collider2D other)
    {
        if (other.GameObject.Tag != "Player" || GameObject.IsDestroying)
        {
            return;
        }

        RunStats.Current?.ItemPicked(theItem?.ID ?? 0);
        UseTheItem();
        GameObject.Destroy();
    }

    /// <summary>The item's effect, by its ID.</summary>
    public void UseTheItem()
    {
        GameManager gm = GameManager.instance;
        switch (theItem?.ID)
        {
            case 901:
                gm.AddEXP(gm.NeededEXP - gm.PlayerEXP + 0.0001f);
                break;
            case 902:
                gm.player?.Recovery(gm.player.maxHP * 0.2f);
                break;
            case 903:
                gm.player?.UseItem903();
                break;
        }
    }
}
