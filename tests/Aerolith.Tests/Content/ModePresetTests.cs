/*
 * Checks how mode presets are parsed, refused and laid over the values of game.json, and how each
 * mode gets its replay hash. Data loads the game values afresh on each read, and ModePresets.From
 * turns parsed text into a catalogue or throws a ContentException. The first two tests feed it
 * text written in place, while the last loads the shipped folder, so only that one depends on the
 * shipped presets.
 */
using Aerolith.Content;
using Aerolith.Content.Loading;
using Aerolith.Game;

namespace Aerolith.Tests.Content;

/// <summary>The modes' presets: only tuning values, checked like the other data files, laid over game.json's values.</summary>
public sealed class ModePresetTests
{
    private static readonly string Folder = GameContent.DefaultDataFolder;

    private static GameData Data => GameData.From(DataFile.Load(Path.Combine(Folder, GameData.FileName), GameData.FileName));

    /// <summary>
    /// Each row pairs a faulty text with the start of its message. The two createCD rows show that
    /// the blame falls on the field the preset set: a createCDMin of 9 clashes with the createCDMax
    /// kept from game.json, and a createCDMax of 0.1 with the createCDMin kept from there. 1e40 is
    /// past the largest float, about 3.4e38.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { """{"Modes":[{"initLevel":2}]}""", "modes.json: Modes[0]: Id: missing" },
        { """{"Modes":[{"Id":"Hard!"}]}""", "modes.json: Modes[0] Hard!: Id: 'Hard!' is not a mode id" },
        { """{"Modes":[{"Id":"classic","MaxHp":10}]}""", "modes.json: Modes[0] classic: Id: 'classic' is not a preset's" },
        { """{"Modes":[{"Id":"stage"}]}""", "modes.json: Modes[0] stage: Id: 'stage' is not a preset's" },
        { """{"Modes":[{"Id":"calm"},{"Id":"calm"}]}""", "modes.json: Modes[1] calm: Id: the mode 'calm' appears twice" },
        { """{"Modes":[{"Id":"calm","moveSpeed":20}]}""", "modes.json: Modes[0] calm: moveSpeed: is not a tuning value a mode may set" },
        { """{"Modes":[{"Id":"calm","MaxHp":0}]}""", "modes.json: Modes[0] calm: MaxHp: 0 is outside" },
        { """{"Modes":[{"Id":"calm","initLevel":1.5}]}""", "modes.json: Modes[0] calm: initLevel: expected a whole number" },
        { """{"Modes":[{"Id":"calm","createCDMin":9}]}""", "modes.json: Modes[0] calm: createCDMin: createCDMin 9 must not be above createCDMax" },
        { """{"Modes":[{"Id":"hard","createCDMax":0.1}]}""", "modes.json: Modes[0] hard: createCDMax: createCDMin" },
        { """{"Modes":{"Id":"calm"}}""", "modes.json: Modes: (list): must be an array of records" },
        { """{"Modes":[{"Id":"calm","levelUpCD":1e40}]}""", "modes.json: Modes[0] calm: levelUpCD:" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_preset_is_refused_naming_the_file_the_mode_and_the_field(string text, string expected)
    {
        var e = Assert.Throws<ContentException>(() => ModePresets.From(DataFile.Parse(text, ModePresets.FileName), Data, "hash"));

        // Comparing only the start lets a row stop before the part of a message that quotes a
        // limit.
        Assert.StartsWith(expected, e.Message);
    }

    [Fact]
    public void A_preset_changes_the_values_it_names_and_keeps_game_json_for_the_rest()
    {
        GameData d = Data;
        ModeCatalogue modes = ModePresets.From(DataFile.Parse("""{"Modes":[{"Id":"easy-1","MaxHp":500,"initLevel":3}]}""", ModePresets.FileName), d, "rules");

        Assert.Equal([ModeIds.Classic, "easy-1"], modes.All.Select(m => m.Id));
        ModeTuning classic = modes.Classic.Tuning;
        Assert.Equal((d.InitLevel, d.LevelUpCD, d.MaxHp, d.CreateCDMax, d.CreateCDB, d.CreateCDMin, d.MaxEnemyNum, d.Enemy209Num), (classic.InitLevel, classic.LevelUpCD, classic.MaxHp, classic.CreateCDMax, classic.CreateCDB, classic.CreateCDMin, classic.MaxEnemyNum, classic.Enemy209Num));
        // The line above ties classic to game.json and this one ties the preset to classic, so the
        // values the preset leaves out are shown to come from game.json.
        Assert.Equal(classic with { MaxHp = 500, InitLevel = 3 }, modes.Find("easy-1")!.Tuning);
        Assert.Equal("rules", modes.ContentHashOf(null));
        Assert.Equal("rules", modes.ContentHashOf(ModeIds.Classic));
        // The text parsed here has no hard preset, so its hash is null and not the rules hash.
        Assert.Null(modes.ContentHashOf("hard"));
    }

    [Fact]
    public void Each_shipped_mode_has_a_replay_hash_of_its_own_that_changes_with_any_of_its_values()
    {
        GameData d = Data;
        string rules = DataHash.Of(Folder);
        ModeCatalogue shipped = ModePresets.Load(Folder, d, rules);

        Assert.Equal([ModeIds.Classic, ModeIds.Calm, ModeIds.Hard, ModeIds.Stage], shipped.All.Select(m => m.Id));
        Assert.Equal(rules, shipped.Classic.ContentHash);
        Assert.Equal(4, shipped.All.Select(m => m.ContentHash).Distinct().Count());
        ModeTuning hard = shipped.Find(ModeIds.Hard)!.Tuning;
        string hash = ModePresets.HashOf(rules, ModeIds.Hard, hard);
        Assert.Equal(shipped.Find(ModeIds.Hard)!.ContentHash, hash);
        // One input changes at a time: a whole number by 1, a float by one part in ten thousand,
        // then the rules hash by one character. A hash that rounded its floats too coarsely would
        // fail on the second.
        Assert.NotEqual(hash, ModePresets.HashOf(rules, ModeIds.Hard, hard with { MaxHp = hard.MaxHp + 1 }));
        Assert.NotEqual(hash, ModePresets.HashOf(rules, ModeIds.Hard, hard with { CreateCDB = hard.CreateCDB * 1.0001f }));
        Assert.NotEqual(hash, ModePresets.HashOf(rules + "0", ModeIds.Hard, hard));
    }
}
