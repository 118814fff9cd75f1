/*
 * Plain mutable settings for one enemy kind, with no checks of their own; running enemies read
 * their size from here for wall and edge tests.
 */
using Aerolith.Platform.Core;

namespace Aerolith.Enemies;

/// <summary>One enemy kind of the catalogue; the director writes <see cref="currentWeight"/> into it.</summary>
public sealed class EnemyData
{
    public string Name = string.Empty;
    public int ID;
    public Template? prefab;
    public int MinLevel;
    public float RevealWeight;
    public float maxWeight;
    public float levelWeight;
    public float[] additionNum = new float[2];
    public RevealType theRevealType;
    public float currentWeight;
    /// <summary>
    /// Full width, not half: at 2, the wall bouncer turns once its centre is within 1 of a side
    /// wall.
    /// </summary>
    public float width;
    /// <summary>
    /// Also a full size: the wall bouncer starts half of it above the top edge, but laser pods stop
    /// a whole length short of an edge.
    /// </summary>
    public float length;
    public float[] Speed = new float[2];
    public float damage;
    public bool isShoot;
    public bool loop;
    public float HPWeightA;
    public float HPWeightB;
    public float exp;
    public float dropProbility;
    public float score;

    public override string ToString() => $"{ID} {Name}";
}
