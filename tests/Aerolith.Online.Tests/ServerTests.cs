/*
 * Plays the online ranking from the client's side, with OnlineService talking to a RealServer that
 * each test starts for itself. Nothing arrives until the service is pumped, so every request goes
 * through Wait.For or Wait.Until, or through the frames PlayedGame runs. The usual path is
 * sign-up, a run handed over by the game or by RunEnded, then polling its OnlineRunState until the
 * server has judged it, with the outbox folder empty at the end. Two tests share one recorded
 * replay, and the signed-up player passes between starts through the files in a Scratch folder.
 */
using System.Text;
using Aerolith.Game;
using Aerolith.Platform.Services;
using Aerolith.Server;

namespace Aerolith.Online.Tests;

/// <summary>The online ranking against the real server: sign-up, runs sent and verified or rejected, the daily challenge, the outbox across starts.</summary>
public sealed class ServerTests
{
    /// <summary>
    /// Recorded at the first read of Value and then shared, because playing a run is slow. A
    /// failing Record is cached too, so each test that reads it fails with the same exception.
    /// Treat the byte array as read-only: the other test sees the same one.
    /// </summary>
    internal static readonly Lazy<(byte[] Replay, string ContentHash, int Score)> Recorded = new(Record);

    [Fact]
    public async Task A_player_signs_up_plays_the_daily_challenge_and_sees_the_run_verified_on_both_boards()
    {
        await using RealServer server = await RealServer.Start();
        using var game = new PlayedGame(server.Options());
        OnlineService online = game.Online;
        Assert.Equal(OnlineConnection.Off, online.Connection);

        OnlineResult<PlayerCreated> signed = Wait.For(online, online.SignUp("Pilot 4821"));
        Assert.True(signed.Done, signed.Problem);
        Assert.Equal("Pilot 4821", signed.Value!.Name);
        // The secret is blanked in the result handed to the caller; the settings hold the real
        // one.
        Assert.Empty(signed.Value.Secret);
        Assert.True(online.Active);
        string secret = online.Settings.Secret;
        Assert.NotEmpty(secret);
        // Saving may finish after the sign-up does, so the file is polled. File.Exists comes first
        // because ReadAllText throws on a missing file.
        Wait.Until(online, () => File.Exists(OnlineSettings.PathIn(game.Scratch.Files)) && File.ReadAllText(OnlineSettings.PathIn(game.Scratch.Files)).Contains(secret, StringComparison.Ordinal), what: "the settings file");

        OnlineResult<DailyInfo> daily = Wait.For(online, online.Daily());
        Assert.True(daily.Done, daily.Problem);
        DateOnly today = DailySeeds.Today(DateTimeOffset.UtcNow);
        Assert.Equal(DailyBattle.DateText(today), daily.Value!.Date);
        // The expected seed is worked out here from the secret the server was started with, so
        // client, server and DailySeeds must agree on both date and seed.
        Assert.Equal(new DailySeeds(Encoding.UTF8.GetBytes(RealServer.DailySecret)).Seed(today), daily.Value.Seed);
        // One tick as the lower bound rules out zero: a challenge just handed out must still have
        // time left.
        Assert.InRange(online.TimeLeft(daily.Value), TimeSpan.FromTicks(1), TimeSpan.FromHours(24));
        Assert.Null(daily.Value.Best);

        // Has to be set before the run starts, so that the recording carries the date and seed;
        // the downloaded header is checked for that date further down.
        GameManager.instance.Daily = new DailyBattle(daily.Value.Date, daily.Value.Seed);
        game.PlayAndGiveUp();
        int score = GameManager.instance.score;
        OnlineRunState sent = online.LastRun!;
        Assert.Equal(OnlineRunPhase.Sending, sent.Phase);

        // Waits for a failed end as well as the good one, so a rejected run stops the wait at once
        // and the next assertion can print its reason, instead of 180 seconds passing first.
        Wait.Until(online, () => online.LastRun!.Phase is OnlineRunPhase.Verified or OnlineRunPhase.Rejected or OnlineRunPhase.NotSent, seconds: 180, what: "the verification");
        OnlineRunState run = online.LastRun!;
        Assert.True(run.Phase == OnlineRunPhase.Verified, $"{run.Phase}: {run.Reason}");
        Assert.Equal(sent.RunId, run.RunId);
        // The server is new and this is its first run, hence rank 1 on both boards.
        Assert.Equal(1, run.Rank);
        Assert.Equal(1, run.DailyRank);
        Assert.Equal(score, run.Info!.Score);
        Assert.Empty(Directory.GetFiles(game.Scratch.Outbox));

        OnlineResult<Board> season = Wait.For(online, online.SeasonBoard());
        Assert.True(season.Done, season.Problem);
        BoardRow row = Assert.Single(season.Value!.Rows);
        Assert.Equal((run.ServerRunId, "Pilot 4821", (long)score, 1L), (row.RunId, row.Name, row.Score, row.Rank));
        OnlineResult<Board> around = Wait.For(online, online.AroundMe(daily: true));
        Assert.True(around.Done, around.Problem);
        Assert.Equal(row.RunId, Assert.Single(around.Value!.Rows).RunId);
        OnlineResult<DailyInfo> after = Wait.For(online, online.Daily());
        Assert.Equal(row.RunId, after.Value!.Best!.RunId);

        // The download is checked by the desktop program in a separate dotnet process, which is
        // why the wait below gets 120 seconds instead of the usual 30.
        online.ReplayCheck = new Aerolith.Desktop.ReplayCheckProcess("dotnet", [ReplayCheckTests.DesktopDll()]).Check;
        OnlineResult<ReplayFile> replay = Wait.For(online, online.DownloadReplay(row.RunId, row.Score), seconds: 120);
        Assert.True(replay.Done, replay.Problem);
        ReplayHeader header = replay.Value!.Header;
        Assert.Equal(score, header.End.Score);
        Assert.Equal(daily.Value.Date, header.Daily);
        // What would tell about the player's machine and time is gone from the published replay:
        // system and architecture are empty, and the date and year are fixed values.
        Assert.Equal((string.Empty, string.Empty, ReplayPrivacy.NoDate, 2000), (header.System, header.Architecture, header.RecordedAt, header.Year));
        Assert.DoesNotContain(sent.RunId, header.RunId, StringComparison.Ordinal);
        // The score passed in is what the caller saw on the board. One point more than the replay
        // holds must be refused, although the run itself exists.
        OnlineResult<ReplayFile> wrong = Wait.For(online, online.DownloadReplay(row.RunId, row.Score + 1));
        Assert.Equal(OnlineOutcome.Refused, wrong.Outcome);

        // Watching the downloaded run: it plays to its end here too, and a watched run is never sent.
        game.Click(Aerolith.Content.GameText.ToMenu);
        GameManager.instance.RequestedReplay = replay.Value;
        // The request is picked up by the running frames; Watch is read after two of them.
        game.Run(2);
        ReplayWatch watch = game.Session.Replays.Watch!;
        // The bound keeps a replay that never ends from hanging the test. With 1,000 recorded
        // frames the loop stops after at most 1,600, and the check on Agrees then decides.
        for (int i = 0; i < header.Frames + 600 && !watch.Over; i++)
        {
            game.Run(1);
        }

        Assert.True(watch.Playback.Agrees, watch.Playback.Summary());
        // A few more frames give a wrongly queued run the chance to appear before the run list and
        // the outbox are checked.
        game.Run(10);
        Assert.Single(online.Runs);
        Assert.Empty(Directory.GetFiles(game.Scratch.Outbox));

        Assert.All(game.World.Log.Lines, l => Assert.DoesNotContain(secret, l, StringComparison.Ordinal));
        Assert.Equal(0, game.World.Log.ExceptionCount);
    }

    [Fact]
    public async Task A_run_the_server_does_not_verify_shows_the_servers_reason()
    {
        (byte[] bytes, string hash, _) = Recorded.Value;
        ReplayFile edited = ReplayFile.FromBytes(bytes, hash);
        Assert.NotEmpty(edited.Checkpoints);
        edited.Checkpoints[^1] ^= 0x5A5A; // a fingerprint the game never had: the run cannot play back to it
        // Disposal runs in reverse order: the service first, then its folder, then the server, so
        // the service never outlives what it uses.
        await using RealServer server = await RealServer.Start();
        using var scratch = new Scratch();
        var log = new GameLog();
        using var online = new OnlineService(scratch.Files, log, hash, server.Options());
        Assert.True(Wait.For(online, online.SignUp("Cheater")).Done);

        // ToBytes writes the file anew around the changed fingerprint, so the run gets past the
        // checks on the file's form and is turned down for how it plays.
        online.RunEnded("20270103-120000-9999-abcdef", edited.ToBytes());
        Wait.Until(online, () => online.LastRun!.Phase is OnlineRunPhase.Verified or OnlineRunPhase.Rejected, seconds: 180, what: "the verification");

        OnlineRunState run = online.LastRun!;
        Assert.Equal(OnlineRunPhase.Rejected, run.Phase);
        Assert.NotEmpty(run.Reason);
        Assert.DoesNotContain('\n', run.Reason);
        Assert.Null(run.Rank);
        Assert.Empty(Directory.GetFiles(scratch.Outbox));
    }

    [Fact]
    public async Task A_run_ended_while_the_server_was_down_is_sent_at_a_later_start()
    {
        (byte[] bytes, string hash, int score) = Recorded.Value;
        await using RealServer server = await RealServer.Start();
        using var scratch = new Scratch();
        const string runId = "20270103-120000-42-a1b2c3";
        // The block ends this start before the next one opens the same folder. The player carries
        // over through the saved settings alone.
        using (var first = new OnlineService(scratch.Files, new GameLog(), hash, server.Options()))
        {
            Assert.True(Wait.For(first, first.SignUp("Patient Pilot")).Done);
        }

        var downLog = new GameLog();
        // Just the network is replaced; the other options stay as in the first start, so the saved
        // player still fits.
        using (var down = new OnlineService(scratch.Files, downLog, hash, server.Options() with { Handler = static () => new DownHandler() }))
        {
            down.RunEnded(runId, bytes);
            // The indexer throws for an unknown id, so the run must be listed by the time of the
            // first pump.
            Wait.Until(down, () => down.Runs[runId].Phase == OnlineRunPhase.Unreachable, what: "the failed try");
            Assert.Equal(OnlineConnection.Unreachable, down.Connection);
            // A server out of reach is an ordinary state for the client: neither an exception nor
            // an error line may be logged.
            Assert.Equal(0, downLog.ExceptionCount);
            Assert.DoesNotContain(downLog.Lines, static l => l.StartsWith("error:", StringComparison.Ordinal));
        }

        // One waiting run takes two files; both must be gone after the verdict below.
        Assert.Equal(2, Directory.GetFiles(scratch.Outbox).Length);

        // The next start, a minute later: the wait after the failed try is over.
        var log = new GameLog();
        using var later = new OnlineService(scratch.Files, log, hash, server.Options(new ShiftedTime(TimeSpan.FromMinutes(1))));
        // TryGetValue, because this start finds the run in the outbox by itself and may not list
        // it at the first pump.
        Wait.Until(later, () => later.Runs.TryGetValue(runId, out OnlineRunState? s) && s.Phase is OnlineRunPhase.Verified or OnlineRunPhase.Rejected, seconds: 180, what: "the verification");

        OnlineRunState run = later.Runs[runId];
        Assert.True(run.Phase == OnlineRunPhase.Verified, $"{run.Phase}: {run.Reason}");
        Assert.Null(later.LastRun); // no run ended in this start: the result panel has nothing to show
        Assert.Equal(score, run.Info!.Score);
        Assert.Empty(Directory.GetFiles(scratch.Outbox));
    }

    [Fact]
    public async Task A_taken_name_is_refused_with_the_servers_reason_and_a_rename_is_kept()
    {
        await using RealServer server = await RealServer.Start();
        using var scratch = new Scratch();
        using var other = new Scratch();
        var log = new GameLog();
        // No run is sent here, so any text will do as the content hash.
        using var online = new OnlineService(scratch.Files, log, "hash", server.Options());
        using var second = new OnlineService(other.Files, new GameLog(), "hash", server.Options());
        Assert.True(Wait.For(online, online.SignUp("Pilot 1")).Done);

        // Depends on the finished sign-up above. The refusal leaves this service without a player,
        // so it can try again with the blank name.
        OnlineResult<PlayerCreated> taken = Wait.For(second, second.SignUp("Pilot 1"));
        OnlineResult<PlayerCreated> empty = Wait.For(second, second.SignUp("   "));
        OnlineResult<bool> renamed = Wait.For(online, online.Rename("Pilot 2"));

        Assert.Equal((OnlineOutcome.Refused, 409), (taken.Outcome, taken.Status));
        Assert.Equal("another player has that name", taken.Problem);
        Assert.False(second.SignedUp);
        Assert.Equal(OnlineOutcome.Refused, empty.Outcome);
        Assert.True(renamed.Done, renamed.Problem);
        // Loads the settings afresh from disk, which proves the new name was saved and not just
        // changed in memory.
        Wait.Until(online, () => OnlineSettings.Load(scratch.Files, new GameLog()).Name == "Pilot 2", what: "the renamed settings");
        Assert.Equal("Pilot 2", online.Settings.Name);
    }

    /// <summary>A replay of a genuine run, ended through the game's own give-up control.</summary>
    private static (byte[] Replay, string ContentHash, int Score) Record()
    {
        using var game = new PlayedGame(online: null, seed: 23);
        game.PlayAndGiveUp(300);
        // The path, the hash and the score come from the static game instance, so all are read
        // before the using disposes the game.
        string path = GameManager.instance.Recorder!.LastWritten!;
        return (File.ReadAllBytes(path), GameManager.instance.ContentHash, GameManager.instance.score);
    }

    /// <summary>The network of a machine whose server is down.</summary>
    private sealed class DownHandler : HttpMessageHandler
    {
        /// <summary>
        /// Has the form .NET gives a refused connection, a ConnectionError around a
        /// SocketException, so the client takes its usual path for an unreachable server.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            throw new HttpRequestException(HttpRequestError.ConnectionError, "Connection refused (localhost:80)", new System.Net.Sockets.SocketException((int)System.Net.Sockets.SocketError.ConnectionRefused));
    }

    /// <summary>The real clock moved by an offset (a later start).</summary>
    private sealed class ShiftedTime(TimeSpan offset) : TimeProvider
    {
        /// <summary>
        /// Moves the time of day and nothing else: timers and timestamps of the base class keep
        /// their real pace.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => DateTimeOffset.UtcNow + offset;
    }
}
