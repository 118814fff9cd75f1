/*
 * Kind tag carried by ItemData; DroppedItem picks its effect by ID instead.
 */
namespace Aerolith.Game;

public enum ItemType
{
    levelUp = 0,
    recover = 1,
    attack = 2,
}
