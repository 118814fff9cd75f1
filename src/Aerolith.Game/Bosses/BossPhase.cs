namespace Aerolith.Bosses;

/// <summary>A phase: it lasts while the boss's hit points stay above <see cref="Until"/> of their most, and cycles its attacks.</summary>
public sealed record BossPhase(float Until, BossAttack[] Attacks);
