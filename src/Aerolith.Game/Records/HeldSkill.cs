namespace Aerolith.Game;

/// <summary>A skill the ship held at the end of a run, with the level the player saw (1 for a skill just taken).</summary>
public readonly record struct HeldSkill(int Id, int Level);
