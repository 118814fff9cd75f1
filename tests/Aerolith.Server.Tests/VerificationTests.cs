/*
 * Sends replays through the whole path, from submission through a worker's simulation to the
 * verdict and the boards. A test takes a replay from `ReplayMaker`, may edit the parsed file,
 * submits it for a newly signed-up player and waits with `Settled`. One server is shared by the
 * class, so boards also hold other tests' runs, and assertions look for the test's own run id.
 * Bodies must differ between tests, because a repeated one is not accepted as a new run.
 */
using System.Net;
using System.Net.Http.Json;
using Aerolith.Game;
using Aerolith.Server.Api;

namespace Aerolith.Server.Tests;

/// <summary>One server for the verification tests: loading the game in a worker is the slow part.</summary>
public sealed class SharedServer : IAsyncLifetime
{
    /// <summary>
    /// Null until xUnit has awaited `InitializeAsync`, which it does before the first test of the
    /// class.
    /// </summary>
    public ServerHarness Server { get; private set; } = null!;

    /// <summary>
    /// The limits are raised far beyond what the tests need, since all their sign-ups and
    /// submissions go to this one server within a short time.
    /// </summary>
    public async Task InitializeAsync() => Server = await ServerHarness.Start(workers: 2, database: null, "--submissions-per-minute", "100000", "--signups-per-minute", "100000");

    public async Task DisposeAsync() => await Server.DisposeAsync();
}

/// <summary>
/// Classes in the same xUnit collection do not run at the same time, which suits replays made with
/// the game's static singletons.
/// </summary>
[Collection("replays")]
public sealed class VerificationTests(SharedServer shared) : IClassFixture<SharedServer>
{
    private ServerHarness S => shared.Server;

    [Fact]
    public async Task A_genuine_run_is_verified_and_ranked_with_the_score_its_simulation_reaches()
    {
        byte[] replay = ReplayMaker.Run(seed: 3);
        ReplayHeader recorded = ReplayMaker.Read(replay).Header;
        // Names are unique and the database is shared, so a random suffix keeps sign-ups from
        // clashing.
        SignedUp player = await S.SignUp("genuine-" + Guid.NewGuid().ToString("N")[..6]);
        string runId = await S.SubmitAccepted(player, replay);

        RunView run = await S.Settled(runId);

        Assert.Equal("verified", run.Status);
        // Without this check a run that scored nothing would pass the comparisons below as zero
        // against zero.
        Assert.True(run.Score > 0 && run.Kills > 0, $"the autopilot's run should have scored: {run.Score}, {run.Kills} kills");
        Assert.Equal(recorded.End.Score, run.Score);
        Assert.Equal(recorded.End.PlayerLevel, run.Level);
        Assert.InRange(run.BattleSeconds!.Value, recorded.End.BattleTime - 0.1, recorded.End.BattleTime + 0.1); // the run's own clock, a few frames off the replay's for a run cut short
        Assert.Equal(recorded.End.Skills.Select(s => s[0]), run.Skills!.Select(s => s[0]));
        Assert.Equal(run.KillsByKind!.Values.Sum(), run.Kills);
        Assert.NotEmpty(run.DamageBySkill!);
        Assert.Equal(ReplayFile.SimulationVersion, run.Season);
        Assert.Null(run.Daily);
        Assert.NotNull(run.Rank);

        BoardView board = (await S.Client.GetFromJsonAsync<BoardView>("/api/boards/season?limit=100", ServerHarness.Json))!;
        // The row is picked by run id because other tests' runs may stand on this board too, at
        // any rank.
        BoardRowView row = Assert.Single(board.Rows, r => r.RunId == runId);
        Assert.Equal(run.Rank, row.Rank);
        Assert.Equal(recorded.End.Score, row.Score);

        BoardView around = (await S.Client.GetFromJsonAsync<BoardView>($"/api/boards/season/around/{player.PlayerId}", ServerHarness.Json))!;
        Assert.Contains(around.Rows, r => r.RunId == runId);

        byte[] download = await S.Client.GetByteArrayAsync($"/api/runs/{runId}/replay");
        // The stored body must come back byte for byte, so that anyone who downloads it can replay
        // what was verified.
        Assert.Equal(replay, download);

        // The same body again is the same run.
        HttpResponseMessage again = await S.Submit(player, replay);
        // 200 rather than 202 says that nothing new was queued: the answer carries the first run's
        // id and its finished status, and the player's list still has one entry.
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        Submitted same = (await again.Content.ReadFromJsonAsync<Submitted>(ServerHarness.Json))!;
        Assert.Equal(runId, same.RunId);
        Assert.Equal("verified", same.Status);
        var mine = (await S.Client.GetFromJsonAsync<List<RunView>>($"/api/players/{player.PlayerId}/runs", ServerHarness.Json))!;
        Assert.Single(mine);
    }

    [Theory]
    [InlineData(1_000_000)]
    [InlineData(0)]
    public async Task A_header_that_claims_another_score_ranks_the_score_it_plays(int claimed)
    {
        byte[] genuine = ReplayMaker.Run(seed: 4);
        ReplayFile file = ReplayMaker.Read(genuine);
        int played = file.Header.End.Score;
        // If the claim happened to equal the played score, the test would pass without proving
        // anything.
        Assert.NotEqual(claimed, played);
        // Only the header's closing figures change; the recorded input does not, so the simulation
        // still reaches `played`, and that is the score to be ranked.
        file.Header.End.Score = claimed;
        file.Header.End.PlayerLevel = 99;
        SignedUp player = await S.SignUp("claims-" + Guid.NewGuid().ToString("N")[..6]);

        RunView run = await S.Settled(await S.SubmitAccepted(player, file.ToBytes()));

        Assert.Equal("verified", run.Status);
        Assert.Equal(played, run.Score);
        Assert.NotEqual(99, run.Level);
    }

    [Fact]
    public async Task A_run_whose_fingerprints_differ_is_rejected_naming_the_frame()
    {
        ReplayFile file = ReplayMaker.Read(ReplayMaker.Run(seed: 4));
        // Index 2 is edited below, so it has to exist, with at least one more checkpoint after it.
        Assert.True(file.Checkpoints.Length >= 4);
        uint[] checkpoints = (uint[])file.Checkpoints.Clone();
        // A checkpoint covers 60 frames, so index 2 starts at 2 × 60 + 1 = 121. Flipping one bit
        // is sure to change the value, and the reason names the first frame of the span.
        checkpoints[2] ^= 1; // frames 121 to 180
        var edited = new ReplayFile { Header = file.Header, StartRandom = file.StartRandom, BattleRandom = file.BattleRandom, StartInput = file.StartInput, Tape = file.Tape, Checkpoints = checkpoints };
        SignedUp player = await S.SignUp("diverge-" + Guid.NewGuid().ToString("N")[..6]);

        RunView run = await S.Settled(await S.SubmitAccepted(player, edited.ToBytes()));

        Assert.Equal("rejected", run.Status);
        Assert.Contains("diverged at frame 121", run.Reason);
        Assert.Null(run.Rank);
        // A rejected run keeps its page with the reason, but its replay is not offered for
        // download.
        Assert.Equal(HttpStatusCode.NotFound, (await S.Client.GetAsync($"/api/runs/{run.RunId}/replay")).StatusCode);
    }

    [Fact]
    public async Task A_run_played_with_other_input_is_rejected_naming_a_frame()
    {
        ReplayFile file = ReplayMaker.Read(ReplayMaker.Run(seed: 4));
        byte[] tape = (byte[])file.Tape.Clone();

        // The first frame-time entry (32, then the float's bits) gets another time: the run plays otherwise from there.
        int at = Array.IndexOf(tape, (byte)32);
        Assert.True(at >= 0);
        // Overwrites the four bytes of the float in place, so the tape keeps its length and the
        // entries after it stay where they were.
        BitConverter.TryWriteBytes(tape.AsSpan(at + 1, 4), 1f / 45f);
        var edited = new ReplayFile { Header = file.Header, StartRandom = file.StartRandom, BattleRandom = file.BattleRandom, StartInput = file.StartInput, Tape = tape, Checkpoints = file.Checkpoints };
        SignedUp player = await S.SignUp("input-" + Guid.NewGuid().ToString("N")[..6]);

        RunView run = await S.Settled(await S.SubmitAccepted(player, edited.ToBytes()));

        Assert.Equal("rejected", run.Status);
        // The frame depends on where the entry lies and when the change shows in a checkpoint, so
        // only the presence of a number is checked.
        Assert.Matches("diverged at frame [0-9]+", run.Reason);
    }

    [Theory]
    [InlineData("version", "simulation version")]
    [InlineData("content", "other rule content")]
    [InlineData("developer", "developer keys")]
    [InlineData("long", "capped at 2 hours")]
    public async Task Runs_of_another_season_other_content_or_beyond_the_rules_are_refused(string edit, string reason)
    {
        ReplayFile file = ReplayMaker.Read(ReplayMaker.Run(seed: 4));
        // Each case changes one header field of an otherwise genuine replay, so the rejection can
        // only come from that rule. The false content hash keeps its length, and 7200.5 seconds
        // lies just half a second past the two hours allowed.
        switch (edit)
        {
            case "version": file.Header.SimulationVersion = ReplayFile.SimulationVersion + 1; break;
            case "content": file.Header.ContentHash = new string('0', file.Header.ContentHash.Length); break;
            case "developer": file.Header.DeveloperKeys = true; break;
            case "long": file.Header.End.BattleTime = 7200.5; break;
        }

        SignedUp player = await S.SignUp("refused-" + Guid.NewGuid().ToString("N")[..6]);
        RunView run = await S.Settled(await S.SubmitAccepted(player, file.ToBytes()));

        Assert.Equal("rejected", run.Status);
        Assert.Contains(reason, run.Reason, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Each row is a day counted from today and the reason expected, where null means that the run
    /// is accepted. Two rows share day 0, so the reason's text decides which replay is made.
    /// </summary>
    public static TheoryData<int, string?> DailyCases => new()
    {
        { 0, null },
        { 0, "not played from the daily seed" },
        { -2, "arrived after the daily" },
        { 1, "had not begun" },
    };

    [Theory]
    [MemberData(nameof(DailyCases))]
    public async Task The_daily_board_takes_only_runs_from_the_day_s_seed_in_time(int dayOffset, string? reason)
    {
        DateOnly day = DailySeeds.Today(DateTimeOffset.UtcNow).AddDays(dayOffset);
        string date = DailyBattle.DateText(day);
        // The harness derives this from the secret the server was started with, so both sides get
        // the same seed for the day.
        int seed = ServerHarness.Seeds.Seed(day);
        bool otherSeed = reason?.StartsWith("not played", StringComparison.Ordinal) == true;
        // XOR with a number other than zero always gives a different seed, so the replay is sure
        // to start from other states than the day's.
        byte[] replay = ReplayMaker.Daily(date, otherSeed ? seed ^ 0x55 : seed);
        if (otherSeed)
        {
            // The header names the right seed; the states it started from are another seed's.
            ReplayFile file = ReplayMaker.Read(replay);
            file.Header.DailySeed = seed;
            replay = file.ToBytes();
        }

        SignedUp player = await S.SignUp("daily-" + Guid.NewGuid().ToString("N")[..6]);
        RunView run = await S.Settled(await S.SubmitAccepted(player, replay));

        if (reason is null)
        {
            Assert.Equal("verified", run.Status);
            Assert.Equal(date, run.Daily);
            Assert.NotNull(run.DailyRank);
            BoardView board = (await S.Client.GetFromJsonAsync<BoardView>($"/api/boards/daily?date={date}", ServerHarness.Json))!;
            Assert.Contains(board.Rows, r => r.RunId == run.RunId);
            DailyView today = (await S.Client.GetFromJsonAsync<DailyView>("/api/daily", ServerHarness.Json))!;
            // The public daily endpoint must announce the very seed the replay was checked
            // against, or honest players would be rejected.
            Assert.Equal(seed, today.Seed);
            Assert.NotNull(today.Best);
        }
        else
        {
            Assert.Equal("rejected", run.Status);
            Assert.Contains(reason, run.Reason);
            // The board of the date the replay claims is read, which may be a past or a coming
            // day, and the rejected run must be missing there.
            BoardView board = (await S.Client.GetFromJsonAsync<BoardView>($"/api/boards/daily?date={date}", ServerHarness.Json))!;
            Assert.DoesNotContain(board.Rows, r => r.RunId == run.RunId);
        }
    }

    [Fact]
    public async Task A_daily_played_from_its_seed_starts_from_the_same_states_whatever_the_process_seed()
    {
        string date = ServerHarness.Today;
        int seed = ServerHarness.Seeds.Seed(DailySeeds.Today(DateTimeOffset.UtcNow));
        // `a` and `b` share the daily seed but not the process seed, so equal tables show that the
        // process seed has no influence. `plain` has the process seed of `a` and no daily, so its
        // different table shows that the daily seed does.
        ReplayFile a = ReplayMaker.Read(ReplayMaker.Daily(date, seed, seed: 5));
        ReplayFile b = ReplayMaker.Read(ReplayMaker.Daily(date, seed, seed: 6));
        ReplayFile plain = ReplayMaker.Read(ReplayMaker.Run(seed: 5));

        Assert.Equal(a.StartRandom.Table, b.StartRandom.Table);
        Assert.Equal(a.BattleRandom!.Table, b.BattleRandom!.Table);
        Assert.NotEqual(a.StartRandom.Table, plain.StartRandom.Table);
        Assert.Equal(date, a.Header.Daily);
        Assert.Equal(seed, a.Header.DailySeed);
        Assert.Null(plain.Header.Daily);
    }
}

/// <summary>
/// Holds no code: xUnit reads the attribute to define the collection that test classes join by
/// name.
/// </summary>
[CollectionDefinition("replays")]
public sealed class ReplaysCollection
{
}
