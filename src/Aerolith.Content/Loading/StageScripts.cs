/*
 * Reads stage scripts and boss records into typed objects, refusing the first faulty field. Load
 * opens the file for From, which builds each stage and passes its steps one by one to Step; Step
 * picks the step's kind and leaves the stray-field and time checks to Only and Seconds. Bosses
 * reads its own list, and BossKinds ties the two together, since a stage holds its boss as an
 * index into that array. AddMode is independent of these: it registers the mode and hashes the
 * file's text without parsing the scripts.
 */
using System.Globalization;
using Aerolith.Enemies;
using Aerolith.Game;
using Aerolith.Platform.Rendering;

namespace Aerolith.Content.Loading;

/// <summary>
/// The stage mode's scripts, read from Data/stages.json and checked: every step names a kind that
/// can come in by itself, a time the game can wait, a level it can play; a fault is one line naming
/// the file, the stage and step, and the field.
/// </summary>
public static class StageScripts
{
    /// <summary>
    /// Load fails when this file is missing, whereas AddMode then leaves the stage mode out.
    /// </summary>
    public const string FileName = "stages.json";

    /// <summary>The boss kinds, by the ids the scripts name them with, in the order of their templates.</summary>
    public static readonly int[] BossKinds = [401, 402, 403, 404, 405];

    /// <summary>The longest a single wait may be.</summary>
    public const float LongestWait = 60f;

    /// <summary>The most of a kind a single wave may bring.</summary>
    public const int LargestWave = 24;

    /// <summary>
    /// The order decides which field is blamed when a step has several of these: one with both Wait
    /// and Clear fails at Clear.
    /// </summary>
    private static readonly string[] StepKinds = ["Spawn", "Wait", "Level", "Clear"];

    private static readonly string[] SpawnFields = ["Spawn", "Count", "From", "Formation", "At", "Gap"];

    /// <summary>Reads the stages in <paramref name="folder"/>, checked against the enemy catalogue.</summary>
    public static List<StageScript> Load(string folder, IReadOnlyList<EnemyData> kinds) =>
        From(DataFile.Load(Path.Combine(folder, FileName), FileName), kinds);

    public static List<StageScript> From(DataFile file, IReadOnlyList<EnemyData> kinds)
    {
        var stages = new List<StageScript>();
        foreach (DataRecord r in file.List("Stages"))
        {
            int id = r.Int("ID", 1, 99);
            if (stages.Exists(s => s.ID == id))
            {
                throw r.Fail("ID", $"stage {id} appears twice");
            }

            float[] tint = r.Floats("Tint", exactCount: 3, min: 0f, max: 1f);
            // The range test alone is enough only because the IDs in BossKinds are consecutive;
            // with a gap, an ID inside it would pass and get index -1 below. Boss 403 becomes
            // index 2, its place in the list that Bosses returns.
            int boss = r.Int("Boss", BossKinds[0], BossKinds[^1]);
            var stage = new StageScript
            {
                ID = id,
                Source = file.Name,
                Name = r.String("Name"),
                Tint = new Color(tint[0], tint[1], tint[2]),
                StartLevel = r.Int("StartLevel", 1, 100),
                Boss = Array.IndexOf(BossKinds, boss),
                BossHp = r.Float("BossHp", 1f, 1e7f),
                BossBonus = r.Int("BossBonus", 0, 1000000),
                ParSeconds = r.Float("ParSeconds", 10f, 3600f),
                TimeBonusPerSecond = r.Int("TimeBonusPerSecond", 0, 10000),
            };
            // Read after the stage's own fields, so a fault in those is reported first. The 2000
            // replaces the usual limit of 1000 records.
            foreach (DataRecord step in r.Records("Steps", 2000))
            {
                stage.Steps.Add(Step(step, kinds));
            }

            // Records accepts an empty list, so the minimum of one step is enforced here.
            if (stage.Steps.Count == 0)
            {
                throw r.Fail("Steps", "a stage needs at least one step");
            }

            stages.Add(stage);
        }

        // An empty "Stages" array gets through the loop without a fault. No record exists to
        // blame, so the exception names the list.
        if (stages.Count == 0)
        {
            throw new ContentException(file.Name, "Stages", "(list)", "there must be at least one stage");
        }

        return stages;
    }

    /// <summary>The bosses, one record for each of <see cref="BossKinds"/>, in that order.</summary>
    public static List<BossRecord> Bosses(DataFile file)
    {
        IReadOnlyList<DataRecord> list = file.List("Bosses");
        var bosses = new List<BossRecord>();
        for (int i = 0; i < list.Count; i++)
        {
            DataRecord r = list[i];
            int id = r.Int("ID", BossKinds[0], BossKinds[^1]);
            // The length is tested first, so a sixth record fails here with a message instead of
            // indexing past the end of BossKinds. As position and ID must agree, repeated and
            // swapped bosses are caught by the same test.
            if (i >= BossKinds.Length || id != BossKinds[i])
            {
                throw r.Fail("ID", $"the bosses are {string.Join(", ", BossKinds)}, each once and in that order");
            }

            // One authored number serves as both width and length, and the entry speed fills both
            // ends of the Speed pair, so the pair has no spread.
            float size = r.Float("Size", 1.5f, 8f);
            float entry = r.Float("EntrySpeed", 0.5f, 10f);
            bosses.Add(new BossRecord(
                new EnemyData
                {
                    ID = id,
                    Name = r.String("Name"),
                    width = size,
                    length = size,
                    Speed = [entry, entry],
                    HPWeightA = 1f,
                    HPWeightB = r.Float("HPWeightB", 0f, 10f),
                    exp = r.Float("exp", 0f, 100000f),
                    damage = r.Float("damage", 0f, 1000f),
                    MinLevel = 999,
                },
                r.String("Banner"),
                r.Float("ShotDamage", 0f, 1000f),
                r.Float("BeamDamage", 0f, 1000f),
                r.Int("ItemShower", 0, 24)));
        }

        // Only a list that is too short gets this far, since a surplus record has already failed
        // in the loop.
        if (bosses.Count != BossKinds.Length)
        {
            throw new ContentException(file.Name, "Bosses", "(list)", $"needs exactly {BossKinds.Length} bosses, has {bosses.Count}");
        }

        return bosses;
    }

    /// <summary>
    /// Builds one step from a record that must have exactly one of the StepKinds fields. The other
    /// three kinds return from the switch; a Spawn step has no case there and continues below it as
    /// a wave.
    /// </summary>
    private static StageStep Step(DataRecord r, IReadOnlyList<EnemyData> kinds)
    {
        string[] present = StepKinds.Where(r.Has).ToArray();
        if (present.Length != 1)
        {
            throw r.Fail(present.Length == 0 ? "(step)" : present[1], $"a step does exactly one of {string.Join(", ", StepKinds)}");
        }

        switch (present[0])
        {
            case "Wait":
                Only(r, "Wait");
                return new StageStep { Kind = StageStepKind.Wait, Seconds = Seconds(r, "Wait", 0.05f, LongestWait) };
            case "Clear":
                Only(r, "Clear");
                return new StageStep { Kind = StageStepKind.Clear, Seconds = Seconds(r, "Clear", 0.5f, 120f) };
            case "Level":
                Only(r, "Level");
                return new StageStep { Kind = StageStepKind.Level, Level = r.Int("Level", 1, 100) };
        }

        // Runs before any value is read because the wave's optional fields have defaults: a
        // misspelt "Cuont" would otherwise go unnoticed and bring a single enemy.
        foreach (string field in r.FieldNames())
        {
            if (!SpawnFields.Contains(field))
            {
                throw r.Fail(field, $"is not part of a wave (a wave has {string.Join(", ", SpawnFields)})");
            }
        }

        int kind = r.Int("Spawn");
        EnemyData? data = null;
        foreach (EnemyData d in kinds)
        {
            if (d.ID == kind)
            {
                data = d;
            }
        }

        if (data is null)
        {
            throw r.Fail("Spawn", $"there is no enemy kind {kind} (the kinds are {string.Join(", ", kinds.Select(k => k.ID))})");
        }

        // A MinLevel of 999 or more marks a kind that does not come in by itself, so a script may
        // not spawn it directly. Enemy records may go up to 1000, which leaves room for the mark.
        if (data.MinLevel >= 999)
        {
            throw r.Fail("Spawn", $"kind {kind} only comes in carried by another kind");
        }

        // Only Spawn is required. {"Spawn": 201} gives one enemy from the top, in line formation,
        // with At 0 and Gap 1.2.
        return new StageStep
        {
            Kind = StageStepKind.Spawn,
            EnemyId = kind,
            Count = r.Has("Count") ? r.Int("Count", 1, LargestWave) : 1,
            From = r.Has("From") ? r.String("From") switch
            {
                "top" => StageSide.Top,
                "left" => StageSide.Left,
                "right" => StageSide.Right,
                string other => throw r.Fail("From", $"expected \"top\", \"left\" or \"right\", found \"{other}\""),
            }
            : StageSide.Top,
            Formation = r.Has("Formation") ? r.String("Formation") switch
            {
                "line" => StageFormation.Line,
                "column" => StageFormation.Column,
                "wedge" => StageFormation.Wedge,
                string other => throw r.Fail("Formation", $"expected \"line\", \"column\" or \"wedge\", found \"{other}\""),
            }
            : StageFormation.Line,
            At = r.Has("At") ? r.Float("At", -1f, 1f) : 0f,
            Gap = r.Has("Gap") ? r.Float("Gap", 0.2f, 5f) : 1.2f,
        };
    }

    /// <summary>
    /// Reads the number without a range so that its own message can speak of seconds: a Wait of 90
    /// is refused as not between 0.05 and 60 s. Float still refuses a missing field or a value that
    /// is no number.
    /// </summary>
    private static float Seconds(DataRecord r, string field, float min, float max)
    {
        float s = r.Float(field);
        if (s < min || s > max)
        {
            throw r.Fail(field, $"{s.ToString(CultureInfo.InvariantCulture)} s is not a time a stage can wait (from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)} s)");
        }

        return s;
    }

    /// <summary>
    /// Fails at the first field besides the step's own, so {"Wait": 2, "Gap": 1} is refused with "a
    /// Wait step has no Gap" and the Gap is not silently ignored.
    /// </summary>
    private static void Only(DataRecord r, string field)
    {
        foreach (string f in r.FieldNames())
        {
            if (f != field)
            {
                throw r.Fail(f, $"a {field} step has no {f}");
            }
        }
    }

    /// <summary>
    /// Adds the stage mode to <paramref name="modes"/>: Classic's tuning without the difficulty
    /// clock (each stage sets its level), its own director, and a content hash over the stages too.
    /// </summary>
    public static void AddMode(ModeCatalogue modes, string folder)
    {
        string path = Path.Combine(folder, FileName);
        // Without the file the catalogue keeps its other modes and simply has no stage mode.
        if (!File.Exists(path))
        {
            return;
        }

        // The "with" makes a changed copy, so Classic's own tuning keeps its clock. Presets cannot
        // set this 0, as their levelUpCD must be at least 0.1.
        ModeTuning tuning = modes.Classic.Tuning with { LevelUpCD = 0f };
        // The stage file is not among DataHash.RuleFiles, so its text is added here. CRLF becomes
        // LF first, so that a checkout with other line ends gives the same hash; any other edit to
        // the text goes into it.
        string hash = new ContentHash()
            .Add(ModePresets.HashOf(modes.Classic.ContentHash, ModeIds.Stage, tuning))
            .Add(File.ReadAllText(path).Replace("\r\n", "\n", StringComparison.Ordinal))
            .ToHex();
        // The director is given as a factory, so each call makes a new StageDirector and no state
        // carries over from an earlier one.
        modes.Add(new GameMode { Id = ModeIds.Stage, Tuning = tuning, ContentHash = hash, Director = static () => new StageDirector() });
    }
}
