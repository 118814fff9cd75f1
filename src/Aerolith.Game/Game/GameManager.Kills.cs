using Aerolith.Enemies;
using Aerolith.Weapons;

namespace Aerolith.Game;

/// <summary>What listens to the kills.</summary>
public sealed partial class GameManager
{
    /// <summary>
    /// An enemy has died: raised after its experience, its drop and its score, before it is
    /// removed. The shards of passive skill 116 listen to it (<see cref="KillShards"/>).
    /// </summary>
    public event Action<Enemy>? EnemyKilled = KillShards.Release;

    /// <summary>Tells the kill's listeners, in the order they listened.</summary>
    internal void Killed(Enemy enemy) => EnemyKilled?.Invoke(enemy);
}
