/*
 * Checks ReplayVerifier from outside: bytes or a path go in, and a verdict comes back with an
 * outcome, one line of text, the header as claimed and the run as played. The tests set these two
 * accounts against each other, by playing honest files, by editing a header and writing it out
 * with a fresh checksum, and by stopping a run early. Two stored recordings serve as input, a
 * golden one that stops in mid-battle and a long one that reaches its result. Damaged variants are
 * made from the golden bytes, always on a copy.
 */
using Aerolith.Content.Verification;
using Aerolith.Game;
using Aerolith.Platform.Storage;

namespace Aerolith.Tests.Game;

/// <summary>
/// The verification entry point: a recorded run is played again in a game of its own and the
/// verdict carries what the simulation reached, never what the header claims; bad bytes are
/// refused with one line naming the file, and nothing ever throws.
/// </summary>
[Collection("game")]
public sealed class ReplayVerifierTests
{
    private static readonly string DataFolder = Path.Combine(Repository.Root, "tests", "Aerolith.Tests", "Data");
    private static readonly string GoldenPath = Path.Combine(DataFolder, "golden.aerorep");

    /// <summary>A ten-minute autopiloted run (seed 303) that reached its result panel.</summary>
    private static readonly string LongRunPath = Path.Combine(DataFolder, "autopilot-303.aerorep");

    [Fact]
    public void The_golden_replay_is_reproduced_and_the_verdict_reads_its_end_from_the_game()
    {
        ReplayVerdict verdict = ReplayVerifier.VerifyFile(GoldenPath);
        // The expected figures come from golden.end.json, apart from the replay, so the verdict is
        // not measured by the header it was given.
        var expected = Json.Deserialize<GoldenEnd>(File.ReadAllText(Path.ChangeExtension(GoldenPath, ".end.json")));

        Assert.True(verdict.Outcome == ReplayOutcome.Reproduced, verdict.Line);
        Assert.Equal(expected.Frames, verdict.FramesPlayed);
        Assert.Null(verdict.DivergedAtFrame);
        Assert.Contains("to the recorded end", verdict.Line);
        PlayedRun played = verdict.Played!;
        Assert.Equal(expected.End.Score, played.Score);
        Assert.Equal(expected.End.PlayerLevel, played.Level);
        Assert.Equal(expected.End.Skills, played.Skills);
        // The golden recording stops while the battle is still going, so a reproduced run need not
        // be a finished one.
        Assert.False(played.Finished);

        // The statistics' clock starts once the battle scene is in, a few frames after the replay's own meter.
        Assert.InRange(played.BattleSeconds, expected.End.BattleTime - 0.1, expected.End.BattleTime);
        Assert.True(played.Kills > 0);
        // The total and the count by kind must tell the same story: a kill missing from either
        // breaks the sum.
        Assert.Equal(played.Kills, played.KillsByKind.Values.Sum());
        Assert.All(played.KillsByKind.Keys, k => Assert.Matches("^[23][0-9][0-9]$", k));
        Assert.Contains("101", played.DamageBySkill.Keys); // the basic shot is held from the start and does damage
        Assert.All(played.DamageBySkill.Values, d => Assert.True(d > 0));
    }

    [Fact]
    public void A_ten_minute_run_that_reached_its_result_is_reproduced_and_a_second_verification_in_the_process_agrees_with_the_first()
    {
        ReplayVerdict first = ReplayVerifier.VerifyFile(LongRunPath);
        // A different replay is verified between the two passes over the long one, so state left
        // in the process by either would show in the second result.
        ReplayVerdict golden = ReplayVerifier.VerifyFile(GoldenPath);
        ReplayVerdict again = ReplayVerifier.VerifyFile(LongRunPath);

        Assert.True(first.Outcome == ReplayOutcome.Reproduced, first.Line);
        Assert.True(golden.Outcome == ReplayOutcome.Reproduced, golden.Line);
        Assert.True(again.Outcome == ReplayOutcome.Reproduced, again.Line);
        PlayedRun a = first.Played!;
        PlayedRun b = again.Played!;
        Assert.True(a.Finished);
        Assert.True(a.BattleSeconds >= 600, $"{a.BattleSeconds} s of battle");
        Assert.Equal(first.Header!.End.Score, a.Score);
        // Compared exactly, battle seconds included and without a tolerance, because the same tape
        // must give the same simulation.
        Assert.Equal((a.Score, a.Level, a.Kills, a.BattleSeconds, a.Finished), (b.Score, b.Level, b.Kills, b.BattleSeconds, b.Finished));
        Assert.Equal(a.Skills, b.Skills);
        Assert.Equal(a.KillsByKind, b.KillsByKind);
        Assert.Equal(a.DamageBySkill, b.DamageBySkill);
        Assert.Equal(first.FramesPlayed, again.FramesPlayed);
    }

    [Theory]
    [InlineData("score")]
    [InlineData("level")]
    [InlineData("skills")]
    public void A_header_whose_end_was_edited_and_sealed_again_diverges_and_the_verdict_still_holds_the_played_end(string field)
    {
        byte[] original = File.ReadAllBytes(GoldenPath);
        ReplayFile file = ReplayFile.FromBytes(original, GameHash);
        // This is the header's own End object, not a copy, so the edits below end up in the bytes
        // that ToBytes writes. The true score and level are therefore saved first.
        ReplayEnd claimed = file.Header.End;
        int playedScore = claimed.Score;
        int playedLevel = claimed.PlayerLevel;
        switch (field)
        {
            case "score":
                // Ten times the score plus seven cannot equal the score itself: 0 becomes 7 and
                // 120 becomes 1207.
                claimed.Score = (playedScore * 10) + 7;
                break;
            case "level":
                claimed.PlayerLevel = playedLevel + 5;
                break;
            default:
                // Raises the level of the first skill to 6; the run itself reaches 2, which the
                // check on the played skills confirms.
                claimed.Skills[0][1] = 6;
                break;
        }

        byte[] forged = file.ToBytes(); // a fresh checksum: the file reads as sound
        ReplayVerdict verdict = ReplayVerifier.Verify(forged, "forged.aerorep");

        Assert.Equal(ReplayOutcome.Diverged, verdict.Outcome);
        // The header keeps the edited claim while Played holds what the game reached, so a caller
        // can tell the two apart.
        Assert.Equal(claimed.Score, verdict.Header!.End.Score);
        Assert.Equal(playedScore, verdict.Played!.Score);
        Assert.Equal(playedLevel, verdict.Played.Level);
        Assert.Equal(2, verdict.Played.Skills[0][1]);
        Assert.Contains("diverged", verdict.Line);
    }

    /// <summary>
    /// Each row holds a name, a function that spoils the golden bytes, and words the refusal must
    /// contain. Rows that change bytes directly stop at the first checks; rows using Reseal have a
    /// valid checksum and reach the later ones. The battle limit of 120:00.0 is 7200 seconds, so
    /// 7200.5 is just past it.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damaged => new()
    {
        { "no bytes at all", _ => [], "not a replay file" },
        { "something else", _ => "{\"score\": 99999}"u8.ToArray(), "not a replay file" },
        { "a flipped byte", b => Flip(b, b.Length / 2), "checksum does not match" },
        { "cut in half", b => b[..(b.Length / 2)], "checksum does not match" },
        { "a lost checksum", b => b[..^4], "checksum does not match" },
        { "other game data", b => Reseal(b, h => h.ContentHash = "0123456789abcdef"), "other game data" },
        { "other rules", b => Reseal(b, h => h.SimulationVersion = ReplayFile.SimulationVersion + 1), "this game plays version" },
        { "a claimed battle past the limit", b => Reseal(b, h => h.End.BattleTime = 7200.5), "more than the 120:00.0" },
        { "another design screen", b => Reseal(b, h => h.ScreenWidth = 0), "ScreenWidth" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_foreign_or_overlong_replay_is_refused_with_one_line_naming_it_and_nothing_played(string what, Func<byte[], byte[]> damage, string expected)
    {
        byte[] bytes = damage(File.ReadAllBytes(GoldenPath));

        ReplayVerdict verdict = ReplayVerifier.Verify(bytes, "/runs/bad.aerorep");

        Assert.True(verdict.Outcome == ReplayOutcome.Refused, $"{what}: {verdict.Outcome} {verdict.Line}");
        // The line begins with the name handed to Verify, which is a label here: no file exists at
        // that path, as the bytes are passed directly.
        Assert.StartsWith("cannot play the replay: /runs/bad.aerorep: ", verdict.Line);
        Assert.Contains(expected, verdict.Line);
        Assert.DoesNotContain('\n', verdict.Line);
        Assert.Null(verdict.Played);
        // Zero frames shows that the refusal came before the simulation started.
        Assert.Equal(0, verdict.FramesPlayed);
    }

    [Fact]
    public void A_run_that_plays_past_the_battle_limit_is_refused_although_its_header_claims_a_short_one()
    {
        // The claim of 30 seconds passes a limit of 60, so the header alone gives no ground for
        // refusal; the limit has to be applied again while the run is played.
        byte[] bytes = Reseal(File.ReadAllBytes(GoldenPath), h => h.End.BattleTime = 30);

        ReplayVerdict verdict = ReplayVerifier.Verify(bytes, "short.aerorep", new VerifyOptions { MaxBattleSeconds = 60 });

        Assert.Equal(ReplayOutcome.Refused, verdict.Outcome);
        Assert.Contains("passes 1:00.0 of battle", verdict.Line);
        Assert.Equal(30, verdict.Header!.End.BattleTime);
        // Unlike a run stopped by time or cancellation, one refused for its length hands back no
        // played result, even though frames were simulated.
        Assert.Null(verdict.Played);
    }

    [Fact]
    public void A_verification_past_its_time_limit_or_cancelled_stops_and_says_so_with_what_was_played()
    {
        // Both ways of stopping are set off before the first frame: a time limit of zero and a
        // token cancelled in advance.
        ReplayVerdict late = ReplayVerifier.VerifyFile(LongRunPath, new VerifyOptions { TimeLimit = TimeSpan.Zero });
        using var cancel = new CancellationTokenSource();
        cancel.Cancel();
        ReplayVerdict cancelled = ReplayVerifier.VerifyFile(LongRunPath, cancel: cancel.Token);

        foreach (ReplayVerdict v in new[] { late, cancelled })
        {
            Assert.Equal(ReplayOutcome.TimedOut, v.Outcome);
            // At least one frame is played even so, and fewer than the header lists, so a stopped
            // verdict still carries a partial run.
            Assert.InRange(v.FramesPlayed, 1, v.Header!.Frames - 1);
            Assert.False(v.Played!.Finished);
            Assert.True(v.Played.Score < v.Header.End.Score);
        }

        Assert.Contains("stopped after 0 s at frame", late.Line);
        Assert.Contains("cancelled at frame", cancelled.Line);
    }

    [Fact]
    public void Random_bytes_and_byte_flips_anywhere_in_a_replay_never_throw()
    {
        byte[] golden = File.ReadAllBytes(GoldenPath);
        var random = new Random(5);
        for (int i = 0; i < 40; i++)
        {
            // Even rounds flip one bit of the golden replay, odd rounds use noise of 0 to 399
            // bytes, so the empty input can occur as well.
            byte[] bytes = i % 2 == 0 ? Flip(golden, random.Next(golden.Length)) : RandomBytes(random, random.Next(0, 400));
            ReplayVerdict verdict = ReplayVerifier.Verify(bytes, "noise.aerorep");
            Assert.Equal(ReplayOutcome.Refused, verdict.Outcome);
        }
    }

    private static byte[] RandomBytes(Random random, int n)
    {
        byte[] b = new byte[n];
        random.NextBytes(b);
        return b;
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        byte[] copy = (byte[])bytes.Clone();
        // Exclusive or with 0x10 turns one bit over, so the byte always changes whatever it held.
        // Working on a copy keeps the golden bytes whole for the next case.
        copy[at] ^= 0x10;
        return copy;
    }

    /// <summary>The golden replay with its header changed and its checksum made good again.</summary>
    private static byte[] Reseal(byte[] bytes, Action<ReplayHeader> change)
    {
        // The bytes must still be a sound replay for this game's data, as FromBytes runs its
        // checks first; damage that breaks loading has to be applied by other means.
        ReplayFile file = ReplayFile.FromBytes(bytes, GameHash);
        change(file.Header);
        return file.ToBytes();
    }

    /// <summary>The hash of the game's data, which the golden replay carries.</summary>
    private static string GameHash => Aerolith.Content.Loading.DataHash.Of(Aerolith.Content.GameContent.DefaultDataFolder);

    /// <summary>
    /// Holds golden.end.json as read by the golden test; End starts as an empty object and not as
    /// null.
    /// </summary>
    private sealed class GoldenEnd
    {
        public int Frames { get; set; }

        public ReplayEnd End { get; set; } = new();
    }
}
