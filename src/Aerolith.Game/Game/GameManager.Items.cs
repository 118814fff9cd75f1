using System.Numerics;
using Aerolith.Platform.Core;

namespace Aerolith.Game;

/// <summary>Item drops.</summary>
public sealed partial class GameManager
{
    /// <summary>Chooses an item by weight (leaning to what the ship needs) and spawns it at <paramref name="pos"/>.</summary>
    public void DropAItem(Vector3 pos)
    {
        float total = 0f;
        foreach (ItemData item in allItems)
        {
            item.countWeight = item.Weight;
            if (item.ID == 901)
            {
                item.countWeight = item.Weight - (200f * playerLevel);
            }
            else if (item.ID == 902 && player is not null && player.maxHP > 0f)
            {
                item.countWeight = item.Weight + (1000f * (player.maxHP - player.HP) / player.maxHP);
            }

            total += item.countWeight;
        }

        float r = Random.Range(MathF.Min(0f, total), MathF.Max(0f, total));
        foreach (ItemData item in allItems)
        {
            r -= item.countWeight;
            if (r < 0f)
            {
                if (item.prefab is Template prefab)
                {
                    Live.Spawn(prefab, pos);
                }

                return;
            }
        }
    }

    /// <summary>An item drop at a random place across the middle (the K key); refused while no ship is registered.</summary>
    public void Drop()
    {
        if (player is null || !player.Exists)
        {
            Log.Write("没有玩家，不掉落物品");
            return;
        }

        DropAItem(new Vector3(Random.Range(0.5f - halfWide, halfWide - 0.5f), 0f, 0f));
    }
}
