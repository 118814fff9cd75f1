/*
 * Plays runs in Classic and the other modes and checks that the mode carries through everything a
 * run touches: the tuning on the GameManager, the records file, the replay's header and content
 * hash, and the verifier's verdict. StartIn goes from the menu through the choice of modes into a
 * battle, and EndRun gives that battle up through the pause panel, so StartIn must come first and
 * needs the menu. Reseal makes altered replays for the verifier. ModeChoiceTests drives the choice
 * itself by each input device and opens one data directory twice to see what was remembered.
 */
using Aerolith.Content;
using Aerolith.Content.Tools;
using Aerolith.Content.Verification;
using Aerolith.Game;
using Aerolith.Platform.Storage;

namespace Aerolith.Tests.Game;

/// <summary>Modes: the run takes its mode's tuning, lands on its mode's board only, is recorded with its mode and verifies with it.</summary>
[Collection("game")]
public sealed class ModeTests
{
    public static TheoryData<string> NonClassic => new() { ModeIds.Calm, ModeIds.Hard };

    [Theory]
    [MemberData(nameof(NonClassic))]
    public void A_run_of_a_mode_plays_its_tuning_and_lands_on_its_own_board_never_on_classics(string mode)
    {
        using var game = new GameHarness(seed: 4);
        // Gives Classic's board one record of 1200 points. The file is read back only after
        // LoadData, so the later comparison is with what loading left on disk.
        File.WriteAllText(game.RecordsPath, """{"SavedDataList":[{"score":1200,"year":2024,"month":3,"day":9}]}""");
        game.Gm.LoadData();
        string classicRecords = File.ReadAllText(game.RecordsPath);
        ModeTuning tuning = game.Gm.Modes.Find(mode)!.Tuning;

        // Setting the mode changes the board in memory at once, before any run has started.
        game.Gm.Mode = mode;
        Assert.Empty(game.Gm.allScoreData.SavedDataList); // the mode's own board, empty so far
        StartIn(game, mode);
        Assert.Equal(tuning.MaxHp, game.Gm.player!.maxHP);
        Assert.Equal(tuning.InitLevel, game.Gm.level);
        // Compares the tuning as a whole, where the two lines above look at single values.
        Assert.Equal(tuning, ModeTuning.Of(game.Gm));
        EndRun(game, 777);

        Assert.Equal(classicRecords, File.ReadAllText(game.RecordsPath));
        // The path is taken while the mode is still current, because CurrentMode means Classic
        // once the next battle starts. The parts are joined without a separator, so one of them
        // has to bring it.
        string board = game.DataDirectory + game.Gm.CurrentMode.RecordsFile;
        Assert.Contains("\"score\":777", File.ReadAllText(board));
        Assert.Equal(mode, RunStats.Current!.Ended!.Mode);

        // Back in Classic the old board is there, without the mode's run; a Classic run lands there and not on the mode's.
        game.Click(game.Button(GameText.ToMenu));
        game.Run(30);
        Assert.Equal(mode, game.Gm.Mode); // the menu keeps the mode played last, and its board
        // StartBattle turns the mode back to Classic by itself. The board must then hold the old
        // 1200 alone, without the 777 scored in the other mode.
        game.StartBattle();
        Assert.Equal([1200], game.Gm.allScoreData.SavedDataList.Select(r => r.score));
        EndRun(game, 555);
        Assert.Contains("\"score\":555", File.ReadAllText(game.RecordsPath));
        Assert.DoesNotContain("555", File.ReadAllText(board));
        Assert.Equal(game.Gm.Modes.Classic.Tuning, ModeTuning.Of(game.Gm));
    }

    [Theory]
    [InlineData(ModeIds.Classic)]
    [InlineData(ModeIds.Calm)]
    [InlineData(ModeIds.Hard)]
    public void The_replay_of_a_run_records_its_mode_and_verifies_with_that_modes_tuning(string mode)
    {
        // The new Guid keeps test cases and repeated runs from writing to the same file.
        string path = Path.Combine(Path.GetTempPath(), $"aerolith-mode-{mode}-{Guid.NewGuid():N}.aerorep");
        using (var game = new GameHarness(seed: 9))
        {
            var pilot = new Autopilot(game.World, 3) { Mode = mode };
            // Plays at most 3600 frames, a minute at 60 frames a second. The pilot has to act
            // before each frame, so that the frame is played and recorded with its input.
            for (int i = 0; i < 3600 && !pilot.RunOver; i++)
            {
                pilot.BeforeFrame(GameHarness.Frame60);
                game.Run(1);
            }

            game.Gm.Recorder!.TargetPath = path;
            // A run that ended by itself gives its path through LastWritten; one still going after
            // the last frame has to be closed with CutShort, which returns the path. Both must
            // happen while the harness is open, and the file is read after it is gone.
            Assert.Equal(path, pilot.RunOver ? game.Gm.Recorder.LastWritten : game.Gm.Recorder.CutShort());
        }

        byte[] bytes = File.ReadAllBytes(path);
        ReplayFile file = ReplayFile.FromBytes(bytes, VerificationContentHashes);
        // Classic is recorded by leaving the mode out: the header gives null and the bytes hold no
        // "Mode" key at all. Any other mode is written with its id.
        Assert.Equal(mode == ModeIds.Classic ? null : mode, file.Header.Mode);
        Assert.Equal(mode == ModeIds.Classic, System.Text.Encoding.UTF8.GetString(bytes).IndexOf("\"Mode\"", StringComparison.Ordinal) < 0);

        ReplayVerdict verdict = ReplayVerifier.Verify(bytes, path);
        Assert.True(verdict.Outcome == ReplayOutcome.Reproduced, verdict.Line);

        // Played in another mode's tuning the same input does not reach the same end.
        if (mode != ModeIds.Classic)
        {
            // Mode and content hash are changed together. With the mode alone changed, the hash
            // would belong to other game data and the replay could be refused for that, not played
            // with Classic's tuning.
            ReplayVerdict asClassic = ReplayVerifier.Verify(Reseal(bytes, h => (h.Mode, h.ContentHash) = (null, DataHashOfShipped)), path);
            Assert.NotEqual(ReplayOutcome.Reproduced, asClassic.Outcome);
        }

        File.Delete(path);
    }

    /// <summary>
    /// Each row changes nothing but the Mode of a stored replay and names a part of the refusal it
    /// must get. Classic is refused because it has to be left out, not spelled out. The last row
    /// names a real mode but keeps the recorded hash, so it passes the id check and fails on
    /// ContentHash.
    /// </summary>
    public static TheoryData<string, Action<ReplayHeader>, string> Foreign => new()
    {
        { "a mode this game has not", h => h.Mode = "nightmare", "Mode 'nightmare' is not a mode of this game" },
        { "Classic written out", h => h.Mode = ModeIds.Classic, "Mode is not a mode id" },
        { "not an id", h => h.Mode = "../x", "Mode is not a mode id" },
        { "a mode with the rule data's hash", h => h.Mode = ModeIds.Hard, "ContentHash says other game data" },
    };

    [Theory]
    [MemberData(nameof(Foreign))]
    public void A_replay_naming_a_mode_it_cannot_have_been_played_in_is_refused(string what, Action<ReplayHeader> change, string expected)
    {
        byte[] golden = File.ReadAllBytes(Path.Combine(Repository.Root, "tests", "Aerolith.Tests", "Data", "golden.aerorep"));

        // The bytes are handed over directly; the test writes no file at the path that goes with
        // them.
        ReplayVerdict verdict = ReplayVerifier.Verify(Reseal(golden, change), "/runs/mode.aerorep");

        Assert.True(verdict.Outcome == ReplayOutcome.Refused, $"{what}: {verdict.Line}");
        Assert.Contains(expected, verdict.Line);
    }

    [Theory]
    [InlineData(ModeIds.Classic)]
    [InlineData(ModeIds.Calm)]
    [InlineData(ModeIds.Hard)]
    [InlineData(ModeIds.Stage)]
    public void Every_mode_s_ended_run_is_handed_to_the_online_outbox_with_its_mode(string mode)
    {
        using var game = new GameHarness();
        var handedOver = new List<(string Id, byte[] Bytes)>();
        // Replaces the recorder's handler, so the finished run ends up in this list, where it can
        // be counted and read.
        game.Gm.Recorder!.RunFinished = (id, bytes) => handedOver.Add((id, bytes));
        if (mode == ModeIds.Classic)
        {
            game.StartBattle();
        }
        else
        {
            StartIn(game, mode);
        }

        EndRun(game, 120);

        (string id, byte[] bytes) = Assert.Single(handedOver);
        // The lookup is passed as a method, so the reader can ask for the hash of whichever mode
        // the header names. The id handed over beside the bytes must be the one inside them.
        ReplayHeader h = ReplayFile.FromBytes(bytes, game.Gm.Modes.ContentHashOf).Header;
        Assert.Equal(id, h.RunId);
        Assert.Equal(mode == ModeIds.Classic ? null : mode, h.Mode);
        Assert.Equal(game.Gm.Modes.ContentHashOf(mode), h.ContentHash);
    }

    [Fact]
    public void A_daily_challenge_is_always_played_in_classic()
    {
        using var game = new GameHarness();
        // Hard is chosen first on purpose: the battle can only come out as Classic if the daily
        // challenge overrides the mode already set.
        game.Gm.Mode = ModeIds.Hard;
        game.Gm.Daily = new DailyBattle("2024-03-09", 77);

        game.Gm.LoadNextScene();
        game.RunUntil(() => game.World.Scenes.Active.Index == 1 && game.Gm.create, 120);

        Assert.Equal(ModeIds.Classic, game.Gm.Mode);
        Assert.Equal(game.Gm.Modes.Classic.Tuning, ModeTuning.Of(game.Gm));
    }

    [Fact]
    public void A_mode_the_game_has_not_is_refused_and_the_mode_stays()
    {
        using var game = new GameHarness();
        game.Gm.Mode = ModeIds.Hard;

        // The setter has to check the id before storing it, so that after the exception the
        // earlier mode is still in force.
        Assert.Throws<ArgumentException>(() => game.Gm.Mode = "nightmare");
        Assert.Equal(ModeIds.Hard, game.Gm.Mode);
    }

    /// <summary>
    /// Worked out from the data folder at each use, not kept.
    /// </summary>
    private static string DataHashOfShipped => Aerolith.Content.Loading.DataHash.Of(GameContent.DefaultDataFolder);

    /// <summary>
    /// Has the shape of the lookup that ReplayFile.FromBytes takes. It reads game.json and the mode
    /// presets from disk at each call, so it needs no running game.
    /// </summary>
    private static string? VerificationContentHashes(string mode) =>
        Aerolith.Content.Loading.ModePresets.Load(GameContent.DefaultDataFolder, Aerolith.Content.Loading.GameData.From(Aerolith.Content.Loading.DataFile.Load(Path.Combine(GameContent.DefaultDataFolder, "game.json"), "game.json")), DataHashOfShipped).ContentHashOf(mode);

    /// <summary>
    /// Parses the replay, lets the caller edit its header and writes the whole file out again, so
    /// the verifier gets a complete replay and judges the changed header. The bytes passed in must
    /// themselves be readable.
    /// </summary>
    private static byte[] Reseal(byte[] bytes, Action<ReplayHeader> change)
    {
        ReplayFile file = ReplayFile.FromBytes(bytes, VerificationContentHashes);
        change(file.Header);
        return file.ToBytes();
    }

    /// <summary>From the menu into a battle of <paramref name="mode"/> through the choice of modes, spawning off.</summary>
    private static void StartIn(GameHarness game, string mode)
    {
        game.Click(game.Button(GameText.Modes));
        var buttons = new List<Aerolith.Platform.UI.UiButton>();
        game.Ui.MainPanel!.GetComponent<Aerolith.Menus.MenuNavigation>()!.ModeChoice!.Screen!.GetComponentsInChildren(buttons);
        game.Click(buttons.Single(b => b.GameObject.Name == "Mode_" + mode));
        // Waits for the battle scene to be active with create on, and only then turns create off;
        // the two frames after that run without spawning.
        game.RunUntil(() => game.World.Scenes.Active.Index == 1 && game.Gm.create, 120);
        game.Gm.create = false;
        game.Run(2);
    }

    /// <summary>
    /// Adds the score, then gives the run up by way of pause, give up and confirm. The closing
    /// assertion makes sure the run is really over before a caller reads its files or its replay.
    /// From any scene but the battle it starts a battle with StartBattle first.
    /// </summary>
    private static void EndRun(GameHarness game, int score)
    {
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
}

/// <summary>The choice of modes beside the start control, by mouse, keys and pad; the last chosen remembered across starts.</summary>
[Collection("game")]
public sealed class ModeChoiceTests
{
    /// <summary>
    /// Open, Back and Choose know "mouse" and "keys" by name and treat anything else as the pad.
    /// </summary>
    public static TheoryData<string> Ways => new() { "mouse", "keys", "pad" };

    [Theory]
    [MemberData(nameof(Ways))]
    public void A_mode_chosen_beside_the_start_control_starts_its_run_and_is_remembered_while_the_start_control_stays_classic(string way)
    {
        // Both harnesses use this one folder, the second only after the first is disposed, as a
        // closed and restarted game would.
        string dir = Path.Combine(Path.GetTempPath(), "aerolith-choice-" + Guid.NewGuid().ToString("N"));
        using (var game = new GameHarness(dataDirectory: dir))
        {
            // Nothing has been chosen yet, so the focus starts on Classic and two steps down reach
            // Hard.
            Choose(game, way, ModeIds.Hard, steps: 2);
            game.RunUntil(() => game.World.Scenes.Active.Index == 1 && game.Gm.create, 120);

            Assert.Equal(ModeIds.Hard, game.Gm.Mode);
            Assert.Equal(game.Gm.Modes.Find(ModeIds.Hard)!.Tuning.MaxHp, game.Gm.player!.maxHP);
        }

        using (var again = new GameHarness(dataDirectory: dir))
        {
            // The next start opens the choice on the mode chosen last, marked; the start control plays Classic all the same.
            Open(again, way);
            Assert.Equal("Mode_" + ModeIds.Hard, again.Focused?.GameObject.Name);
            Assert.Equal(["Mode_" + ModeIds.Hard], MarkedButtons(again));
            // Leaving the choice without choosing must not start a run, and the remembered Hard
            // must not leak into the battle started next.
            Back(again, way);
            Assert.False(ChoiceScreen(again).ActiveSelf);
            again.StartBattle();
            Assert.Equal(ModeIds.Classic, again.Gm.Mode);
            Assert.Equal(again.Gm.Modes.Classic.Tuning, ModeTuning.Of(again.Gm));
        }

        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void Before_any_choice_the_choice_opens_on_classic_with_nothing_marked()
    {
        using var game = new GameHarness();
        Open(game, "keys");

        Assert.Equal("Mode_" + ModeIds.Classic, game.Focused?.GameObject.Name);
        Assert.Empty(MarkedButtons(game));
    }

    private static Aerolith.Platform.Core.GameObject ChoiceScreen(GameHarness game) =>
        game.Ui.MainPanel!.GetComponent<Aerolith.Menus.MenuNavigation>()!.ModeChoice!.Screen!;

    private static List<T> All<T>(Aerolith.Platform.Core.GameObject root)
        where T : class
    {
        var list = new List<T>();
        root.GetComponentsInChildren(list);
        return list;
    }

    /// <summary>
    /// A button is marked by a child label named LastChosen. Only labels active in the hierarchy
    /// count, and the parent's name tells which button it is.
    /// </summary>
    private static List<string> MarkedButtons(GameHarness game) =>
        All<Aerolith.Platform.UI.UiLabel>(ChoiceScreen(game))
            .Where(l => l.GameObject.Name == "LastChosen" && l.GameObject.ActiveInHierarchy)
            .Select(l => l.GameObject.Transform.Parent!.GameObject.Name)
            .ToList();

    private static void Open(GameHarness game, string way)
    {
        switch (way)
        {
            case "mouse":
                game.Click(game.Button(GameText.Modes));
                break;
            case "keys":
                // One step right from the focus of a freshly opened menu must land on the modes
                // control; the assertion stops the test before Enter could press something else.
                game.Press(Aerolith.Platform.Input.Key.Right);
                Assert.Equal(GameText.Modes, game.FocusedName);
                game.Press(Aerolith.Platform.Input.Key.Enter);
                break;
            default:
                game.Press(Aerolith.Platform.Input.PadButton.Right);
                Assert.Equal(GameText.Modes, game.FocusedName);
                game.Press(Aerolith.Platform.Input.PadButton.A);
                break;
        }

        game.Run(2);
        Assert.True(ChoiceScreen(game).ActiveInHierarchy);
    }

    private static void Back(GameHarness game, string way)
    {
        switch (way)
        {
            case "mouse":
                game.Click(All<Aerolith.Platform.UI.UiButton>(ChoiceScreen(game)).Single(b => b.GameObject.Name == "Back"));
                break;
            case "keys":
                game.Press(Aerolith.Platform.Input.Key.Escape);
                break;
            default:
                game.Press(Aerolith.Platform.Input.PadButton.B);
                break;
        }

        game.Run(2);
    }

    /// <summary>
    /// The steps count downwards from the mode focused on opening and matter to keys and pad only,
    /// since the mouse clicks the button by its name.
    /// </summary>
    private static void Choose(GameHarness game, string way, string mode, int steps)
    {
        Open(game, way);
        if (way == "mouse")
        {
            game.Click(All<Aerolith.Platform.UI.UiButton>(ChoiceScreen(game)).Single(b => b.GameObject.Name == "Mode_" + mode));
            return;
        }

        for (int i = 0; i < steps; i++)
        {
            if (way == "keys")
            {
                game.Press(Aerolith.Platform.Input.Key.Down);
            }
            else
            {
                game.Press(Aerolith.Platform.Input.PadButton.Down);
            }
        }

        // A wrong number of steps fails here, before the confirming press can start a run in
        // another mode.
        Assert.Equal("Mode_" + mode, game.Focused?.GameObject.Name);
        if (way == "keys")
        {
            game.Press(Aerolith.Platform.Input.Key.Enter);
        }
        else
        {
            game.Press(Aerolith.Platform.Input.PadButton.A);
        }
    }
}
