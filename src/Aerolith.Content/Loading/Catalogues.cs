/*
 * Turns three JSON files into checked lists of skills, enemies and items, stopping at the first
 * fault with a ContentException. Load opens the files and hands them to From, which builds each
 * entry through Skill, Enemy or Item; those receive the list built so far, so that a repeated ID
 * is caught. CheckTemplates and CheckItemSprites are separate calls on a filled instance, since
 * they need facts from outside the data: which kinds have templates and which sprites exist.
 */
using Aerolith.Enemies;
using Aerolith.Game;
using Aerolith.Player;

namespace Aerolith.Content.Loading;

/// <summary>The skill, enemy and item catalogues, read from their data files and checked.</summary>
public sealed class Catalogues
{
    /// <summary>
    /// DataHash feeds these names into the content hash along with the files' bytes, so renaming a
    /// file changes the hash even when its data stays the same.
    /// </summary>
    public const string SkillsFile = "skills.json";
    public const string EnemiesFile = "enemies.json";
    public const string ItemsFile = "items.json";

    /// <summary>Skills whose weapon ends by itself; a positive duration would leave them busy for good.</summary>
    private static readonly int[] NoBusyTime = [101, 103, 105, 108, 115, 118];

    /// <summary>Each per-level list of a skill with the range of its entries (see docs/content.md).</summary>
    private static readonly (string Field, float Min, float Max)[] PerLevelFloats =
    [
        ("CD", 0.02f, 600f), ("Duration", 0f, 600f), ("Damage", 0f, 1e6f), ("Speed", 0f, 100f), ("Range", 0f, 50f),
        ("AngleSpeed", -3600f, 3600f), ("addHealth", 0f, 10f), ("addSpeed", 0f, 10f), ("addDamage", 0f, 10f),
        ("addExp", 0f, 1f), ("hitSpeed", 0f, 10f),
    ];

    /// <summary>The most shots, shields or pods one skill may make at a time.</summary>
    private const int MaxSkillNum = 64;

    public List<SkillData> Skills { get; } = new();

    public List<EnemyKind> Enemies { get; } = new();

    public List<ItemData> Items { get; } = new();

    /// <summary>
    /// Runs parallel to Items: entry i is the record that Items[i] was read from, which lets
    /// CheckItemSprites blame the right one. Adding to one list without the other puts them out of
    /// step.
    /// </summary>
    private List<DataRecord> ItemSources { get; } = new();

    public static Catalogues Load(string folder) => From(
        DataFile.Load(Path.Combine(folder, SkillsFile), SkillsFile),
        DataFile.Load(Path.Combine(folder, EnemiesFile), EnemiesFile),
        DataFile.Load(Path.Combine(folder, ItemsFile), ItemsFile));

    /// <summary>
    /// Skills are read first, then enemies, then items, so with bad records in several files the
    /// message is about the earliest of these.
    /// </summary>
    public static Catalogues From(DataFile skills, DataFile enemies, DataFile items)
    {
        var c = new Catalogues();
        foreach (DataRecord r in skills.List("Skills"))
        {
            c.Skills.Add(Skill(r, c.Skills));
        }

        foreach (DataRecord r in enemies.List("Enemies"))
        {
            // The source record is kept beside the data so that a later check can still name the
            // place in the file, as CheckTemplates does.
            c.Enemies.Add(new EnemyKind(Enemy(r, c.Enemies), r));
        }

        foreach (DataRecord r in items.List("Items"))
        {
            c.Items.Add(Item(r, c.Items));
            c.ItemSources.Add(r);
        }

        return c;
    }

    /// <summary>Every kind that has a template must have a record, and every record a template.</summary>
    public void CheckTemplates(IReadOnlyCollection<int> kindsWithTemplates)
    {
        // There is no record to blame in this direction, so the exception is built by hand with
        // the ID in the record's place. With templates for 201 and 202 but a record for 201 alone,
        // it reports "Enemies ID 202".
        foreach (int kind in kindsWithTemplates)
        {
            if (!Enemies.Exists(e => e.Data.ID == kind))
            {
                throw new ContentException(EnemiesFile, $"Enemies ID {kind}", "(record)", $"missing: the template of kind {kind} has no record");
            }
        }

        // Together with the loop above this makes the two sets of IDs equal; here the faulty
        // record exists and reports itself.
        foreach (EnemyKind e in Enemies)
        {
            if (!kindsWithTemplates.Contains(e.Data.ID))
            {
                throw e.Source.Fail("ID", $"kind {e.Data.ID} has no template in this version of the game");
            }
        }
    }

    /// <summary>Every item is drawn with the sprite named after its ID, so the art kit must have one.</summary>
    public void CheckItemSprites(Func<string, bool> hasSprite)
    {
        for (int i = 0; i < Items.Count; i++)
        {
            string sprite = ItemSprite(Items[i].ID);
            if (!hasSprite(sprite))
            {
                // Worked out only on failure, to show the author which IDs would pass; when none
                // would, the clause is left out of the message.
                string known = string.Join(", ", Items.Select(item => item.ID).Where(id => hasSprite(ItemSprite(id))));
                throw ItemSources[i].Fail("ID", $"item {Items[i].ID} has no sprite (\"{sprite}\") in this version of the game{(known.Length > 0 ? $"; items {known} have one" : string.Empty)}");
            }
        }
    }

    /// <summary>The art kit's name of an item's sprite.</summary>
    public static string ItemSprite(int id) => "item_" + id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Every per-level list ends with exactly MaxLevel entries, read or filled with zeros, so one
    /// level index fits them all. With MaxLevel 3, a Damage list of two entries is refused.
    /// </summary>
    private static SkillData Skill(DataRecord r, List<SkillData> earlier)
    {
        int id = r.Int("ID", 101, 119);
        if (earlier.Exists(s => s.ID == id))
        {
            throw r.Fail("ID", $"skill {id} appears twice");
        }

        // Read before the lists because it is the length each of them must have.
        int max = r.Int("MaxLevel", 1, 20);
        bool passive = r.Bool("Passive");
        var s = new SkillData
        {
            ID = id,
            Name = r.String("Name"),
            Info = r.String("Info"),
            MaxLevel = max,
            isPasstiveSkill = passive,
            theSkillType = r.String("Type") switch
            {
                "attck" => SkillType.attck,
                "defend" => SkillType.defend,
                string other => throw r.Fail("Type", $"expected \"attck\" or \"defend\", found \"{other}\""),
            },
        };

        foreach ((string field, float min, float maxValue) in PerLevelFloats)
        {
            // The "or" words belong to the pattern, so this reads: not passive, and the field is
            // one of these four, and it is absent. Other fields may be left out by active skills
            // too.
            if (!passive && field is "CD" or "Duration" or "Damage" or "Speed" && !r.Has(field))
            {
                throw r.Fail(field, "missing");
            }

            // The zeros filled in are not range-checked, so a passive skill without CD gets 0
            // although the table's minimum is 0.02.
            List<float> list = r.Has(field) ? r.Floats(field, exactCount: max, min: min, max: maxValue).ToList() : Enumerable.Repeat(0f, max).ToList();
            ListFor(s, field).AddRange(list);
        }

        s.Num.AddRange(r.Has("Num") ? r.Ints("Num", exactCount: max, min: 0, max: MaxSkillNum) : new int[max]);
        // Passive skills are exempt because their CD may have been filled with zeros, which the
        // cooldown test would refuse.
        if (!passive)
        {
            for (int i = 0; i < max; i++)
            {
                if (s.CD[i] <= 0f)
                {
                    throw r.Fail($"CD[{i}]", "a cooldown must be above 0");
                }

                if (s.Duration[i] > 0f && Array.IndexOf(NoBusyTime, id) >= 0)
                {
                    throw r.Fail($"Duration[{i}]", $"skill {id} must keep 0 here, or it stays busy after its first firing");
                }
            }
        }

        return s;
    }

    /// <summary>
    /// Returns the skill's own list, which the caller fills in place. The last arm takes any other
    /// name, so a field added to PerLevelFloats needs an arm here, or its values are appended to
    /// hitSpeed.
    /// </summary>
    private static List<float> ListFor(SkillData s, string field) => field switch
    {
        "CD" => s.CD,
        "Duration" => s.Duration,
        "Damage" => s.Damage,
        "Speed" => s.Speed,
        "Range" => s.Range,
        "AngleSpeed" => s.AngleSpeed,
        "addHealth" => s.addHealth,
        "addSpeed" => s.addSpeed,
        "addDamage" => s.addDamage,
        "addExp" => s.addExp,
        _ => s.hitSpeed,
    };

    private static EnemyData Enemy(DataRecord r, List<EnemyKind> earlier)
    {
        // The range stays clear of the boss IDs, 401 to 405, which StageScripts reads from a list
        // of their own.
        int id = r.Int("ID", 201, 399);
        if (earlier.Exists(e => e.Data.ID == id))
        {
            throw r.Fail("ID", $"kind {id} appears twice");
        }

        float[] speed = r.Floats("Speed", exactCount: 2, min: 0f, max: 50f);
        float[] addition = r.Floats("additionNum", exactCount: 2, min: -20f, max: 20f);
        // Equal entries pass, so [2, 2] is a valid Speed; additionNum follows the same rule and
        // may also be negative.
        if (speed[0] > speed[1])
        {
            throw r.Fail("Speed", "the first entry must not be above the second");
        }

        if (addition[0] > addition[1])
        {
            throw r.Fail("additionNum", "the first entry must not be above the second");
        }

        return new EnemyData
        {
            ID = id,
            Name = r.String("Name"),
            MinLevel = r.Int("MinLevel", -1, 1000),
            RevealWeight = r.Float("RevealWeight", 0f, 1000f),
            maxWeight = r.Float("maxWeight", 0f, 1000f),
            levelWeight = r.Float("levelWeight", 0f, 10f),
            additionNum = addition,
            theRevealType = r.String("RevealType") switch
            {
                "up" => RevealType.up,
                "aside" => RevealType.aside,
                "others" => RevealType.others,
                string other => throw r.Fail("RevealType", $"expected \"up\", \"aside\" or \"others\", found \"{other}\""),
            },
            width = r.Float("width", 0.05f, 20f),
            length = r.Float("length", 0.05f, 20f),
            Speed = speed,
            damage = r.Float("damage", 0f, 100000f),
            isShoot = r.Bool("isShoot"),
            loop = r.Bool("loop"),
            HPWeightA = r.Float("HPWeightA", 0.01f, 1e6f),
            HPWeightB = r.Float("HPWeightB", 0f, 100f),
            exp = r.Float("exp", 0f, 1000f),
            dropProbility = r.Float("dropProbility", 0f, 1f),
            score = r.Float("score", 0f, 10000f),
        };
    }

    private static ItemData Item(DataRecord r, List<ItemData> earlier)
    {
        // The sprite's name is built from this ID, so a new item also needs its sprite, such as
        // "item_905" for 905, to pass CheckItemSprites.
        int id = r.Int("ID", 900, 999);
        if (earlier.Exists(i => i.ID == id))
        {
            throw r.Fail("ID", $"item {id} appears twice");
        }

        return new ItemData
        {
            ID = id,
            Name = r.String("Name"),
            Weight = r.Float("Weight", 0f, 1e6f),
            theType = r.String("Type") switch
            {
                "levelUp" => ItemType.levelUp,
                "recover" => ItemType.recover,
                "attack" => ItemType.attack,
                string other => throw r.Fail("Type", $"expected \"levelUp\", \"recover\" or \"attack\", found \"{other}\""),
            },
        };
    }
}
