using Aerolith.Platform.Core;

namespace Aerolith.Game;

/// <summary>One droppable item; <see cref="countWeight"/> is written at each drop.</summary>
public sealed class ItemData
{
    public string Name = string.Empty;
    public int ID;
    public ItemType theType;
    public float Weight;
    public Template? prefab;
    public float countWeight;

    public override string ToString() => $"{ID} {Name}";
}
