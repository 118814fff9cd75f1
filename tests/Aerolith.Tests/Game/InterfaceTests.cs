/*
 * Checks the interface during a headless game: bar fills, panel visibility, label texts and the
 * clock's time scale. Tests that need a running game build their own GameHarness and dispose it,
 * and battle tests enter through StartBattle, which turns the director off again so that spawned
 * enemies do not disturb the numbers. Time moves only when the harness runs frames of 1/60 s, so a
 * frame count is a duration, and an assertion placed straight after a game call sees the state
 * before the next frame. Run also fails on a logged exception.
 */
using Aerolith.Content;
using Aerolith.Platform.UI;
using Aerolith.Player;
using Aerolith.UI;

namespace Aerolith.Tests.Game;

public class InterfaceTests
{
    [Fact]
    public void A_hit_drops_the_main_bar_at_once_and_the_trailing_bar_slides_after_it_and_healing_does_the_reverse()
    {
        using var game = new GameHarness();
        game.StartBattle();
        HPUI hp = game.Ui.PlayerHP!;
        PlayerController ship = game.Gm.player!;
        // Setting both to 100 makes the fractions easy to read: a hit of 40 leaves 60 of 100, a
        // fill of 0.6.
        ship.maxHP = ship.HP = 100f;

        ship.GetDamage(40f);
        Assert.Equal(0.6f, hp.HPBar!.Fill, 4);
        Assert.Equal(1f, hp.HPFadeBar!.Fill, 4);
        // Fifteen frames are 0.25 s, the factor in the range below. The trailing bar falls at a
        // steady rate of speed per second, with 0.01 allowed for frame steps.
        game.Run(15);
        Assert.InRange(hp.HPFadeBar.Fill, 1f - (hp.speed * 0.25f) - 0.01f, 1f - (hp.speed * 0.25f) + 0.01f);
        game.Run(120);
        Assert.Equal(0.6f, hp.HPFadeBar.Fill, 4);
        game.Run(60);
        Assert.Equal(0.6f, hp.HPBar.Fill, 4); // the slide is over: neither bar moves on
        Assert.Equal(hp.HPBar.Fill, hp.HPFadeBar.Fill);

        // Healing swaps the roles: 60 + 20 gives 0.8 on the fade bar at once, while the main bar
        // stays at 0.6 until frames run.
        ship.Recovery(20f);
        Assert.Equal(0.8f, hp.HPFadeBar.Fill, 4);
        Assert.Equal(0.6f, hp.HPBar.Fill, 4);
        game.Run(120);
        Assert.Equal(0.8f, hp.HPBar.Fill, 4);
    }

    [Fact]
    public void Three_levels_at_once_are_presented_one_full_bar_at_a_time_and_the_bar_settles_at_the_surplus()
    {
        using var game = new GameHarness();
        game.StartBattle();
        // The list is replaced before NeededEXP is read, with a grant of zero in between, so the
        // price used below belongs to the new list. With it each level costs the same: 3.5 times
        // the price buys three levels and leaves half a bar.
        game.Gm.levelUPQ = [1f];
        game.Gm.AddEXP(0f);
        float needed = game.Gm.NeededEXP;

        game.Gm.AddEXP(needed * 3.5f);
        Assert.Equal(3, game.Ui.ExpArea!.levelUp);
        for (int offer = 0; offer < 3; offer++)
        {
            // The next panel opens only after frames have run, so each round waits for it. Opening
            // it takes one level off the pending count, which therefore reads 2, 1 and 0 in the
            // three rounds.
            game.RunUntil(() => game.Ui.LevelUpPanel!.ActiveSelf);
            Assert.Equal(0f, game.World.Clock.TimeScale);
            Assert.Equal(2 - offer, game.Ui.ExpArea.levelUp);
            // The click itself runs two frames, within which the panel has to close and the next
            // one must not open yet.
            game.Click(game.Ui.levelUpButtonList[0].GetComponent<UiButton>()!);
            Assert.False(game.Ui.LevelUpPanel!.ActiveSelf);
        }

        game.Run(120);
        Assert.Equal(0.5f, game.Ui.ExpArea.ExpBar!.Fill, 3);
        game.Run(60);
        Assert.Equal(0.5f, game.Ui.ExpArea.ExpBar!.Fill, 3); // settled, not creeping on
    }

    [Fact]
    public void A_lower_fraction_with_nothing_pending_is_shown_at_once()
    {
        using var game = new GameHarness();
        game.StartBattle();
        // Both values are written directly, past AddEXP, so no level is pending when SetExp runs.
        // The drop from 0.7 to 0.2 must then show before a frame has passed.
        game.Ui.ExpArea!.ExpBar!.Fill = 0.7f;
        game.Gm.PlayerEXP = 0.2f * game.Gm.NeededEXP;

        game.Ui.ExpArea.SetExp();

        Assert.Equal(0.2f, game.Ui.ExpArea.ExpBar.Fill, 4);
        game.Run(30);
        Assert.Equal(0.2f, game.Ui.ExpArea.ExpBar.Fill, 4); // no animation started
    }

    [Fact]
    public void The_first_death_offers_the_revive_and_a_second_one_ends_the_run()
    {
        using var game = new GameHarness();
        game.StartBattle();

        game.Ui.PlayerDied();
        Assert.True(game.Ui.PlayerDiedPanel!.ActiveSelf);
        Assert.False(game.Ui.SettingButton!.ActiveSelf);
        Assert.Equal(0, game.Gm.reviveNum);

        // The panel is hidden by hand so that finding it inactive later proves the second death
        // did not open it again.
        game.Ui.PlayerDiedPanel.SetActive(false);
        game.Ui.PlayerDied();
        Assert.Equal(-1, game.Gm.reviveNum);
        Assert.False(game.Ui.PlayerDiedPanel.ActiveSelf);
        Assert.True(game.Ui.CountPanel!.ActiveSelf);
        Assert.Equal(0f, game.World.Clock.TimeScale);
    }

    [Fact]
    public void Closing_the_pause_panel_while_the_level_up_panel_is_open_keeps_the_game_paused()
    {
        using var game = new GameHarness();
        game.StartBattle();
        game.Ui.PlayerLevelUP();
        game.Ui.SettingPanel!.SetActive(true);

        game.Ui.CloseAPanal(game.Ui.SettingPanel);
        Assert.Equal(0f, game.World.Clock.TimeScale);

        // The time scale returns to 1 only with this second close, when neither panel is left
        // open.
        game.Ui.CloseAPanal(game.Ui.LevelUpPanel);
        Assert.Equal(1f, game.World.Clock.TimeScale);
    }

    [Fact]
    public void Upgrading_the_second_skill_animates_only_its_slot_and_then_shows_one_more_pip()
    {
        using var game = new GameHarness();
        game.StartBattle();
        PlayerController ship = game.Gm.player!;
        SkillData first = GameFlowTests.Skill(110, passive: true);
        SkillData second = GameFlowTests.Skill(112, passive: true);
        // The second skill shows one pip more than its level: two at level 1, and three after the
        // upgrade.
        second.level = 1;
        ship.holdSkills.Clear();
        ship.holdSkills.Add(first);
        ship.holdSkills.Add(second);
        game.Ui.SetSkillArea(null);
        game.Run(1);
        SkillSlot slot0 = game.Ui.theSkillArea!.SkillSlots[0];
        SkillSlot slot1 = game.Ui.theSkillArea.SkillSlots[1];
        Assert.Equal(1, slot0.levelPanel!.Transform.ChildCount);
        Assert.Equal(2, slot1.levelPanel!.Transform.ChildCount);

        game.Ui.ChoiceASkill(new LevelUpData { theSkillData = second, theType = LevelUpType.levelUp });
        game.Run(1);
        // While the animation object sits under the slot its pips are gone, hence the count of 0.
        // One second later the new number is drawn.
        Assert.Single(slot1.GameObject.Transform.Children, c => c.GameObject.GetComponent<LevelUpAnimation>() is not null);
        Assert.DoesNotContain(slot0.GameObject.Transform.Children, c => c.GameObject.GetComponent<LevelUpAnimation>() is not null);
        Assert.Equal(0, slot1.levelPanel.Transform.ChildCount);

        game.Run(60);
        Assert.Equal(3, slot1.levelPanel.Transform.ChildCount);
        Assert.Equal(1, slot0.levelPanel.Transform.ChildCount);
    }

    [Fact]
    public void Escape_pauses_the_battle_and_a_second_escape_resumes_it()
    {
        using var game = new GameHarness();
        game.StartBattle();

        game.Press(Aerolith.Platform.Input.Key.Escape);
        Assert.True(game.Ui.SettingPanel!.ActiveSelf);
        Assert.Equal(0f, game.World.Clock.TimeScale);

        game.Press(Aerolith.Platform.Input.Key.Escape);
        Assert.False(game.Ui.SettingPanel.ActiveSelf);
        Assert.Equal(1f, game.World.Clock.TimeScale);
    }

    [Fact]
    public void The_hit_overlay_shows_on_a_hit_and_closes_after_its_time()
    {
        using var game = new GameHarness();
        game.StartBattle();

        game.Gm.player!.GetDamage(5f);
        Assert.True(game.Ui.PlayerHitPanel!.GameObject.ActiveSelf);

        // The duration is in seconds, so it is multiplied by 60 for frames. The three extra frames
        // cover the fraction the cast drops and the frame that closes the overlay.
        game.Run((int)(game.Ui.PlayerHitPanel.DuationTime * 60) + 3);
        Assert.False(game.Ui.PlayerHitPanel.GameObject.ActiveSelf);
    }

    [Fact]
    public void Set_hit_points_with_no_ship_logs_and_changes_nothing()
    {
        using var game = new GameHarness();

        // No battle was started, so SetHP finds no ship. The test recognises that path by the log
        // text, which has to stay the same here and in the game.
        game.Ui.SetHP();

        Assert.True(game.Log.Contains("玩家不存在"));
    }

    [Fact]
    public void The_score_label_shows_the_score_and_drops_fractions()
    {
        using var game = new GameHarness();
        game.StartBattle();

        // 99.99 - 2.5 is 97.49, and the score itself must equal 97, so the fraction is gone from
        // the stored value and not just from the label.
        game.Gm.AddScord(99.99f);
        game.Gm.AddScord(-2.5f);

        Assert.Equal(97, game.Gm.score);
        Assert.Equal("97", game.Ui.PlayerHP!.ScoreText!.Text);
    }

    [Fact]
    public void Every_interface_text_is_in_the_font_list()
    {
        using var game = new GameHarness();
        var glyphs = new HashSet<char>(string.Concat(GameText.All()));
        var labels = new List<UiLabel>();
        game.Session.Content.Interface.Root.GetComponentsInChildren(labels);
        // An empty list would let the check below pass without looking at a single label.
        Assert.NotEmpty(labels);
        var texts = labels.Select(l => l.Text).Concat(game.Gm.SkillDataBase.SelectMany(s => new[] { s.Name, s.Info }));
        foreach (string text in texts)
        {
            Assert.All(text, c => Assert.True(glyphs.Contains(c), $"'{c}' of \"{text}\" is not in the font list"));
        }
    }

    [Theory]
    [InlineData("1.2", "V: 1.2")]
    [InlineData("1.2.3.4", "V: 1.2.3.4")]
    public void The_version_label_shows_the_version_exactly_as_the_build_defines_it(string version, string label)
    {
        using var game = new GameHarness(version: version);

        Assert.Equal(label, VersionLabel(game));
    }

    /// <summary>
    /// What stands before the plus sign is kept, including a pre-release part such as -beta.1. When
    /// nothing is left the result is null, not an empty string.
    /// </summary>
    [Theory]
    [InlineData("1.2", "1.2")]
    [InlineData("1.2.3.4", "1.2.3.4")]
    [InlineData("1.2+3f9c0a1", "1.2")]
    [InlineData("2.0.0-beta.1+abc", "2.0.0-beta.1")]
    [InlineData("", null)]
    [InlineData("+abc", null)]
    public void A_source_revision_after_the_version_is_not_shown(string informational, string? shown) =>
        Assert.Equal(shown, Aerolith.Platform.Services.AppInfo.WithoutRevision(informational));

    [Fact]
    public void The_label_of_a_real_build_shows_the_version_defined_once_in_the_build_properties()
    {
        string props = File.ReadAllText(Path.Combine(Repository.Root, "Directory.Build.props"));
        string defined = System.Text.RegularExpressions.Regex.Match(props, "<Version>([^<]+)</Version>").Groups[1].Value;
        using var game = new GameHarness();

        // A pattern that matches nothing yields an empty group, so this stops the test before it
        // compares against a bare prefix.
        Assert.False(string.IsNullOrEmpty(defined));
        Assert.Equal("V: " + defined, VersionLabel(game));
    }

    private static string VersionLabel(GameHarness game) =>
        game.Ui.MainPanel!.GetComponentInChildren<Aerolith.Menus.VCode>()!.GameObject.GetComponent<UiLabel>()!.Text;

    [Fact]
    public void The_heads_up_display_shows_the_battle_time_without_pauses_the_level_and_the_hit_points()
    {
        using var game = new GameHarness();
        game.StartBattle();
        HudReadout hud = game.Ui.PlayerHP!.GameObject.GetComponent<HudReadout>()!;
        game.Run(125); // a little over two seconds

        Assert.Equal("0:02", hud.timeText!.Text);
        Assert.Equal("Lv 1", hud.levelText!.Text);
        game.Gm.player!.GetDamage(25f);
        game.Run(1);
        // Hit points are rounded up, so 0.4 left would read 1 and not 0.
        Assert.Equal($"{(int)MathF.Ceiling(game.Gm.player.HP)} / {(int)game.Gm.player.maxHP}", hud.hpText!.Text);

        game.Click(game.Ui.SettingButton!);
        game.Run(300);
        Assert.Equal("0:02", hud.timeText.Text); // paused: the clock stands still

        game.Press(Aerolith.Platform.Input.Key.Escape);
        // The battle was resumed by the escape above. Two and a half times the price takes the
        // ship from level 1 to level 3.
        game.Gm.AddEXP(game.Gm.NeededEXP * 2.5f);
        game.Run(1);
        Assert.Equal("Lv 3", hud.levelText.Text);
    }

    /// <summary>
    /// Fractions of a second are cut, not rounded, and hours appear only when there are some: 3725
    /// s is 1 h, 2 min and 5 s, with the minutes then padded to two digits.
    /// </summary>
    [Theory]
    [InlineData(0, "0:00")]
    [InlineData(59.9, "0:59")]
    [InlineData(61, "1:01")]
    [InlineData(3599, "59:59")]
    [InlineData(3725, "1:02:05")]
    public void The_battle_clock_reads_minutes_and_seconds(double seconds, string shown) =>
        Assert.Equal(shown, HudReadout.Clock(seconds));
}
