/*
 * Checks what leaves the machine with a run, starting from the recording shared through
 * ServerTests.Recorded. One test compares a replay before and after ReplayPrivacy.ForSending: the
 * system, architecture and date fields must be blanked and the run id replaced, while the tape,
 * checkpoints and random table stay equal. The other puts an OnlineService in front of a loopback
 * stub and expects a run marked with developer keys to end as NotSent, with a reason and no POST.
 */
using Aerolith.Game;
using Aerolith.Platform.Services;

namespace Aerolith.Online.Tests;

public sealed class PrivacyTests
{
    [Fact]
    public void A_sent_replay_carries_no_system_processor_or_local_time_and_plays_the_same()
    {
        (byte[] bytes, string hash, _) = ServerTests.Recorded.Value;
        ReplayFile mine = ReplayFile.FromBytes(bytes, hash);
        // Guards the comparison: with no system text in the recording, a blank one after sending
        // would prove nothing.
        Assert.NotEmpty(mine.Header.System);

        ReplayFile sent = ReplayFile.FromBytes(ReplayPrivacy.ForSending(bytes, hash), hash);

        ReplayHeader h = sent.Header;
        Assert.Equal((string.Empty, string.Empty, ReplayPrivacy.NoDate, 2000, 1, 1), (h.System, h.Architecture, h.RecordedAt, h.Year, h.Month, h.Day));
        Assert.NotEqual(mine.Header.RunId, h.RunId);
        // The recording's day, sought without dashes (2027-01-03 as 20270103), must not survive
        // inside the new run id either.
        Assert.DoesNotContain(mine.Header.RecordedAt[..10].Replace("-", string.Empty, StringComparison.Ordinal), h.RunId, StringComparison.Ordinal);
        Assert.Equal(mine.Tape, sent.Tape);
        Assert.Equal(mine.Checkpoints, sent.Checkpoints);
        Assert.Equal(mine.StartRandom.Table, sent.StartRandom.Table);
        Assert.Equal((mine.Header.Seed, mine.Header.Frames, mine.Header.ScreenWidth, mine.Header.AppVersion), (h.Seed, h.Frames, h.ScreenWidth, h.AppVersion));
        Assert.True(mine.Header.End.SameAs(h.End));
        Assert.Equal(mine.Header.Keys?.Count, h.Keys?.Count);
        Assert.Equal(mine.Header.SkillTimers, h.SkillTimers);
    }

    [Fact]
    public async Task A_run_played_with_the_developer_keys_is_not_sent_and_says_why()
    {
        (byte[] bytes, string hash, _) = ServerTests.Recorded.Value;
        ReplayFile file = ReplayFile.FromBytes(bytes, hash);
        // Set on the parsed file and carried on by ToBytes below, so the service can learn of it
        // only from the bytes.
        file.Header.DeveloperKeys = true;
        await using LoopbackStub stub = await LoopbackStub.Start();
        // Each request gets this matching version answer, so a version mismatch is not what holds
        // the run back.
        stub.Answer = c => Microsoft.AspNetCore.Http.HttpResponseJsonExtensions.WriteAsJsonAsync(c.Response, new { simulationVersion = ReplayFile.SimulationVersion, contentHash = hash, season = 1 });
        using var scratch = new Scratch();
        new OnlineSettings { Enabled = true, Server = stub.Address, PlayerId = "p1", Name = "Pilot", Secret = "secret-0123" }.Save(scratch.Files);
        using var online = new OnlineService(scratch.Files, new GameLog(), hash, new OnlineOptions { LongestSleep = TimeSpan.FromMilliseconds(20) });
        Wait.Until(online, () => online.Connection == OnlineConnection.Ready, what: "the version check");

        online.RunEnded("run-dev", file.ToBytes());
        Wait.Until(online, () => online.Runs["run-dev"].Phase != OnlineRunPhase.Sending, what: "the outbox");

        Assert.Equal(OnlineRunPhase.NotSent, online.Runs["run-dev"].Phase);
        Assert.Contains("developer keys", online.Runs["run-dev"].Reason, StringComparison.Ordinal);
        Assert.DoesNotContain(stub.Paths.ToArray(), static p => p.StartsWith("POST", StringComparison.Ordinal));
        Assert.False(Directory.Exists(scratch.Outbox) && Directory.EnumerateFiles(scratch.Outbox).Any());
    }
}
