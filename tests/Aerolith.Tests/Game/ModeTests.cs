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
        File.WriteAllText(game.RecordsPath, """{"SavedDataList":[{"score":1200,"year":2024,"month":3,"day":9}]}""");
        game.Gm.LoadData();
        string classicRecords = File.ReadAllText(game.RecordsPath);
        ModeTuning tuning = game.Gm.Modes.Find(mode)!.Tuning;

        game.Gm.Mode = mode;
        Assert.Empty(game.Gm.allScoreData.SavedDataList); // the mode's own board, empty so far
        game.StartBattle();
        Assert.Equal(tuning.MaxHp, game.Gm.player!.maxHP);
        Assert.Equal(tuning.InitLevel, game.Gm.level);
        Assert.Equal(tuning, ModeTuning.Of(game.Gm));
        EndRun(game, 777);

        Assert.Equal(classicRecords, File.ReadAllText(game.RecordsPath));
        string board = game.DataDirectory + game.Gm.CurrentMode.RecordsFile;
        Assert.Contains("\"score\":777", File.ReadAllText(board));
        Assert.Equal(mode, RunStats.Current!.Ended!.Mode);

        // Back in Classic the old board is there, without the mode's run; a Classic run lands there and not on the mode's.
        game.Click(game.Button(GameText.ToMenu));
        game.Run(30);
        game.Gm.Mode = ModeIds.Classic;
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
        string path = Path.Combine(Path.GetTempPath(), $"aerolith-mode-{mode}-{Guid.NewGuid():N}.aerorep");
        using (var game = new GameHarness(seed: 9))
        {
            game.Gm.Mode = mode;
            var pilot = new Autopilot(game.World, 3);
            game.Click(game.Button(GameText.Start));
            for (int i = 0; i < 3600 && !pilot.RunOver; i++)
            {
                pilot.BeforeFrame(GameHarness.Frame60);
                game.Run(1);
            }

            game.Gm.Recorder!.TargetPath = path;
            Assert.Equal(path, pilot.RunOver ? game.Gm.Recorder.LastWritten : game.Gm.Recorder.CutShort());
        }

        byte[] bytes = File.ReadAllBytes(path);
        ReplayFile file = ReplayFile.FromBytes(bytes, VerificationContentHashes);
        Assert.Equal(mode == ModeIds.Classic ? null : mode, file.Header.Mode);
        Assert.Equal(mode == ModeIds.Classic, System.Text.Encoding.UTF8.GetString(bytes).IndexOf("\"Mode\"", StringComparison.Ordinal) < 0);

        ReplayVerdict verdict = ReplayVerifier.Verify(bytes, path);
        Assert.True(verdict.Outcome == ReplayOutcome.Reproduced, verdict.Line);

        // Played in another mode's tuning the same input does not reach the same end.
        if (mode != ModeIds.Classic)
        {
            ReplayVerdict asClassic = ReplayVerifier.Verify(Reseal(bytes, h => (h.Mode, h.ContentHash) = (null, DataHashOfShipped)), path);
            Assert.NotEqual(ReplayOutcome.Reproduced, asClassic.Outcome);
        }

        File.Delete(path);
    }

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

        ReplayVerdict verdict = ReplayVerifier.Verify(Reseal(golden, change), "/runs/mode.aerorep");

        Assert.True(verdict.Outcome == ReplayOutcome.Refused, $"{what}: {verdict.Line}");
        Assert.Contains(expected, verdict.Line);
    }

    [Fact]
    public void A_mode_the_game_has_not_is_refused_and_the_mode_stays()
    {
        using var game = new GameHarness();
        game.Gm.Mode = ModeIds.Hard;

        Assert.Throws<ArgumentException>(() => game.Gm.Mode = "nightmare");
        Assert.Equal(ModeIds.Hard, game.Gm.Mode);
    }

    private static string DataHashOfShipped => Aerolith.Content.Loading.DataHash.Of(GameContent.DefaultDataFolder);

    private static string? VerificationContentHashes(string mode) =>
        Aerolith.Content.Loading.ModePresets.Load(GameContent.DefaultDataFolder, Aerolith.Content.Loading.GameData.From(Aerolith.Content.Loading.DataFile.Load(Path.Combine(GameContent.DefaultDataFolder, "game.json"), "game.json")), DataHashOfShipped).ContentHashOf(mode);

    private static byte[] Reseal(byte[] bytes, Action<ReplayHeader> change)
    {
        ReplayFile file = ReplayFile.FromBytes(bytes, VerificationContentHashes);
        change(file.Header);
        return file.ToBytes();
    }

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
