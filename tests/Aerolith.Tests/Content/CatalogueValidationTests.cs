/*
 * Checks that the loader of the skill, enemy and item catalogues refuses a malformed record with a
 * message that points at the exact spot. A row of the table swaps one piece of the shipped JSON
 * text in memory, and the altered text goes with the two untouched ones through parsing and
 * building. Two further tests load the shipped folder as it stands, to compare enemy records with
 * template kinds and to check list lengths against each skill's level count.
 */
using Aerolith.Content.Loading;

namespace Aerolith.Tests.Content;

public class CatalogueValidationTests
{
    /// <summary>
    /// Static initialisers run in textual order, so this must stay above the three texts that are
    /// read from it.
    /// </summary>
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "Data");
    private static readonly string Skills = File.ReadAllText(Path.Combine(Folder, Catalogues.SkillsFile));
    private static readonly string Enemies = File.ReadAllText(Path.Combine(Folder, Catalogues.EnemiesFile));
    private static readonly string Items = File.ReadAllText(Path.Combine(Folder, Catalogues.ItemsFile));

    /// <summary>
    /// The columns are the catalogue to edit, the exact JSON text to find, its replacement and the
    /// start of the expected message. The search is literal, spacing included: the "shield" row
    /// spans a line break and six spaces, so reindenting skills.json or changing its line endings
    /// breaks it.
    /// </summary>
    public static TheoryData<string, string, string, string> Broken => new()
    {
        { "skills", "\"CD\": [0.42, 0.38, 0.34, 0.31, 0.28, 0.25]", "\"CD\": [0.42, 0.38]", "skills.json: Skills[0] ID 101: CD: needs exactly 6 entries, has 2" },
        { "skills", "\"addExp\": [0.2, 0.15, 0.15, 0.15]", "\"addExp\": [0.2]", "skills.json: Skills[9] ID 114: addExp: needs exactly 4 entries, has 1" },
        { "skills", "\"Num\": [2, 2, 3, 4, 5]", "\"Num\": [2, 2.5, 3, 4, 5]", "skills.json: Skills[1] ID 103: Num[1]: expected a whole number, found 2.5" },
        { "skills", "\"Duration\": [0, 0, 0, 0, 0, 0]", "\"Duration\": [0, 1, 0, 0, 0, 0]", "skills.json: Skills[0] ID 101: Duration[1]: skill 101 must keep 0 here" },
        { "skills", "\"Type\": \"defend\", \"Passive\": true, \"MaxLevel\": 5,\n      \"addHealth\"", "\"Type\": \"shield\", \"Passive\": true, \"MaxLevel\": 5,\n      \"addHealth\"", "skills.json: Skills[5] ID 110: Type: expected \"attck\" or \"defend\", found \"shield\"" },
        { "enemies", "\"Speed\": [1.6, 2.4]", "\"Speed\": [1.6]", "enemies.json: Enemies[0] ID 201: Speed: needs exactly 2 entries, has 1" },
        { "enemies", "\"additionNum\": [0, 1.2]", "\"additionNum\": [0, 1.2, 3]", "enemies.json: Enemies[0] ID 201: additionNum: needs exactly 2 entries, has 3" },
        { "enemies", "\"dropProbility\": 0.05", "\"dropProbility\": 5", "enemies.json: Enemies[0] ID 201: dropProbility: 5 is outside [0, 1]" },
        { "enemies", "\"RevealType\": \"up\"", "\"RevealType\": \"down\"", "enemies.json: Enemies[0] ID 201: RevealType: expected \"up\", \"aside\" or \"others\", found \"down\"" },
        { "items", "\"Weight\": 1000", "\"Weight\": \"heavy\"", "items.json: Items[0] ID 901: Weight: expected a number, found \"heavy\"" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_catalogue_is_reported_in_one_line_naming_file_record_and_field(string file, string find, string replace, string expected)
    {
        // Strings are immutable, so editing these locals leaves the shared texts intact for the
        // other rows.
        string skills = Skills, enemies = Enemies, items = Items;
        switch (file)
        {
            case "skills":
                // Fails clearly when the data file no longer holds the searched text; ReplaceFirst
                // relies on this having passed.
                Assert.Contains(find, skills);
                skills = ReplaceFirst(skills, find, replace);
                break;
            case "enemies":
                Assert.Contains(find, enemies);
                enemies = ReplaceFirst(enemies, find, replace);
                break;
            default:
                Assert.Contains(find, items);
                items = ReplaceFirst(items, find, replace);
                break;
        }

        // Parsing happens inside the lambda, so a refusal counts whether it comes from reading the
        // JSON or from building the records.
        var e = Assert.Throws<ContentException>(() => Catalogues.From(
            DataFile.Parse(skills, Catalogues.SkillsFile),
            DataFile.Parse(enemies, Catalogues.EnemiesFile),
            DataFile.Parse(items, Catalogues.ItemsFile)));

        Assert.StartsWith(expected, e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void A_template_without_its_record_and_a_record_without_a_template_are_both_reported()
    {
        Catalogues c = Catalogues.Load(Folder);

        var kinds = c.Enemies.Select(e => e.Data.ID).ToList();
        c.CheckTemplates(kinds);

        // The full list of kinds has just passed, so the added 299 alone causes this failure.
        var missing = Assert.Throws<ContentException>(() => c.CheckTemplates([.. kinds, 299]));
        Assert.Equal("enemies.json: Enemies ID 299: (record): missing: the template of kind 299 has no record", missing.Message);

        // Skipping the first kind leaves record 0, ID 201, without a template, which is the
        // reverse mismatch.
        var extra = Assert.Throws<ContentException>(() => c.CheckTemplates(kinds.Skip(1).ToList()));
        Assert.StartsWith("enemies.json: Enemies[0] ID 201: ID: kind 201 has no template", extra.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_shipped_catalogues_hold_full_lists_for_every_level()
    {
        Catalogues c = Catalogues.Load(Folder);

        // Lists are indexed by level, so a skill with MaxLevel 6, such as 101, needs six entries
        // in all twelve.
        Assert.All(c.Skills, s => Assert.All(
            new[] { s.CD.Count, s.Duration.Count, s.Damage.Count, s.Speed.Count, s.Num.Count, s.Range.Count, s.AngleSpeed.Count, s.addHealth.Count, s.addSpeed.Count, s.addDamage.Count, s.addExp.Count, s.hitSpeed.Count },
            n => Assert.Equal(s.MaxLevel, n)));
        Assert.Contains(c.Skills, s => s.ID == 111 && s.isPasstiveSkill);
        Assert.Equal(new[] { 901, 902, 903 }, c.Items.Select(i => i.ID).ToArray());
    }

    private static string ReplaceFirst(string text, string find, string replace)
    {
        // A missing text would give -1 and make the slice throw, hence the check in the callers.
        int i = text.IndexOf(find, StringComparison.Ordinal);
        return text[..i] + replace + text[(i + find.Length)..];
    }
}
