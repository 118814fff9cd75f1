using Aerolith.Game;

namespace Aerolith.Content.Loading;

/// <summary>
/// The modes beside Classic, read from Data/modes.json and checked: each a preset of the authored
/// tuning values (the starting level, the difficulty's step time, the spawn timings and caps, the
/// ship's hit points) laid over those of game.json. Nothing else may be set, so a mode never
/// changes a rule. Classic has no preset: it plays game.json as it stands.
/// </summary>
public static class ModePresets
{
    public const string FileName = "modes.json";

    /// <summary>The fields a preset may set: game.json's names, with the ranges game.json allows.</summary>
    private static readonly string[] TuningFields = ["initLevel", "levelUpCD", "MaxHp", "createCDMax", "createCDB", "createCDMin", "maxEnemyNum", "Enemy209Num"];

    /// <summary>Ids that are not presets' to take: Classic is the game as it stands, and the stage mode runs a director of its own.</summary>
    private static readonly string[] Reserved = [ModeIds.Classic, ModeIds.Stage];

    /// <summary>The catalogue of the modes in <paramref name="folder"/>: Classic with the game data's values, then each preset's mode.</summary>
    public static ModeCatalogue Load(string folder, GameData data, string dataHash)
    {
        ModeCatalogue modes = From(DataFile.Load(Path.Combine(folder, FileName), FileName), data, dataHash);
        StageScripts.AddMode(modes, folder);
        return modes;
    }

    /// <summary>Reads and checks the presets; throws <see cref="ContentException"/> naming the file, the mode and the field.</summary>
    public static ModeCatalogue From(DataFile file, GameData data, string dataHash)
    {
        ModeTuning classic = Classic(data);
        var catalogue = new ModeCatalogue(classic, dataHash);
        IReadOnlyList<DataRecord> list = file.List("Modes");
        for (int i = 0; i < list.Count; i++)
        {
            DataRecord r = list[i];
            if (!r.Has("Id"))
            {
                throw r.Fail("Id", "missing");
            }

            string id = r.String("Id");
            DataRecord named = r.Named($"Modes[{i}] {id}");
            if (!ModeIds.IsId(id))
            {
                throw named.Fail("Id", $"'{id}' is not a mode id (1 to {ModeIds.MaxLength} lowercase letters, digits or '-', beginning with a letter)");
            }

            if (Reserved.Contains(id))
            {
                throw named.Fail("Id", $"'{id}' is not a preset's: {(id == ModeIds.Classic ? "Classic is the game data as it stands" : "that mode runs a director of its own")}");
            }

            if (catalogue.Find(id) is not null)
            {
                throw named.Fail("Id", $"the mode '{id}' appears twice");
            }

            foreach (string field in named.FieldNames())
            {
                if (field != "Id" && !TuningFields.Contains(field))
                {
                    throw named.Fail(field, $"is not a tuning value a mode may set (those are {string.Join(", ", TuningFields)})");
                }
            }

            ModeTuning tuning = Preset(named, classic);
            catalogue.Add(new GameMode { Id = id, Tuning = tuning, ContentHash = HashOf(dataHash, id, tuning) });
        }

        return catalogue;
    }

    /// <summary>Classic's values: game.json's, as the game manager's template holds them.</summary>
    public static ModeTuning Classic(GameData d) => new()
    {
        InitLevel = d.InitLevel,
        LevelUpCD = d.LevelUpCD,
        MaxHp = d.MaxHp,
        CreateCDMax = d.CreateCDMax,
        CreateCDB = d.CreateCDB,
        CreateCDMin = d.CreateCDMin,
        MaxEnemyNum = d.MaxEnemyNum,
        Enemy209Num = d.Enemy209Num,
    };

    /// <summary>
    /// The content hash of a mode's replays: the rule data's hash, the mode's id and every value it
    /// plays with, so a replay recorded under another preset is refused as made with other data.
    /// </summary>
    public static string HashOf(string dataHash, string id, ModeTuning t)
    {
        var hash = new ContentHash().Add(dataHash).Add(id);
        hash.Add(t.InitLevel).Add(Bits(t.LevelUpCD)).Add(Bits(t.MaxHp)).Add(Bits(t.CreateCDMax)).Add(Bits(t.CreateCDB)).Add(Bits(t.CreateCDMin)).Add(t.MaxEnemyNum).Add(t.Enemy209Num);
        return hash.ToHex();

        static long Bits(float f) => BitConverter.SingleToInt32Bits(f);
    }

    private static ModeTuning Preset(DataRecord r, ModeTuning c)
    {
        // The same ranges as game.json's; a value left out is Classic's.
        var t = new ModeTuning
        {
            InitLevel = r.Has("initLevel") ? r.Int("initLevel", 0, 100) : c.InitLevel,
            LevelUpCD = r.Has("levelUpCD") ? r.Float("levelUpCD", 0.1f, 3600f) : c.LevelUpCD,
            MaxHp = r.Has("MaxHp") ? r.Float("MaxHp", 1f, 1e6f) : c.MaxHp,
            CreateCDMax = r.Has("createCDMax") ? r.Float("createCDMax", 0f, 600f) : c.CreateCDMax,
            CreateCDB = r.Has("createCDB") ? r.Float("createCDB", 0f, 60f) : c.CreateCDB,
            CreateCDMin = r.Has("createCDMin") ? r.Float("createCDMin", 0f, 600f) : c.CreateCDMin,
            MaxEnemyNum = r.Has("maxEnemyNum") ? r.Int("maxEnemyNum", 0, 1000) : c.MaxEnemyNum,
            Enemy209Num = r.Has("Enemy209Num") ? r.Int("Enemy209Num", 0, 16) : c.Enemy209Num,
        };
        if (t.CreateCDMin > t.CreateCDMax)
        {
            throw r.Fail(r.Has("createCDMin") ? "createCDMin" : "createCDMax", $"createCDMin {t.CreateCDMin} must not be above createCDMax {t.CreateCDMax} (a value left out is game.json's)");
        }

        return t;
    }
}
