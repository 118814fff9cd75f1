namespace Aerolith.Game;

/// <summary>
/// Hit points one source took off enemies in a run: a skill's ID, the missile volley
/// (<see cref="DamageSource.MissileVolley"/>) or the revive sweep (<see cref="DamageSource.ReviveSweep"/>).
/// </summary>
public readonly record struct SourceDamage(int Source, double Damage);
