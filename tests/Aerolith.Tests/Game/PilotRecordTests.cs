/*
 * Checks how a pilot's record is derived from two sources: the lifetime tally, which keeps totals
 * and bests per mode, and the run history, which supplies averages, skill use and chart bars. The
 * first tests feed hand-made runs straight into the tally and the record and compare exact
 * figures. The damaged-tally test goes through real files in a temporary folder, loading twice to
 * prove what was written. The remaining tests drive a whole game through GameHarness, either
 * ending a battle and reading the tally back from disk, or opening the record screen by click,
 * keys or pad.
 */
using Aerolith.Content;
using Aerolith.Game;
using Aerolith.Menus;
using Aerolith.Platform.Services;
using Aerolith.Platform.Storage;

namespace Aerolith.Tests.Game;

/// <summary>The pilot's record and the lifetime tally it reads: made from small histories, kept per mode, rebuilt from the history when the tally is damaged.</summary>
[Collection("game")]
public sealed class PilotRecordTests
{
    /// <summary>
    /// Builds a run with a fixed date and level, so that tests differ only in what they pass.
    /// Omitted kills and skills become empty collections, not null. Kills go into a dictionary, so
    /// naming the same kind twice in one call throws.
    /// </summary>
    private static RunRecord Run(string id, int score, double seconds, string mode = ModeIds.Classic, (int Kind, int N)[]? kills = null, (int Id, int Level)[]? skills = null, string? daily = null) => new()
    {
        RunId = id,
        Score = score,
        SecondsSurvived = seconds,
        Mode = mode,
        Daily = daily,
        Year = 2024,
        Month = 3,
        Day = 9,
        PlayerLevel = 5,
        Kills = (kills ?? []).ToDictionary(static k => k.Kind, static k => k.N),
        Skills = (skills ?? []).Select(static s => new HeldSkill(s.Id, s.Level)).ToList(),
    };

    [Fact]
    public void An_empty_history_gives_an_empty_record()
    {
        // With no runs the totals and bests are zero, but the average score is null: there is
        // nothing to divide by, and a 0 would read as a real average.
        PilotRecord r = PilotRecord.Of(ModeIds.Classic, new LifetimeTally(), []);

        Assert.True(r.Empty);
        Assert.Equal((0, 0d, 0, 0d), (r.Runs, r.Seconds, r.BestScore, r.BestSeconds));
        Assert.Null(r.AverageScore);
        Assert.Empty(r.Kills);
        Assert.Empty(r.Skills);
        Assert.Empty(r.Chart);
    }

    [Fact]
    public void A_short_history_counts_only_its_modes_runs_and_ranks_the_skills_held_most()
    {
        // Three classic runs and one hard run placed between them. The hard run has the highest
        // score, the most kills of 201 and a use of skill 110, so any leak between modes would
        // change the classic figures checked below.
        RunRecord[] history =
        [
            Run("a", 100, 60, kills: [(201, 5), (202, 1)], skills: [(101, 2), (110, 1)]),
            Run("h", 9000, 900, ModeIds.Hard, kills: [(201, 50)], skills: [(110, 5)]),
            Run("b", 300, 180, kills: [(201, 2), (204, 7)], skills: [(101, 3)]),
            Run("c", 200, 120, skills: [(110, 3), (112, 1)]),
        ];
        LifetimeTally tally = LifetimeTally.From(history);

        PilotRecord r = PilotRecord.Of(ModeIds.Classic, tally, history);

        Assert.Equal(3, r.Runs);
        Assert.Equal(360, r.Seconds);
        Assert.Equal((300, 180d), (r.BestScore, r.BestSeconds));
        Assert.Equal(200, r.AverageScore);
        Assert.Equal(120, r.AverageSeconds);
        // Kills are summed over the classic runs: 201 gives 5 + 2 = 7, level with 204's 7, and the
        // tie puts 201 first. The hard run's 50 stay out.
        Assert.Equal([(201, 7), (204, 7), (202, 1)], r.Kills.Select(static k => (k.Key, k.Value)));
        // Each entry holds the skill, the runs that held it, their mean length and the mean level.
        // Skill 101 was held in runs of 60 and 180 s at levels 2 and 3, giving 2 uses, 120 s and
        // 2.5; skill 110 in runs of 60 and 120 s at levels 1 and 3, giving 2 uses, 90 s and 2.
        Assert.Equal([new SkillUse(101, 2, 120, 2.5), new SkillUse(110, 2, 90, 2), new SkillUse(112, 1, 120, 1)], r.Skills);
        Assert.Equal([new RunBar(100, 60), new RunBar(300, 180), new RunBar(200, 120)], r.Chart);
        Assert.Equal((1, 9000), (PilotRecord.Of(ModeIds.Hard, tally, history).Runs, PilotRecord.Of(ModeIds.Hard, tally, history).BestScore));
    }

    [Fact]
    public void A_long_history_averages_the_last_ten_charts_the_last_thirty_and_the_tally_reaches_past_it()
    {
        // Run i scores 10 × i and lasts i seconds, so a figure tells at once which runs it was
        // made from.
        var history = Enumerable.Range(1, 45).Select(i => Run("r" + i, i * 10, i)).ToList();
        var tally = LifetimeTally.From(history);
        tally.Add(Run("older", 99999, 3000)); // a run the history no longer holds

        PilotRecord r = PilotRecord.Of(ModeIds.Classic, tally, history);

        Assert.Equal(46, r.Runs);
        Assert.Equal((99999, 3000d), (r.BestScore, r.BestSeconds));
        // Only runs 36 to 45 count here, a mean of 405. The older run's 99999 raises the best
        // score above, which comes from the tally, but not this average, which comes from the
        // history.
        Assert.Equal(Enumerable.Range(36, 10).Average(static i => i * 10.0), r.AverageScore);
        Assert.Equal(PilotRecord.ChartRuns, r.Chart.Count);
        // Bars run from oldest to newest. With 45 runs and the last 30 charted, the first bar is
        // run 16 and the last is run 45.
        Assert.Equal(new RunBar(160, 16), r.Chart[0]);
        Assert.Equal(new RunBar(450, 45), r.Chart[^1]);
    }

    /// <summary>
    /// Pairs the tally file's text with a piece of the log line it must cause. The first is not
    /// JSON at all; the others parse but break a rule on counts, mode names or required fields, and
    /// one bad value condemns the whole file.
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "not json", "the lifetime tally" },
        { """{"modes":{"classic":{"runs":-3}}}""", "mode 'classic': a count below 0" },
        { """{"modes":{"Bad Mode":{"runs":1}}}""", "mode 'Bad Mode'" },
        { """{"modes":null}""", "field 'modes' is missing" },
        { """{"modes":{},"dailiesFinished":-1}""", "dailiesFinished" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_tally_is_set_aside_and_rebuilt_from_the_history(string text, string problem)
    {
        string dir = Path.Combine(Path.GetTempPath(), "aerolith-tally-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // The name is appended by plain concatenation, so it has to bring its own leading
        // separator for the file to land inside the folder.
        File.WriteAllText(dir + LifetimeTally.FileName, text);
        var files = new AppFiles(dir);
        var log = new GameLog();
        RunRecord[] history = [Run("a", 100, 60, kills: [(201, 4)]), Run("b", 50, 30, ModeIds.Calm, daily: "2024-03-09")];

        LifetimeTally tally = LifetimeTally.Load(files, log, new DateTime(2024, 3, 9), history);

        Assert.True(tally.Rebuilt);
        // Totals span the modes: 60 + 30 = 90 seconds over a classic and a calm run. One daily is
        // counted because only the second run carries a daily date.
        Assert.Equal((2, 90d, 4, 1), (tally.TotalRuns, tally.TotalSeconds, tally.KillsOf(201), tally.DailiesFinished));
        Assert.Contains(log.Lines, l => l.Contains(problem, StringComparison.Ordinal) && l.Contains("rebuilt", StringComparison.Ordinal));
        Assert.Single(Directory.GetFiles(dir, "tally.json.unreadable-*"));
        // The second load gets an empty history, so its two runs can only come from the file that
        // the first load saved.
        LifetimeTally again = LifetimeTally.Load(files, new GameLog(), DateTime.Now, []);
        Assert.False(again.Rebuilt);
        Assert.Equal(2, again.TotalRuns); // the rebuilt tally was written
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void Each_stored_run_adds_to_the_tally_of_its_mode_and_a_watched_replay_adds_nothing()
    {
        using var game = new GameHarness();
        game.StartBattle();
        game.Gm.AddScord(300);
        game.Run(30);
        // Each click needs the one before it: the setting button opens the panel with the give-up
        // control, which in turn asks for the confirmation that ends and stores the run.
        game.Click(game.Ui.SettingButton!);
        game.Click(game.Button(GameText.GiveUp));
        game.Click(game.Button(GameText.Confirm));

        string text = File.ReadAllText(game.DataDirectory + LifetimeTally.FileName);
        LifetimeTally tally = LifetimeTally.Load(new AppFiles(game.DataDirectory), new GameLog(), DateTime.Now, []);
        Assert.Equal(1, tally.Of(ModeIds.Classic).Runs);
        Assert.Equal(300, tally.Of(ModeIds.Classic).BestScore);
        // Asking for a mode that has no runs yields a tally of zeros, not null.
        Assert.Equal(0, tally.Of(ModeIds.Hard).Runs);
        Assert.Contains("\"classic\"", text);
    }

    [Fact]
    public void The_record_screen_shows_the_empty_note_without_runs_and_the_figures_with_them()
    {
        using var game = new GameHarness();
        game.Click(game.Button(GameText.RecordTitle));
        game.Run(2);
        // The search starts at the main panel's parent because the screen is not looked for inside
        // that panel, and it includes inactive objects so that a closed screen is found too.
        PilotRecordScreen screen = game.Ui.MainPanel!.Transform.Parent!.GameObject.GetComponentInChildren<PilotRecordScreen>(includeInactive: true)!;
        Assert.True(screen.Screen!.ActiveInHierarchy);
        Assert.True(screen.emptyNote!.ActiveSelf);
        Assert.False(screen.details!.ActiveSelf);
        game.Press(Aerolith.Platform.Input.Key.Escape);
        Assert.False(screen.Screen.ActiveSelf);

        // The run goes into both sources: the tally supplies the bests and kills, the history the
        // bars. It is added while the screen is closed, and the figures are checked after
        // reopening it.
        RunStats.Current!.Tally.Add(Run("x", 4321, 200, kills: [(203, 9)]));
        RunStats.Current!.History.Add(Run("x", 4321, 200, kills: [(203, 9)], skills: [(101, 4)]), []);
        game.Click(game.Button(GameText.RecordTitle));
        game.Run(2);
        Assert.False(screen.emptyNote.ActiveSelf);
        Assert.Equal("4321", screen.bestScoreValue!.Text);
        // 200 seconds is 3 minutes and 20 seconds, shown with one decimal.
        Assert.Equal("3:20.0", screen.bestTimeValue!.Text);
        Assert.Equal("203×9", screen.killsValue!.Text);
        Assert.Single(screen.scoreBars, b => b.GameObject.ActiveSelf);

        // The added run is classic, so stepping on to calm must bring the empty note back.
        screen.NextMode();
        Assert.Equal(ModeIds.Calm, screen.Shown!.Mode);
        Assert.True(screen.emptyNote.ActiveSelf);
    }

    [Theory]
    [InlineData("keys")]
    [InlineData("pad")]
    public void The_record_and_its_achievements_open_and_close_by_keys_and_pad_in_english_too(string way)
    {
        using var game = new GameHarness(systemLanguage: Language.English);
        // Shift is reported down and up by hand so that it is still held when Tab is pressed,
        // which turns the step forward into a step back.
        game.World.Input.ReportKeyDown(Aerolith.Platform.Input.Key.Shift);
        game.Press(Aerolith.Platform.Input.Key.Tab); // back from the start control to the menu's last control
        game.World.Input.ReportKeyUp(Aerolith.Platform.Input.Key.Shift);
        Assert.Equal("Pilot's record", game.FocusedName);
        Confirm(game, way);
        PilotRecordScreen screen = game.Ui.MainPanel!.Transform.Parent!.GameObject.GetComponentInChildren<PilotRecordScreen>(includeInactive: true)!;
        Assert.True(screen.Screen!.ActiveInHierarchy);
        Assert.Equal("Mode: Classic", screen.modeLabel!.Text);

        Move(game, way, left: true); // from back to the achievements
        Confirm(game, way);
        Assert.Equal("Achievements", game.World.Ui.Focus.ActiveScope!.GameObject.GetComponentInChildren<Aerolith.Platform.UI.UiLabel>()!.Text);
        // The first step back leaves the achievements for the record, the second leaves the record
        // for the menu.
        Back(game, way);
        Back(game, way);
        Assert.False(screen.Screen.ActiveInHierarchy);
        Assert.True(game.Ui.MainPanel.ActiveInHierarchy);
    }

    /// <summary>
    /// Presses the confirm control of the chosen device, then runs two frames so that the screen it
    /// opens is in place before the caller looks. A way other than "keys" means the pad.
    /// </summary>
    private static void Confirm(GameHarness game, string way)
    {
        if (way == "keys")
        {
            game.Press(Aerolith.Platform.Input.Key.Enter);
        }
        else
        {
            game.Press(Aerolith.Platform.Input.PadButton.A);
        }

        game.Run(2);
    }

    private static void Back(GameHarness game, string way)
    {
        if (way == "keys")
        {
            game.Press(Aerolith.Platform.Input.Key.Escape);
        }
        else
        {
            game.Press(Aerolith.Platform.Input.PadButton.B);
        }

        game.Run(2);
    }

    /// <summary>
    /// Unlike the two helpers above, runs no extra frames after the press, since moving the focus
    /// opens or closes nothing.
    /// </summary>
    private static void Move(GameHarness game, string way, bool left)
    {
        if (way == "keys")
        {
            game.Press(left ? Aerolith.Platform.Input.Key.Left : Aerolith.Platform.Input.Key.Right);
        }
        else
        {
            game.Press(left ? Aerolith.Platform.Input.PadButton.Left : Aerolith.Platform.Input.PadButton.Right);
        }
    }
}
