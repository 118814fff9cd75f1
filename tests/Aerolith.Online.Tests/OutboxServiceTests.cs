/*
 * Follows one recorded run from RunEnded to the stub's answer and checks the phase, the reason
 * shown, and whether the replay is still in the outbox. The stub passes the version check and
 * answers every other request with the error under test. The outbox is then opened a second time
 * to see what was stored about the failure.
 */
using Aerolith.Game;
using Aerolith.Platform.Services;
using Microsoft.AspNetCore.Http;

namespace Aerolith.Online.Tests;

/// <summary>What the service does with a run the server answers with an error: kept for a later try, or dropped only when the server will never take it.</summary>
public sealed class OutboxServiceTests
{
    /// <summary>
    /// The 400 and 413 rows speak of the replay itself, and sending the same bytes again would not
    /// help, so the run is dropped. The other answers may change with time, so the run stays; after
    /// 401 and 404 its phase even remains Sending.
    /// </summary>
    [Theory]
    [InlineData(500, "Server error", OnlineRunPhase.Unreachable, true)]
    [InlineData(503, "Database unreachable", OnlineRunPhase.Unreachable, true)]
    [InlineData(429, "Too many requests", OnlineRunPhase.Unreachable, true)]
    [InlineData(401, "Not signed in", OnlineRunPhase.Sending, true)]
    [InlineData(404, "Not found", OnlineRunPhase.Sending, true)]
    [InlineData(400, "Not a replay", OnlineRunPhase.Rejected, false)]
    [InlineData(413, "Too large", OnlineRunPhase.Rejected, false)]
    public async Task A_run_is_kept_unless_the_server_will_never_take_it(int status, string title, OnlineRunPhase phase, bool kept)
    {
        (byte[] bytes, string hash, _) = ServerTests.Recorded.Value;
        await using LoopbackStub stub = await LoopbackStub.Start();
        Func<HttpContext, Task> refuse = LoopbackStub.Problem(status, title, $"{title} (the tests)");
        // Version and hash must match the client's, or the service would hold the run back and the
        // error would not be reached.
        stub.Answer = c => c.Request.Path == "/api/version"
            ? c.Response.WriteAsJsonAsync(new { simulationVersion = ReplayFile.SimulationVersion, contentHash = hash, season = 1 })
            : refuse(c);
        using var scratch = new Scratch();
        new OnlineSettings { Enabled = true, Server = stub.Address, PlayerId = "p1", Name = "Pilot", Secret = "secret-0123" }.Save(scratch.Files);
        var log = new GameLog();
        using var online = new OnlineService(scratch.Files, log, hash, new OnlineOptions { LongestSleep = TimeSpan.FromMilliseconds(20) });

        online.RunEnded("run-1", bytes);
        // The path is recorded when the request comes in, before the service has handled the
        // answer; waiting for Reason as well closes that gap.
        Wait.Until(online, () => stub.Paths.ToArray().Contains("POST /api/runs") && online.Runs["run-1"].Reason.Length > 0, what: "the answer to the run");

        OnlineRunState run = online.Runs["run-1"];
        Assert.Equal(phase, run.Phase);
        Assert.Equal($"{title} (the tests)", run.Reason);
        Assert.Equal(kept, File.Exists(Path.Combine(scratch.Outbox, "run-1" + ReplayFile.Extension)));
        Assert.Equal(0, log.ExceptionCount);
        Assert.DoesNotContain(log.Lines, static l => l.StartsWith("error:", StringComparison.Ordinal));
        if (kept)
        {
            // Tried again only after a wait, not at once.
            var reread = new Outbox(scratch.Outbox);
            // Loading from disk shows that the failure was stored and would outlast a restart. The
            // first wait is at least 10 s, so the next attempt still lies ahead.
            reread.Load();
            Assert.Equal(1, reread.Entries.Single().Failures);
            Assert.True(reread.Entries.Single().NextAttemptAt > DateTimeOffset.UtcNow);
        }
    }
}
