/*
 * Holds the game's tuning values and refuses a file whose values are out of range or do not fit
 * together. From reads six records through DataRecord, which checks each field alone, and then
 * runs the checks that need several fields at once. Only From fills the properties, so a caller
 * that gets an instance from it has values that passed both stages.
 */
namespace Aerolith.Content.Loading;

/// <summary>The authored tuning values of the game, read from Data/game.json and checked.</summary>
public sealed class GameData
{
    /// <summary>
    /// DataHash also opens the file by this name and adds the name itself to the content hash, so a
    /// rename changes what is hashed.
    /// </summary>
    public const string FileName = "game.json";

    public int InitLevel { get; private init; }

    public float LevelUpCD { get; private init; }

    public float MaxHp { get; private init; }

    public float CreateCDMax { get; private init; }

    public float CreateCDB { get; private init; }

    /// <summary>
    /// Never above CreateCDMax in data returned by From; the two may be equal.
    /// </summary>
    public float CreateCDMin { get; private init; }

    public int MaxEnemyNum { get; private init; }

    public float PlayerWide { get; private init; }

    public float TopLength { get; private init; }

    public float DeadArea { get; private init; }

    public int Enemy209Num { get; private init; }

    /// <summary>
    /// The requirement the experience curve starts from at level 1, before any ratio is applied.
    /// </summary>
    public float LevelUPA1 { get; private init; }

    /// <summary>
    /// Growth ratios of the curve, one per five levels with the last one repeating. From insists on
    /// at least one entry, and none below 1, so the curve never falls.
    /// </summary>
    public float[] LevelUPQ { get; private init; } = [];

    public float MoveSpeed { get; private init; }

    public int Item903BulletNum { get; private init; }

    public float BackgroundSpeed { get; private init; }

    public float TileLength { get; private init; }

    public int MaxSkillNum { get; private init; }

    public int LevelUpNum { get; private init; }

    public float HpBarSpeed { get; private init; }

    public float ExpBarSpeed { get; private init; }

    public float HitOverlaySeconds { get; private init; }

    public float PopupSeconds { get; private init; }

    public float VideoLoadSeconds { get; private init; }

    public float VideoReloadPeriod { get; private init; }

    public float VideoClipSeconds { get; private init; }

    public float ExplosionSeconds { get; private init; }

    /// <summary>The player levels up to which the experience curve must stay a number; no run comes near.</summary>
    public const int CheckedLevels = 500;

    /// <summary>Reads and checks the file; throws <see cref="ContentException"/> naming what is wrong.</summary>
    public static GameData From(DataFile file)
    {
        // All six records are fetched before any field is read, so a missing record is reported
        // ahead of a bad value.
        DataRecord gm = file.Record("GameManager");
        DataRecord player = file.Record("Player");
        DataRecord background = file.Record("Background");
        DataRecord ui = file.Record("Interface");
        DataRecord video = file.Record("RewardedVideo");
        DataRecord effects = file.Record("Effects");
        // The initializers run in the order written, and the first bad field ends the load; later
        // problems show up only once it is corrected.
        var data = new GameData
        {
            InitLevel = gm.Int("initLevel", 0, 100),
            LevelUpCD = gm.Float("levelUpCD", 0.1f, 3600f),
            MaxHp = gm.Float("MaxHp", 1f, 1e6f),
            CreateCDMax = gm.Float("createCDMax", 0f, 600f),
            CreateCDB = gm.Float("createCDB", 0f, 60f),
            CreateCDMin = gm.Float("createCDMin", 0f, 600f),
            MaxEnemyNum = gm.Int("maxEnemyNum", 0, 1000),
            PlayerWide = gm.Float("playerWide", 0.05f, 5f),
            TopLength = gm.Float("TopLength", 0f, 50f),
            DeadArea = gm.Float("DeadArea", -1000f, 1000f),
            Enemy209Num = gm.Int("Enemy209Num", 0, 16),
            LevelUPA1 = gm.Float("levelUPA1", 1f, 1e6f),
            LevelUPQ = gm.Floats("levelUPQ", minCount: 1, min: 1f, max: 4f, maxCount: 64),
            MoveSpeed = player.Float("moveSpeed", 0.1f, 100f),
            Item903BulletNum = player.Int("Item903BulletNum", 0, 64),
            BackgroundSpeed = background.Float("speed", -50f, 50f),
            TileLength = background.Float("tileLength", 1f, 1000f),
            MaxSkillNum = ui.Int("maxSkillNum", 1, 12),
            LevelUpNum = ui.Int("levelUpNum", 1, 6),
            HpBarSpeed = ui.Float("hpBarSpeed", 0.01f, 100f),
            ExpBarSpeed = ui.Float("expBarSpeed", 0.01f, 100f),
            HitOverlaySeconds = ui.Float("hitOverlaySeconds", 0f, 10f),
            PopupSeconds = ui.Float("popupSeconds", 0.05f, 10f),
            VideoLoadSeconds = video.Float("loadSeconds", 0f, 60f),
            VideoReloadPeriod = video.Float("reloadPeriod", 1f, 86400f),
            VideoClipSeconds = video.Float("clipSeconds", 1f, 120f),
            ExplosionSeconds = effects.Float("explosionSeconds", 0.05f, 10f),
        };

        if (data.CreateCDMin > data.CreateCDMax)
        {
            throw gm.Fail("createCDMin", "must not be above createCDMax");
        }

        // The pattern matches only when a level was found; null means the curve passed.
        if (LevelBeyondNumbers(data.LevelUPA1, data.LevelUPQ) is int level)
        {
            throw gm.Fail("levelUPQ", $"the experience needed grows past the game's largest number at player level {level}; it must stay a number up to level {CheckedLevels}");
        }

        return data;
    }

    /// <summary>The first player level whose requirement is too large for a single-precision number, within the checked levels.</summary>
    private static int? LevelBeyondNumbers(float first, float[] ratios)
    {
        // Levels 2 to 6 multiply by the first ratio, the next five by the second, and so on; the last goes on.
        double need = first;
        // The product is kept in double so that it can pass float.MaxValue and be compared with it
        // rather than turn into infinity. With a first need of 1 and the single ratio 4, level 64
        // needs 4^63 = 2^126, which fits, and level 65 needs 2^128, so 65 is returned.
        for (int level = 2; level <= CheckedLevels; level++)
        {
            // Integer division picks the ratio: level 6 gives 4 / 5 = 0 and level 7 gives 5 / 5 =
            // 1. With two ratios, level 12 gives 2, which Math.Min holds at 1. An empty array
            // would make the index -1, which the minimum count in From prevents.
            need *= ratios[Math.Min((level - 2) / 5, ratios.Length - 1)];
            if (need > float.MaxValue)
            {
                return level;
            }
        }

        return null;
    }
}
