/*
 * Records runs driven by an autopilot, plays them back in other games and compares the ends; a
 * stored golden replay is held to its recorded end in the same way. A live test drives frames with
 * the pilot, takes the file from the game's recorder, then loads it against the content hash of
 * the game that will play it and runs ReplayPlayback from Begin through PlayToEnd to End. The
 * watching tests go through ReplayWatch or the session's theater instead. The refusal tests edit
 * the golden file's bytes by offset and mostly renew the checksum, so the intended check is
 * reached. Snapshots of the data folder show whether anything was written.
 */
using System.Numerics;
using Aerolith.Content;
using Aerolith.Content.Tools;
using Aerolith.Game;
using Aerolith.Menus;
using Aerolith.Platform.Input;
using Aerolith.Platform.Storage;
using Aerolith.Platform.UI;
using Aerolith.UI;

namespace Aerolith.Tests.Game;

/// <summary>
/// Replays: a recorded run played back in another game gives the same run, at any speed; the
/// golden replay still reaches its end; a bad file is refused cleanly; watching writes nothing.
/// </summary>
public sealed class ReplayTests
{
    /// <summary>
    /// The expected end lies beside this file under the same base name: swapping the extension
    /// turns golden.aerorep into golden.end.json.
    /// </summary>
    private static readonly string GoldenPath = Path.Combine(Repository.Root, "tests", "Aerolith.Tests", "Data", "golden.aerorep");

    /// <summary>
    /// The live game and the one that plays the file have different seeds (21 and 2), and the
    /// second has been through its menus first, so an end that depended on the playing game's own
    /// state would show as a disagreement.
    /// </summary>
    [Trait(Speed.Trait, Speed.Slow)]
    [Fact]
    public void A_ten_minute_autopiloted_run_plays_back_in_another_game_to_the_same_end()
    {
        string path = Scratch("ten-minutes.aerorep");
        ReplayEnd live;
        using (var game = new GameHarness(seed: 21))
        {
            var pilot = new Autopilot(game.World, 5, AutopilotSkill.Sharp);
            // The loop aims at 601 seconds, one more than the check below asks for. The frame cap
            // ends it if the battle never gets that far, and the check then fails instead of the
            // test hanging.
            for (int i = 0; i < 60_000 && !(game.Gm.create && BattleSeconds(game) >= 601); i++)
            {
                // Ten levels now and then (the developer key, recorded like any key) keep the sharp pilot going for ten minutes.
                if (game.Gm.create && i % 1800 == 0)
                {
                    game.World.Input.TapKey(Key.H);
                }

                // The pilot acts before the frame is run, so its input belongs to that same frame.
                pilot.BeforeFrame(GameHarness.Frame60);
                game.Run(1);
            }

            // Recording must still be on here, because CutShort below is what ends the recording
            // and writes the file.
            Assert.True(BattleSeconds(game) >= 600 && game.Gm.Recorder!.Recording, "the run did not last ten minutes");
            live = LiveEnd(game);
            // The path is set before CutShort, which writes there and returns the path it wrote.
            game.Gm.Recorder!.TargetPath = path;
            Assert.Equal(path, game.Gm.Recorder.CutShort());
        }

        using var again = new GameHarness(seed: 2);
        WanderAbout(again);
        ReplayPlayback playback = ReplayPlayback.Begin(again.World, ReplayFile.Load(path, again.Gm.ContentHash));
        playback.PlayToEnd();

        Assert.True(playback.Agrees, playback.Summary());
        ReplayEnd played = LiveEnd(again);
        // The ends are compared field by field because LiveEnd leaves BattleTime unset; the battle
        // time is checked on its own below, in a window around the 601 seconds at which recording
        // stopped.
        Assert.Equal((live.Score, live.PlayerLevel, live.Enemies), (played.Score, played.PlayerLevel, played.Enemies));
        Assert.Equal(live.Skills, played.Skills);
        Assert.True(live.Skills.Count >= 5 && live.PlayerLevel > 50, $"a long run holds a build: {live}");
        Assert.Equal(live.Score, playback.Reached!.Score);
        Assert.InRange(playback.Reached.BattleTime, 600, 602);
        playback.End();
        // A few more frames after End show that the game can go on once the playback has let go of
        // it.
        again.Run(2);
    }

    /// <summary>
    /// Two runs are played in one game and the second one's file is tested, so whatever the first
    /// run left behind must either travel in the replay or not matter. It is watched once where it
    /// was played and once in a game that has played no run.
    /// </summary>
    [Trait(Speed.Trait, Speed.Slow)]
    [Fact]
    public void A_run_recorded_after_another_run_plays_back_in_a_fresh_game_and_watching_it_leaves_the_next_run_alone()
    {
        string path = Scratch("second-run.aerorep");
        float[] timersAfter;
        using (var game = new GameHarness(seed: 31))
        {
            PlayToResult(game, 3);
            game.Click(game.Button(GameText.ToMenu));
            game.Run(5);
            PlayToResult(game, 8);
            // LastWritten now names the second run's file. File.Copy refuses to overwrite, which
            // is no obstacle as Scratch makes a new folder on each call.
            File.Copy(game.Gm.Recorder!.LastWritten!, path);

            // Watching it where it was played puts back, at the end, what the next run starts from.
            game.Click(game.Button(GameText.ToMenu));
            game.Run(5);
            // ToArray copies the timer values now; a lazy query would read them after the playback
            // and compare them with themselves.
            timersAfter = game.Gm.SkillDataBase.Select(k => k.timer).ToArray();
            // At least one timer has to be above zero, otherwise the comparison after the playback
            // could pass on zeros alone and prove nothing about restoring.
            Assert.Contains(timersAfter, t => t > 0f);
            ReplayPlayback watched = ReplayPlayback.Begin(game.World, ReplayFile.Load(path, game.Gm.ContentHash));
            watched.PlayToEnd();
            // End comes before the timers are read again, since it is the step that must put them
            // back.
            watched.End();
            Assert.True(watched.Agrees, watched.Summary());
            Assert.Equal(timersAfter, game.Gm.SkillDataBase.Select(k => k.timer).ToArray());
        }

        using var fresh = new GameHarness(seed: 5);
        fresh.Run(20);
        ReplayPlayback playback = ReplayPlayback.Begin(fresh.World, ReplayFile.Load(path, fresh.Gm.ContentHash));
        playback.PlayToEnd();
        Assert.True(playback.Agrees, playback.Summary());
        playback.End();
    }

    /// <summary>
    /// The restart comes at three depths into a battle, after at most 900, 2400 or 5000 frames with
    /// the pilot, so different amounts of earlier play must stay out of the recording.
    /// </summary>
    [Trait(Speed.Trait, Speed.Slow)]
    [Theory]
    [InlineData(37, 900)]
    [InlineData(12, 2400)]
    [InlineData(5, 5000)]
    public void A_run_restarted_with_the_developer_key_mid_battle_is_recorded_from_the_restart_and_plays_back(int seed, int framesBefore)
    {
        string path = Scratch("restarted.aerorep");
        using (var game = new GameHarness(seed: seed))
        {
            var pilot = new Autopilot(game.World, 4);
            for (int i = 0; i < framesBefore && !pilot.RunOver; i++)
            {
                pilot.BeforeFrame(GameHarness.Frame60);
                game.Run(1);
            }

            // Guards the premise: if the battle has not begun, or the pilot's run has already
            // ended it, the key would not be a restart in mid-battle and the rest would test
            // something else.
            Assert.True(game.Gm.create, "the battle was not under way when J was pressed");
            game.World.Input.TapKey(Key.J); // the restart starts among the frame callbacks, not from a panel
            // The tap is already in the input when PlayToResult runs its first frame. A new pilot
            // with its own seed plays the restarted run to its result, and LastWritten is then
            // that run's file.
            PlayToResult(game, 6);
            File.Copy(game.Gm.Recorder!.LastWritten!, path);
        }

        using var fresh = new GameHarness(seed: 8);
        WanderAbout(fresh);
        ReplayPlayback playback = ReplayPlayback.Begin(fresh.World, ReplayFile.Load(path, fresh.Gm.ContentHash));
        playback.PlayToEnd();
        Assert.True(playback.Agrees, playback.Summary());
        playback.End();
    }

    /// <summary>
    /// Each speed gets a game with its own seed (41, 48, 42) and its own menu time (7, 56, 14
    /// frames), so equal ends cannot come from equal starting games.
    /// </summary>
    [Fact]
    public void The_same_replay_watched_at_one_and_at_eight_times_ends_in_the_same_game()
    {
        var ends = new List<(ReplayEnd End, uint Fingerprint, int Frames)>();
        foreach (int speed in new[] { 1, 8, 2 })
        {
            using var game = new GameHarness(seed: 40 + speed);
            game.Run(speed * 7); // a little more of the menu each time: the replay owes nothing to it
            ReplayWatch watch = ReplayWatch.Start(game.World, ReplayFile.Load(GoldenPath, game.Gm.ContentHash));
            watch.Speed = speed;
            int drawn = 0;
            // Frame is called once for each drawn frame and plays up to Speed replay frames, so
            // the count of calls shrinks as the speed grows.
            while (!watch.Over)
            {
                watch.Frame(GameHarness.Frame60);
                drawn++;
            }

            // Division rounded up: 1000 replay frames at speed 8 need (1000 + 7) / 8 = 125 drawn
            // frames, and 1001 need 126, the last one holding a single replay frame.
            Assert.Equal((watch.Playback.Frames + speed - 1) / speed, drawn);
            // The end and the fingerprint are taken before Close, while the game still stands
            // where the replay ended.
            ends.Add((watch.Playback.Reached!, game.Gm.Fingerprint(watch.Playback.BattleTime), watch.Playback.Frame));
            watch.Close();
            game.Run(3);
        }

        // The run at speed 1 is the yardstick, being first in the list. The fingerprint covers
        // game state beyond the few figures a ReplayEnd holds.
        Assert.All(ends, e => Assert.True(e.End.SameAs(ends[0].End) && e.Fingerprint == ends[0].Fingerprint && e.Frames == ends[0].Frames, $"{e.End} against {ends[0].End}"));
    }

    [Fact]
    public void The_golden_replay_plays_back_to_the_end_it_was_recorded_with()
    {
        using var game = new GameHarness(seed: 9);
        ReplayFile golden;
        // A refusal at loading is turned into a failure that tells the maintainer what to do,
        // since a changed rule or data set shows up here before a single frame is played.
        try
        {
            golden = ReplayFile.Load(GoldenPath, game.Gm.ContentHash);
        }
        catch (ReplayException e)
        {
            Assert.Fail($"{e.Message}. The rules or data changed: raise ReplayFile.SimulationVersion if runs now play otherwise, then record the golden replay again (docs/replays.md says how).");
            // Assert.Fail throws, but the compiler's definite assignment does not count on that;
            // without this return, golden would be unassigned below.
            return;
        }

        ReplayPlayback playback = ReplayPlayback.Begin(game.World, golden);
        playback.PlayToEnd();
        // This end is kept outside the replay, so it is a second witness: Agrees judges the
        // playback by what the replay itself carries, and this file must match as well.
        var expected = Json.Deserialize<GoldenEnd>(File.ReadAllText(Path.ChangeExtension(GoldenPath, ".end.json")));

        Assert.True(playback.Agrees, $"{playback.Summary()}. A change altered what a run does: raise ReplayFile.SimulationVersion and record the golden replay again (docs/replays.md).");
        Assert.Equal(expected.Frames, playback.Frame);
        Assert.True(expected.End.SameAs(playback.Reached!), $"expected {expected.End}, reached {playback.Reached}");
        playback.End();
    }

    /// <summary>
    /// The first half feeds bytes straight to ReplayFile.FromBytes and checks the kind of fault;
    /// the second half puts refused files behind ranking rows and clicks them, to check the message
    /// on the screen and the untouched folder.
    /// </summary>
    [Fact]
    public void Damaged_cut_foreign_and_oversized_replays_are_refused_with_one_line_and_nothing_is_written()
    {
        byte[] good = File.ReadAllBytes(GoldenPath);
        string hash;
        using (var probe = new GameHarness())
        {
            // The right content hash is taken from a real game, so a case is refused for its own
            // damage and not for a hash that was wrong from the start.
            hash = probe.Gm.ContentHash;
        }

        // A fixed seed picks the same bits on each run, so a failing case can be repeated from its
        // name.
        var random = new Random(12);
        // Offsets used here: the format number is in bytes 16 and 17, the header length in 18 to
        // 21, the header text from 22, the checksum in the last four. The cases made by the With
        // helpers carry a correct checksum, so they get past it to the check they are named after.
        var cases = new List<(string What, byte[] Bytes, ReplayFault Fault)>
        {
            ("an empty file", [], ReplayFault.Damaged),
            ("not a replay", "{\"score\":3}"u8.ToArray(), ReplayFault.Damaged),
            ("another format", WithFormat(good, 9), ReplayFault.OtherVersion),
            ("another simulation version", WithHeader(good, h => h.SimulationVersion = ReplayFile.SimulationVersion + 1), ReplayFault.OtherVersion),
            ("other game data", WithHeader(good, h => h.ContentHash = "0123456789abcdef0123456789abcdef"), ReplayFault.OtherData),
            ("a huge frame count", WithHeader(good, h => h.Frames = int.MaxValue), ReplayFault.Damaged),
            ("a frame count that does not match the tape", WithHeader(good, h => h.Frames += 1), ReplayFault.Damaged),
            ("no frames", WithHeader(good, h => h.Frames = 0), ReplayFault.Damaged),
            ("a checkpoint interval of zero", WithHeader(good, h => h.CheckpointEvery = 0), ReplayFault.Damaged),
            ("an unknown start", WithHeader(good, h => h.StartedIn = "never"), ReplayFault.Damaged),
            ("a clock phase past a step", WithHeader(good, h => h.FixedStepBacklog = 5), ReplayFault.Damaged),
            ("a huge header length", WithLength(good, 18, int.MaxValue), ReplayFault.Damaged),
            ("a negative header length", WithLength(good, 18, -5), ReplayFault.Damaged),
        };
        // Spreads about 97 cuts over the file: with 9700 bytes the step is 100 and the cuts are 1,
        // 101, up to 9601. The lower bound of 1 keeps the loop moving for a file under 97 bytes.
        for (int cut = 1; cut < good.Length; cut += Math.Max(1, good.Length / 97))
        {
            cases.Add(($"cut to {cut} bytes", good[..cut], ReplayFault.Damaged));
        }

        for (int i = 0; i < 300; i++)
        {
            byte[] flipped = (byte[])good.Clone();
            int bit = random.Next(flipped.Length * 8);
            // Bit 133, for example, is byte 133 / 8 = 16 and bit 133 % 8 = 5 within it, so the
            // mask is 32.
            flipped[bit / 8] ^= (byte)(1 << (bit % 8));
            // Bits 128 to 143 lie in the format number and are expected to read as another
            // version; a flip elsewhere leaves the checksum wrong and counts as damage.
            cases.Add(($"bit {bit} flipped", flipped, bit / 8 is >= 16 and < 18 ? ReplayFault.OtherVersion : ReplayFault.Damaged));
        }

        foreach ((string what, byte[] bytes, ReplayFault fault) in cases)
        {
            ReplayException e = Assert.Throws<ReplayException>(() => ReplayFile.FromBytes(bytes, hash));
            Assert.True(!e.Message.Contains('\n') && e.Message.Length is > 5 and < 300, $"{what}: '{e.Message}'");
            // For a flip inside the format number any fault is accepted, as long as the file is
            // refused; the other cases must give exactly the fault listed.
            Assert.True(e.Fault == fault || (fault == ReplayFault.OtherVersion && what.StartsWith("bit", StringComparison.Ordinal)), $"{what}: {e.Fault} ({e.Message})");
        }

        // From the ranking, a refused replay says so on the screen and the data folder stays as it was.
        using var game = new GameHarness(seed: 4);
        string folder = game.Gm.Recorder!.Folder;
        Directory.CreateDirectory(folder);
        (string file, byte[] bytes)[] shown =
        [
            ("20240309-120000-0-aaaaaa", WithHeader(good, h => h.ContentHash = "ff")),
            ("20240309-120000-0-bbbbbb", good[..(good.Length / 2)]),
            ("20240309-120000-0-cccccc", WithHeader(good, h => h.SimulationVersion = 0)),
        ];
        foreach ((string name, byte[] bytes) in shown)
        {
            File.WriteAllBytes(Path.Combine(folder, name + ReplayFile.Extension), bytes);
            // The record has the day and the score of 0 that the file name carries, which is how a
            // ranking row finds its replay. Without it there would be no play control to click.
            game.Gm.allScoreData.SavedDataList.Add(new SavedData { score = 0, year = 2024, month = 3, day = 9 });
        }

        OpenRanking(game);
        // Taken after the ranking has opened, so what opening it may write is not blamed on the
        // refused replays.
        Dictionary<string, byte[]> before = Snapshot(game.DataDirectory);
        string[] messages = new string[shown.Length];
        for (int i = 0; i < shown.Length; i++)
        {
            UiButton play = PlayControls(game)[i];
            game.Click(play);
            // A refused file must leave no request behind, or the session would try to start it on
            // a later frame.
            Assert.Null(game.Gm.RequestedReplay);
            messages[i] = game.Ui.RankPanel!.GetComponent<RankPanel>()!.message!.Text;
        }

        Assert.Equal(before, Snapshot(game.DataDirectory));
        // Three different messages, together with the three lookups below, mean each kind appears
        // once, without fixing which row shows which.
        Assert.Equal(3, messages.Distinct().Count());
        Assert.Contains(RankingSlot.OtherData, messages);
        Assert.Contains(RankingSlot.Damaged, messages);
        Assert.Contains(RankingSlot.OtherVersion, messages);
        Assert.False(game.Gm.WatchingReplay);
    }

    [Trait(Speed.Trait, Speed.Slow)]
    [Fact]
    public void Watching_from_the_ranking_leaves_the_records_settings_and_preferences_files_byte_identical()
    {
        using var game = new GameHarness(seed: 31);
        PlayRunWithPauseAndSlider(game);
        // Exactly one replay on the shelf is what lets the test expect exactly one play control
        // later.
        Assert.Single(ReplayShelf.List(game.Gm.Recorder!.Folder));

        // An empty settings file makes the volume sliders write it as they open: a replay must not even do that.
        File.WriteAllText(game.SettingsPath, string.Empty);
        game.Click(game.Button(GameText.ToMenu));
        game.Run(3);
        game.World.Ui.Layout();
        // Set before the snapshot, so the stored choice is part of the state the replay must
        // preserve; it is read again from memory after the watching.
        PlayerPreferences.Current!.SetEffects(ScreenEffects.Reduced);
        game.Run(1);
        Dictionary<string, byte[]> before = Snapshot(game.DataDirectory);

        OpenRanking(game);
        UiButton play = Assert.Single(PlayControls(game));
        game.Click(play);
        // The click merely leaves a request; the theater picks it up in the next session frame,
        // which ReplayTheaterRun runs.
        Assert.NotNull(game.Gm.RequestedReplay);
        ReplayTheaterRun(game, out ReplayWatch watch, out bool sawBar);

        Assert.True(sawBar, "the playback bar never showed");
        Assert.True(watch.Playback.Agrees, watch.Playback.Summary());
        Assert.Equal(before, Snapshot(game.DataDirectory));
        Assert.False(game.Gm.WatchingReplay);
        Assert.True(game.Ui.RankPanel!.ActiveSelf, "the ranking did not come back");
        Assert.Equal(ScreenEffects.Reduced, PlayerPreferences.Current!.Effects);

        // Writing goes on after the replay: a changed preference is stored again.
        PlayerPreferences.Current.SetEffects(ScreenEffects.Off);
        Assert.Contains("\"off\"", File.ReadAllText(game.DataDirectory + Preferences.FileName));
    }

    /// <summary>
    /// Thirty replays are laid out with scores 100 to 129, two of them ranked. Pruning must keep
    /// those two and the newest twenty of the other 28, which are 110 to 129, and drop 102 to 109.
    /// </summary>
    [Fact]
    public void Only_rows_whose_run_has_a_replay_get_a_play_control_and_the_folder_keeps_ranked_runs_and_twenty_others()
    {
        using var game = new GameHarness(seed: 6);
        string folder = game.Gm.Recorder!.Folder;
        Directory.CreateDirectory(folder);
        var start = new DateTime(2024, 3, 1, 10, 0, 0);
        List<SavedData> records = game.Gm.allScoreData.SavedDataList;
        for (int i = 0; i < 30; i++)
        {
            DateTime at = start.AddHours(i * 5);
            // One byte is enough as content: pruning, listing and matching go by the date and
            // score in the file name, and the file is not opened as a replay here.
            File.WriteAllBytes(Path.Combine(folder, ReplayShelf.RunId(at, 100 + i) + ReplayFile.Extension), [1]);
        }

        // Three runs in the ranking: two with a replay (the oldest ones, which age out of the twenty), one without.
        records.Add(new SavedData { score = 100, year = 2024, month = 3, day = 1 });
        records.Add(new SavedData { score = 101, year = 2024, month = 3, day = 1 });
        // No file carries a score of 999, so this row must show without a play control.
        records.Add(new SavedData { score = 999, year = 2024, month = 3, day = 2 });
        game.Gm.SortingList();

        ReplayShelf.Prune(folder, records, ReplayRecorder.KeepOthers, game.Log);
        List<(string Path, DateTime Ended, int Score)> kept = ReplayShelf.List(folder);
        Assert.Equal(22, kept.Count);
        Assert.Contains(kept, k => k.Score == 100);
        Assert.Contains(kept, k => k.Score == 101);
        Assert.DoesNotContain(kept, k => k.Score is > 101 and < 110);
        // Listing is newest first, and later files have higher scores, so the expected order runs
        // from 129 down to 110.
        Assert.Equal(Enumerable.Range(110, 20).Reverse(), kept.Where(k => k.Score >= 110).Select(k => k.Score));

        OpenRanking(game);
        List<UiButton> plays = PlayControls(game);
        Assert.Equal(2, plays.Count);
        var slots = game.World.Objects.Select(o => o.GetComponent<RankingSlot>()).OfType<RankingSlot>().Where(s => s.GameObject.ActiveInHierarchy).ToList();
        Assert.Equal(3, slots.Count);
        Assert.Null(slots.Single(s => s.theTexts[1].Text == "999").ReplayPath);

        // A tap on the row beside its play control is still a tap on the interface: the ranking stays.
        UiButton first = plays[0];
        // The point is 300 units to the left of the control's centre, still on the row but off the
        // control.
        game.Tap(first.Rect.Center - new Vector2(300f, 0f));
        Assert.True(game.Ui.RankPanel!.ActiveSelf);
        Assert.Null(game.Gm.RequestedReplay);
    }

    /// <summary>
    /// The list is newest first, as ReplayShelf.List gives it. With as many replays as equal
    /// records, the last record takes the newest and the one before it the next older; a single
    /// record for two replays takes the newest, and a record without a replay gets null.
    /// </summary>
    [Fact]
    public void Two_runs_on_one_day_with_one_score_each_find_their_own_replay_newest_first()
    {
        var replays = new List<(string Path, DateTime Ended, int Score)>
        {
            ("c", new DateTime(2024, 3, 9, 18, 0, 0), 500),
            ("b", new DateTime(2024, 3, 9, 12, 0, 0), 500),
            ("a", new DateTime(2024, 3, 8, 12, 0, 0), 500),
        };
        SavedData Record(int day) => new() { score = 500, year = 2024, month = 3, day = day };

        Assert.Equal(new string?[] { "b", "c" }, ReplayShelf.Match([Record(9), Record(9)], replays));
        Assert.Equal(new string?[] { null, "c" }, ReplayShelf.Match([Record(10), Record(9)], replays));
        Assert.Equal(new string?[] { "a" }, ReplayShelf.Match([Record(8)], replays));
    }

    /// <summary>
    /// Expects a replay to have been requested already. It steps the session and not the game's own
    /// Run while watching, because the theater is driven from the session's frame, and it returns
    /// once the watcher has gone back.
    /// </summary>
    private static void ReplayTheaterRun(GameHarness game, out ReplayWatch watch, out bool sawBar)
    {
        var theater = game.Session.Replays;
        game.Session.Frame(GameHarness.Frame60);
        watch = theater.Watch ?? throw new InvalidOperationException("no replay started");
        sawBar = theater.Overlay is not null && theater.Bar is not null;
        // Speed eight keeps the number of session frames small; the cap below ends the loop if the
        // replay never finishes.
        theater.Bar!.Speed8();
        // The pattern is false both when the replay is over and when there is no watch any more,
        // so either ends the loop.
        for (int i = 0; i < 20_000 && theater.Watch is { Over: false }; i++)
        {
            game.Session.Frame(GameHarness.Frame60);
        }

        // The run ends on its result panel, which stays until the watcher goes back from it.
        for (int i = 0; i < 30; i++)
        {
            game.Session.Frame(GameHarness.Frame60);
        }

        Assert.True(game.Ui.CountPanel!.ActiveSelf, "the watched run did not end on its result panel");
        // Layout comes first so that the rectangle of the button is current when its centre is
        // read.
        game.World.Ui.Layout();
        Vector2 back = game.World.Objects.First(o => o.Name == "Return" && o.ActiveInHierarchy).GetComponent<UiButton>()!.Rect.Center;
        // The press goes to the theater's PlayerInput, the watcher's own, and not to the input of
        // the world that the replay is feeding.
        theater.PlayerInput.ReportPointerDown(back);
        theater.PlayerInput.ReportPointerUp(back);
        for (int i = 0; i < 3; i++)
        {
            game.Session.Frame(GameHarness.Frame60);
        }

        Assert.Null(theater.Watch);
        game.Run(3);
    }

    /// <summary>
    /// The pause happens once, at the first frame past five seconds of battle, and the same pilot
    /// then plays on to the result.
    /// </summary>
    private static void PlayRunWithPauseAndSlider(GameHarness game)
    {
        var pilot = new Autopilot(game.World, 8);
        bool paused = false;
        for (int i = 0; i < 40_000 && !pilot.RunOver; i++)
        {
            if (!paused && game.Gm.create && BattleSeconds(game) > 5)
            {
                // Pause, drag the music slider a little, and continue: the sliders open (and read the settings) on the way.
                paused = true;
                game.Press(Key.Escape);
                Assert.True(game.Ui.SettingPanel!.ActiveSelf, "the pause panel did not open");
                game.World.Ui.Layout();
                UiSlider slider = game.World.Ui.Widgets.OfType<UiSlider>().First(s => s.GameObject.ActiveInHierarchy);
                // The centre is read once, before the drag, so the move and the release are
                // measured from the same spot, 120 units to its left. A frame runs between press,
                // move and release so that each is seen as its own step.
                Vector2 at = slider.Rect.Center;
                game.World.Input.ReportPointerDown(at);
                game.Run(1);
                game.World.Input.ReportPointerMove(at - new Vector2(120f, 0f));
                game.Run(1);
                game.World.Input.ReportPointerUp(at - new Vector2(120f, 0f));
                game.Run(2);
                game.Press(Key.Escape);
            }

            pilot.BeforeFrame(GameHarness.Frame60);
            game.Run(1);
        }

        // Both must hold: a run that ended within five seconds would reach its result without
        // having touched the slider.
        Assert.True(paused && pilot.RunOver, "the run did not reach its result panel");
        game.Run(2);
    }

    /// <summary>
    /// Needs a game from which the pilot can start or continue a run. It leaves the game on the
    /// result panel, and callers read the recorder's LastWritten straight afterwards.
    /// </summary>
    private static void PlayToResult(GameHarness game, int pilotSeed)
    {
        var pilot = new Autopilot(game.World, pilotSeed);
        for (int i = 0; i < 40_000 && !pilot.RunOver; i++)
        {
            pilot.BeforeFrame(GameHarness.Frame60);
            game.Run(1);
        }

        Assert.True(pilot.RunOver, "the run did not reach its result panel");
        game.Run(2);
    }

    /// <summary>
    /// Has to be called with the menu showing, as it clicks the ranking button there; the layout at
    /// the end gives the rows current positions for the clicks that follow.
    /// </summary>
    private static void OpenRanking(GameHarness game)
    {
        game.Click(game.Button(GameText.Ranking));
        game.Run(2);
        game.World.Ui.Layout();
    }

    /// <summary>
    /// Looks the controls up anew on each call and keeps those that are visible, so a caller can
    /// index them after a click has changed the panel.
    /// </summary>
    private static List<UiButton> PlayControls(GameHarness game)
    {
        game.World.Ui.Layout();
        return game.World.Ui.Widgets.OfType<UiButton>().Where(b => b.GameObject.Name == "Play" && b.GameObject.ActiveInHierarchy).ToList();
    }

    /// <summary>A game that has been about: some menu time, the ranking opened and closed.</summary>
    private static void WanderAbout(GameHarness game)
    {
        game.Run(45);
        OpenRanking(game);
        game.Press(Key.Escape);
        game.Run(10);
    }

    /// <summary>
    /// This is the world's game time; the loops that use it ask Gm.create first, so time outside a
    /// battle is not taken for battle time.
    /// </summary>
    private static double BattleSeconds(GameHarness game) => game.World.Clock.GameTime;

    /// <summary>
    /// Reads the end straight from the game, independent of the playback's own account. A player
    /// must exist, and BattleTime stays at its default, so the result does not suit a full SameAs
    /// comparison.
    /// </summary>
    private static ReplayEnd LiveEnd(GameHarness game)
    {
        GameManager gm = game.Gm;
        return new ReplayEnd
        {
            Score = gm.score,
            PlayerLevel = gm.playerLevel,
            Enemies = gm.enemies.Count,
            Skills = gm.player!.holdSkills.Select(s => new[] { s.ID, s.level }).ToList(),
        };
    }

    /// <summary>
    /// Maps relative paths to contents, so a file added, removed or changed by one byte makes two
    /// snapshots differ. Logs are left out because they may grow while nothing else is written.
    /// </summary>
    private static Dictionary<string, byte[]> Snapshot(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .Where(f => !f.EndsWith(".log", StringComparison.Ordinal))
            .ToDictionary(f => Path.GetRelativePath(folder, f), File.ReadAllBytes);

    private static string Scratch(string name)
    {
        string dir = Path.Combine(Path.GetTempPath(), "aerolith-replays-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }

    private static byte[] WithFormat(byte[] good, ushort format)
    {
        byte[] bytes = (byte[])good.Clone();
        BitConverter.GetBytes(format).CopyTo(bytes, 16);
        return Resealed(bytes);
    }

    /// <summary>
    /// Overwrites four bytes with the value but leaves the header text as it was, so the stated
    /// length no longer fits what follows.
    /// </summary>
    private static byte[] WithLength(byte[] good, int at, int value)
    {
        byte[] bytes = (byte[])good.Clone();
        BitConverter.GetBytes(value).CopyTo(bytes, at);
        return Resealed(bytes);
    }

    /// <summary>The replay with its header changed and its checksum made right again (so the check that follows the checksum is the one tried).</summary>
    private static byte[] WithHeader(byte[] good, Action<ReplayHeader> change)
    {
        int length = BitConverter.ToInt32(good, 18);
        var header = Json.Deserialize<ReplayHeader>(System.Text.Encoding.UTF8.GetString(good, 22, length));
        change(header);
        byte[] text = System.Text.Encoding.UTF8.GetBytes(Json.Serialize(header));
        // The new text may be longer or shorter, so the length before it is rewritten and the tail
        // is taken from where the old text ended. The old checksum comes along in that tail and is
        // replaced by Resealed.
        byte[] bytes = [.. good[..18], .. BitConverter.GetBytes(text.Length), .. text, .. good[(22 + length)..]];
        return Resealed(bytes);
    }

    /// <summary>
    /// Works in place and returns the same array, so callers hand it a copy of their own. The
    /// checksum covers everything but the last four bytes, where it is then stored.
    /// </summary>
    private static byte[] Resealed(byte[] bytes)
    {
        uint crc = System.IO.Hashing.Crc32.HashToUInt32(bytes.AsSpan(0, bytes.Length - 4));
        BitConverter.GetBytes(crc).CopyTo(bytes, bytes.Length - 4);
        return bytes;
    }

    /// <summary>
    /// The shape of golden.end.json: the frame count and the end that the golden playback must
    /// reach.
    /// </summary>
    private sealed class GoldenEnd
    {
        public int Frames { get; set; }

        public ReplayEnd End { get; set; } = new();
    }
}
