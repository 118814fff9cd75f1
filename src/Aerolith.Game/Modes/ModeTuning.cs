using System.Globalization;

namespace Aerolith.Game;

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
