using System.Globalization;

namespace Aerolith.Game;

/// <summary>The ids of the game's modes.</summary>
public static class ModeIds
{
    /// <summary>The game as it always was: the default, ranked in the score records file, with the game's own spawn director.</summary>
    public const string Classic = "classic";

    public const string Calm = "calm";

    public const string Hard = "hard";

    public const string Stage = "stage";

    /// <summary>The longest id a mode may have.</summary>
    public const int MaxLength = 32;

    /// <summary>An id as modes are named: 1 to 32 lowercase ASCII letters, digits or '-', beginning with a letter.</summary>
    public static bool IsId(string? id) =>
        id is { Length: > 0 and <= MaxLength } && char.IsAsciiLetterLower(id[0]) && id.All(static c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c == '-');
}

/// <summary>
/// The authored tuning values a run is played with: those of the game data for Classic, and for
/// another mode those values with its preset laid over them. The content layer makes these at load;
/// the game manager takes them in at every battle start and never writes them.
/// </summary>
public sealed record ModeTuning
{
    /// <summary>The difficulty level a run starts at.</summary>
    public int InitLevel { get; init; }

    /// <summary>Seconds between two steps of the difficulty level.</summary>
    public float LevelUpCD { get; init; }

    /// <summary>The ship's hit points.</summary>
    public float MaxHp { get; init; }

    public float CreateCDMax { get; init; }

    public float CreateCDB { get; init; }

    public float CreateCDMin { get; init; }

    /// <summary>No enemy spawns while more than this many are alive.</summary>
    public int MaxEnemyNum { get; init; }

    /// <summary>The most of the 209 kind alive at once.</summary>
    public int Enemy209Num { get; init; }

    /// <summary>The values as the game manager holds them now (the template's are the game data's).</summary>
    public static ModeTuning Of(GameManager gm) => new()
    {
        InitLevel = gm.initLevel,
        LevelUpCD = gm.levelUpCD,
        MaxHp = gm.MaxHp,
        CreateCDMax = gm.createCDMax,
        CreateCDB = gm.createCDB,
        CreateCDMin = gm.createCDMin,
        MaxEnemyNum = gm.maxEnemyNum,
        Enemy209Num = gm.Enemy209Num,
    };

    /// <summary>"initLevel 1, levelUpCD 40, …": the values as the data files name them.</summary>
    public override string ToString() => string.Create(
        CultureInfo.InvariantCulture,
        $"initLevel {InitLevel}, levelUpCD {LevelUpCD}, MaxHp {MaxHp}, createCDMax {CreateCDMax}, createCDB {CreateCDB}, createCDMin {CreateCDMin}, maxEnemyNum {MaxEnemyNum}, Enemy209Num {Enemy209Num}");
}

/// <summary>
/// What spawns enemies in a mode that does not use the game's own spawn director (Classic, Calm and
/// Hard use that one). The game manager makes one at every battle start and calls it every frame
/// while spawning is on, in place of its own director; it must draw its randomness from the game's
/// generator only, so runs repeat for a seed and replays play the same.
/// </summary>
public interface ISpawnDirector
{
    /// <summary>The battle starts (the run has just been reset).</summary>
    void Begin(GameManager gm);

    /// <summary>One frame while spawning is on.</summary>
    void Frame(GameManager gm);
}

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

/// <summary>The modes a game offers, Classic first; the content layer fills it at load.</summary>
public sealed class ModeCatalogue
{
    private readonly List<GameMode> modes = new();

    /// <summary>A catalogue of Classic alone, with the given values.</summary>
    public ModeCatalogue(ModeTuning classic, string contentHash)
    {
        modes.Add(new GameMode { Id = ModeIds.Classic, Tuning = classic, ContentHash = contentHash });
    }

    /// <summary>Every mode, Classic first, the others in the order they were added.</summary>
    public IReadOnlyList<GameMode> All => modes;

    public GameMode Classic => modes[0];

    /// <summary>Adds a mode; an id that is not one, Classic's, or one already there is refused.</summary>
    public void Add(GameMode mode)
    {
        ArgumentNullException.ThrowIfNull(mode);
        if (!ModeIds.IsId(mode.Id))
        {
            throw new ArgumentException($"'{mode.Id}' is not a mode id", nameof(mode));
        }

        if (Find(mode.Id) is not null)
        {
            throw new ArgumentException($"the mode '{mode.Id}' is there already", nameof(mode));
        }

        modes.Add(mode);
    }

    /// <summary>The mode of an id, or null when the game has none of it.</summary>
    public GameMode? Find(string? id)
    {
        foreach (GameMode m in modes)
        {
            if (m.Id == id)
            {
                return m;
            }
        }

        return null;
    }

    /// <summary>The content hash a replay of the mode must carry (null, for Classic, is Classic), or null for a mode the game has not.</summary>
    public string? ContentHashOf(string? mode) => Find(mode ?? ModeIds.Classic)?.ContentHash;
}
