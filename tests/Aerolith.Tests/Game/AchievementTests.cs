/*
 * Tests the achievements at two levels. Run builds a bare record of a finished run, Goals pairs
 * each goal with records just short of it and records that meet it, and Earned turns such a list
 * into an AchievementBook to question. The book's file is tested in a temporary folder, with one
 * that must be refused. The last tests play through GameHarness, where EndRun takes a battle to
 * the result panel; they read RunStats.Current and PlayerPreferences.Current, which are static, so
 * a harness has to exist first.
 */
using Aerolith.Content;
using Aerolith.Game;
using Aerolith.Menus;
using Aerolith.Platform.Services;
using Aerolith.Platform.Storage;

namespace Aerolith.Tests.Game;

/// <summary>The achievements: each decided on a small fixture of a run and a tally, rebuilt from a history, announced on the result panel; liveries worn only when unlocked, changing only colours.</summary>
[Collection("game")]
public sealed class AchievementTests
{
    /// <summary>
    /// The defaults describe an empty classic run, so a fixture names only what matters to its
    /// goal. A kind listed twice in kills throws in ToDictionary. The items are all booked under
    /// one id, and zero items gives an empty dictionary, not an entry of zero.
    /// </summary>
    private static RunRecord Run(int score = 0, double seconds = 0, int level = 1, string mode = ModeIds.Classic, bool revive = false, (int Kind, int N)[]? kills = null, (int Id, int Level)[]? skills = null, int items = 0, string? daily = null, string id = "r", int bosses = 0, int noHit = 0) => new()
    {
        BossesBeaten = bosses,
        StagesWithoutHit = noHit,
        RunId = id,
        Score = score,
        SecondsSurvived = seconds,
        PlayerLevel = level,
        Mode = mode,
        ReviveUsed = revive,
        Daily = daily,
        Year = 2024,
        Month = 3,
        Day = 9,
        Kills = (kills ?? []).ToDictionary(static k => k.Kind, static k => k.N),
        Skills = (skills ?? []).Select(static s => new HeldSkill(s.Id, s.Level)).ToList(),
        Items = items > 0 ? new Dictionary<int, int> { [901] = items } : new Dictionary<int, int>(),
    };

    /// <summary>Each goal with a run (or runs) just short of it and one that meets it.</summary>
    public static TheoryData<string, RunRecord[], RunRecord[]> Goals => new()
    {
        { "first-flight", [], [Run()] },
        { "survive-1", [Run(seconds: 59.9)], [Run(seconds: 60)] },
        { "survive-3", [Run(seconds: 100), Run(seconds: 100)], [Run(seconds: 180)] },
        { "survive-5", [Run(seconds: 299.9)], [Run(seconds: 300)] },
        { "survive-15", [Run(seconds: 899)], [Run(mode: ModeIds.Calm, seconds: 900)] },
        { "level-10", [Run(level: 9)], [Run(level: 10)] },
        { "level-20", [Run(level: 19), Run(level: 19)], [Run(level: 25)] },
        { "survive-10", [Run(seconds: 599)], [Run(seconds: 601)] },
        { "level-30", [Run(level: 29)], [Run(level: 30)] },
        { "score-5000", [Run(score: 4999)], [Run(score: 5000)] },
        { "score-20000", [Run(score: 15000), Run(score: 15000)], [Run(score: 20000)] },
        { "score-50000", [Run(score: 49999)], [Run(mode: ModeIds.Hard, score: 50000)] },
        { "six-top", [Run(skills: [(101, 5), (102, 5), (103, 5), (104, 5), (105, 5), (106, 4)])], [Run(skills: [(101, 5), (102, 5), (103, 5), (104, 5), (105, 5), (106, 5)])] },
        { "no-revive-10", [Run(seconds: 700, revive: true)], [Run(seconds: 600)] },
        { "kills-1000-kind", [Run(kills: [(201, 600), (202, 600)]), Run(kills: [(202, 399)])], [Run(kills: [(201, 600)]), Run(kills: [(201, 400)])] },
        { "kills-5000", [Run(kills: [(201, 4999)])], [Run(kills: [(201, 2500), (204, 2500)])] },
        { "runs-10", [.. Enumerable.Repeat(Run(), 9)], [.. Enumerable.Repeat(Run(), 10)] },
        { "runs-50", [.. Enumerable.Repeat(Run(), 49)], [.. Enumerable.Repeat(Run(), 25), .. Enumerable.Repeat(Run(mode: ModeIds.Hard), 25)] },
        { "hours-1", [Run(seconds: 1800), Run(seconds: 1799)], [Run(seconds: 1800), Run(seconds: 1800)] },
        { "daily", [Run(seconds: 100)], [Run(daily: "2024-03-09")] },
        { "every-mode", [Run(), Run(mode: ModeIds.Calm), Run(mode: ModeIds.Calm)], [Run(), Run(mode: ModeIds.Calm), Run(mode: ModeIds.Hard)] },
        { "calm-10", [Run(seconds: 900), Run(mode: ModeIds.Calm, seconds: 599)], [Run(mode: ModeIds.Calm, seconds: 600)] },
        { "hard-3", [Run(seconds: 500), Run(mode: ModeIds.Calm, seconds: 500)], [Run(mode: ModeIds.Hard, seconds: 180)] },
        { "hard-5000", [Run(score: 9000)], [Run(mode: ModeIds.Hard, score: 5000)] },
        { "collector", [Run(items: 14)], [Run(items: 15)] },
        { "boss-401", [Run(mode: ModeIds.Stage, seconds: 400), Run(bosses: 1)], [Run(mode: ModeIds.Stage, bosses: 1)] },
        { "boss-402", [Run(mode: ModeIds.Stage, bosses: 1), Run(mode: ModeIds.Hard, bosses: 2)], [Run(mode: ModeIds.Stage, bosses: 2)] },
        { "boss-403", [Run(mode: ModeIds.Stage, bosses: 2), Run(mode: ModeIds.Stage, bosses: 2)], [Run(mode: ModeIds.Stage, bosses: 3)] },
        { "boss-404", [Run(mode: ModeIds.Stage, bosses: 3)], [Run(mode: ModeIds.Stage, bosses: 4)] },
        { "boss-405", [Run(mode: ModeIds.Stage, bosses: 4)], [Run(mode: ModeIds.Stage, bosses: 5)] },
        { "stage-no-hit", [Run(mode: ModeIds.Stage, bosses: 5), Run(noHit: 1, bosses: 1)], [Run(mode: ModeIds.Stage, bosses: 1, noHit: 1)] },
    };

    /// <summary>
    /// The short fixtures also guard against adding up the wrong things. For "survive-3" two runs
    /// of 100 s make 200 s together, yet neither lasts 180 s. For "kills-1000-kind" the kills total
    /// 1599, but kind 202 stops at 600 + 399 = 999.
    /// </summary>
    [Theory]
    [MemberData(nameof(Goals))]
    public void Each_goal_is_met_by_the_runs_that_reach_it_and_not_by_those_just_short(string id, RunRecord[] shortOf, RunRecord[] meeting)
    {
        Assert.NotNull(Achievements.Find(id));
        Achievement goal = Achievements.Find(id)!;

        Assert.False(Earned(shortOf).Has(id), $"{id} met by runs short of it");
        Assert.True(Earned(meeting).Has(id), $"{id} not met");
        // Goals that count up show their progress, which must stay below the goal while it is not
        // met. An empty list of runs, as "first-flight" has, is passed over.
        if (goal.CountsUp && shortOf.Length > 0)
        {
            // The book and the tally must come from the same runs, as ProgressOf is given both.
            AchievementBook book = Earned(shortOf);
            int progress = book.ProgressOf(goal, new AchievementFacts { Tally = LifetimeTally.From(shortOf), TopLevel = TopLevel });
            Assert.InRange(progress, 0, goal.Goal - 1); // shown as not done yet
        }
    }

    [Fact]
    public void Every_goal_has_a_fixture_above()
    {
        // The first column is the id. This catches an achievement added without a row; a row whose
        // id does not exist is caught by the NotNull in the theory above.
        var covered = Goals.Select(static row => (string)row[0]).ToHashSet();
        Assert.All(Achievements.All, a => Assert.Contains(a.Id, covered));
    }

    [Fact]
    public void Every_goal_has_a_name_and_text_in_both_languages_and_each_livery_one_goal()
    {
        using var game = new GameHarness();
        TextTable t = game.World.Translations;
        Assert.InRange(Achievements.All.Count, 20, 32);
        Assert.Equal(Achievements.All.Count, Achievements.All.Select(static a => a.Id).Distinct().Count());
        // Name and Text serve as keys into the English table, so a wording changed in one place
        // only fails here.
        Assert.All(Achievements.All, a => Assert.True(t.English.ContainsKey(a.Name) && t.English.ContainsKey(a.Text), a.Id));
        Assert.All(Liveries.All, l => Assert.True(t.English.ContainsKey(l.Name), l.Id));
        // The first livery is left out, as no goal unlocks it. Comparing sorted lists rather than
        // sets makes a livery given by two goals fail, as well as one given by none.
        Assert.Equal(Liveries.All.Skip(1).Select(static l => l.Id).Order(), Achievements.All.Where(static a => a.Livery is not null).Select(static a => a.Livery!).Order());
    }

    [Fact]
    public void A_damaged_book_is_set_aside_and_rebuilt_from_the_history_with_the_same_goals_as_played()
    {
        // Run b reaches "survive-5" with 320 s of the 300 needed, and run c "hard-3" with 200 s of
        // 180 in hard mode.
        RunRecord[] history = [Run(score: 100, seconds: 70, id: "a"), Run(score: 6000, seconds: 320, level: 12, id: "b"), Run(mode: ModeIds.Hard, seconds: 200, id: "c")];
        AchievementBook played = Earned(history);
        string dir = Path.Combine(Path.GetTempPath(), "aerolith-ach-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // Well-formed JSON with an id no achievement has: the damage is in the content, not the
        // syntax. FileName is appended as it stands, so it has to bring its own separator.
        File.WriteAllText(dir + AchievementBook.FileName, """{"unlocked":{"not-a-goal":"2024-01-01"},"best":{}}""");
        var log = new GameLog();

        AchievementBook rebuilt = AchievementBook.Load(new AppFiles(dir), log, DateTime.Now, history, TopLevel, [ModeIds.Classic, ModeIds.Calm, ModeIds.Hard]);

        Assert.Equal(played.Unlocked.Keys, rebuilt.Unlocked.Keys);
        Assert.Contains("survive-5", rebuilt.Unlocked.Keys);
        Assert.Contains("hard-3", rebuilt.Unlocked.Keys);
        Assert.Equal(["ember", "onyx"], rebuilt.Liveries.Order());
        // One and the same log line must give both the cause and the rebuilding.
        Assert.Contains(log.Lines, l => l.Contains("'not-a-goal' is not an achievement", StringComparison.Ordinal) && l.Contains("rebuilt from the 3 run(s)", StringComparison.Ordinal));
        Assert.Single(Directory.GetFiles(dir, "achievements.json.unreadable-*"));
        // Loaded again with no history, the goals can only come from the file, which proves that
        // the rebuilt book was saved.
        Assert.Equal(played.Unlocked.Keys, AchievementBook.Load(new AppFiles(dir), new GameLog(), DateTime.Now, [], TopLevel, []).Unlocked.Keys);
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void A_run_that_meets_a_goal_names_it_on_the_result_panel_with_its_sound_and_the_next_run_does_not_again()
    {
        using var game = new GameHarness();
        // 5200 points pass the 5000 of "score-5000", and a first run ended meets "first-flight";
        // both names must stand on the panel.
        EndRun(game, 5200);

        var panel = game.Ui.CountPanel!.GetComponent<CountPanel>()!;
        Assert.True(panel.achievements!.GameObject.ActiveSelf);
        Assert.Contains("初次起飞", panel.achievements.Text);
        Assert.Contains("五千分", panel.achievements.Text);
        Assert.Contains(game.Log.Lines, l => l.Contains("achievement unlocked: score-5000", StringComparison.Ordinal));
        // The book must already be on disk while the panel is showing, not only once the game is
        // left.
        Assert.Contains("score-5000", File.ReadAllText(game.DataDirectory + AchievementBook.FileName));

        // EndRun starts a battle, so the game has to be back at the menu before it is called
        // again.
        game.Click(game.Button(GameText.ToMenu));
        game.Run(30);
        // Ten points reach no new goal, and those met before must not be announced again: the
        // panel's line is hidden and the list of new ones empty.
        EndRun(game, 10);
        Assert.False(panel.achievements.GameObject.ActiveSelf);
        Assert.Empty(RunStats.Current!.NewAchievements);
    }

    [Fact]
    public void A_livery_is_worn_only_once_unlocked_and_changes_the_ships_frames_but_not_its_hit_box()
    {
        using var game = new GameHarness();
        var settings = game.Ui.MainPanel!.GetComponent<MenuNavigation>()!.MenuSettings!.GetComponent<SettingsScreen>()!;
        settings.NextLivery();
        Assert.Equal(Liveries.Own, SettingsScreen.Worn(PlayerPreferences.Current!)); // nothing unlocked: the ship's own only
        // Stores the choice directly, past the settings screen, while "ember" is still locked. The
        // battle that follows must therefore show the ship's own frames, which are the baseline
        // for the comparison below.
        PlayerPreferences.Current!.SetLivery("ember");
        game.StartBattle();
        Aerolith.Platform.Rendering.Sprite own = game.Gm.player!.MId!;
        float radius = game.Gm.player.GameObject.GetComponent<Aerolith.Platform.Physics.CircleCollider2D>()!.Radius;
        game.Click(game.Ui.SettingButton!);
        game.Click(game.Button(GameText.GiveUp));
        game.Click(game.Button(GameText.Confirm));
        game.Click(game.Button(GameText.ToMenu));
        game.Run(30);

        // Unlocks the goal that gives "ember" by writing into the book, without playing the 300 s
        // it asks for.
        RunStats.Current!.Achievements.Unlocked["survive-5"] = "2024-03-09";
        Assert.Equal("ember", SettingsScreen.Worn(PlayerPreferences.Current!)); // the stored choice, now unlocked
        game.StartBattle();
        Aerolith.Platform.Rendering.Sprite worn = game.Gm.player!.MId!;

        Assert.NotSame(own, worn);
        // The livery's frame is filed in the art under the plain name, an @ and the livery's id.
        Assert.Same(game.Session.Content.Art.Get("ship_mid@ember"), worn);
        // The frame must differ as an object but match in size, and the collider keep its radius,
        // so that a livery gives no advantage.
        Assert.Equal(own.WorldSize, worn.WorldSize);
        Assert.Equal(radius, game.Gm.player.GameObject.GetComponent<Aerolith.Platform.Physics.CircleCollider2D>()!.Radius);
        settings.NextLivery();
        Assert.Equal(Liveries.Own, SettingsScreen.Worn(PlayerPreferences.Current!)); // round again: one livery unlocked
    }

    /// <summary>
    /// Every skill tops out at level 5 here, which is why the short row of "six-top" has one skill
    /// at 4.
    /// </summary>
    private static int TopLevel(int id) => 5;

    /// <summary>
    /// The same way to a book that Load takes for a damaged file. The three modes are those
    /// "every-mode" asks for; ModeIds.Stage is not among them.
    /// </summary>
    private static AchievementBook Earned(IReadOnlyList<RunRecord> runs) => AchievementBook.Rebuild(runs, TopLevel, [ModeIds.Classic, ModeIds.Calm, ModeIds.Hard]);

    /// <summary>
    /// Ends a battle by giving up through the settings, so no enemy or chance is needed. The score
    /// is added before the game runs on, and the result panel is left open for the caller to
    /// inspect.
    /// </summary>
    private static void EndRun(GameHarness game, int score)
    {
        game.StartBattle();
        game.Gm.AddScord(score);
        game.Run(30);
        game.Click(game.Ui.SettingButton!);
        game.Click(game.Button(GameText.GiveUp));
        game.Click(game.Button(GameText.Confirm));
        Assert.True(game.Ui.CountPanel!.ActiveSelf);
    }
}
