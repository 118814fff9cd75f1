using Aerolith.Enemies;

namespace Aerolith.Content.Loading;

/// <summary>One enemy kind as authored: the shared record and the template values of its kind.</summary>
public sealed record EnemyKind(EnemyData Data, DataRecord Source);
