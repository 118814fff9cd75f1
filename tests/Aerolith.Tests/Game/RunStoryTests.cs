/*
 * Ends battles by calling GameOver directly and reads what the result panel and the ranking then
 * show. Earlier scores are made by setting Gm.score and calling SaveTheScore, which stores a
 * ranking record without a run in the history. Views are read a few frames after the call that
 * fills them. Times follow from frame counts at 60 frames a second, so changing a Run call changes
 * the expected text.
 */
using Aerolith.Menus;

namespace Aerolith.Tests.Game;

/// <summary>What the end of a run tells: the new-best mark and the summary.</summary>
public class RunStoryTests
{
    [Theory]
    [InlineData(new int[0], 500, true)] // a first run that scored
    [InlineData(new int[0], 0, false)] // a first run of nothing
    [InlineData(new[] { 300, 400 }, 500, true)]
    [InlineData(new[] { 300, 500 }, 500, false)] // a tie beats nothing
    [InlineData(new[] { 900 }, 500, false)]
    public void A_new_best_is_marked_only_when_the_score_beats_every_stored_one(int[] stored, int score, bool marked)
    {
        using var game = new GameHarness();
        // These scores go in before the battle starts, so they are the ones the new score has to
        // beat.
        foreach (int s in stored)
        {
            game.Gm.score = s;
            game.Gm.SaveTheScore();
        }

        game.StartBattle();
        game.Gm.AddScord(score);
        game.Ui.GameOver();
        game.Run(2);

        NewBestMark mark = game.Ui.CountPanel!.GetComponent<NewBestMark>()!;
        Assert.Equal(marked, mark.IsNewBest);
        // The flag and the visible object are checked apart, since either could be wrong while the
        // other is right.
        Assert.Equal(marked, mark.mark!.ActiveSelf);
        Assert.Contains(game.Gm.allScoreData.SavedDataList, r => r.score == score); // the run itself is stored all the same
    }

    [Fact]
    public void The_summary_shows_the_time_survived_without_pauses_the_level_and_each_held_skill()
    {
        using var game = new GameHarness();
        game.StartBattle();
        // 3720 frames are 62 seconds, shown as "1:02". Had the 600 paused frames counted, the text
        // would be "1:12".
        game.Run(62 * 60);
        game.Click(game.Ui.SettingButton!);
        game.Run(600); // ten seconds paused count for nothing
        game.Press(Aerolith.Platform.Input.Key.Escape);

        game.Ui.GameOver();
        game.Run(2);

        RunSummaryView summary = game.Ui.CountPanel!.GetComponent<RunSummaryView>()!;
        Assert.Equal("1:02", summary.timeValue!.Text);
        Assert.Equal(game.Gm.playerLevel.ToString(System.Globalization.CultureInfo.InvariantCulture), summary.levelValue!.Text);
        int held = game.Gm.player!.holdSkills.Count;
        // The view has a fixed set of icons, and those beyond the number of held skills must stay
        // inactive.
        Assert.Equal(held, summary.skillIcons.Count(i => i.GameObject.ActiveSelf));
        Assert.Same(game.Gm.player.holdSkills[0].UIImage, summary.skillIcons[0].Sprite);
    }

    [Fact]
    public void An_empty_ranking_says_so_and_a_ranking_with_runs_does_not()
    {
        using var game = new GameHarness();
        game.Click(game.Button(Aerolith.Content.GameText.Ranking));
        RankingEmptyNote note = game.Ui.RankPanel!.GetComponent<RankingEmptyNote>()!;
        Assert.True(note.note!.ActiveSelf);
        game.Press(Aerolith.Platform.Input.Key.Escape);

        game.Gm.score = 10;
        game.Gm.SaveTheScore();
        // Opening the panel again has to refresh the note: it is the same object that was visible
        // a moment ago.
        game.Click(game.Button(Aerolith.Content.GameText.Ranking));
        Assert.False(note.note.ActiveSelf);
    }

    [Fact]
    public void Ranking_rows_show_the_time_and_level_of_their_run_and_a_dash_for_runs_stored_before_the_history()
    {
        using var game = new GameHarness();
        game.Gm.score = 50;
        game.Gm.SaveTheScore(); // an old record: no run in the history (the battle never began)

        game.StartBattle();
        // 125 frames are about 2.08 seconds, which the ranking shows as "0:02".
        game.Run(125);
        game.Gm.AddScord(900);
        game.Ui.GameOver();
        game.Run(2);
        game.Click(game.Button(Aerolith.Content.GameText.ToMenu));
        game.RunUntil(() => game.World.Scenes.Active.Index == 0 && game.Ui.MainPanel!.ActiveSelf);
        game.Click(game.Button(Aerolith.Content.GameText.Ranking));
        game.Run(2);

        var all = new List<RankingRunInfo>();
        game.Ui.RankPanel!.GetComponentsInChildren(all);
        // The search can also return rows that are not in use, so only those active in the
        // hierarchy are counted.
        List<RankingRunInfo> rows = all.Where(r => r.GameObject.ActiveInHierarchy).ToList();
        Assert.Equal(2, rows.Count);
        Assert.Equal("0:02", rows[0].time!.Text); // the best run first: this one
        Assert.Equal("1", rows[0].level!.Text);
        // The record of 50 has no run to match, so its time and level fall back to a dash.
        Assert.Equal("-", rows[1].time!.Text);
        Assert.Equal("-", rows[1].level!.Text);
    }
}
