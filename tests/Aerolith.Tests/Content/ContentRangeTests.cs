/*
 * Feeds the content loader numbers and IDs that are valid JSON but unusable, and compares the
 * refusal it gives. The large table is run against texts held in memory, going through GameData
 * first and the catalogues second. The sprite test calls the item check directly with a predicate
 * in place of real sprites. The last test edits a temporary copy of the data folder and runs the
 * whole GameContent load on it, which shows that the same refusals surface through the real entry
 * point.
 */
using Aerolith.Content;
using Aerolith.Content.Loading;

namespace Aerolith.Tests.Content;

/// <summary>
/// Values that pass as numbers but would freeze or break the game (1e40 becomes infinity in single
/// precision; huge counts, weights and rewards) are refused at load, in one line naming the file,
/// the record and the field.
/// </summary>
public class ContentRangeTests
{
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "Data");

    /// <summary>
    /// Columns are the file, the text to find, its replacement and the start of the message. The
    /// wording shows which check fired. 1e40 exceeds the single-precision maximum of about 3.4e38
    /// and is quoted as written, while 1e9 fits, fails its range and is printed back as 1E+09. For
    /// the integer maxEnemyNum, 2147483647 still fits and fails the range, but 2147483648 is no
    /// longer a whole number it can hold. Some rows pass every single-value range and fail a wider
    /// rule: additionNum [2, 1] is in the wrong order, and levelUPQ [3.9] lies within [1, 4] but
    /// makes the needed experience overflow.
    /// </summary>
    public static TheoryData<string, string, string, string> OutOfRange => new()
    {
        // game.json
        { "game.json", "\"initLevel\": 1", "\"initLevel\": 101", "game.json: GameManager: initLevel: 101 is outside [0, 100]" },
        { "game.json", "\"levelUpCD\": 40", "\"levelUpCD\": 1e40", "game.json: GameManager: levelUpCD: 1e40 is too large for the game's numbers" },
        { "game.json", "\"MaxHp\": 120", "\"MaxHp\": 1e7", "game.json: GameManager: MaxHp: 10000000 is outside [1, 1000000]" },
        { "game.json", "\"createCDMax\": 2.6", "\"createCDMax\": 601", "game.json: GameManager: createCDMax: 601 is outside [0, 600]" },
        { "game.json", "\"createCDB\": 0.12", "\"createCDB\": -1", "game.json: GameManager: createCDB: -1 is outside [0, 60]" },
        { "game.json", "\"maxEnemyNum\": 160", "\"maxEnemyNum\": 2147483647", "game.json: GameManager: maxEnemyNum: 2147483647 is outside [0, 1000]" },
        { "game.json", "\"maxEnemyNum\": 160", "\"maxEnemyNum\": 2147483648", "game.json: GameManager: maxEnemyNum: expected a whole number, found 2147483648" },
        { "game.json", "\"TopLength\": 3.0", "\"TopLength\": 51", "game.json: GameManager: TopLength: 51 is outside [0, 50]" },
        { "game.json", "\"DeadArea\": 0", "\"DeadArea\": -1e40", "game.json: GameManager: DeadArea: -1e40 is too large" },
        { "game.json", "\"Enemy209Num\": 2", "\"Enemy209Num\": 100000", "game.json: GameManager: Enemy209Num: 100000 is outside [0, 16]" },
        { "game.json", "\"levelUPA1\": 12", "\"levelUPA1\": 1e40", "game.json: GameManager: levelUPA1: 1e40 is too large" },
        { "game.json", "\"levelUPA1\": 12", "\"levelUPA1\": 0.5", "game.json: GameManager: levelUPA1: 0.5 is outside [1, 1000000]" },
        { "game.json", "[1.32, 1.22, 1.16, 1.12, 1.1]", "[1.32, 0.5]", "game.json: GameManager: levelUPQ[1]: 0.5 is outside [1, 4]" },
        { "game.json", "[1.32, 1.22, 1.16, 1.12, 1.1]", "[1.32, 1e40]", "game.json: GameManager: levelUPQ[1]: 1e40 is too large" },
        { "game.json", "[1.32, 1.22, 1.16, 1.12, 1.1]", "[" + string.Join(", ", Enumerable.Repeat("1.01", 65)) + "]", "game.json: GameManager: levelUPQ: holds 65 entries, more than 64" },
        { "game.json", "[1.32, 1.22, 1.16, 1.12, 1.1]", "[3.9]", "game.json: GameManager: levelUPQ: the experience needed grows past the game's largest number at player level 65" },
        { "game.json", "\"tileLength\": 20.48", "\"tileLength\": 1e6", "game.json: Background: tileLength: 1000000 is outside [1, 1000]" },
        { "game.json", "\"expBarSpeed\": 1.6", "\"expBarSpeed\": 1e9", "game.json: Interface: expBarSpeed: 1E+09 is outside [0.01, 100]" },
        { "game.json", "\"reloadPeriod\": 300", "\"reloadPeriod\": 1e6", "game.json: RewardedVideo: reloadPeriod: 1000000 is outside [1, 86400]" },

        // enemies.json, on the first record (kind 201)
        { "enemies.json", "\"levelWeight\": 0.22", "\"levelWeight\": 1e40", "enemies.json: Enemies[0] ID 201: levelWeight: 1e40 is too large" },
        { "enemies.json", "\"levelWeight\": 0.22", "\"levelWeight\": 100000", "enemies.json: Enemies[0] ID 201: levelWeight: 100000 is outside [0, 10]" },
        { "enemies.json", "\"levelWeight\": 0.22", "\"levelWeight\": 2147483648", "enemies.json: Enemies[0] ID 201: levelWeight: 2.1474836E+09 is outside [0, 10]" },
        { "enemies.json", "\"RevealWeight\": 3", "\"RevealWeight\": 1e5", "enemies.json: Enemies[0] ID 201: RevealWeight: 100000 is outside [0, 1000]" },
        { "enemies.json", "\"maxWeight\": 10", "\"maxWeight\": -1", "enemies.json: Enemies[0] ID 201: maxWeight: -1 is outside [0, 1000]" },
        { "enemies.json", "\"MinLevel\": 0", "\"MinLevel\": 5000", "enemies.json: Enemies[0] ID 201: MinLevel: 5000 is outside [-1, 1000]" },
        { "enemies.json", "\"additionNum\": [0, 1.2]", "\"additionNum\": [0, 1e40]", "enemies.json: Enemies[0] ID 201: additionNum[1]: 1e40 is too large" },
        { "enemies.json", "\"additionNum\": [0, 1.2]", "\"additionNum\": [0, 25]", "enemies.json: Enemies[0] ID 201: additionNum[1]: 25 is outside [-20, 20]" },
        { "enemies.json", "\"additionNum\": [0, 1.2]", "\"additionNum\": [2, 1]", "enemies.json: Enemies[0] ID 201: additionNum: the first entry must not be above the second" },
        { "enemies.json", "\"Speed\": [1.6, 2.4]", "\"Speed\": [1.6, 60]", "enemies.json: Enemies[0] ID 201: Speed[1]: 60 is outside [0, 50]" },
        { "enemies.json", "\"damage\": 6,", "\"damage\": 1e9,", "enemies.json: Enemies[0] ID 201: damage: 1E+09 is outside [0, 100000]" },
        { "enemies.json", "\"HPWeightA\": 20", "\"HPWeightA\": 1e7", "enemies.json: Enemies[0] ID 201: HPWeightA: 10000000 is outside [0.01, 1000000]" },
        { "enemies.json", "\"HPWeightB\": 0.32", "\"HPWeightB\": 101", "enemies.json: Enemies[0] ID 201: HPWeightB: 101 is outside [0, 100]" },
        { "enemies.json", "\"exp\": 3", "\"exp\": 1e40", "enemies.json: Enemies[0] ID 201: exp: 1e40 is too large" },
        { "enemies.json", "\"exp\": 3", "\"exp\": 1001", "enemies.json: Enemies[0] ID 201: exp: 1001 is outside [0, 1000]" },
        { "enemies.json", "\"score\": 10", "\"score\": 1e5", "enemies.json: Enemies[0] ID 201: score: 100000 is outside [0, 10000]" },

        // skills.json
        { "skills.json", "\"CD\": [0.42, 0.38, 0.34, 0.31, 0.28, 0.25]", "\"CD\": [0.001, 0.38, 0.34, 0.31, 0.28, 0.25]", "skills.json: Skills[0] ID 101: CD[0]: 0.001 is outside [0.02, 600]" },
        { "skills.json", "\"Num\": [1, 2, 2, 3, 3, 4]", "\"Num\": [1, 2, 100000, 3, 3, 4]", "skills.json: Skills[0] ID 101: Num[2]: 100000 is outside [0, 64]" },
        { "skills.json", "\"Num\": [1, 2, 2, 3, 3, 4]", "\"Num\": [1, 2, 1e40, 3, 3, 4]", "skills.json: Skills[0] ID 101: Num[2]: 1e40 is too large" },
        { "skills.json", "\"Damage\": [10, 12, 14, 16, 19, 22]", "\"Damage\": [10, 12, 14, 16, 19, 1e40]", "skills.json: Skills[0] ID 101: Damage[5]: 1e40 is too large" },
        { "skills.json", "\"Duration\": [2, 2.5, 3, 3.5]", "\"Duration\": [2, 2.5, 3, 700]", "skills.json: Skills[3] ID 109: Duration[3]: 700 is outside [0, 600]" },
        { "skills.json", "\"addExp\": [0.2, 0.15, 0.15, 0.15]", "\"addExp\": [0.2, 0.15, 5, 0.15]", "skills.json: Skills[9] ID 114: addExp[2]: 5 is outside [0, 1]" },
        { "skills.json", "\"AngleSpeed\": [160, 180, 200, 220, 250]", "\"AngleSpeed\": [160, 180, 200, 220, 5000]", "skills.json: Skills[1] ID 103: AngleSpeed[4]: 5000 is outside [-3600, 3600]" },

        // items.json
        { "items.json", "\"Weight\": 1000", "\"Weight\": 1e40", "items.json: Items[0] ID 901: Weight: 1e40 is too large" },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void A_value_outside_its_range_is_refused_in_one_line_naming_file_record_and_field(string file, string find, string replace, string expected)
    {
        // All four files are read afresh for each row, so an edit cannot leak into the next one.
        var texts = new Dictionary<string, string>();
        foreach (string name in new[] { GameData.FileName, Catalogues.SkillsFile, Catalogues.EnemiesFile, Catalogues.ItemsFile })
        {
            texts[name] = File.ReadAllText(Path.Combine(Folder, name));
        }

        // Without this, a changed data file would give an index of -1 below and an obscure slicing
        // error instead of a clear failure.
        Assert.Contains(find, texts[file]);
        // Replacing the first match alone keeps the fault in one record. Later enemies may carry
        // the same text, and the expected messages name Enemies[0].
        int at = texts[file].IndexOf(find, StringComparison.Ordinal);
        texts[file] = texts[file][..at] + replace + texts[file][(at + find.Length)..];

        // The order matters: a broken game.json throws in the first call and the catalogues are
        // never built, while a catalogue row needs the untouched game.json to pass first.
        // Assert.Throws accepts exactly ContentException, so a stray parsing or overflow exception
        // fails the test.
        var e = Assert.Throws<ContentException>(() =>
        {
            GameData.From(DataFile.Parse(texts[GameData.FileName], GameData.FileName));
            Catalogues.From(
                DataFile.Parse(texts[Catalogues.SkillsFile], Catalogues.SkillsFile),
                DataFile.Parse(texts[Catalogues.EnemiesFile], Catalogues.EnemiesFile),
                DataFile.Parse(texts[Catalogues.ItemsFile], Catalogues.ItemsFile));
        });

        // A prefix is enough, which lets rows leave out the tail of a message: the levelUPCD row
        // spells out "is too large for the game's numbers", the others stop at "is too large".
        Assert.StartsWith(expected, e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void An_item_without_a_sprite_is_refused_by_its_record_and_field()
    {
        Catalogues c = Catalogues.Load(Folder);
        // The shipped items must pass with these three names, so the failure below can come from
        // the changed ID alone. The check asks the predicate for "item_" followed by the ID.
        c.CheckItemSprites(name => name is "item_901" or "item_902" or "item_903");

        // Item 903 is the third record, so the altered one is reported as Items[2].
        string items = File.ReadAllText(Path.Combine(Folder, Catalogues.ItemsFile)).Replace("\"ID\": 903", "\"ID\": 950", StringComparison.Ordinal);
        // Building the catalogues accepts ID 950, since a number alone says nothing about sprites;
        // the refusal comes from the separate sprite check.
        Catalogues odd = Catalogues.From(
            DataFile.Load(Path.Combine(Folder, Catalogues.SkillsFile), Catalogues.SkillsFile),
            DataFile.Load(Path.Combine(Folder, Catalogues.EnemiesFile), Catalogues.EnemiesFile),
            DataFile.Parse(items, Catalogues.ItemsFile));
        var e = Assert.Throws<ContentException>(() => odd.CheckItemSprites(name => name is "item_901" or "item_902" or "item_903"));

        // The predicate still accepts "item_903", yet the message offers 901 and 902 only, because
        // no record carries 903 any more. The whole text is compared here, so any rewording has to
        // be repeated in this line.
        Assert.Equal("items.json: Items[2] ID 950: ID: item 950 has no sprite (\"item_950\") in this version of the game; items 901, 902 have one", e.Message);
    }

    /// <summary>The values of a kind's own template and an unknown item stop the start the same way.</summary>
    [Theory]
    [InlineData(Catalogues.EnemiesFile, "\"rotateSpeed\": 90", "\"rotateSpeed\": 1e40", "enemies.json: Enemies[2] ID 204: rotateSpeed: 1e40 is too large")]
    [InlineData(Catalogues.EnemiesFile, "\"LaserDamage\": 7", "\"LaserDamage\": 1e7", "enemies.json: Enemies[9] ID 205: LaserDamage: 10000000 is outside [0, 100000]")]
    [InlineData(Catalogues.ItemsFile, "\"ID\": 902", "\"ID\": 950", "items.json: Items[1] ID 950: ID: item 950 has no sprite")]
    public void Loading_the_content_refuses_them_before_anything_starts(string file, string find, string replace, string expected)
    {
        // The random name keeps rows and parallel test runs out of each other's folders, and the
        // shipped data is never written to.
        string folder = Path.Combine(Path.GetTempPath(), "aerolith-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // Every JSON file is copied, not just the edited one, because the load below reads its
            // content from this folder.
            foreach (string path in Directory.GetFiles(Folder, "*.json"))
            {
                File.Copy(path, Path.Combine(folder, Path.GetFileName(path)));
            }

            string text = File.ReadAllText(Path.Combine(folder, file));
            Assert.Contains(find, text);
            // Unlike the table test above, this replaces every match in the file. The expected
            // index, such as Enemies[2] for rotateSpeed, is therefore that of the record reported
            // first.
            File.WriteAllText(Path.Combine(folder, file), text.Replace(find, replace, StringComparison.Ordinal));

            // The exception has to leave the full load as a ContentException; wrapped in another
            // type it would fail here.
            var e = Assert.Throws<ContentException>(() => GameContent.Load(folder, 1080, 1920, noVideo: true));

            Assert.StartsWith(expected, e.Message, StringComparison.Ordinal);
            Assert.DoesNotContain('\n', e.Message);
        }
        finally
        {
            // Runs after a failed assertion too, so no copy stays behind; the folder still holds
            // files, hence the recursive delete.
            Directory.Delete(folder, recursive: true);
        }
    }
}
