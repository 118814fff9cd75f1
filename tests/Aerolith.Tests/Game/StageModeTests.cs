/*
 * Plays stage runs in a headless game and checks the script steps, boss fights, score, music, win
 * panel and replay against what the stage data says. Each test that plays builds its own harness
 * with a fixed seed, and most enter the mode through StartStages, which picks it from the menu and
 * then sets whether the script may spawn. Waits go through RunTakingOffers, which clears the
 * level-up panel between frames, and PlayFor builds on it to sample something as frames pass. One
 * test rewrites the stage list in place, so it has to put the list back before it ends.
 */
using System.Numerics;
using Aerolith.Bosses;
using Aerolith.Content;
using Aerolith.Content.Tools;
using Aerolith.Content.Verification;
using Aerolith.Enemies;
using Aerolith.Game;
using Aerolith.Menus;
using Aerolith.Platform.Audio;
using Aerolith.Platform.Core;
using Aerolith.Platform.Rendering;
using Aerolith.Scenery;

namespace Aerolith.Tests.Game;

/// <summary>The stage mode through the headless game: scripts played, bosses' phases fought through, stages counted, replays verified.</summary>
[Collection("game")]
public sealed class StageModeTests
{
    /// <summary>
    /// Indexes into bossPrefabs. Each also shifts the seed, so the five cases run on seeds 5 to 9.
    /// </summary>
    public static TheoryData<int> Bosses => new() { 0, 1, 2, 3, 4 };

    [Fact]
    public void The_stage_mode_plays_the_first_stage_script_at_its_level_with_its_tint_and_no_difficulty_clock()
    {
        using var game = new GameHarness(seed: 3);
        StartStages(game, spawning: true);
        StageDirector director = game.Gm.StageRun!;
        StageScript first = game.Gm.stages[0];

        game.Run(3);
        Assert.Equal(first.StartLevel, game.Gm.level);
        Assert.All(Tiles(game), t => Assert.Equal(first.Tint, t.Color));

        // The opening wave: five of the first kind side by side above the top edge.
        StageStep wave = first.Steps[0];
        // Matching on the step's enemy ID keeps anything else in the field out of the count.
        Enemy[] opening = game.Gm.enemies.Where(e => e.theEnemyData!.ID == wave.EnemyId).ToArray();
        Assert.Equal(wave.Count, opening.Length);
        // A small spread in height is allowed, while the distinct X values below show that no two
        // enemies share a column.
        Assert.InRange(opening.Max(e => e.Transform.Position.Y) - opening.Min(e => e.Transform.Position.Y), 0f, 0.3f);
        Assert.Equal(wave.Count, opening.Select(e => e.Transform.Position.X).Distinct().Count());

        // The next wave waits for the scripted seconds, then comes in.
        Assert.Equal(StageStepKind.Wait, first.Steps[1].Kind);
        // Scripted seconds become frames at 60 a second, less 10: a wait of 2 s gives 110 frames,
        // with the step still pending. The 20 frames after that carry play past its end, and the
        // index reaches 3 because the step behind the wait has then been taken too.
        game.Run((int)(first.Steps[1].Seconds * 60f) - 10);
        Assert.Equal(1, director.StepIndex);
        game.Run(20);
        Assert.True(director.StepIndex >= 3);

        // No level tick: after a minute the level is what the script set, never the clock's.
        game.Gm.player!.unbeatable = true;
        game.Run(3600);
        // The expected level is that of the last Level step already passed, or StartLevel if there
        // was none. With StartLevel 2 and the passed steps Spawn, Wait, Level 4, Wait it is 4.
        // DefaultIfEmpty supplies the fallback, without which Last would throw on an empty
        // sequence.
        int scripted = first.Steps.Take(director.StepIndex).Where(s => s.Kind == StageStepKind.Level).Select(s => s.Level).DefaultIfEmpty(first.StartLevel).Last();
        Assert.Equal(scripted, game.Gm.level);
    }

    /// <summary>
    /// Runs one boss through its whole life with the script's spawning off. Each turn of the loop
    /// waits for a warning, lets the attack start, then deals just enough damage to end the phase,
    /// so the next turn begins with the boss shifting or fallen.
    /// </summary>
    [Theory]
    [MemberData(nameof(Bosses))]
    public void Each_boss_warns_before_each_attack_fires_through_its_phases_and_showers_items_when_it_falls(int index)
    {
        using var game = new GameHarness(seed: 5 + index);
        StartStages(game, spawning: false);
        game.Gm.player!.unbeatable = true;
        // Spawned by hand above the top edge, so the test holds the boss from its first frame and
        // can subscribe to PhaseChanged before any change happens.
        Boss boss = game.World.Spawn(game.Gm.bossPrefabs[index], new Vector3(0f, game.Gm.halfLength + 2f, 0f)).GetComponent<Boss>()!;
        var phases = new List<int>();
        boss.PhaseChanged += (_, p) => phases.Add(p);
        game.Run(2);
        Assert.True(boss.PhaseCount is 2 or 3, $"{boss.PhaseCount} phases");

        // Shots pass through it while it comes in.
        float full = boss.HP;
        boss.GetDamage(10f);
        Assert.Equal(full, boss.HP);
        game.RunUntil(() => boss.State == BossState.Fighting, 600);

        for (int phase = 0; phase < boss.PhaseCount; phase++)
        {
            Assert.Equal(phase, boss.PhaseIndex);
            // Asking for Fighting as well as Warning makes later turns wait until the shift
            // between phases is over.
            RunTakingOffers(game, () => boss.State == BossState.Fighting && boss.Step == AttackStep.Warning, 200);
            Assert.True(boss.LinesShown > 0, "an attack is warned of with lines where it will go");
            // Counted while the warning still shows, so that shots left from an earlier attack do
            // not pass for this one's.
            int before = Shots(game);
            RunTakingOffers(game, () => boss.Step != AttackStep.Warning, 200);
            game.Run(3);
            // A laser attack is exempt, since it need not add any PatternShot to the count.
            Assert.True(Shots(game) > before || boss.CurrentAttack.Pattern == BossPattern.Laser, $"phase {phase}: {boss.CurrentAttack.Pattern} fired nothing");

            // Down to the phase's end, and a little past it.
            float until = boss.MaxHp * boss.PhaseUntil(phase);
            // With MaxHp 300 and a phase that lasts until 0.5, the limit is 150; at 300 HP the hit
            // is 151 and leaves 149. The extra point makes sure the limit is crossed rather than
            // only touched. In the last phase the same hit has to kill, which isDied confirms
            // below.
            boss.GetDamage(boss.HP - until + 1f);
            game.Run(1);
            if (phase + 1 < boss.PhaseCount)
            {
                Assert.Equal(BossState.Shifting, boss.State);
                Assert.Equal(0, boss.LinesShown);
            }
        }

        // Counted one frame after the killing hit, while the boss object can still be asked for
        // its itemShower; two frames later it must be gone.
        int items = game.World.Objects.Count(o => o.Exists && o.GetComponent<DroppedItem>() is not null);
        Assert.True(boss.isDied);
        // The event reports the index of each phase entered after the first, then -1 for the fall:
        // three phases give 1, 2, -1 and two give 1, -1. The opening phase 0 is not reported.
        Assert.Equal([.. Enumerable.Range(1, boss.PhaseCount - 1), -1], phases);
        Assert.True(items >= boss.itemShower, $"{items} items");
        game.Run(2);
        Assert.False(boss.Exists);
    }

    [Fact]
    public void Beating_each_stage_boss_counts_the_stage_and_its_bonus_and_the_last_wins_the_run()
    {
        using var game = new GameHarness(seed: 8);
        var stages = game.Gm.stages;
        // A copy, because the list itself is emptied and refilled below and the finally block
        // needs the shipped scripts to restore it.
        StageScript[] shipped = stages.ToArray();
        stages.Clear();
        for (int i = 0; i < 2; i++)
        {
            // The two stages differ in every value that is checked per stage: levels 2 and 5, red
            // tints 0.5 and 0.8, bonuses 1000 and 2000. Data taken from the wrong stage therefore
            // fails a check.
            stages.Add(new StageScript
            {
                ID = i + 1,
                StartLevel = 2 + (3 * i),
                Tint = new Color(0.5f + (0.3f * i), 1f, 1f),
                Boss = i,
                BossHp = 50f,
                BossBonus = 1000 * (i + 1),
                ParSeconds = 100f,
                TimeBonusPerSecond = 10,
                Steps = [new StageStep { Kind = StageStepKind.Spawn, EnemyId = 201, Count = 2 }, new StageStep { Kind = StageStepKind.Wait, Seconds = 1f }],
            });
        }

        try
        {
            StageDirector? won = null;
            // Subscribed before the run starts, so the event cannot be missed.
            game.Gm.StagesWon += d => won = d;
            StartStages(game, spawning: true);
            game.Gm.player!.unbeatable = true;
            StageDirector director = game.Gm.StageRun!;
            for (int i = 0; i < 2; i++)
            {
                // The hit has to wait for Fighting, because a boss that is still coming in takes
                // no damage.
                RunTakingOffers(game, () => director.Boss is { State: BossState.Fighting }, 60 * 20);
                Assert.Equal(stages[i].StartLevel, game.Gm.level);
                Assert.All(Tiles(game), t => Assert.Equal(stages[i].Tint, t.Color));
                // Read right before the killing hit, so the gain over the next few frames is the
                // stage's bonus and nothing earned earlier.
                int before = game.Gm.score;
                director.Boss!.GetDamage(1e9f);
                RunTakingOffers(game, () => director.StageTimes.Count > i, 10);
                int bonus = game.Gm.score - before;
                // The cast drops the fraction, so only whole seconds under par pay. A first stage
                // beaten in 12.4 s is 87.6 s under, counts as 87 and earns 1000 + 870 = 1870.
                int underPar = (int)(100f - director.StageTimes[i]);
                Assert.Equal(stages[i].BossBonus + (underPar * 10), bonus);
                Assert.Equal(i + 1, director.BossesBeaten);
            }

            // The win panel follows the last boss's fall and its shower of items, with each stage's time.
            Assert.True(director.Won);
            RunTakingOffers(game, () => game.Ui.CountPanel!.ActiveSelf, 60 * 5);
            Assert.Same(director, won);
            Assert.False(game.Gm.create);
            var view = game.Ui.CountPanel!.GetComponent<StageWinView>()!;
            Assert.True(view.ShowsWin);
            Assert.Equal(StageWinView.WonTitle, view.title!.Text);
            Assert.Equal(director.StageTimes.Select(StageWinView.Clock), view.stageTimes.Take(2).Select(l => l.Text));
            // The panel has five rows, and only as many as there are stages in this run may show.
            Assert.Equal([true, true, false, false, false], view.stageRows.Select(r => r.ActiveSelf));
            Assert.All(view.damageRows, r => Assert.False(r.ActiveSelf));

            // The run's story keeps the bosses beaten, and a stage without a hit (the ship never took one).
            RunRecord story = RunStats.Current!.Ended!;
            // With no hit on the ship both stages must count as flawless. Otherwise the story only
            // has to agree with the director's own tally.
            Assert.Equal((ModeIds.Stage, 2, game.Gm.ShipHits == 0 ? 2 : director.StagesWithoutHit), (story.Mode, story.BossesBeaten, story.StagesWithoutHit));
            Assert.True(RunStats.Current.Achievements.Has("boss-402"));
            Assert.False(RunStats.Current.Achievements.Has("boss-403"));
            Assert.Equal(2, director.StageTimes.Count);
            // The lower bound follows from the script, whose wait step alone lasts one second.
            Assert.All(director.StageTimes, t => Assert.InRange(t, 1f, 30f));
        }
        finally
        {
            // In the finally block, so a failed assertion cannot leave the two short stages in the
            // list. Refilling the same list object keeps other holders of it valid.
            stages.Clear();
            stages.AddRange(shipped);
        }
    }

    [Fact]
    public void A_stage_run_is_recorded_in_its_mode_and_its_replay_verifies()
    {
        string path = Path.Combine(Path.GetTempPath(), $"aerolith-stage-{Guid.NewGuid():N}.aerorep");
        using (var game = new GameHarness(seed: 12))
        {
            // The autopilot plays in place of a person. The mode is entered by clicks alone, since
            // StartStages would also write the create flag directly.
            var pilot = new Autopilot(game.World, 4);
            game.Click(game.Button("Modes"));
            game.Click(game.Button("Mode_" + ModeIds.Stage));
            // At most 6000 frames, or 100 seconds of play. The pilot acts before each frame so
            // that its input is there when the frame runs.
            for (int i = 0; i < 60 * 100 && !pilot.RunOver; i++)
            {
                pilot.BeforeFrame(GameHarness.Frame60);
                game.Run(1);
            }

            Assert.True(game.Gm.StageRun!.StepIndex > 10, "the script was played well into the stage");
            // The path has to be set before CutShort, which closes a run that is still going and
            // returns the file it wrote.
            game.Gm.Recorder!.TargetPath = path;
            Assert.Equal(path, pilot.RunOver ? game.Gm.Recorder.LastWritten : game.Gm.Recorder.CutShort());
        }

        // Read only after the block above has disposed of the game, so the verifier works from the
        // file alone.
        byte[] bytes = File.ReadAllBytes(path);
        ReplayVerdict verdict = ReplayVerifier.Verify(bytes, path);
        Assert.True(verdict.Outcome == ReplayOutcome.Reproduced, verdict.Line);
        File.Delete(path);
    }

    /// <summary>From the menu into a stage run through the choice of modes.</summary>
    [Trait(Speed.Trait, Speed.Slow)]
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void The_score_plays_the_bosss_own_section_while_it_fights_and_the_ordinary_sections_after_it_falls(int stage)
    {
        // Case 0 tests the first stage's boss directly. Case 2 first beats two bosses, to show
        // that the music follows the current stage and not just the first.
        using var game = new GameHarness(seed: 11);
        StartStages(game, spawning: true);
        game.Gm.player!.unbeatable = true;
        StageDirector director = game.Gm.StageRun!;
        AudioPlayer music = BGMManager.instance.BGM!;
        for (int i = 0; i < stage; i++)
        {
            director.SkipToBoss();
            RunTakingOffers(game, () => director.Boss is { State: BossState.Fighting }, 60 * 10);
            director.Boss!.GetDamage(1e9f);
            // Waits until the next stage's script is playing, since SkipToBoss is called again
            // from there.
            RunTakingOffers(game, () => director.StageIndex > i && director.PlayingScript, 60 * 20);
        }

        // An ordinary section must be playing first, or the change to the boss's section would
        // prove nothing.
        RunTakingOffers(game, () => music.Clip!.Name.StartsWith("music_battle_", StringComparison.Ordinal), 60 * 16);
        var heard = new List<string>();
        void Listen()
        {
            // Only changes are noted: hearing A, A, B, B leaves A, B. The list thus shows the
            // order of sections however many frames each lasts.
            if (heard.Count == 0 || heard[^1] != music.Clip!.Name)
            {
                heard.Add(music.Clip!.Name);
            }
        }

        // The boss's section starts the moment it arrives, not at the next loop point, and loops while it fights.
        string own = "music_boss_" + (game.Gm.stages[stage].Boss + 1);
        director.SkipToBoss();
        game.Run(2);
        // Boss counts from zero and the clip names from one, so Boss 0 expects music_boss_1.
        Assert.Equal(own, music.Clip!.Name);
        // Two frames are about 0.03 s, so a position under 0.2 s means the section began from its
        // start on arrival.
        Assert.True(music.IsPlaying && music.Position < 0.2f, $"the boss's section is {music.Position} s in");
        PlayFor(game, 60 * 17, Listen);

        Assert.Equal([own], heard);
        Assert.True(music.PlayCount > 0 && music.IsPlaying);

        // Once it falls the ordinary sections come back at the boss section's loop point.
        director.Boss!.GetDamage(1e9f);
        PlayFor(game, 60 * 16, Listen);

        // The same list runs on from the fight, so two entries mean exactly one change: from the
        // boss's section to an ordinary one.
        Assert.Equal(2, heard.Count);
        Assert.StartsWith("music_battle_", heard[1]);
    }

    [Trait(Speed.Trait, Speed.Slow)]
    [Fact]
    public void A_classic_battle_keeps_its_ordinary_sections_even_with_a_boss_in_the_field()
    {
        using var game = new GameHarness(seed: 4);
        game.StartBattle();
        Assert.Null(game.Gm.StageRun);
        game.Gm.player!.unbeatable = true;
        AudioPlayer music = BGMManager.instance.BGM!;
        // The boss is put in by hand, because without a stage run there is no director to bring
        // one.
        Boss boss = game.World.Spawn(game.Gm.bossPrefabs[0], new Vector3(0f, game.Gm.halfLength + 2f, 0f)).GetComponent<Boss>()!;
        var heard = new HashSet<string>();
        PlayFor(game, 60 * 32, () => heard.Add(music.Clip!.Name));

        // If the boss had gone early, the names heard would say nothing about music with a boss
        // present.
        Assert.True(boss.Exists && !boss.isDied, "the boss left the field before the score had two loop points to change at");
        Assert.All(heard, name => Assert.StartsWith("music_battle_", name));
        Assert.True(heard.Count >= 3, string.Join(", ", heard));
    }

    /// <summary>
    /// Must be called from the menu. It waits for the game to raise create itself before
    /// overwriting it, so that the start of the battle cannot undo the caller's choice.
    /// </summary>
    private static void StartStages(GameHarness game, bool spawning)
    {
        game.Click(game.Button("Modes"));
        game.Click(game.Button("Mode_" + ModeIds.Stage));
        game.RunUntil(() => game.World.Scenes.Active.Index == 1 && game.Gm.create, 120);
        Assert.Equal(ModeIds.Stage, game.Gm.Mode);
        game.Gm.create = spawning;
        game.Run(2);
    }

    /// <summary>Runs until <paramref name="condition"/> holds, taking the first offer whenever the level-up panel stops play.</summary>
    /// <summary>Runs <paramref name="frames"/> frames, taking the first offer whenever the level-up panel stops play, calling <paramref name="each"/> after each.</summary>
    private static void PlayFor(GameHarness game, int frames, Action each)
    {
        // Counts calls of the condition, which comes before each frame; the first call precedes
        // any frame and skips the callback. With frames = 3 the fifth call ends the loop, inside
        // the limit of 5. The closing assertion in RunTakingOffers then calls it once more without
        // a new frame, so the callback must tolerate a repeat.
        int played = 0;
        RunTakingOffers(game, () =>
        {
            if (played > 0)
            {
                each();
            }

            return played++ > frames;
        }, frames + 2);
    }

    /// <summary>
    /// Tests the condition before each frame, so one that already holds costs no frame. It is
    /// evaluated again in the final assertion, which turns a timeout into a failure; a condition
    /// must therefore still hold when asked twice in a row.
    /// </summary>
    private static void RunTakingOffers(GameHarness game, Func<bool> condition, int limit)
    {
        for (int i = 0; i < limit && !condition(); i++)
        {
            if (game.Ui.LevelUpPanel!.ActiveSelf)
            {
                game.Click(game.Ui.levelUpButtonList[0].GetComponent<Aerolith.Platform.UI.UiButton>()!);
            }

            game.Run(1);
        }

        Assert.True(condition(), "the condition never came true");
    }

    /// <summary>
    /// Seconds are cut, not rounded, so 59.9 stays 0:59. 125 splits into 2 minutes and 5 seconds,
    /// and a negative time reads as zero.
    /// </summary>
    [Theory]
    [InlineData(0f, "0:00")]
    [InlineData(59.9f, "0:59")]
    [InlineData(125f, "2:05")]
    [InlineData(-3f, "0:00")]
    public void Stage_times_read_as_minutes_and_seconds(float seconds, string shown) => Assert.Equal(shown, StageWinView.Clock(seconds));

    /// <summary>
    /// Gives up through the settings menu. The same StageWinView serves both outcomes, so its title
    /// and stage rows must not show a win here.
    /// </summary>
    [Fact]
    public void A_run_that_did_not_win_sees_the_result_panel_as_always()
    {
        using var game = new GameHarness(seed: 2);
        StartStages(game, spawning: true);
        game.Run(30);
        game.Click(game.Ui.SettingButton!);
        game.Click(game.Button(GameText.GiveUp));
        game.Click(game.Button(GameText.Confirm));
        var view = game.Ui.CountPanel!.GetComponent<StageWinView>()!;
        Assert.False(view.ShowsWin);
        Assert.Equal(GameText.Result, view.title!.Text);
        Assert.All(view.stageRows, r => Assert.False(r.ActiveSelf));
    }

    private static int Shots(GameHarness game) => game.World.Objects.Count(o => o.Exists && o.GetComponent<PatternShot>() is not null);

    /// <summary>
    /// Evaluated lazily, so each call looks at the world as it is when the result is walked.
    /// </summary>
    private static IEnumerable<SpriteDisplay> Tiles(GameHarness game) =>
        game.World.Objects.Where(o => o.Exists && o.GetComponent<BackMove>() is not null).Select(o => o.GetComponent<SpriteDisplay>()!);
}
