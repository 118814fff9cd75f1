using Aerolith.Enemies;

namespace Aerolith.Content.Loading;

/// <summary>A boss as authored: its enemy record (size, speed, scaling, rewards), its banner and its shots' damage.</summary>
public sealed record BossRecord(EnemyData Data, string Banner, float ShotDamage, float BeamDamage, int ItemShower);
