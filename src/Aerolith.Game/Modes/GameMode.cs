namespace Aerolith.Game;

/// <summary>One mode: its id, the tuning it plays with, its own board and, where it has one, its own spawn director.</summary>
public sealed class GameMode
{
    public required string Id { get; init; }

    /// <summary>The values the run is played with (for Classic, the game data's).</summary>
    public required ModeTuning Tuning { get; init; }

    /// <summary>
    /// The content hash a replay of this mode carries: for Classic the game data's own (so every
    /// replay recorded before modes still plays); for another mode one that also covers its tuning,
    /// so a replay recorded under other presets is refused rather than played wrong.
    /// </summary>
    public required string ContentHash { get; init; }

    /// <summary>Makes the mode's own spawn director for a battle; null plays the game's own.</summary>
    public Func<ISpawnDirector>? Director { get; init; }

    public bool IsClassic => Id == ModeIds.Classic;

    /// <summary>The score records file of the mode, under the data folder: Classic's own file, or one for each other mode.</summary>
    public string RecordsFile => IsClassic ? GameManager.RecordsFile : "/records." + Id + ".json";
}
