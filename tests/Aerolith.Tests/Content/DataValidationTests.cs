/*
 * Breaks the deployed copy of game.json by text replacement and checks that parsing or validating
 * it throws a ContentException with a one-line message. The untouched copy must go through the
 * same DataFile.Parse and GameData.From steps without an error. A path in a folder that does not
 * exist covers the failing read.
 */
using Aerolith.Content.Loading;

namespace Aerolith.Tests.Content;

public class DataValidationTests
{
    private static readonly string Shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Data", GameData.FileName));

    /// <summary>
    /// Each row holds the text to find, its replacement and the start of the expected message. The
    /// text must match the shipped file to the space, so tuning a value there means changing its
    /// row here.
    /// </summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        { "\"levelUpCD\": 40", "\"levelUpCD\": \"soon\"", "game.json: GameManager: levelUpCD: expected a number, found \"soon\"" },
        { "\"levelUPQ\": [1.32, 1.22, 1.16, 1.12, 1.1]", "\"levelUPQ\": []", "game.json: GameManager: levelUPQ: needs at least 1 entries, has 0" },
        { "\"levelUPQ\": [1.32, 1.22, 1.16, 1.12, 1.1]", "\"levelUPQ\": [1.3, \"x\"]", "game.json: GameManager: levelUPQ[1]: expected a number, found \"x\"" },
        { "\"maxSkillNum\": 6", "\"maxSkillNum\": 6.5", "game.json: Interface: maxSkillNum: expected a whole number, found 6.5" },
        { "\"maxSkillNum\": 6", "\"maxSkillNum\": 0", "game.json: Interface: maxSkillNum: 0 is outside [1, 12]" },
        { "\"moveSpeed\": 8,", string.Empty, "game.json: Player: moveSpeed: missing" },
        { "\"createCDMin\": 0.7", "\"createCDMin\": 9", "game.json: GameManager: createCDMin: must not be above createCDMax" },
        { "\"Effects\"", "\"Effectz\"", "game.json: Effects: (record): missing" },
        { "{", "[", "game.json: is not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_data_file_is_reported_in_one_line_naming_file_record_and_field(string find, string replace, string expected)
    {
        // Without a match Replace would hand back the good file, and the row would fail only
        // because nothing was thrown.
        Assert.Contains(find, Shipped);
        // Replaces each occurrence, so the "{" row leaves closing braces facing square brackets.
        string text = Shipped.Replace(find, replace, StringComparison.Ordinal);

        var e = Assert.Throws<ContentException>(() => GameData.From(DataFile.Parse(text, GameData.FileName)));

        Assert.StartsWith(expected, e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void The_shipped_data_loads()
    {
        GameData data = GameData.From(DataFile.Parse(Shipped, GameData.FileName));

        Assert.True(data.LevelUPQ.Length >= 1);
        Assert.Equal(20.48f, data.TileLength);
    }

    [Fact]
    public void A_missing_data_file_is_reported_by_name()
    {
        var e = Assert.Throws<ContentException>(() => DataFile.Load(Path.Combine(Path.GetTempPath(), "no-such-folder", "game.json"), "game.json"));

        Assert.StartsWith("game.json: cannot be read", e.Message, StringComparison.Ordinal);
    }
}
