/*
 * Checks that stage scripts are refused with a precise message when faulty and read correctly when
 * sound. Script wraps one or more steps in an otherwise valid stage, and StageScripts.From checks
 * the parsed text against a list of enemy kinds. Kinds is a small list for the texts written here,
 * while the last test loads the real catalogue to check the shipped stages.
 */
using Aerolith.Content;
using Aerolith.Content.Loading;
using Aerolith.Enemies;
using Aerolith.Game;

namespace Aerolith.Tests.Content;

/// <summary>Stage scripts are checked at load: a fault is one line naming the file, the stage and step, and the field.</summary>
public sealed class StageScriptTests
{
    /// <summary>
    /// The rows below lean on this list: 250 is missing from it, 201 and 202 may be spawned, and
    /// 301 is refused as carried by another kind.
    /// </summary>
    private static readonly EnemyData[] Kinds =
    [
        new() { ID = 201, MinLevel = 0 },
        new() { ID = 202, MinLevel = 5, theRevealType = RevealType.aside },
        new() { ID = 301, MinLevel = 999 },
    ];

    /// <summary>
    /// Puts the step after a valid wave, so a fault in it is reported at Steps[1], which also shows
    /// that the index is counted. The step text may hold several steps parted by commas. With two
    /// dollar signs, single braces are plain JSON and only double braces insert a value.
    /// </summary>
    private static string Script(string step, string stage = "") => $$"""
        { "Stages": [ { "ID": 1, "Name": "t", "Tint": [1, 1, 1], "StartLevel": 1, "Boss": 401, "BossHp": 100,
          "BossBonus": 10, "ParSeconds": 100, "TimeBonusPerSecond": 1 {{stage}},
          "Steps": [ { "Spawn": 201, "Count": 2 }, {{step}} ] } ] }
        """;

    /// <summary>
    /// Each row gives the text, the place named after the file name, and a piece of the problem.
    /// The Boss and Tint rows swap a value inside the built text, so they depend on Script's exact
    /// spelling and spacing: if Replace found nothing, the script would stay valid and nothing
    /// would be thrown.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        { Script("""{ "Spawn": 250 }"""), "Stages[0] ID 1 Steps[1]: Spawn:", "no enemy kind 250" },
        { Script("""{ "Spawn": 301 }"""), "Stages[0] ID 1 Steps[1]: Spawn:", "carried by another kind" },
        { Script("""{ "Wait": 0 }"""), "Stages[0] ID 1 Steps[1]: Wait:", "not a time a stage can wait" },
        { Script("""{ "Wait": -3 }"""), "Stages[0] ID 1 Steps[1]: Wait:", "not a time a stage can wait" },
        { Script("""{ "Wait": 1e9 }"""), "Stages[0] ID 1 Steps[1]: Wait:", "not a time a stage can wait" },
        { Script("""{ "Clear": 0.1 }"""), "Stages[0] ID 1 Steps[1]: Clear:", "not a time a stage can wait" },
        { Script("""{ "Wait": "soon" }"""), "Stages[0] ID 1 Steps[1]: Wait:", "expected a number" },
        { Script("""{ "Wait": 2, "Spawn": 201 }"""), "Stages[0] ID 1 Steps[1]: Wait:", "exactly one of" },
        { Script("""{ "Count": 2 }"""), "Stages[0] ID 1 Steps[1]: (step):", "exactly one of" },
        { Script("""{ "Wait": 2, "Count": 3 }"""), "Stages[0] ID 1 Steps[1]: Count:", "a Wait step has no Count" },
        { Script("""{ "Spawn": 202, "From": "below" }"""), "Stages[0] ID 1 Steps[1]: From:", "\"below\"" },
        { Script("""{ "Spawn": 202, "Formation": "blob" }"""), "Stages[0] ID 1 Steps[1]: Formation:", "\"blob\"" },
        { Script("""{ "Spawn": 202, "Count": 0 }"""), "Stages[0] ID 1 Steps[1]: Count:", "outside [1, 24]" },
        { Script("""{ "Spawn": 202, "At": 2 }"""), "Stages[0] ID 1 Steps[1]: At:", "outside [-1, 1]" },
        { Script("""{ "Spawn": 202, "Speed": 2 }"""), "Stages[0] ID 1 Steps[1]: Speed:", "not part of a wave" },
        { Script("""{ "Level": 0 }"""), "Stages[0] ID 1 Steps[1]: Level:", "outside [1, 100]" },
        { Script("""{ "Wait": 1 }""").Replace("\"Boss\": 401", "\"Boss\": 406", StringComparison.Ordinal), "Stages[0] ID 1: Boss:", "outside [401, 405]" },
        { Script("""{ "Wait": 1 }""").Replace("\"Tint\": [1, 1, 1]", "\"Tint\": [1, 2, 1]", StringComparison.Ordinal), "Stages[0] ID 1: Tint[1]:", "outside [0, 1]" },
        { """{ "Stages": [] }""", "Stages: (list):", "at least one stage" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_in_a_script_is_one_line_naming_the_file_the_step_and_the_field(string text, string where, string problem)
    {
        var e = Assert.Throws<ContentException>(() => StageScripts.From(DataFile.Parse(text, "stages.json"), Kinds));

        Assert.StartsWith("stages.json: " + where, e.Message);
        // The place must open the message, but the problem may stand anywhere in it, so the
        // wording around it can change.
        Assert.Contains(problem, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void A_script_reads_as_written_with_the_wave_defaults_filled_in()
    {
        string text = Script("""{ "Spawn": 202, "Count": 4, "From": "left", "Formation": "column", "At": -0.5, "Gap": 2 }, { "Wait": 2.5 }, { "Level": 4 }, { "Clear": 9 }""");

        StageScript s = Assert.Single(StageScripts.From(DataFile.Parse(text, "stages.json"), Kinds));

        // The script says boss 401, which is read as index 0 and not as the enemy's ID.
        Assert.Equal(0, s.Boss);
        // The first step is the wave Script puts in front. It names only its kind and count, so
        // the top side, the line, the position 0 and the gap of 1.2 are the defaults. The second
        // sets them all.
        Assert.Collection(
            s.Steps,
            a => Assert.Equal((StageStepKind.Spawn, 201, 2, StageSide.Top, StageFormation.Line, 0f, 1.2f), (a.Kind, a.EnemyId, a.Count, a.From, a.Formation, a.At, a.Gap)),
            b => Assert.Equal((StageStepKind.Spawn, 202, 4, StageSide.Left, StageFormation.Column, -0.5f, 2f), (b.Kind, b.EnemyId, b.Count, b.From, b.Formation, b.At, b.Gap)),
            c => Assert.Equal((StageStepKind.Wait, 2.5f), (c.Kind, c.Seconds)),
            d => Assert.Equal((StageStepKind.Level, 4), (d.Kind, d.Level)),
            e => Assert.Equal((StageStepKind.Clear, 9f), (e.Kind, e.Seconds)));
        // Only the Wait of 2.5 is counted; the 9 of the Clear step and the gaps of the waves are
        // not.
        Assert.Equal(2.5f, s.ScriptedSeconds());
    }

    [Fact]
    public void The_shipped_stages_are_five_each_ending_in_a_boss_of_its_own_and_about_three_minutes_of_script()
    {
        string folder = GameContent.DefaultDataFolder;
        DataFile file = DataFile.Load(Path.Combine(folder, StageScripts.FileName), StageScripts.FileName);
        // The real enemy kinds are needed here, because a shipped script may spawn kinds that the
        // short list above lacks.
        List<StageScript> stages = StageScripts.From(file, Catalogues.Load(folder).Enemies.Select(k => k.Data).ToList());

        Assert.Equal([0, 1, 2, 3, 4], stages.Select(s => s.Boss));
        // As the test above shows, Clear steps add nothing to this figure, so the range bounds the
        // waits and not the whole time a stage takes.
        Assert.All(stages, s => Assert.InRange(s.ScriptedSeconds(), 80f, 150f));
        // The order counts too: the bosses in the file must have the same IDs in the same sequence
        // as BossKinds.
        Assert.Equal(StageScripts.BossKinds, StageScripts.Bosses(file).Select(b => b.Data.ID));

        // The levels only climb, stage after stage.
        int[] starts = stages.Select(s => s.StartLevel).ToArray();
        // Sorting must leave the sequence as it was. Two stages in a row with the same start level
        // would pass.
        Assert.Equal(starts.Order(), starts);
    }
}
