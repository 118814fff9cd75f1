/*
 * Plays short runs through a game harness whose data sits in a temporary folder, then opens a
 * second harness on that folder to see what the run history brought back from disk. EndRun and
 * Restart drive the game's own buttons, while Run and Record build stored runs and ranking records
 * by hand. RunStats.Current speaks for the game opened last, so what a test wants from an earlier
 * run must be copied out first. The history is checked beside the records file, which holds the
 * ranking and has to stay the same whatever happens to the history.
 */
using System.Globalization;
using Aerolith.Content;
using Aerolith.Game;
using Aerolith.Platform.Services;
using Aerolith.Platform.Storage;

namespace Aerolith.Tests.Game;

public class RunHistoryTests
{
    /// <summary>
    /// Dated 9 March 2024, a day before the runs played on top of it, and with no run behind it in
    /// any history. Match therefore has to answer null for it.
    /// </summary>
    private const string OneRecord = """{"SavedDataList":[{"score":1200,"year":2024,"month":3,"day":9}]}""";

    [Fact]
    public void Every_ended_run_is_stored_with_its_own_id_and_story_and_read_back_whole()
    {
        string dir = NewFolder();
        // The folder path ends without a separator, so the constant has to bring its own for the
        // file to land inside the folder.
        File.WriteAllText(dir + GameManager.RecordsFile, OneRecord);
        string first;
        using (var game = new GameHarness(today: new DateTime(2024, 3, 10, 18, 30, 0), dataDirectory: dir))
        {
            // Opening a game must not create the history file; it appears only once a run has
            // ended.
            Assert.False(File.Exists(dir + RunHistory.FileName));
            EndRun(game, 300);
            // Copied before the restart, because Ended tells of the second run once that one is
            // over.
            first = RunStats.Current!.Ended!.RunId;
            Restart(game);
            EndRun(game, 50);
            Assert.NotEqual(first, RunStats.Current!.Ended!.RunId);
            Assert.Equal(0, RunStats.Current.Ended.TotalKills);
        }

        // A new harness has only the folder to go by, so what is found here has been written to
        // the file and read back.
        using (var again = new GameHarness(dataDirectory: dir))
        {
            IReadOnlyList<RunRecord> runs = RunStats.Current!.History.Runs;
            // Runs are kept in the order they were played. The second pair borrows its id from the
            // list itself, so for that run only the score is compared.
            Assert.Equal([(300, first), (50, runs[1].RunId)], runs.Select(r => (r.Score, r.RunId)));
            Assert.All(runs, r => Assert.Equal((2024, 3, 10), (r.Year, r.Month, r.Day)));
            Assert.All(runs, r => Assert.Equal([new HeldSkill(101, 1)], r.Skills));

            // The ranking, lowest first: the second run, the first, and a run from before the history.
            RunRecord?[] rows = RunStats.Current.History.Match(again.Gm.allScoreData.SavedDataList);
            // The ranking is in ascending order of score, 50, 300, 1200, so the rows answer with
            // the second run, the first run and null.
            Assert.Equal([runs[1].RunId, first, null], rows.Select(r => r?.RunId));
        }

        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void The_records_file_is_byte_for_byte_what_it_would_be_without_the_history()
    {
        string with = NewFolder();
        string without = NewFolder();
        foreach (string dir in new[] { with, without })
        {
            File.WriteAllText(dir + GameManager.RecordsFile, OneRecord);
        }

        // A folder in the history's place: it can be neither read nor written, as if there were none.
        Directory.CreateDirectory(without + RunHistory.FileName);
        // Both folders get the same runs, 700 and then 2000, on the same day, so the history is
        // the only thing that can make their records differ.
        foreach ((string dir, int score) in new[] { (with, 700), (without, 700) })
        {
            using var game = new GameHarness(today: new DateTime(2024, 3, 10), dataDirectory: dir);
            EndRun(game, score);
            Restart(game);
            EndRun(game, 2000);
            Assert.True(game.Ui.CountPanel!.ActiveSelf);
            if (dir == without)
            {
                Assert.Contains(game.Log.Lines, l => l.StartsWith("error: cannot save the run history to " + dir + RunHistory.FileName, StringComparison.Ordinal));
            }
        }

        // The scores rise from 700 to 2000 although 1200 was stored first. The literal also pins
        // the field names and their order, so a run id added to these records would fail here.
        Assert.Equal(
            """{"SavedDataList":[{"score":700,"year":2024,"month":3,"day":10},{"score":1200,"year":2024,"month":3,"day":9},{"score":2000,"year":2024,"month":3,"day":10}]}""",
            File.ReadAllText(with + GameManager.RecordsFile));
        // Comparing bytes also covers a byte order mark, which ReadAllText would swallow.
        Assert.Equal(File.ReadAllBytes(without + GameManager.RecordsFile), File.ReadAllBytes(with + GameManager.RecordsFile));
        Assert.True(File.Exists(with + RunHistory.FileName));
        Directory.Delete(with, recursive: true);
        Directory.Delete(without, recursive: true);
    }

    /// <summary>
    /// Each row holds the file's text, the number of runs that survive and a part of the logged
    /// message, or null where only its beginning is checked. Runs are numbered from 1: with month
    /// 13 in the second of two runs, run a survives and the log names "run 2 (b): field 'month'".
    /// Each Replace must match the text made by Run exactly, or the run stays sound and the row
    /// fails. Run leaves out bossesBeaten and stagesWithoutHit, which a sound run may lack.
    /// </summary>
    public static TheoryData<string, int, string?> BadHistories => new()
    {
        { "{not json", 0, null },
        { "[]", 0, null },
        { "null", 0, null },
        { "{}", 0, "'runs'" },
        { """{"runs":null}""", 0, "'runs'" },
        { """{"runs":[{"runId":"a","secondsSurvived":"long"}]}""", 0, null },
        { "{\"runs\":[" + Run("a", 10) + "," + Run("b", 20).Replace("\"month\":1", "\"month\":13") + "]}", 1, "run 2 (b): field 'month'" },
        { "{\"runs\":[" + Run("a", 10).Replace("\"kills\":{}", "\"kills\":{\"201\":-1}") + "," + Run("b", 20) + "]}", 1, "run 1 (a): field 'kills'" },
        { "{\"runs\":[" + Run("a", 10) + "," + Run("a", 20) + "]}", 1, "run 2 (a): field 'runId'" },
        { "{\"runs\":[" + Run("a", 10).Replace("\"skills\":[]", "\"skills\":null") + "]}", 0, "run 1 (a): field 'skills'" },
        { "{\"runs\":[null," + Run("b", 20) + "]}", 1, "run 1: is empty" },
        { "{\"runs\":[" + Run("a", 10).Replace("\"items\":{}", "\"items\":{},\"bossesBeaten\":6") + "]}", 0, "run 1 (a): field 'bossesBeaten'" },
        { "{\"runs\":[" + Run("a", 10).Replace("\"items\":{}", "\"items\":{},\"bossesBeaten\":1,\"stagesWithoutHit\":2") + "]}", 0, "run 1 (a): field 'stagesWithoutHit'" },
    };

    [Theory]
    [MemberData(nameof(BadHistories))]
    public void A_malformed_history_is_set_aside_whole_and_a_fresh_one_keeps_its_sound_runs(string text, int sound, string? problem)
    {
        string dir = NewFolder();
        string path = dir + RunHistory.FileName;
        File.WriteAllText(path, text);

        using (var game = new GameHarness(dataDirectory: dir))
        {
            Assert.Equal(sound, RunStats.Current!.History.Runs.Count);
            // The end of the name varies, hence the pattern. One match with the same text shows
            // that the bad file was kept unaltered.
            string[] aside = Directory.GetFiles(dir, "history.json.unreadable-*");
            Assert.Single(aside);
            Assert.Equal(text, File.ReadAllText(aside[0]));
            Assert.Contains(game.Log.Lines, l => l.StartsWith("error: the run history " + path, StringComparison.Ordinal) && (problem is null || l.Contains(problem, StringComparison.Ordinal)));

            // Ending a run writes a new history file holding the sound runs and this one.
            EndRun(game, 40);
        }

        // The second opening finds one run more and still a single file set aside, so the
        // rewritten history was itself readable.
        using var again = new GameHarness(dataDirectory: dir);
        Assert.Equal(sound + 1, RunStats.Current!.History.Runs.Count);
        Assert.Single(Directory.GetFiles(dir, "history.json.unreadable-*"));
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Blank text counts as no history yet, unlike "null" or "{}", which are set aside as
    /// malformed.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("  \n")]
    public void An_empty_history_file_is_an_empty_history_and_nothing_is_set_aside(string text)
    {
        string dir = NewFolder();
        File.WriteAllText(dir + RunHistory.FileName, text);

        using var game = new GameHarness(dataDirectory: dir);

        Assert.Empty(RunStats.Current!.History.Runs);
        Assert.Empty(Directory.GetFiles(dir, "history.json.unreadable-*"));
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void The_history_keeps_the_hundred_most_recent_runs_and_every_older_run_still_in_the_ranking()
    {
        // 150 old runs of scores 0 to 149; the ranking holds the runs of scores 0 to 19.
        string dir = NewFolder();
        // Ids follow the scores, r0 to r149, all on the same date, so the ranking record of score
        // 7 can match only r7.
        File.WriteAllText(dir + RunHistory.FileName, "{\"runs\":[" + string.Join(",", Enumerable.Range(0, 150).Select(i => Run("r" + i, i))) + "]}");
        File.WriteAllText(
            dir + GameManager.RecordsFile,
            "{\"SavedDataList\":[" + string.Join(",", Enumerable.Range(0, 20).Select(i => $$"""{"score":{{i}},"year":2024,"month":1,"day":1}""")) + "]}");

        using (var game = new GameHarness(dataDirectory: dir))
        {
            // Loading drops nothing, even above a hundred runs; the trimming shows only after
            // another run has been stored.
            Assert.Equal(150, RunStats.Current!.History.Runs.Count);

            // The new run's record pushes the run of score 0 out of the ranking.
            EndRun(game, 5000);
        }

        using var again = new GameHarness(dataDirectory: dir);
        var kept = RunStats.Current!.History.Runs.Select(r => r.RunId).ToList();
        // The new run and r51 to r149 make up the hundred most recent. Of the older ones, r1 to
        // r19 stay because the ranking still lists them, while r0 lost its record and r20 to r50
        // never had one. That leaves 19 + 99 + 1 = 119 runs, oldest first.
        var expected = Enumerable.Range(1, 19).Concat(Enumerable.Range(51, 99)).Select(i => "r" + i).ToList();
        Assert.Equal(expected.Count + 1, kept.Count);
        Assert.Equal(expected, kept.Take(expected.Count));
        Assert.Equal(5000, RunStats.Current.History.Runs[^1].Score);
        Assert.DoesNotContain(null, RunStats.Current.History.Match(again.Gm.allScoreData.SavedDataList));
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void Each_ranking_record_finds_the_newest_run_of_its_score_and_date_that_no_earlier_record_took()
    {
        string dir = NewFolder();
        File.WriteAllText(
            dir + RunHistory.FileName,
            "{\"runs\":[" + string.Join(",", Run("old", 100), Run("new", 100), Run("other", 200), Run("later", 200, day: 2)) + "]}");
        var files = new AppFiles(dir);
        RunHistory history = RunHistory.Load(files, new GameLog(), DateTime.Now);

        SavedData[] ranking =
        [
            Record(100, 1), Record(100, 1), Record(100, 1), Record(300, 1), Record(200, 3), Record(200, 2), Record(200, 1),
        ];

        // The first two records of score 100 take "new" and then "old", which leaves nothing for
        // the third. No run scored 300, and none of score 200 is dated day 3; day 2 finds "later"
        // and day 1 finds "other".
        Assert.Equal(["new", "old", null, null, null, "later", "other"], history.Match(ranking).Select(r => r?.RunId));
        // The right score in the wrong year and the right date with an unknown score both find
        // nothing.
        Assert.Equal([null, null], history.Match([Record(100, 1, year: 2023), Record(150, 1)]).Select(r => r?.RunId));
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>One stored run in the file's own form, of the given score, on 2024/1/day.</summary>
    private static string Run(string id, int score, int day = 1) => string.Create(
        CultureInfo.InvariantCulture,
        $$$"""{"runId":"{{{id}}}","endedAt":"2024-01-0{{{day}}}T12:00:00","score":{{{score}}},"year":2024,"month":1,"day":{{{day}}},"secondsSurvived":61.5,"playerLevel":3,"difficultyLevel":2,"reviveUsed":false,"kills":{},"skills":[],"damage":[],"items":{}}""");

    private static SavedData Record(int score, int day, int year = 2024) => new() { score = score, year = year, month = 1, day = day };

    /// <summary>Starts a battle if none is on, scores, and gives up through the pause and give-up controls: the result panel shows.</summary>
    private static void EndRun(GameHarness game, int score)
    {
        // Scene 1 is the battle. After Restart it is already active, so the run goes on there
        // without passing through the menu.
        if (game.World.Scenes.Active.Index != 1)
        {
            game.StartBattle();
        }

        game.Gm.AddScord(score);
        game.Run(30);
        game.Click(game.Ui.SettingButton!);
        game.Click(game.Button(GameText.GiveUp));
        game.Click(game.Button(GameText.Confirm));
        Assert.True(game.Ui.CountPanel!.ActiveSelf);
    }

    private static void Restart(GameHarness game)
    {
        game.Click(game.Button(GameText.Restart));
        // A restart takes several frames. The next step needs spawning switched on, the clock at
        // normal speed and a ship that exists.
        game.RunUntil(() => game.Gm.create && game.World.Clock.TimeScale == 1f && game.Gm.player is { Exists: true }, 240);
        // Spawning goes off again so that no enemy appears in the second run, whose kill count is
        // expected to be 0.
        game.Gm.create = false;
        game.Run(2);
    }

    /// <summary>
    /// The random name keeps tests that run side by side, or leftovers of an aborted one, out of
    /// each other's folder.
    /// </summary>
    private static string NewFolder()
    {
        string dir = Path.Combine(Path.GetTempPath(), "aerolith-history-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
