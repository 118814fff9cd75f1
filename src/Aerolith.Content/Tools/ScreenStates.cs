/*
 * Holds the gallery's catalogue of screen states, each pairing a name and a proof widget with a
 * script that plays a freshly booted game to that point. The list is built once, when the class is
 * first used, while its scripts run only later, when a caller hands a ScenarioDriver to Reach.
 * Routes that several entries share (sign up, fight and give up, die, record a run) are private
 * helpers, and those that start a battle must begin on the menu. Nothing is remembered here
 * between scripts: what they change lives in the driver's game and its data folder. A wait that
 * runs out of frames throws a ScenarioException, so a broken route shows up as a failed step
 * rather than a wrong picture.
 */
using Aerolith.Bosses;
using Aerolith.Enemies;
using Aerolith.Game;
using Aerolith.Menus;
using Aerolith.Online;
using Aerolith.Platform.Core;
using Aerolith.Platform.Input;
using Aerolith.Player;

namespace Aerolith.Content.Tools;

/// <summary>
/// Every screen and state worth looking at, each reached from the menu of a fresh game. A screen
/// that joins the game joins the gallery with one entry here.
/// </summary>
public static class ScreenStates
{
    /// <summary>The interface's languages, by their codes: every state is drawn in each.</summary>
    public static readonly IReadOnlyList<string> Languages = ["zh", "en"];

    /// <summary>
    /// Screen and state together make the start of the picture names, so two entries should not
    /// share both. In a mark or a path, "#2" counts from zero: "RankRow#2" is the third row and is
    /// found only when at least three exist. The boss entries at the end are enumerated while this
    /// list is being built, but their fights are not run then.
    /// </summary>
    public static readonly IReadOnlyList<ScreenState> All =
    [
        new("menu", "new-profile", "MainPanel/ControlsHint", _ => { }),
        new("menu", "returning", "MainPanel/Start/Caption", d =>
        {
            // Relaunch keeps the data folder, so what the first battle left there makes the second
            // launch a returning player's. The absent controls hint is the proof; without the
            // battle this would be the new-profile screen again.
            d.StartBattle(spawning: false);
            d.Relaunch();
        }, Absent: "MainPanel/ControlsHint"),
        new("menu", "keys", "MainPanel/Start/Caption", d => d.Press(Key.Down)),
        new("controls", "default", "ControlsScreen/Box/Title", d => d.Click("Controls")),
        new("settings", "menu", "MenuSettings/Box/Title", d => d.Click("Settings")),
        new("settings", "pause", "MenuSettings/Box/Title", d =>
        {
            d.StartBattle(spawning: true);
            d.RunSeconds(3f);
            d.Click("SettingButton");
            d.ClickAt("SettingPanel/Box/Settings");
        }),
        new("bindings", "default", "BindingsScreen/Box/Title", d =>
        {
            d.Click("Settings");
            d.Click("KeyBindings");
        }),
        new("bindings", "waiting", "BindingsScreen/Waiting/Box/Prompt", d =>
        {
            d.Click("Settings");
            d.Click("KeyBindings");
            d.ClickAt("BindingsScreen/Box/RowUp/Primary");
        }),
        new("bindings", "clash", "BindingsScreen/Clash/Box/Title", d =>
        {
            d.Click("Settings");
            d.Click("KeyBindings");
            d.ClickAt("BindingsScreen/Box/RowUp/Primary");
            d.Press(Key.S); // already moves down
        }),
        new("ranking", "empty", "RankPanel/Box/Title", d => d.Click("Ranking")),
        new("ranking", "three-rows", "RankPanel/Box/List/Rows/RankRow#2/Score", d =>
        {
            // Given out of order on purpose of the picture: the third row must exist for the mark
            // to be found, so fewer than three scores would fail the state.
            d.StoreRuns(1200, 5400, 3150);
            d.Click("Ranking");
        }),
        new("ranking", "twenty-rows", "RankPanel/Box/List/Rows/RankRow#0/Score", d =>
        {
            d.StoreRuns(TwentyScores());
            d.Click("Ranking"); // the top of the list, the sign beside it telling there is more below
        }),
        new("ranking", "twenty-rows-scrolled", "RankPanel/Box/List/Rows/RankRow#9/Score", d =>
        {
            d.StoreRuns(TwentyScores());
            d.Click("Ranking");
            ScrollToEnd(d);
        }),
        new("ranking", "with-replay", "RankPanel/Box/List/Rows/RankRow#0/Date", d =>
        {
            PlayARecordedRun(d);
            d.Click("Ranking");
        }),
        new("playback", "playing", "PlaybackBar/Band/Status", d =>
        {
            PlayARecordedRun(d);
            d.Click("Ranking");
            d.ClickAt("RankPanel/Box/List/Rows/RankRow#0/Play");
            d.RunSeconds(0.6f); // before the bar steps aside from the ship under it
        }),
        new("playback", "over", "CountPanel/Box/Restart/Caption", d =>
        {
            PlayARecordedRun(d, seconds: 24f); // long enough for kills and damage to show
            d.Click("Ranking");
            d.ClickAt("RankPanel/Box/List/Rows/RankRow#0/Play");
            d.Session.Replays.Bar!.Speed8();
            // The recorded 24 s are about 1440 frames, so the limit of 3000 leaves room even if
            // playback ran at normal speed.
            d.RunUntil(() => d.Session.Replays.Watch is { Over: true }, "the watched run's end", 3000);
            d.RunSeconds(1f);
        }, MarkPrefix: "再看一遍"),
        new("battle", "early", "HudLayer/PlayerHP/ScoreCaption", d =>
        {
            d.StartBattle(spawning: true);
            d.RunSeconds(9f);
        }),
        new("battle", "crowded", "HudLayer/PlayerHP/ScoreCaption", Crowd, Seed: 3),
        new("battle", "low-health", "HudLayer/PlayerHP/ScoreCaption", d =>
        {
            d.StartBattle(spawning: true);
            d.RunSeconds(4f);
            // The hit comes before the shield because a shielded ship refuses hits. It asks for
            // 85% of the maximum, such as 85 of 100, and the ship then fights on unprotected for
            // two seconds before Shield holds what is left.
            d.Ship.GetDamage(d.Ship.maxHP * 0.85f);
            d.RunSeconds(2f);
            d.Shield();
        }),
        new("battle", "ship-under-display", "HudLayer/PlayerHP/ScoreCaption", d =>
        {
            // The ship flown up under the hit-point bar: that part of the display fades, the rest stays.
            d.StartBattle(spawning: true);
            // Shielded from the start, since the ship has to survive four seconds of spawning
            // enemies without being steered.
            d.Shield();
            d.RunSeconds(3f);
            var top = new System.Numerics.Vector3(-2.5f, 20f, 0f);
            d.Ship.Transform.Position = top;
            // Position and target are set to the same point, so that the ship is not left with a
            // target elsewhere to move to during the second that the display needs to fade.
            d.Ship.targetPotion = top;
            d.RunSeconds(1f);
        }),
        new("levelup", "new-skills", "LevelUpPanel/Offer0/Title", d =>
        {
            d.StartBattle(spawning: false);
            // Once the starting skill is at its top level it has no upgrade left to offer, so the
            // first offer is a new skill, as the mark's prefix demands. This relies on the ship
            // holding at least one skill when the battle starts.
            d.MaxOut(d.Ship.holdSkills[0]);
            d.LevelUp();
        }, MarkPrefix: "获得技能："),
        new("levelup", "keys", "LevelUpPanel/Offer0/Title", d =>
        {
            d.StartBattle(spawning: false);
            d.MaxOut(d.Ship.holdSkills[0]);
            d.LevelUp();
            d.RunSeconds(0.5f); // past the panel's input lock
            d.Press(Key.Down);
        }),
        new("levelup", "pad", "LevelUpPanel/Offer0/Title", d =>
        {
            d.StartBattle(spawning: false);
            d.MaxOut(d.Ship.holdSkills[0]);
            d.LevelUp();
            // The same wait as for the keys: a pad press during the panel's input lock would not
            // move the choice.
            d.RunSeconds(0.5f);
            d.PressPad(PadButton.Down);
        }),
        new("levelup", "upgrades", "LevelUpPanel/Offer0/Title", d =>
        {
            d.StartBattle(spawning: false);
            // With every slot taken there is no room for a new skill, which leaves upgrades as the
            // offers.
            HoldFullRow(d);
            d.LevelUp();
        }, MarkPrefix: "升级技能："),
        new("levelup", "consolation", "LevelUpPanel/Offer0/Text3", d =>
        {
            d.StartBattle(spawning: false);
            HoldFullRow(d);
            // Walks the ship's own list, not a copy. That holds only while an upgrade neither adds
            // nor removes a held skill, because changing a list while it is enumerated throws.
            foreach (SkillData skill in d.Ship.holdSkills)
            {
                d.MaxOut(skill);
            }

            d.LevelUp();
        }, MarkPrefix: "增加分数"),
        new("pause", "default", "SettingPanel/Box/Title", d =>
        {
            d.StartBattle(spawning: true);
            d.RunSeconds(5f);
            d.Click("SettingButton");
        }),
        new("giveup", "default", "GiveUpPanel/Box/Question", d =>
        {
            d.StartBattle(spawning: true);
            d.RunSeconds(5f);
            d.Click("SettingButton");
            d.ClickAt("SettingPanel/Box/GiveUp");
        }),
        new("death", "revive", "PlayerDiedPanel/Box/Title", Die),
        new("video", "playing", "RewardedVideo/Overlay/Title", d =>
        {
            Die(d);
            d.Click("Revive");
            // Find also returns widgets that are hidden, so finding the overlay does not show that
            // the video has started; being active in the hierarchy does.
            d.RunUntil(() => d.Find("RewardedVideo/Overlay") is { } o && o.GameObject.ActiveInHierarchy, "the video's start", 60);
            d.RunSeconds(1.6f);
        }),
        new("result", "plain", "CountPanel/Box/Title", d =>
        {
            // Two better runs are on record before the battle, so the skirmish's score falls short
            // of the best and the new-best sign must stay away.
            d.StoreRuns(48200, 23500);
            Skirmish(d);
            GiveUp(d);
        }, Absent: "CountPanel/Box/NewBest"),
        new("result", "new-best", "CountPanel/Box/NewBest", d =>
        {
            // A record of only 60 points is there to be beaten, so that the result counts as a new
            // best against an earlier run.
            d.StoreRuns(60);
            Skirmish(d);
            GiveUp(d);
        }),

        // The online screens. The gallery reaches no server: where a state needs one, the online
        // service is given the state the server would have brought (OnlineService.Picture), and a
        // board or a day is shown as if it had come (OnlineBoardView.Present, DailyPanel.Present).
        new("settings", "online-on", "MenuSettings/Box/OnlineStatus", d =>
        {
            SignedUp(d);
            d.Click("Settings");
        }),
        new("name-entry", "suggested", "NameEntry/Box/Name", d =>
        {
            d.Click("Settings");
            d.ClickAt("MenuSettings/Box/Online"); // no player signed up yet: the name entry opens
        }),
        new("name-entry", "server-address", "NameEntry/Box/Name", d =>
        {
            d.Click("Settings");
            d.ClickAt("MenuSettings/Box/OnlineServer"); // the entry on the address in use
        }),
        new("name-entry", "signing-up", "NameEntry/Box/Status", d =>
        {
            Online(d).Picture(new OnlineSettings(), OnlineConnection.Off);
            d.Click("Settings");
            d.ClickAt("MenuSettings/Box/Online");
            d.ClickAt("NameEntry/Box/KeyErase");
            d.ClickAt("NameEntry/Box/KeyErase");
            d.ClickAt("NameEntry/Box/KeyA");
            d.ClickAt("NameEntry/Box/Accept");
        }, MarkPrefix: OnlineTexts.SigningUp),
        new("ranking", "online-off", "RankPanel/Box/Online/Status", d =>
        {
            d.Click("Ranking");
            d.ClickAt("RankPanel/Tabs/TabOnline");
        }, MarkPrefix: OnlineTexts.Off),
        new("ranking", "online-loading", "RankPanel/Box/Online/Status", d =>
        {
            SignedUp(d);
            d.Click("Ranking");
            d.ClickAt("RankPanel/Tabs/TabOnline");
        }, MarkPrefix: OnlineTexts.Loading),
        new("ranking", "online-empty", "RankPanel/Box/Online/Status", d =>
        {
            SignedUp(d);
            d.Click("Ranking");
            d.ClickAt("RankPanel/Tabs/TabOnline");
            // Opening the tab leaves the board loading, which is where the online-loading entry
            // stops. The board is therefore presented after the click, and the two frames let the
            // interface take it up.
            Board(d).Present(new Board { BoardName = "season", Season = 1 });
            d.Run(2);
        }, MarkPrefix: GameText.RankingEmpty),
        new("ranking", "online-rows", "RankPanel/Box/Online/Row3/Name", d =>
        {
            SignedUp(d);
            d.Click("Ranking");
            d.ClickAt("RankPanel/Tabs/TabOnline");
            Board(d).Present(PictureBoard(daily: false));
            d.Run(2);
        }),
        new("ranking", "today-rows", "RankPanel/Box/Online/Row0/Name", d =>
        {
            SignedUp(d);
            d.Click("Ranking");
            d.ClickAt("RankPanel/Tabs/TabToday");
            Board(d).Present(PictureBoard(daily: true));
            d.Run(2);
        }),
        new("ranking", "online-unreachable", "RankPanel/Box/Online/Status", d =>
        {
            SignedUp(d, OnlineConnection.Unreachable);
            d.Click("Ranking");
            d.ClickAt("RankPanel/Tabs/TabOnline");
            // The failure is handed over after the tab is open, in place of the answer the loading
            // board waits for. The connection was already set to unreachable by SignedUp, so the
            // service and the board tell the same story.
            Board(d).Fail(OnlineOutcome.Unreachable, "the server did not answer in 3 s");
            d.Run(2);
        }, MarkPrefix: OnlineTexts.Unreachable),
        new("daily", "loading", "DailyPanel/Box/Status", d =>
        {
            SignedUp(d);
            d.Click("Daily");
        }, MarkPrefix: OnlineTexts.Loading),
        new("daily", "today", "DailyPanel/Box/TimeLeft", d =>
        {
            SignedUp(d);
            d.Click("Daily");
            DailyPanel panel = d.Ui.GameObject.GetComponentInChildren<DailyPanel>() ?? throw new ScenarioException("there is no daily challenge panel");
            // The date and seed are fixed, but the end is counted from the real clock, not from
            // the driver's Today. The time left thus reads about 7 h 24 min whenever the picture
            // is taken.
            panel.Present(new DailyInfo
            {
                Date = "2024-03-09",
                Seed = 48213,
                EndsAt = DateTimeOffset.UtcNow.AddHours(7).AddMinutes(24),
                Best = PictureBoard(daily: true).Rows[0],
            });
            d.Run(2);
        }),
        new("result", "online-sending", "CountPanel/Box/OnlineLine", d =>
        {
            SignedUp(d);
            Skirmish(d);
            GiveUp(d);
        }, MarkPrefix: OnlineTexts.Sending),
        new("result", "online-verified", "CountPanel/Box/OnlineLine", d =>
        {
            SignedUp(d);
            Skirmish(d);
            GiveUp(d);
            OnlineService online = Online(d);
            // Needs the run that GiveUp has just ended: LastRun must not be null here, or the copy
            // throws. The copy changes the phase, rank and run id and keeps the rest, so the score
            // shown is still the skirmish's own.
            online.Picture(online.LastRun! with { Phase = OnlineRunPhase.Verified, Rank = 4, ServerRunId = "r-gallery" });
            d.Run(2);
        }),
        new("result", "online-rejected", "CountPanel/Box/OnlineLine", d =>
        {
            SignedUp(d);
            Skirmish(d);
            GiveUp(d);
            OnlineService online = Online(d);
            // As for the verified run, a copy of the run just ended, with a refusal and its reason
            // in place of a rank.
            online.Picture(online.LastRun! with { Phase = OnlineRunPhase.Rejected, Reason = "the run does not play back to the score it claims" });
            d.Run(2);
        }),
        new("result", "achievement", "CountPanel/Box/Achievements", d =>
        {
            // A first run ended: the first flight is met, named under the result with its sound.
            Skirmish(d);
            GiveUp(d);
        }, MarkPrefix: "解锁成就："),
        new("modes", "choice", "ModeChoice/Box/Title", d => d.Click("Modes")),
        new("modes", "last-chosen", "ModeChoice/Box/Mode_hard/LastChosen", d =>
        {
            d.Click("Modes");
            d.Click("Mode_hard");
            d.RunUntil(() => d.World.Scenes.Active.Index == 1 && d.Gm.create, "the hard battle's start", 240);
            // The choice of the hard mode is read back from the data folder, which Relaunch keeps.
            // The mode choice is then opened from the menu by keys instead of a click.
            d.Relaunch();
            d.Press(Key.Right);
            d.Press(Key.Enter);
        }),
        new("record", "empty", "PilotRecord/Box/Empty", d => d.Click("Record")),
        new("record", "full", "PilotRecord/Box/Details/Kills", d =>
        {
            StoreHistory(d, 34);
            d.Click("Record");
        }),
        new("achievements", "list", "AchievementsList/Box/Title", d =>
        {
            StoreHistory(d, 12);
            d.Click("Record");
            d.ClickAt("PilotRecord/Box/Achievements");
        }),
        new("stages", "won", "CountPanel/Box/StageRow4/Time", WinTheStages, Seed: 6),
        .. BossPhases(),
    ];

    /// <summary>
    /// Turns a missing online service into a failure that names the cause, instead of a null
    /// reference further on.
    /// </summary>
    private static OnlineService Online(ScenarioDriver d) => d.Session.Online ?? throw new ScenarioException("the game has no online ranking");

    /// <summary>A player signed up and online ranking on, the server in <paramref name="connection"/> (see <see cref="OnlineService.Picture(OnlineSettings, OnlineConnection, string)"/>).</summary>
    private static void SignedUp(ScenarioDriver d, OnlineConnection connection = OnlineConnection.Ready)
    {
        // The player id and name are the ones PictureBoard gives its fourth row, so the board can
        // tell which row is the player's own. Change them in both places.
        Online(d).Picture(new OnlineSettings { Enabled = true, PlayerId = "p-gallery", Secret = "picture", Name = "Pilot 4821" }, connection);
        d.Run(2);
    }

    /// <summary>
    /// Callers open the ranking and its tab first. A missing panel and a panel without an online
    /// board both end in the same exception.
    /// </summary>
    private static OnlineBoardView Board(ScenarioDriver d) =>
        d.Ui.RankPanel?.GetComponentInChildren<OnlineBoardView>() ?? throw new ScenarioException("there is no online board");

    /// <summary>A board's first page, the signed-up player's run fourth.</summary>
    private static Board PictureBoard(bool daily)
    {
        // The order is the ranking. "Pilot 4821" stands at index 3 and so gets rank 4, the row the
        // online-rows entry looks for; moving the name moves the player's rank.
        string[] names = ["Nova", "Kestrel", "流星", "Pilot 4821", "Orbit Ace", "Vega", "Comet 77", "Lyra", "Rook", "Halley"];
        // A daily board carries a date and no season, a season board the reverse. The total of 37
        // is larger than the ten rows added, as on the first page of a longer board.
        var board = new Board { BoardName = daily ? "daily" : "season", Season = daily ? null : 1, Date = daily ? "2024-03-09" : null, Total = 37 };
        for (int k = 0; k < names.Length; k++)
        {
            // Scores fall by a fixed step, so they agree with the ranks: on the season board the
            // fourth row has 96500 - 3 * 6180 = 77960, on the daily one 21400 - 3 * 1730 = 16210.
            // With ten rows the last values stay positive (40880 and 5830 points, 277 s, level
            // 15); a much longer list of names would take them below zero.
            board.Rows.Add(new BoardRow
            {
                Rank = k + 1,
                RunId = "r" + k,
                PlayerId = names[k] == "Pilot 4821" ? "p-gallery" : "p" + k,
                Name = names[k],
                Score = (daily ? 21400 : 96500) - (k * (daily ? 1730 : 6180)),
                BattleSeconds = 610 - (k * 37),
                Level = 24 - k,
                VerifiedAt = new DateTimeOffset(2024, 3, 9, 11, 0, 0, TimeSpan.Zero),
            });
        }

        return board;
    }

    /// <summary>Each boss in each of its phases, shortly after an attack's warning has gone out.</summary>
    private static IEnumerable<ScreenState> BossPhases()
    {
        // Phases per boss, in the order of the game manager's boss templates: 13 states in all. A
        // count above what a boss really has would make FightBoss wait for a phase that never
        // comes.
        int[] phases = [2, 2, 3, 3, 3];
        for (int boss = 0; boss < phases.Length; boss++)
        {
            for (int phase = 0; phase < phases[boss]; phase++)
            {
                (int b, int p) = (boss, phase);
                // Uses the copies b and p because a for loop has one variable for all its passes,
                // and these scripts run after the loops have ended: with boss itself each would
                // ask for template 5, past the last. The final entry is boss 4, phase 2, named
                // "boss-405-phase-3" with seed 24.
                yield return new ScreenState($"boss-{401 + b}", $"phase-{p + 1}", "HudLayer/PlayerHP/ScoreCaption", d => FightBoss(d, b, p), Seed: 20 + b);
            }
        }
    }

    private static void FightBoss(ScenarioDriver d, int index, int phase)
    {
        // The director is kept from spawning, so the boss placed by hand is the only one and no
        // script runs beside it.
        d.StartBattleIn(ModeIds.Stage, spawning: false);
        d.Shield();
        // Placed two units above the half length of the field, so that it makes its entrance. The
        // wait that follows allows 15 s for it to reach its place.
        Boss boss = d.World.Spawn(d.Gm.bossPrefabs[index], new System.Numerics.Vector3(0f, d.Gm.halfLength + 2f, 0f)).GetComponent<Boss>()
            ?? throw new ScenarioException("the boss template has no boss");
        d.RunUntil(() => boss.State == BossState.Fighting, "the boss in place", 900);
        d.RunSeconds(0.5f);
        // Brings the boss down one phase at a time, waiting for it to fight again after each; for
        // the first phase the loop does nothing.
        for (int p = 0; p < phase; p++)
        {
            // Just enough damage to end phase p, leaving the boss one point under the threshold.
            // With 1000 hit points at most, 980 left and a phase lasting until 0.5, the hit is 980
            // - 500 + 1 = 481 and leaves 499.
            boss.GetDamage(boss.HP - (boss.MaxHp * boss.PhaseUntil(p)) + 1f);
            d.RunUntil(() => boss.State == BossState.Fighting, "the next phase", 300);
        }

        // Past the first warning: its lines, then the attack on its way.
        d.RunUntil(() => boss.Step == AttackStep.Firing, "the first attack", 300);
        // About 42 frames after firing begins, so the attack is already under way in the picture.
        d.RunSeconds(0.7f);
    }

    /// <summary>A stage run won: each stage's script cut short to its boss, and each boss brought down.</summary>
    private static void WinTheStages(ScenarioDriver d)
    {
        // Spawning stays on, unlike in FightBoss, because here the stage director has to play its
        // scripts and send in the bosses itself.
        d.StartBattleIn(ModeIds.Stage, spawning: true);
        d.Shield();
        StageDirector director = d.Gm.StageRun ?? throw new ScenarioException("the stage mode has no stage director");
        for (int i = 0; i < d.Gm.stages.Count; i++)
        {
            int stage = i;
            // TakeOffer comes first in each condition: while a level-up panel is open it answers
            // the panel and the rest is not looked at, so a level-up cannot stall the run.
            d.RunUntil(() => TakeOffer(d) && director.StageIndex == stage && director.PlayingScript, "the stage's script", 600);
            d.RunSeconds(2f);
            director.SkipToBoss();
            // Up to 1800 frames, or 30 s, for the boss to arrive and take its place; a hit before
            // it is fighting would come too early.
            d.RunUntil(() => TakeOffer(d) && director.Boss is { State: BossState.Fighting }, "the stage's boss", 60 * 30);
            d.RunSeconds(3f);
            // Far more than the boss can have left, so that one hit ends the fight whatever phase
            // it is in.
            director.Boss!.GetDamage(1e9f);
            // Bosses are counted from one and stages from zero: after stage 0 the count must
            // exceed 0, after the fifth it must exceed 4. The next pass then waits for the
            // following stage.
            d.RunUntil(() => TakeOffer(d) && director.BossesBeaten > i, "the boss's fall", 60);
        }

        d.RunUntil(() => TakeOffer(d) && d.Ui.CountPanel is { ActiveSelf: true }, "the win panel", 600);
        d.RunSeconds(1f);
    }

    /// <summary>Takes the first offer of an open level-up panel; true when play goes on.</summary>
    private static bool TakeOffer(ScenarioDriver d)
    {
        // Called from inside RunUntil's conditions although it acts. The click runs two frames of
        // its own, which the wait's limit does not count. RunUntil tests its condition once more
        // at the end, which is harmless because by then no panel is open.
        if (d.Ui.LevelUpPanel is { ActiveSelf: true })
        {
            d.ClickAt("LevelUpPanel/Offer0");
            return false;
        }

        return true;
    }


    /// <summary>Runs of the history and the tally made up as a varied player's would be (kills, skills, scores, times), and the achievements they earn.</summary>
    private static void StoreHistory(ScenarioDriver d, int count)
    {
        // Writes straight into the running game's history, tally and achievements, without
        // playing. It therefore has to be called before the record screen is opened.
        Aerolith.Game.RunStats stats = Aerolith.Game.RunStats.Current ?? throw new ScenarioException("the run statistics are not running");
        Aerolith.Game.AchievementBook book = stats.Achievements;
        int[] skills = [101, 110, 112, 103, 105, 106, 108, 113];
        for (int i = 0; i < count; i++)
        {
            // Scatters the values without randomness: 7919 leaves 2 when divided by 13, so wave
            // runs 0, 2, 4 up to 12, then 1, 3 and so on, repeating after 13 runs. For i = 1 it is
            // 2, giving 800 + 2900 + 90 = 3790 points, 161 s and level 8. At most two skills are
            // skipped and six taken, which just fits the eight listed.
            int wave = (i * 7919) % 13;
            var run = new Aerolith.Game.RunRecord
            {
                RunId = "gallery-" + i,
                EndedAt = d.Today,
                Score = 800 + (wave * 1450) + (i * 90),
                Year = d.Today.Year,
                Month = d.Today.Month,
                Day = d.Today.Day,
                SecondsSurvived = 95 + (wave * 31) + (i * 4),
                PlayerLevel = 6 + wave,
                ReviveUsed = i % 3 == 0,
                Kills = new Dictionary<int, int> { [201] = 40 + (wave * 9), [204] = 12 + wave, [202] = 3 + (i % 5), [207] = i % 4 },
                Skills = [.. skills.Skip(i % 3).Take(3 + (wave % 4)).Select(id => new Aerolith.Game.HeldSkill(id, 1 + ((id + i) % 5)))],
            };
            stats.History.Add(run, []);
            // The tally takes the run before the achievements are judged, so that the totals
            // handed to the book already include it.
            stats.Tally.Add(run);
            book.RunEnded(new Aerolith.Game.AchievementFacts { Run = run, Tally = stats.Tally }, d.Today);
            // Moves the game's own date on, so the runs lie a day apart and the next record
            // follows the last.
            d.Today = d.Today.AddDays(1);
        }
    }

    /// <summary>Twenty scores in no order, as runs come.</summary>
    private static int[] TwentyScores()
    {
        var scores = new int[20];
        for (int i = 0; i < scores.Length; i++)
        {
            // Since 19 is what 7919 leaves when divided by 20, and shares no factor with 20, each
            // multiplier from 0 to 19 turns up once and no two scores are equal. The first is
            // 1000, then come 27030 and 25660, and so on down to 2370. The remainder is taken
            // before the multiplication by 1370.
            scores[i] = 1000 + ((i * 7919) % 20 * 1370);
        }

        return scores;
    }

    /// <summary>
    /// Expects the ranking to be open. The list is moved by real drags, so the way a player scrolls
    /// is exercised too.
    /// </summary>
    private static void ScrollToEnd(ScenarioDriver d)
    {
        var list = d.Find("RankPanel/Box/List") as Aerolith.Platform.UI.UiScrollArea
            ?? throw new ScenarioException("the ranking has no scrolling list");
        // Brings the rectangle and the scroll range up to date before they are first read; with a
        // stale range the list could seem to be at its end already.
        d.World.Ui.Layout();
        for (int i = 0; i < 6 && list.ScrollPosition < list.MaxScroll - 0.5f; i++)
        {
            var r = list.Rect;
            // Drags upwards over 70% of the list's height, staying inside it so that press and
            // release both land on the list. Six drags cover at most about four heights, and the
            // loop stops early within half a unit of the end.
            d.Drag(new System.Numerics.Vector2(r.Center.X, r.Y + (r.Height * 0.85f)), new System.Numerics.Vector2(r.Center.X, r.Y + (r.Height * 0.15f)));
        }

        // Running out of drags is a failure, not a picture of a list stopped halfway.
        if (list.ScrollPosition < list.MaxScroll - 0.5f)
        {
            throw new ScenarioException($"the ranking list scrolled to {list.ScrollPosition:0} of {list.MaxScroll:0} only");
        }
    }

    /// <summary>Every slot of the held-skill row filled, with the first skills of the catalogue not yet held, at their first level.</summary>
    private static void HoldFullRow(ScenarioDriver d)
    {
        // Goes over a copy, because taking a skill may change the list it is taken from.
        foreach (SkillData skill in d.Gm.allSkillData.ToArray())
        {
            // Looked at before each skill, so the row is never overfilled. If the catalogue runs
            // out first, the loop ends quietly with slots still empty.
            if (d.Ship.holdSkills.Count >= d.Ui.maxSkillNum)
            {
                break;
            }

            // A held skill has to be passed over: TakeSkill throws for one.
            if (!d.Ship.holdSkills.Contains(skill))
            {
                d.TakeSkill(skill.ID);
            }
        }
    }

    /// <summary>A first death of the run: the death panel offers the revive.</summary>
    private static void Die(ScenarioDriver d)
    {
        d.StartBattle(spawning: true);
        d.RunSeconds(4f);
        // Waits for a video to be loaded before the ship is killed, so that one is ready when the
        // revive is offered.
        d.RunUntil(() => d.Ui.RewardedAds is { HasVideo: true }, "the video's loading", 300);
        // One point more than the ship has left, and no Shield beforehand, which would refuse the
        // hit.
        d.Ship.GetDamage(d.Ship.HP + 1f);
        d.RunUntil(() => d.Ui.PlayerDiedPanel is { ActiveSelf: true }, "the death panel", 60);
    }

    /// <summary>Gives the run up through the pause panel and lets the result panel settle.</summary>
    private static void GiveUp(ScenarioDriver d)
    {
        // Needs a battle in play with no other panel over it, and follows the player's route:
        // pause, give up, confirm. The last second lets the result panel finish appearing.
        d.Click("SettingButton");
        d.ClickAt("SettingPanel/Box/GiveUp");
        d.ClickAt("GiveUpPanel/Box/Confirm");
        d.RunUntil(() => d.Ui.CountPanel is { ActiveSelf: true }, "the result panel", 60);
        d.RunSeconds(1f);
    }

    /// <summary>Half a minute of battle with two more skills, kept from harm and from level-ups: kills, damage, score.</summary>
    private static void Skirmish(ScenarioDriver d)
    {
        d.StartBattle(spawning: true);
        d.Shield();
        // Both skills must be in the catalogue and not yet held, or TakeSkill throws.
        d.TakeSkill(103);
        d.TakeSkill(108);
        // With a negative multiplier the experience gained cannot fill the bar. A level-up panel
        // would halt the fight, as nothing here answers it.
        d.Gm.ExpMultiply = -1f;
        d.RunSeconds(30f);
    }

    /// <summary>
    /// A late battle: every kind of enemy on the screen at once (the carriers' pods included) and
    /// the ship holding every skill at its top level, kept from harm. The crowd is kept at full
    /// hit points, so that no kind is shot away before the picture is taken.
    /// </summary>
    private static void Crowd(ScenarioDriver d)
    {
        d.StartBattle(spawning: false);
        d.Shield();
        // Raised before the enemies are made, since the level decides which kinds pass the test
        // below. The test is strict: a kind with a minimum level of 16 is not made by hand.
        d.Gm.level = 16;
        foreach (EnemyData kind in d.Gm.allEnemyData)
        {
            if (kind.MinLevel < d.Gm.level)
            {
                d.Gm.CreateACertainEnemy(kind);
            }
        }

        // Counts the whole catalogue, including kinds not made above, such as pods that arrive
        // only when a carrier releases them. That is why the wait allows 30 s.
        int kinds = d.Gm.allEnemyData.Count;
        d.RunUntil(() => EnemyKinds(d.World) >= kinds, "every enemy kind on the screen at once", 60 * 30);
        // Skills are taken only once the crowd is complete, as a fully armed ship could clear some
        // kinds before the last had appeared. The copy keeps the loop independent of changes to
        // the list.
        foreach (SkillData skill in d.Gm.SkillDataBase.ToArray())
        {
            if (!d.Ship.holdSkills.Contains(skill))
            {
                d.TakeSkill(skill.ID);
            }

            d.MaxOut(skill);
        }

        d.Gm.ExpMultiply = -1f; // no level-up panel over the crowd
        for (int frame = 0; frame < 90; frame++)
        {
            // Healing comes before each of the 90 frames, so an enemy falls only if it loses all
            // its hit points within a single frame.
            Heal(d.World);
            d.Run(1);
        }

        // Counted again because a kind may still have been lost after the wait, to a strong hit or
        // by leaving the screen.
        if (EnemyKinds(d.World) < kinds)
        {
            throw new ScenarioException($"only {EnemyKinds(d.World)} of the {kinds} enemy kinds are left on the screen");
        }
    }

    private static void Heal(World world)
    {
        foreach (GameObject o in world.Objects)
        {
            // Enemies already marked dead are left alone, so that one on its way out does not get
            // its hit points back.
            if (o.GetComponent<Enemy>() is { isDied: false } e)
            {
                e.HP = e.MaxHp;
            }
        }
    }

    /// <summary>How many different kinds of enemy are live and shown.</summary>
    public static int EnemyKinds(World world)
    {
        // Collects catalogue numbers in a set, so ten enemies of one kind count once. Hidden
        // objects and enemies without data are left out.
        var kinds = new HashSet<int>();
        foreach (GameObject o in world.Objects)
        {
            if (o.ActiveInHierarchy && o.GetComponent<Enemy>() is { theEnemyData: { } data })
            {
                kinds.Add(data.ID);
            }
        }

        return kinds.Count;
    }

    /// <summary>A short real battle given up, so that its replay is kept, then back to the menu.</summary>
    private static void PlayARecordedRun(ScenarioDriver d, float seconds = 6f)
    {
        // The ship is not shielded, so the seconds asked for must be few enough for it to survive
        // and for the pause button to be within reach.
        d.StartBattle(spawning: true);
        d.RunSeconds(seconds);
        d.Click("SettingButton");
        d.Click("GiveUp");
        d.Click("Confirm");
        d.Run(2);
        d.Click("Return");
        // Waits for both the menu's scene and its panel, because callers go on at once to click a
        // menu button.
        d.RunUntil(() => d.World.Scenes.Active.Index == 0 && d.Ui.MainPanel is { ActiveSelf: true }, "the menu after the run", 240);
        d.Run(2);
    }
}
