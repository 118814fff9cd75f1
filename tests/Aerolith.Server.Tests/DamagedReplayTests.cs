/*
 * Builds 511 broken or altered versions of recorded runs, submits them all to one server with four
 * workers, and then judges each answer. A refusal at submission settles a case; an accepted one is
 * polled until its run is no longer pending. Each Case says whether its run may be verified, and
 * the score the genuine run played is the yardstick for those that are. Unexpected answers and
 * verdicts are gathered in a list, so that one pass names every bad case. The season board is held
 * to the same rule at the end.
 */
using System.Net;
using System.Net.Http.Json;
using Aerolith.Game;
using Aerolith.Platform.Maths;
using Aerolith.Server.Api;

namespace Aerolith.Server.Tests;

/// <summary>
/// Hundreds of damaged and hand-edited replays, each sent through HTTP: every one is refused at
/// once (400) or settles as rejected with a one-line reason, or, where the edit left the run as it
/// was played, as verified with the score the simulation reaches. Never a server error, never a
/// hang, never a score the run did not play.
/// </summary>
[Collection("replays")]
public sealed class DamagedReplayTests
{
    /// <summary>
    /// MayVerify false means that a verified run is a failure; true permits either verdict. What is
    /// more than a label: a text starting with "tape" exempts the case from the score check, so no
    /// other kind of case may begin with that word.
    /// </summary>
    private sealed record Case(string What, byte[] Body, bool MayVerify);

    [Fact]
    public async Task Damaged_and_edited_replays_are_refused_or_rejected_never_ranked_above_what_they_play()
    {
        byte[] genuine = ReplayMaker.Run(seed: 3);
        ReplayFile original = ReplayMaker.Read(genuine);
        int played = original.Header.End.Score;
        string today = ServerHarness.Today;
        int todaySeed = ServerHarness.Seeds.Seed(DailySeeds.Today(DateTimeOffset.UtcNow));
        var cases = new List<Case>();

        // Flipped bytes all over the file (the checksum, the lengths, the header, the body).
        for (int i = 0; i < 260; i++)
        {
            byte[] b = (byte[])genuine.Clone();
            // Spreads the positions evenly from the first byte (i = 0) to the last (i = 259). For
            // a file of 10,001 bytes, i = 100 gives 1,000,000 / 259 = 3861. The product is taken
            // as long so that it cannot overflow.
            int at = (int)((long)i * (b.Length - 1) / 259);
            // The bit moves along with the position: i = 10 flips bit 2, a mask of 4.
            b[at] ^= (byte)(1 << (i % 8));
            cases.Add(new($"bit {i % 8} of byte {at} flipped", b, false));
        }

        // Files cut short anywhere.
        for (int i = 0; i < 110; i++)
        {
            // Runs from an empty file to one byte short of the whole; the complete file, which
            // would verify, is never among them.
            int length = (int)((long)i * (genuine.Length - 1) / 109);
            cases.Add(new($"cut to {length} bytes", genuine[..length], false));
        }

        // Hand-edited headers, written back with a valid checksum.
        void Edit(string what, Action<ReplayHeader> change, bool mayVerify = false)
        {
            // Reads the genuine file again for every edit, so changes do not add up from case to
            // case.
            ReplayFile f = ReplayMaker.Read(genuine);
            change(f.Header);
            cases.Add(new(what, f.ToBytes(), mayVerify));
        }

        foreach (float scale in new[] { 1e30f, 1e6f, 100f, 2f, 0.5f, 0f, -1f, float.Epsilon, float.MaxValue })
        {
            Edit($"time scale {scale}", h => h.TimeScale = scale);
        }

        // The last two are the right hash in capitals and with a space added, so the comparison
        // has to be exact.
        foreach (string? hash in new[] { null, string.Empty, "0", new string('f', 64), original.Header.ContentHash.ToUpperInvariant(), original.Header.ContentHash + " " })
        {
            Edit($"content hash '{hash}'", h => h.ContentHash = hash!);
        }

        foreach (int version in new[] { int.MinValue, -1, 0, ReplayFile.SimulationVersion + 1, int.MaxValue })
        {
            Edit($"simulation version {version}", h => h.SimulationVersion = version);
        }

        // One frame less and one more than recorded must fail too, not just the absurd counts.
        foreach (int frames in new[] { int.MinValue, -1, 0, 1, original.Header.Frames - 1, original.Header.Frames + 1, original.Header.Frames * 2, ReplayFile.MaxFrames, int.MaxValue })
        {
            Edit($"frames {frames}", h => h.Frames = frames);
        }

        foreach (int every in new[] { int.MinValue, 0, 1, 59, 61, 600, int.MaxValue })
        {
            Edit($"checkpoint every {every}", h => h.CheckpointEvery = every);
        }

        foreach ((int w, int h) in new[] { (0, 0), (-1, 1920), (1, 1), (540, 960), (1080, 1921), (100_000, 1920), (1080, int.MaxValue) })
        {
            Edit($"screen {w}x{h}", x => (x.ScreenWidth, x.ScreenHeight) = (w, h));
        }

        foreach (double backlog in new[] { -1.0, 1e9, 0.5, double.MaxValue, double.Epsilon })
        {
            Edit($"fixed step backlog {backlog}", h => h.FixedStepBacklog = backlog);
        }

        // The header's score is a claim. The run may be rejected for it, or verified at the score
        // the simulation reaches; with 120 played, a claim of 1207 must never be what is ranked.
        foreach (int score in new[] { int.MinValue, -1, 0, played + 1, played * 10 + 7, 1_000_000, int.MaxValue })
        {
            Edit($"end score {score}", h => h.End.Score = score, mayVerify: true);
        }

        foreach (double time in new[] { -5.0, 0.0, 7199.0, 7200.01, 1e9, double.MaxValue })
        {
            // Times up to 7200, even a negative one, may go either way; 7200.01 and more must not
            // verify.
            Edit($"end battle time {time}", h => h.End.BattleTime = time, mayVerify: time <= 7200);
        }

        Edit("end level 1000", h => h.End.PlayerLevel = 1000, mayVerify: true);
        Edit("end enemies -3", h => h.End.Enemies = -3, mayVerify: true);
        // Unlike the other edits to the end state around it, a flipped finished mark must never
        // verify.
        Edit("end marked finished", h => h.End.Finished = !h.End.Finished);
        Edit("end skills made up", h => h.End.Skills = [[101, 5], [102, 5], [103, 5]], mayVerify: true);
        Edit("skill ids reversed", h => h.SkillIds.Reverse());
        Edit("skill ids empty", h => h.SkillIds.Clear());
        Edit("skill timers missing", h => h.SkillTimers.Clear());
        Edit("skill timers huge", h => h.SkillTimers = h.SkillTimers.Select(_ => 1e30f).ToList());
        Edit("skill timers negative", h => h.SkillTimers = h.SkillTimers.Select(_ => -100f).ToList());
        Edit("started in the frame", h => h.StartedIn = h.StartedIn == ReplayFile.StartedInFrame ? ReplayFile.StartedInInterface : ReplayFile.StartedInFrame);
        Edit("started in nowhere", h => h.StartedIn = "nowhere");
        Edit("key bindings unknown", h => h.Keys = new() { ["Up"] = ["NoSuchKey"] });
        Edit("key bindings of an unknown action", h => h.Keys = new() { ["Teleport"] = ["W"] });
        Edit("pad bindings unknown", h => h.Pad = new() { ["Up"] = ["Button99"] });
        Edit("developer keys on", h => h.DeveloperKeys = true);
        // From here to the format number, the edits touch values that need not change how the run
        // plays, so a verified run is fine as long as its score is right.
        Edit("video timers huge", h => (h.VideoLoadTimer, h.VideoSinceLoad) = (1e30f, -1e30f), mayVerify: true);
        Edit("video loaded flipped", h => h.VideoLoaded = !h.VideoLoaded, mayVerify: true);
        Edit("screen effects unknown", h => h.ScreenEffects = "rainbow", mayVerify: true);
        Edit("run id a path", h => h.RunId = "../../../etc/passwd", mayVerify: true);
        Edit("recorded at nonsense", h => h.RecordedAt = "yesterday-ish", mayVerify: true);
        Edit("format 99", h => h.Format = 99, mayVerify: true);
        // The date and the seed are both right for today, but the run was played from something
        // else; the server has to notice that from the run itself.
        Edit("daily of today, the seed named, played from another", h => (h.Daily, h.DailySeed) = (today, todaySeed));
        Edit("daily of today with another seed", h => (h.Daily, h.DailySeed) = (today, todaySeed ^ 1));
        Edit("daily date unreadable", h => (h.Daily, h.DailySeed) = ("2027-02-30", todaySeed));
        Edit("daily date in another form", h => (h.Daily, h.DailySeed) = ("03/01/2027", todaySeed));
        Edit("daily seed without a date", h => h.DailySeed = todaySeed);
        Edit("daily date without a seed", h => h.Daily = today);
        Edit("daily of a day long past", h => (h.Daily, h.DailySeed) = ("1999-12-31", 1));
        Edit("daily of the year 9999", h => (h.Daily, h.DailySeed) = ("9999-12-31", 1));

        // Edited bodies: tape entries, random states and fingerprints changed, the checksum made good.
        var rng = new Random(12345);
        for (int i = 0; i < 40; i++)
        {
            ReplayFile f = ReplayMaker.Read(genuine);
            byte[] tape = (byte[])f.Tape.Clone();
            int at = rng.Next(tape.Length);
            // The new value can happen to equal the old one, which leaves the genuine run. That,
            // and changes with no effect on play, are why these cases may verify.
            tape[at] = (byte)rng.Next(256);
            cases.Add(new($"tape byte {at} set", Rebuilt(f, tape: tape), true));
        }

        for (int i = 0; i < 10; i++)
        {
            ReplayFile f = ReplayMaker.Read(genuine);
            int[] table = f.StartRandom.Table.ToArray();
            // Changes entries 1 to 10, one per case, and leaves entry 0 alone. Battle state, tape
            // and fingerprints stay as recorded, so a run that still verifies must reach the
            // genuine score.
            table[1 + i] = (table[1 + i] + 12345) % int.MaxValue;
            cases.Add(new($"start random entry {1 + i} changed", Rebuilt(f, start: new RandomState(table, f.StartRandom.Next, f.StartRandom.NextP)), true));
        }

        // This one really was played as a daily, from a seed four bits away from today's, so that
        // nothing but the seed in the header is false.
        ReplayFile daily = ReplayMaker.Read(ReplayMaker.Daily(today, todaySeed ^ 0x3C));
        daily.Header.DailySeed = todaySeed;
        cases.Add(new("daily played from another seed, the header naming today's", daily.ToBytes(), false));

        // Guards against a loop being cut down unnoticed.
        Assert.True(cases.Count >= 500, $"{cases.Count} cases");
        // All cases come from one player in quick succession, so the limit per player must lie far
        // above their number.
        await using ServerHarness s = await ServerHarness.Start(workers: 4, database: null, "--submissions-per-minute", "100000", "--verify-timeout", "60");
        SignedUp player = await s.SignUp("damage tester");
        var pending = new List<(Case Case, string RunId)>();
        var failures = new List<string>();
        foreach (Case c in cases)
        {
            // Everything is submitted before any verdict is read, which lets the workers get on
            // with the queue meanwhile.
            HttpResponseMessage r = await s.Submit(player, c.Body);
            // A refusal at once is a good end for any case, also for one that may verify; it just
            // has to be a proper problem body.
            if (r.StatusCode is HttpStatusCode.BadRequest or HttpStatusCode.RequestEntityTooLarge)
            {
                Assert.Equal("application/problem+json", r.Content.Headers.ContentType?.MediaType);
                continue;
            }

            // 202 is a new run, 200 a body the server already has. Anything else, such as a 500,
            // is noted and the loop goes on.
            if (r.StatusCode is not (HttpStatusCode.Accepted or HttpStatusCode.OK))
            {
                failures.Add($"{c.What}: answered {(int)r.StatusCode}");
                continue;
            }

            // Cases with equal bodies share one run id and are still judged separately, each by
            // its own MayVerify.
            pending.Add((c, (await r.Content.ReadFromJsonAsync<Submitted>(ServerHarness.Json))!.RunId));
        }

        // One deadline for all the runs together, not five minutes for each.
        DateTime until = DateTime.UtcNow.AddMinutes(5);
        foreach ((Case c, string id) in pending)
        {
            RunView run;
            // The assignment in the condition keeps the last answer, so after the loop run holds
            // the final verdict.
            while ((run = (await s.Client.GetFromJsonAsync<RunView>($"/api/runs/{id}", ServerHarness.Json))!).Status == "pending")
            {
                Assert.True(DateTime.UtcNow < until, $"{c.What}: still pending after five minutes");
                await Task.Delay(50);
            }

            if (run.Status == "rejected")
            {
                // A player gets to see this reason: it must be there, on one line and at most 400
                // characters long.
                if (string.IsNullOrWhiteSpace(run.Reason) || run.Reason.Contains('\n') || run.Reason.Length > 400)
                {
                    failures.Add($"{c.What}: rejected without a clear one-line reason: '{run.Reason}'");
                }
            }
            else if (!c.MayVerify)
            {
                // Reached by any run that is neither pending nor rejected, so it counts as
                // verified.
                failures.Add($"{c.What}: verified with score {run.Score}");
            }
            else if (!c.What.StartsWith("tape", StringComparison.Ordinal) && run.Score != played)
            {
                // Tape cases are left out because a changed input can be a valid run with another
                // score. For the rest, both a higher and a lower score than the played one are
                // wrong.
                failures.Add($"{c.What}: ranked {run.Score}, the run plays {played}");
            }
        }

        Assert.True(failures.Count == 0, string.Join("\n", failures));
        Assert.True(s.Store.Healthy());
        BoardView board = (await s.Client.GetFromJsonAsync<BoardView>("/api/boards/season", ServerHarness.Json))!;
        // A row above the played score is allowed just when its run came from a tape case.
        Assert.All(board.Rows, r => Assert.True(r.Score <= played || pending.Any(p => p.RunId == r.RunId && p.Case.What.StartsWith("tape", StringComparison.Ordinal))));
    }

    /// <summary>
    /// Null keeps the part as it is in the given replay. The fingerprints are carried over
    /// unchanged, so an altered tape or random state still has to match the old ones, and ToBytes
    /// makes the checksum fit again.
    /// </summary>
    private static byte[] Rebuilt(ReplayFile f, byte[]? tape = null, RandomState? start = null) =>
        new ReplayFile { Header = f.Header, StartRandom = start ?? f.StartRandom, BattleRandom = f.BattleRandom, StartInput = f.StartInput, Tape = tape ?? f.Tape, Checkpoints = f.Checkpoints }.ToBytes();
}
