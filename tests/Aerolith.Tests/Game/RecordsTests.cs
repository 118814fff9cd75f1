/*
 * Checks how runs' score records are saved, ordered, capped, loaded and recovered, and how the
 * ranking, result and pause panels and the version label behave. Each test builds a GameHarness,
 * fills the live record list or writes a records file first, then calls GameManager or taps the UI
 * and reads back the list, the file, the log or the panels. A prepared file must be on disk before
 * the harness is constructed, because the records are read during construction. The list runs from
 * worst to best, so its last element is place 1 on screen. RankSlots, RankRows and ScrollRanking
 * read and move the ranking; NewFolder and SavedScores serve the file tests.
 */
using Aerolith.Content;
using Aerolith.Game;
using Aerolith.Menus;
using Aerolith.Platform.Storage;
using Aerolith.Platform.UI;
using Aerolith.Tests.Platform;

namespace Aerolith.Tests.Game;

public class RecordsTests
{
    [Fact]
    public void The_records_file_has_exactly_the_stored_layout()
    {
        // The fixed day supplies the date of the run saved below: 10 March 2024 becomes month 3
        // and day 10, without leading zeros.
        using var game = new GameHarness(today: new DateTime(2024, 3, 10));
        game.Gm.allScoreData.SavedDataList.Add(new SavedData { score = 1200, year = 2024, month = 3, day = 9 });
        game.Gm.score = 5400;

        game.Gm.SaveTheScore();

        // Comparing the text rather than the parsed records also pins the key names, their order,
        // the absence of spaces and the lower score coming first.
        Assert.Equal(
            """{"SavedDataList":[{"score":1200,"year":2024,"month":3,"day":9},{"score":5400,"year":2024,"month":3,"day":10}]}""",
            File.ReadAllText(game.RecordsPath));
        Assert.True(game.Log.Contains("储存非安卓"));
    }

    /// <summary>
    /// The list starts with 100 to 2000 in steps of 100. Saving 5000 pushes out 100, leaving 200 to
    /// 5000; saving 50 makes the new run itself the lowest of 21, so it goes and 100 to 2000
    /// remain.
    /// </summary>
    [Theory]
    [InlineData(5000, 200, 5000, true)]
    [InlineData(50, 100, 2000, false)]
    public void A_twenty_first_record_drops_the_lowest_one_which_may_be_itself(int newScore, int lowest, int highest, bool kept)
    {
        using var game = new GameHarness();
        for (int i = 1; i <= 20; i++)
        {
            game.Gm.allScoreData.SavedDataList.Add(new SavedData { score = i * 100, year = 2024, month = 1, day = 1 });
        }

        game.Gm.score = newScore;
        game.Gm.SaveTheScore();

        List<SavedData> list = game.Gm.allScoreData.SavedDataList;
        Assert.Equal(20, list.Count);
        Assert.Equal(lowest, list[0].score);
        Assert.Equal(highest, list[^1].score);
        // No starting score equals 5000 or 50, so a match can only be the new record.
        Assert.Equal(kept, list.Exists(r => r.score == newScore));
    }

    /// <summary>
    /// Later in the list means a higher rank, so among equal scores the older run must come last.
    /// By the key year × 10000 + month × 100 + day, 20231231 is below 20240101, although its month
    /// and day are the larger ones.
    /// </summary>
    [Fact]
    public void Of_equal_scores_the_older_run_ranks_higher_and_a_year_boundary_orders_correctly()
    {
        using var game = new GameHarness();
        List<SavedData> list = game.Gm.allScoreData.SavedDataList;
        list.Add(new SavedData { score = 300, year = 2024, month = 1, day = 1 });
        list.Add(new SavedData { score = 300, year = 2023, month = 12, day = 31 });
        // The newest date has the lowest score, which shows that the score is compared before the
        // date.
        list.Add(new SavedData { score = 100, year = 2025, month = 6, day = 1 });

        game.Gm.SortingList();

        Assert.Equal(new[] { (100, 2025), (300, 2024), (300, 2023) }, list.Select(r => (r.score, r.year)).ToArray());
    }

    [Fact]
    public void A_hand_edited_file_of_25_unsorted_records_stays_whole_and_in_file_order_until_the_next_save()
    {
        // The scores are scrambled but distinct: record 1 gets 37, record 2 gets 74, record 3 gets
        // 111 % 101 = 10 and record 25 gets 925 % 101 = 16. A sort on loading would therefore show
        // in the checks below.
        var rows = Enumerable.Range(1, 25).Select(i => $$"""{"score":{{(i * 37) % 101}},"year":2024,"month":1,"day":{{i}}}""");
        string text = """{"SavedDataList":[""" + string.Join(",", rows) + "]}";
        // NewFolder returns a path without a trailing separator, and the file name is appended as
        // it is, so RecordsFile has to bring its own separator.
        string dir = NewFolder();
        File.WriteAllText(dir + GameManager.RecordsFile, text);

        using var game = new GameHarness(dataDirectory: dir);
        Assert.Equal(25, game.Gm.allScoreData.SavedDataList.Count);
        Assert.Equal(37, game.Gm.allScoreData.SavedDataList[0].score);

        game.Click(game.Button(GameText.Ranking));
        // The ranking reads the list from its end without sorting it, so place 1 is the last
        // record in the file, with 16, though 74 is higher.
        var rowsShown = RankRows(game);
        Assert.Equal("1.", rowsShown[0].Place);
        Assert.Equal(((25 * 37) % 101).ToString(), rowsShown[0].Score);

        // A turn far longer than 25 rows need brings the list to its end, where place 25 is the
        // first record in the file.
        ScrollRanking(game, 100_000f);
        Assert.Equal(("25.", "37"), (RankRows(game)[^1].Place, RankRows(game)[^1].Score));

        // Saving applies the cap of 20 that loading left alone.
        game.Gm.SaveData();
        Assert.Equal(20, game.Gm.allScoreData.SavedDataList.Count);
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// One complete record, spliced into the texts below wherever a record has to survive.
    /// </summary>
    private const string Run7 = """{"score":7,"year":2024,"month":5,"day":2}""";

    /// <summary>
    /// Each row holds a description, the file's text (null for no file), the scores expected after
    /// loading, in order, and whether the file is set aside. Whole records are recovered even from
    /// under a wrong key or a cut-off text. With a repeated key, reading only the last list would
    /// lose the 7, so that file counts as damaged too.
    /// </summary>
    public static TheoryData<string, string?, int[], bool> RecordFiles => new()
    {
        { "no file", null, [], false },
        { "an empty file", "", [], false },
        { "one character", "x", [], false },
        { "a valid file", $$"""{"SavedDataList":[{{Run7}}]}""", [7], false },
        { "extra keys", $$"""{"SavedDataList":[{"score":7,"year":2024,"month":5,"day":2,"note":"best"}],"v":2}""", [7], false },
        { "other lists of records around the list", $$"""{"old":[{"score":3,"year":2024,"month":5,"day":2}],"SavedDataList":[{{Run7}}],"more":[{{Run7}},{{Run7}}]}""", [7], false },
        { "an empty object", "{}", [], true },
        { "the text null", "null", [], true },
        { "a list that is null", """{"SavedDataList":null}""", [], true },
        { "no JSON", "{not json", [], true },
        { "a score that is no number", """{"SavedDataList":[{"score":"lots"}]}""", [], true },
        { "a misspelt key", $$"""{"SavdDataList":[{{Run7}}]}""", [7], true },
        { "a key in lower case", $$"""{"saveddatalist":[{{Run7}},{{Run7}}]}""", [7, 7], true },
        { "a repeated key whose last list is empty", $$"""{"SavedDataList":[{{Run7}}],"SavedDataList":[]}""", [7], true },
        { "a record without its score", $$"""{"SavedDataList":[{"year":2024,"month":5,"day":3},{{Run7}}]}""", [7], true },
        { "a null record", $$"""{"SavedDataList":[null,{{Run7}}]}""", [7], true },
        { "a file cut off", $$"""{"SavedDataList":[{{Run7}},{"score":9,"ye""", [7], true },
    };

    /// <summary>
    /// Loading has two outcomes. Either the file stays untouched, or its full text moves to an
    /// "unreadable" copy and a new file takes its place, holding only the recovered records.
    /// </summary>
    [Theory]
    [MemberData(nameof(RecordFiles))]
    public void A_records_file_that_is_not_right_is_kept_aside_whole_and_a_fresh_one_keeps_its_whole_records(string what, string? text, int[] kept, bool setAside)
    {
        string dir = NewFolder();
        string path = dir + GameManager.RecordsFile;
        if (text is not null)
        {
            File.WriteAllText(path, text);
        }

        // The block disposes the game before its folder is deleted at the end.
        using (var game = new GameHarness(dataDirectory: dir))
        {
            Assert.True(kept.SequenceEqual(game.Gm.allScoreData.SavedDataList.Select(r => r.score)), what);
            string[] aside = Directory.GetFiles(dir, "playerDataList.json.unreadable-*");
            Assert.True(aside.Length == (setAside ? 1 : 0), what);
            if (setAside)
            {
                Assert.Equal(text, File.ReadAllText(aside[0]));
                // The fresh file must already be written by loading, before any run is saved.
                Assert.Equal(Json.Serialize(game.Gm.allScoreData), File.ReadAllText(path));
                Assert.Contains(game.Log.Lines, l => l.StartsWith($"error: the score records in {path} could not be read", StringComparison.Ordinal));
            }
            else
            {
                // Loading leaves an accepted file's text as it was, even the single character;
                // where there was no file, an empty one now exists.
                Assert.Equal(text ?? string.Empty, File.ReadAllText(path));
            }

            if (text is null)
            {
                Assert.True(game.Log.Contains("创建文件"));
            }

            // The next ended run is added to what was kept; nothing kept is lost.
            game.Gm.score = 1;
            game.Gm.SaveTheScore();
            // Both sides are sorted, so this compares contents and not order: a kept [7, 7] must
            // be saved as 1, 7, 7. The lists are far too short for the cap of 20 to drop anything.
            Assert.Equal(kept.Append(1).Order(), SavedScores(path).Order());
        }

        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// A first save succeeds and gives the text to compare with; then the folder is made read-only
    /// and a second save has to fail without an exception reaching the caller.
    /// </summary>
    [SkippableFact]
    public void A_save_that_cannot_write_is_logged_play_goes_on_and_the_old_file_is_intact()
    {
        Skip.If(OperatingSystem.IsWindows(), "the folder is made read-only the Unix way");

        // Root ignores file permissions, so there the folder is a file system mounted read-only.
        bool root = Environment.UserName == "root";
        using ScratchMount? mount = root ? ScratchMount.Create("1m") : null;
        // The mount is declared outside the game's block, so it outlives the game that uses its
        // folder.
        string folder = mount?.Folder ?? NewFolder();
        using (var game = new GameHarness(dataDirectory: folder))
        {
            game.Gm.score = 10;
            game.Gm.SaveTheScore();
            string before = File.ReadAllText(game.RecordsPath);
            if (mount is not null)
            {
                mount.MakeReadOnly();
            }
            else if (!OperatingSystem.IsWindows())
            {
                // Without write permission on the folder, no file in it can be created, renamed or
                // deleted, while the records file can still be read for the comparison.
                File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            }

            try
            {
                game.Gm.score = 99;
                game.Gm.SaveTheScore();
                Assert.Equal(before, File.ReadAllText(game.RecordsPath));
                Assert.Contains(game.Log.Lines, l => l.StartsWith("error: cannot save the score records", StringComparison.Ordinal));
                game.StartBattle(spawning: true);
                Assert.True(game.Gm.create);
            }
            finally
            {
                // Write permission comes back even when an assertion fails, so the folder does not
                // stay locked.
                if (mount is null && !OperatingSystem.IsWindows())
                {
                    File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                }
            }
        }
    }

    /// <summary>
    /// The records are added from worst to best, as a sorted list would hold them, because the
    /// ranking shows the list in reverse and does not sort it.
    /// </summary>
    [Fact]
    public void The_ranking_lists_best_first_with_dates_rebuilt_on_each_showing_and_closes_on_a_tap_beside_the_list()
    {
        using var game = new GameHarness();
        List<SavedData> list = game.Gm.allScoreData.SavedDataList;
        list.Add(new SavedData { score = 100, year = 2024, month = 3, day = 9 });
        list.Add(new SavedData { score = 200, year = 2023, month = 12, day = 31 });
        list.Add(new SavedData { score = 300, year = 2025, month = 1, day = 2 });

        game.Click(game.Button(GameText.Ranking));
        Assert.Equal(
            new[] { ("1.", "300", "2025/1/2"), ("2.", "200", "2023/12/31"), ("3.", "100", "2024/3/9") },
            RankRows(game).Select(r => (r.Place, r.Score, r.Date)).ToArray());

        // The first row lies inside the list, so a click on it must leave the panel open, unlike
        // the tap at (30, 30) further down.
        UiImage firstRow = game.Ui.RankPanel!.GetComponentInChildren<RankingSlot>()!.GameObject.GetComponent<UiImage>()!;
        game.Click(firstRow);
        Assert.True(game.Ui.RankPanel.ActiveSelf);
        Assert.True(game.Log.Contains("点击到UI"));

        game.Tap(new System.Numerics.Vector2(30f, 30f));
        Assert.False(game.Ui.RankPanel.ActiveSelf);
        Assert.True(game.Ui.MainPanel!.ActiveSelf);

        // A second showing must replace the earlier rows: adding to them would give 6 instead of
        // 3.
        game.Click(game.Button(GameText.Ranking));
        Assert.Equal(3, RankRows(game).Count);
    }

    /// <summary>
    /// Giving up ends the run like a defeat as far as records go: the score of 0 is stored as the
    /// only record and is therefore also the best.
    /// </summary>
    [Fact]
    public void A_run_scoring_zero_with_no_records_shows_zero_and_zero()
    {
        using var game = new GameHarness();
        game.StartBattle();

        game.Click(game.Ui.SettingButton!);
        game.Click(game.Button(GameText.GiveUp));
        game.Click(game.Button(GameText.Confirm));

        CountPanel result = game.Ui.CountPanel!.GetComponent<CountPanel>()!;
        Assert.True(game.Ui.CountPanel.ActiveSelf);
        Assert.Equal("0", result.currentScore!.Text);
        Assert.Equal("0", result.MaxScore!.Text);
        Assert.Single(game.Gm.allScoreData.SavedDataList);
        Assert.False(game.Ui.SettingButton!.ActiveSelf);
    }

    /// <summary>
    /// The run's 5 points make it the lowest of 21 records, so it is dropped at once. The panel
    /// must still show 5 as the current score, taken from the run and not from the list.
    /// </summary>
    [Fact]
    public void A_run_below_the_twentieth_shows_the_old_best_and_its_record_is_dropped()
    {
        using var game = new GameHarness();
        for (int i = 1; i <= 20; i++)
        {
            game.Gm.allScoreData.SavedDataList.Add(new SavedData { score = i * 1000, year = 2024, month = 1, day = 1 });
        }

        game.StartBattle();
        game.Gm.AddScord(5);
        game.Ui.GameOver();
        game.Run(1);

        CountPanel result = game.Ui.CountPanel!.GetComponent<CountPanel>()!;
        Assert.Equal("5", result.currentScore!.Text);
        Assert.Equal("20000", result.MaxScore!.Text);
        Assert.DoesNotContain(game.Gm.allScoreData.SavedDataList, r => r.score == 5);
    }

    /// <summary>
    /// An open panel stops the clock at time scale 0, and closing it sets 1 again. What closes it
    /// is a new press outside, not a finger that is merely down there.
    /// </summary>
    [Fact]
    public void The_pause_panel_closes_on_a_tap_outside_but_not_on_its_buttons_nor_on_a_held_touch()
    {
        using var game = new GameHarness();
        game.StartBattle();
        game.Click(game.Ui.SettingButton!);
        Assert.True(game.Ui.SettingPanel!.ActiveSelf);
        Assert.Equal(0f, game.World.Clock.TimeScale);

        UiSlider slider = game.Ui.SettingPanel.GetComponentInChildren<UiSlider>()!;
        game.Click(slider);
        Assert.True(game.Ui.SettingPanel.ActiveSelf);

        // The panel must already be closed after the press, before the finger is lifted.
        game.World.Input.ReportPointerDown(new System.Numerics.Vector2(100f, 1750f));
        game.Run(1);
        Assert.False(game.Ui.SettingPanel.ActiveSelf);
        game.World.Input.ReportPointerUp(new System.Numerics.Vector2(100f, 1750f));
        game.Run(1);
        Assert.Equal(1f, game.World.Clock.TimeScale);

        // A finger already down when the panel opens moves and holds: that is no tap.
        game.World.Input.ReportPointerDown(new System.Numerics.Vector2(100f, 1750f));
        game.Run(1);
        // The panel is opened directly while the finger is down, so no new press takes place after
        // it appears; the move and the hold that follow must not count as one.
        game.Ui.SettingPanel.SetActive(true);
        game.World.Input.ReportPointerMove(new System.Numerics.Vector2(120f, 1760f));
        game.Run(3);
        Assert.True(game.Ui.SettingPanel.ActiveSelf);
    }

    [Fact]
    public void The_version_label_reads_V_and_the_version()
    {
        using var game = new GameHarness();
        UiLabel label = game.Ui.MainPanel!.GetComponentInChildren<VCode>()!.GameObject.GetComponent<UiLabel>()!;

        Assert.Equal("V: " + game.World.App.Version, label.Text);
    }

    /// <summary>
    /// Scores rise with the index, so the list is already in order: place p is list[Count - p],
    /// which gives 99999 for place 1 and 0 for place 100000.
    /// </summary>
    [Fact]
    public void The_ranking_of_a_hundred_thousand_runs_makes_rows_only_for_the_view_and_scrolls_to_every_one()
    {
        using var game = new GameHarness();
        List<SavedData> list = game.Gm.allScoreData.SavedDataList;
        for (int i = 0; i < 100_000; i++)
        {
            list.Add(new SavedData { score = i, year = 2000 + (i % 30), month = 1 + (i % 12), day = 1 + (i % 28) });
        }

        game.Click(game.Button(GameText.Ranking));
        UiScrollArea view = game.Ui.RankPanel!.GetComponentInChildren<UiScrollArea>()!;
        // The number of rows made on opening is the reference: it has to stay the same after each
        // turn of the wheel.
        int made = RankSlots(game).Count;
        Assert.InRange(made, 10, 16);
        Assert.Equal(("1.", "99999"), (RankRows(game)[0].Place, RankRows(game)[0].Score));

        // The turns mix fractions of a step, long jumps forwards and back, and one of a million
        // steps. The final two steps back must still leave the last record among the rows made.
        foreach (float wheel in new[] { 3.5f, 41_000f, 40_000f, -20_000.25f, 1e6f, -2f })
        {
            ScrollRanking(game, wheel);
            var rows = RankRows(game);
            Assert.Equal(made, RankSlots(game).Count);
            for (int k = 0; k < rows.Count; k++)
            {
                // Places are counted on from the first row, so a skipped, repeated or stale row
                // fails even if its own place and score agree.
                int place = int.Parse(rows[0].Place.TrimEnd('.')) + k;
                Assert.Equal(place + ".", rows[k].Place);
                SavedData r = list[list.Count - place];
                Assert.Equal((r.score.ToString(), $"{r.year}/{r.month}/{r.day}"), (rows[k].Score, rows[k].Date));
            }

            // The rows made cover the whole viewport wherever it stands.
            List<RankingSlot> slots = RankSlots(game);
            // Rectangles are only current after a layout. Top and Bottom grow downwards, so the
            // first row must start at or above the view's top and the last must end at or below
            // its bottom, give or take 1.
            game.World.Ui.Layout();
            Assert.True(slots[0].GameObject.GetComponent<UiImage>()!.Rect.Top <= view.Rect.Top + 1f, $"a gap above the first row at wheel {wheel}");
            bool atEnd = rows[^1].Place == "100000.";
            Assert.True(atEnd || slots[^1].GameObject.GetComponent<UiImage>()!.Rect.Bottom >= view.Rect.Bottom - 1f, $"a gap below the last row at wheel {wheel}");
        }

        Assert.Equal(("100000.", "0"), (RankRows(game)[^1].Place, RankRows(game)[^1].Score));
    }

    /// <summary>Turns the mouse wheel over the ranking's list by <paramref name="amount"/> steps.</summary>
    internal static void ScrollRanking(GameHarness game, float amount)
    {
        // The layout makes the view's centre current. The pointer goes there before the wheel
        // turns, because ReportScroll carries no position of its own.
        UiScrollArea view = game.Ui.RankPanel!.GetComponentInChildren<UiScrollArea>()!;
        game.World.Ui.Layout();
        game.World.Input.ReportPointerMove(view.Rect.Center);
        game.World.Input.ReportScroll(amount);
        game.Run(2);
    }

    /// <summary>
    /// Leaves out slots that are destroyed, being destroyed or inactive, so that rows from an
    /// earlier showing are not counted. Callers rely on the slots coming in order from top to
    /// bottom, and the ranking must have been opened before.
    /// </summary>
    private static List<RankingSlot> RankSlots(GameHarness game)
    {
        var slots = new List<RankingSlot>();
        game.Ui.RankPanel!.GetComponentsInChildren(slots);
        return slots.Where(s => s.Exists && !s.GameObject.IsDestroying && s.GameObject.ActiveInHierarchy).ToList();
    }

    internal static List<(string Place, string Score, string Date)> RankRows(GameHarness game)
    {
        return RankSlots(game).Select(s => (s.theTexts[0].Text, s.theTexts[1].Text, s.theTexts[2].Text)).ToList();
    }

    /// <summary>
    /// Gives the scores in file order, which after a save is lowest first.
    /// </summary>
    internal static int[] SavedScores(string path) =>
        Json.Deserialize<SaveDataList>(File.ReadAllText(path)).SavedDataList.Select(r => r.score).ToArray();

    /// <summary>
    /// The random name keeps tests from meeting each other's files. Removing the folder is left to
    /// the caller.
    /// </summary>
    internal static string NewFolder()
    {
        string dir = Path.Combine(Path.GetTempPath(), "aerolith-records-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
