/*
 * Checks that a run's mode follows it to the server and that a board is asked for by mode. One
 * test plays a hard run against a RealServer and follows it through upload and verification to the
 * boards and the replay download. The other puts a LoopbackStub in the server's place and compares
 * the exact path and query for each mode. Classic is the default: leaving the mode out and naming
 * Classic must give the same request.
 */
using Aerolith.Game;
using Microsoft.AspNetCore.Http;

namespace Aerolith.Online.Tests;

/// <summary>Runs of every mode sent to the boards, and each mode's season board asked for by its mode.</summary>
public sealed class ModeBoardTests
{
    [Fact]
    public async Task A_hard_run_is_sent_verified_and_shown_on_hard_s_board_alone_and_its_replay_downloads()
    {
        await using RealServer server = await RealServer.Start();
        using var game = new PlayedGame(server.Options());
        OnlineService online = game.Online;
        OnlineResult<PlayerCreated> signed = Wait.For(online, online.SignUp("Hard Pilot"));
        Assert.True(signed.Done, signed.Problem);

        game.PlayAndGiveUp(mode: ModeIds.Hard);
        Assert.Equal(ModeIds.Hard, GameManager.instance.Mode);
        int score = GameManager.instance.score;
        // Waits for the failed end phases as well as Verified, so a rejected run fails at the
        // assert below with its reason instead of using up the 180 s.
        Wait.Until(online, () => online.LastRun!.Phase is OnlineRunPhase.Verified or OnlineRunPhase.Rejected or OnlineRunPhase.NotSent, seconds: 180, what: "the verification");
        OnlineRunState run = online.LastRun!;
        Assert.True(run.Phase == OnlineRunPhase.Verified, $"{run.Phase}: {run.Reason}");
        // The server was started for this test and holds this one run, hence rank 1.
        Assert.Equal(1, run.Rank);
        Assert.Equal(score, run.Info!.Score);

        OnlineResult<Board> hard = Wait.For(online, online.SeasonBoard(mode: ModeIds.Hard));
        Assert.True(hard.Done, hard.Problem);
        Assert.Equal(ModeIds.Hard, hard.Value!.Mode);
        BoardRow row = Assert.Single(hard.Value.Rows);
        Assert.Equal((run.ServerRunId, (long)score), (row.RunId, row.Score));

        // Without a mode the service asks for Classic; its board and Calm's must stay empty, which
        // shows that the hard run was not counted twice.
        OnlineResult<Board> classic = Wait.For(online, online.SeasonBoard());
        Assert.True(classic.Done, classic.Problem);
        Assert.Equal(ModeIds.Classic, classic.Value!.Mode);
        Assert.Empty(classic.Value.Rows);
        Assert.Empty(Wait.For(online, online.SeasonBoard(mode: ModeIds.Calm)).Value!.Rows);

        Assert.Equal(row.RunId, Assert.Single(Wait.For(online, online.AroundMe(daily: false, ModeIds.Hard)).Value!.Rows).RunId);
        Assert.Empty(Wait.For(online, online.AroundMe(daily: false)).Value!.Rows);

        // The downloaded replay is read by Hard's content hash and plays in Hard.
        OnlineResult<ReplayFile> replay = Wait.For(online, online.DownloadReplay(row.RunId, row.Score), seconds: 60);
        Assert.True(replay.Done, replay.Problem);
        Assert.Equal(ModeIds.Hard, replay.Value!.Header.Mode);
        // The hash is looked up for Hard, since each mode is asked for its own; a replay carrying
        // another mode's hash would fail here.
        Assert.Equal(GameManager.instance.Modes.ContentHashOf(ModeIds.Hard), replay.Value.Header.ContentHash);
    }

    /// <summary>
    /// Each row is a mode, whether to ask for the rows around a player, and the request expected.
    /// The around paths end in a bare "?" or "&amp;" because nothing follows when the third
    /// argument of Around is null, and the comparison includes that character.
    /// </summary>
    public static TheoryData<string?, bool, string> Requests => new()
    {
        { null, false, "/api/boards/season?offset=0&limit=10" },
        { ModeIds.Classic, false, "/api/boards/season?offset=0&limit=10" },
        { ModeIds.Calm, false, "/api/boards/season?mode=calm&offset=0&limit=10" },
        { ModeIds.Stage, false, "/api/boards/season?mode=stage&offset=0&limit=10" },
        { ModeIds.Hard, true, "/api/boards/season/around/p-1?mode=hard&" },
        { ModeIds.Classic, true, "/api/boards/season/around/p-1?" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public async Task A_season_board_request_names_its_mode_and_classic_s_names_none(string? mode, bool around, string expected)
    {
        await using LoopbackStub stub = await LoopbackStub.Start();
        string? asked = null;
        stub.Answer = async c =>
        {
            asked = c.Request.Path + c.Request.QueryString;
            c.Response.ContentType = "application/json";
            // The stub names the mode in its answer, with Classic standing for null, because the
            // last assert reads it back from the parsed board. Doubled braces are literal ones in
            // an interpolated string.
            await c.Response.WriteAsync($"{{\"board\":\"season\",\"mode\":\"{mode ?? ModeIds.Classic}\",\"season\":1,\"total\":0,\"rows\":[]}}");
        };
        using var client = new OnlineClient(stub.Address);

        OnlineResult<Board> r = around
            ? await client.Around(false, "p-1", null, CancellationToken.None, mode)
            : await client.SeasonBoard(null, 0, 10, CancellationToken.None, mode);

        Assert.True(r.Done, r.Problem);
        Assert.Equal(expected, asked);
        Assert.Equal(mode ?? ModeIds.Classic, r.Value!.Mode);
    }
}
