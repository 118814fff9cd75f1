namespace Aerolith.Enemies;

/// <summary>How an enemy kind enters the playfield.</summary>
public enum RevealType
{
    up = 0,
    aside = 1,
    others = 2,
}
