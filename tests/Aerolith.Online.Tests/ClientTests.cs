/*
 * Drives OnlineClient, and OnlineService on top of it, against loopback servers that live inside
 * the test process, and checks the outcome, the problem text and the requests that come of it. A
 * test starts a LoopbackStub, sets its Answer, and then makes a call. Client tests await that call
 * directly. Service tests first save OnlineSettings into a Scratch folder, since the service takes
 * its account from there, and then pump the service until the result is in. The stub's Requests
 * and Paths hold what arrived, which is how a test shows that something was not sent.
 */
using Aerolith.Game;
using Aerolith.Platform.Services;
using Microsoft.AspNetCore.Http;

namespace Aerolith.Online.Tests;

/// <summary>The client and the service against a server that is down, slow, failing or of another version.</summary>
public sealed class ClientTests
{
    /// <summary>
    /// Long and distinctive, so that finding it in a log line or in the text of an object cannot be
    /// a chance match.
    /// </summary>
    private const string Secret = "secret-of-the-tests-0123";

    [Fact]
    public async Task A_server_slower_than_the_timeout_is_unreachable_and_the_timeout_is_never_above_3_s()
    {
        await using LoopbackStub stub = await LoopbackStub.Start();
        stub.Answer = static async c =>
        {
            // Far longer than the 300 ms the client allows; RequestAborted ends the delay once the
            // client hangs up, so the handler need not sit out its 10 s.
            await Task.Delay(TimeSpan.FromSeconds(10), c.RequestAborted);
            await c.Response.WriteAsync("{}");
        };
        using var slow = new OnlineClient(stub.Address, TimeSpan.FromMilliseconds(300));
        // Sends nothing: it is here to show that a timeout of 30 s is cut down to MaxTimeout when
        // the client is built.
        using var asked = new OnlineClient(stub.Address, TimeSpan.FromSeconds(30));

        OnlineResult<DailyInfo> r = await slow.Daily(CancellationToken.None);

        Assert.Equal(OnlineOutcome.Unreachable, r.Outcome);
        Assert.Contains("did not answer within", r.Problem, StringComparison.Ordinal);
        Assert.Equal(OnlineClient.MaxTimeout, asked.Timeout);
        Assert.True(OnlineClient.MaxTimeout <= TimeSpan.FromSeconds(3));
    }

    [Fact]
    public async Task A_request_is_given_up_when_cancelled()
    {
        await using LoopbackStub stub = await LoopbackStub.Start();
        stub.Answer = static c => Task.Delay(TimeSpan.FromSeconds(10), c.RequestAborted);
        using var client = new OnlineClient(stub.Address);
        // Fires after 100 ms while the stub is still holding the request for 10 s, so the call can
        // only end by the cancellation or by the client's own, longer timeout.
        using var cancel = new CancellationTokenSource(TimeSpan.FromMilliseconds(100));

        OnlineResult<Board> r = await client.SeasonBoard(null, 0, 50, cancel.Token);

        Assert.Equal(OnlineOutcome.Unreachable, r.Outcome);
        // A cancelled call has the same outcome as a timeout or a dead server, so the exact text
        // is what shows that the token ended it.
        Assert.Equal("cancelled", r.Problem);
    }

    [Fact]
    public async Task A_server_that_is_down_is_unreachable()
    {
        using var client = new OnlineClient(LoopbackStub.DeadAddress());

        OnlineResult<ServerVersion> r = await client.Version(CancellationToken.None);

        Assert.Equal(OnlineOutcome.Unreachable, r.Outcome);
        Assert.Contains("cannot be reached", r.Problem, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row is a status, a body, and the outcome and line expected. The line is the body's
    /// detail, else its title, else the status itself when the body is empty or no JSON. Line
    /// breaks and tabs shrink to single spaces and the end is trimmed, so "line one\nline\ttwo\r\n"
    /// becomes "line one line two". 429 means Busy, the other 4xx rows Refused, and the 5xx rows
    /// Unreachable.
    /// </summary>
    public static TheoryData<int, string, OnlineOutcome, string> Errors => new()
    {
        { 400, "{\"title\":\"Bad name\",\"detail\":\"a name has 2 to 20 letters\"}", OnlineOutcome.Refused, "a name has 2 to 20 letters" },
        { 409, "{\"title\":\"Name taken\"}", OnlineOutcome.Refused, "Name taken" },
        { 429, "{\"title\":\"Too many requests\",\"detail\":\"wait a minute\"}", OnlineOutcome.Busy, "wait a minute" },
        { 500, "<html>oops</html>", OnlineOutcome.Unreachable, "the server answered 500 InternalServerError" },
        { 503, "{\"title\":\"Database unreachable\"}", OnlineOutcome.Unreachable, "Database unreachable" },
        { 404, "", OnlineOutcome.Refused, "the server answered 404 NotFound" },
        { 400, "{\"detail\":\"line one\\nline\\ttwo\\r\\n\"}", OnlineOutcome.Refused, "line one line two" },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public async Task Errors_become_one_line_and_an_outcome(int status, string body, OnlineOutcome outcome, string line)
    {
        await using LoopbackStub stub = await LoopbackStub.Start();
        stub.Answer = async c =>
        {
            c.Response.StatusCode = status;
            // Sent for the HTML and the empty body too, so the client cannot rely on the content
            // type to know that the body is JSON.
            c.Response.ContentType = "application/problem+json";
            await c.Response.WriteAsync(body);
        };
        using var client = new OnlineClient(stub.Address);

        OnlineResult<PlayerCreated> r = await client.SignUp("Pilot 4821", CancellationToken.None);

        Assert.Equal(outcome, r.Outcome);
        Assert.Equal(line, r.Problem);
        Assert.Equal(status, r.Status);
    }

    [Fact]
    public async Task An_answer_that_is_not_json_is_not_taken()
    {
        await using LoopbackStub stub = await LoopbackStub.Start();
        // The status stays 200 and the JSON breaks off inside an array: a good status is not
        // enough, and a body that cannot be parsed must give no half-filled value.
        stub.Answer = static c => c.Response.WriteAsync("{\"date\": [1, 2");
        using var client = new OnlineClient(stub.Address);

        OnlineResult<DailyInfo> r = await client.Daily(CancellationToken.None);

        Assert.Equal(OnlineOutcome.Unreachable, r.Outcome);
        Assert.Null(r.Value);
    }

    [Fact]
    public async Task Nothing_is_sent_while_online_is_off()
    {
        await using LoopbackStub stub = await LoopbackStub.Start();
        using var scratch = new Scratch();
        // The account is complete, which leaves Enabled = false as the reason for sending nothing.
        // It has to be saved before the service is built on the same files.
        new OnlineSettings { Enabled = false, Server = stub.Address, PlayerId = "p1", Name = "Pilot", Secret = Secret }.Save(scratch.Files);
        var log = new GameLog();
        using var online = new OnlineService(scratch.Files, log, "hash", new OnlineOptions { LongestSleep = TimeSpan.FromMilliseconds(20) });

        online.RunEnded("run-1", [1, 2, 3]);
        OnlineTicket<Board> board = online.SeasonBoard();
        OnlineTicket<DailyInfo> daily = online.Daily();
        OnlineTicket<ReplayFile> replay = online.DownloadReplay("r1");
        online.Nudge();
        // There is no event to wait for when nothing is expected to happen, so the test allows 300
        // ms, fifteen times LongestSleep, in which a wrong request would show up at the stub.
        Thread.Sleep(300);
        online.Pump();

        Assert.Equal(0, stub.Requests);
        Assert.Equal(OnlineConnection.Off, online.Connection);
        Assert.Equal(OnlineRunPhase.Offline, online.Runs["run-1"].Phase);
        // Tickets asked for while online is off must still finish, as Offline; a caller that waits
        // for Finished would otherwise wait for ever.
        Assert.All([board.Result.Outcome, daily.Result.Outcome, replay.Result.Outcome], static o => Assert.Equal(OnlineOutcome.Offline, o));
        Assert.True(board.Finished && daily.Finished && replay.Finished);
        // The run is not queued for later either: not even the outbox folder is made.
        Assert.False(Directory.Exists(scratch.Outbox));
    }

    [Fact]
    public async Task A_secret_is_never_sent_to_another_server_than_the_one_it_was_made_on()
    {
        await using LoopbackStub home = await LoopbackStub.Start();
        await using LoopbackStub other = await LoopbackStub.Start();
        var authorised = new List<string>();
        other.Answer = async c =>
        {
            // Any Authorization header counts, not just one holding this secret, so a header with
            // only the player id would fail the test too.
            if (c.Request.Headers.Authorization.Count > 0)
            {
                // The stub's handlers run on server threads and may overlap, and List is not made
                // for concurrent adds.
                lock (authorised)
                {
                    authorised.Add(c.Request.Path);
                }
            }

            await c.Response.WriteAsJsonAsync(new { board = "season", season = 1, total = 0, rows = Array.Empty<object>() });
        };
        using var scratch = new Scratch();
        new OnlineSettings { Enabled = true, Server = home.Address, PlayerId = "p1", Name = "Pilot", Secret = Secret }.Save(scratch.Files);
        // ServerForThisStart takes the place of the stored address, so the account made on home
        // does not count here: the service is neither SignedUp nor Active, although the saved
        // settings are complete.
        using var online = new OnlineService(scratch.Files, new GameLog(), "hash", new OnlineOptions { ServerForThisStart = other.Address, LongestSleep = TimeSpan.FromMilliseconds(20) });

        online.RunEnded("run-1", [1, 2, 3]);
        // The season board can be read without an account, so it succeeds on the other server;
        // AroundMe needs a player and ends as Offline.
        OnlineResult<Board> board = Wait.For(online, online.SeasonBoard());
        OnlineResult<Board> around = Wait.For(online, online.AroundMe(daily: false));

        Assert.Equal(other.Address, online.Server);
        Assert.False(online.SignedUp);
        Assert.False(online.Active);
        Assert.True(board.Done, board.Problem);
        Assert.Equal(OnlineOutcome.Offline, around.Outcome);
        Assert.Equal(OnlineRunPhase.Offline, online.Runs["run-1"].Phase);
        Assert.Empty(authorised);
        Assert.Equal(0, home.Requests);
        // The address for one start must not be written back, or the stored account would from
        // then on be tied to a server it was not made on.
        Assert.Equal(home.Address, OnlineSettings.Load(scratch.Files, new GameLog()).Server);
    }

    [Fact]
    public async Task Another_version_on_the_server_keeps_runs_waiting_and_says_so()
    {
        await using LoopbackStub stub = await LoopbackStub.Start();
        // Both the simulation version and the content hash differ from the client's, while the
        // account is complete and online is on, so the version check is what holds the service
        // back.
        stub.Answer = static c => c.Response.WriteAsJsonAsync(new { simulationVersion = ReplayFile.SimulationVersion + 1, contentHash = "other", season = 1 });
        using var scratch = new Scratch();
        new OnlineSettings { Enabled = true, Server = stub.Address, PlayerId = "p1", Name = "Pilot", Secret = Secret }.Save(scratch.Files);
        var log = new GameLog();
        using var online = new OnlineService(scratch.Files, log, "hash", new OnlineOptions { LongestSleep = TimeSpan.FromMilliseconds(20) });

        Wait.Until(online, () => online.Connection == OnlineConnection.OtherVersion, what: "the version check");

        Assert.Contains($"rules version {ReplayFile.SimulationVersion + 1}", online.ConnectionProblem, StringComparison.Ordinal);
        // Entries begin with the method, as in "POST /api/runs", so the prefix finds an upload to
        // any path; ToArray takes a copy because the stub may still be recording.
        Assert.DoesNotContain(stub.Paths.ToArray(), static p => p.StartsWith("POST", StringComparison.Ordinal));
        Assert.All(log.Lines, static l => Assert.DoesNotContain(Secret, l, StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_secret_goes_in_the_authorisation_header_and_nowhere_else()
    {
        await using LoopbackStub stub = await LoopbackStub.Start();
        string? seen = null;
        stub.Answer = async c =>
        {
            // Becomes null when the header is missing and joins several values with commas, so the
            // exact comparison below also catches a second value.
            seen = c.Request.Headers.Authorization;
            c.Response.StatusCode = 200;
            await c.Response.WriteAsync("{}");
        };
        using var client = new OnlineClient(stub.Address);
        var player = new OnlineSettings { PlayerId = "p1", Secret = Secret, Name = "Pilot", Server = stub.Address };

        OnlineResult<bool> r = await client.Rename(player, "New Name", CancellationToken.None);

        Assert.True(r.Done);
        Assert.Equal($"Bearer p1:{Secret}", seen);
        Assert.DoesNotContain(Secret, player.ToString(), StringComparison.Ordinal);
    }
}
