/*
 * Sends replays through a shared server and checks how a run's mode decides its fate. Three tests
 * make a replay, sign up a player, submit the bytes and wait for the run to settle. One of them
 * follows an untouched run onto the boards and pages, while the other two edit the header first
 * and expect a rejection. The last test only asks for boards of unknown modes. Since the server
 * outlives a single test, the board checks look for one run id or one player's rows and not for
 * totals.
 */
using System.Net;
using System.Net.Http.Json;
using Aerolith.Game;
using Aerolith.Server.Api;
using Aerolith.Server.Verification;

namespace Aerolith.Server.Tests;

/// <summary>Runs of the modes beside Classic: verified in their mode, ranked on their mode's season board alone.</summary>
[Collection("replays")]
public sealed class ModeBoardTests(SharedServer shared) : IClassFixture<SharedServer>
{
    private ServerHarness S => shared.Server;

    [Theory]
    [InlineData(ModeIds.Hard)]
    [InlineData(ModeIds.Stage)]
    public async Task A_run_of_a_mode_is_verified_on_that_mode_s_board_and_absent_from_classic_s(string mode)
    {
        byte[] replay = ReplayMaker.Run(seed: 6, mode);
        ReplayHeader recorded = ReplayMaker.Read(replay).Header;
        Assert.Equal(mode, recorded.Mode);
        // The random suffix gives each case its own player name on the server the cases share.
        SignedUp player = await S.SignUp(mode + "-" + Guid.NewGuid().ToString("N")[..6]);

        RunView run = await S.Settled(await S.SubmitAccepted(player, replay));

        Assert.True(run.Status == "verified", $"{run.Status}: {run.Reason}");
        Assert.Equal(mode, run.Mode);
        Assert.Equal(recorded.End.Score, run.Score);
        // The played time may differ from the header's by a tenth of a second either way: a
        // recorded 30.0 passes from 29.9 to 30.1. The score above must match exactly.
        Assert.InRange(run.BattleSeconds!.Value, recorded.End.BattleTime - 0.1, recorded.End.BattleTime + 0.1);
        Assert.Equal(1, run.Rank); // the first of its player on a board of its own

        BoardView own = (await S.Client.GetFromJsonAsync<BoardView>($"/api/boards/season?mode={mode}&limit=100", ServerHarness.Json))!;
        Assert.Equal(mode, own.Mode);
        Assert.Contains(own.Rows, r => r.RunId == run.RunId && r.Score == recorded.End.Score);

        // Three boards must lack the run: the default one with no mode given, Classic by name, and
        // the other mode of the pair, so Stage for a Hard run and Hard for a Stage run.
        foreach (string url in new[] { "/api/boards/season?limit=100", "/api/boards/season?mode=classic&limit=100", $"/api/boards/season?mode={(mode == ModeIds.Hard ? ModeIds.Stage : ModeIds.Hard)}&limit=100" })
        {
            BoardView other = (await S.Client.GetFromJsonAsync<BoardView>(url, ServerHarness.Json))!;
            Assert.DoesNotContain(other.Rows, r => r.RunId == run.RunId);
        }

        BoardView around = (await S.Client.GetFromJsonAsync<BoardView>($"/api/boards/season/around/{player.PlayerId}?mode={mode}", ServerHarness.Json))!;
        Assert.Contains(around.Rows, r => r.RunId == run.RunId);
        BoardView aroundClassic = (await S.Client.GetFromJsonAsync<BoardView>($"/api/boards/season/around/{player.PlayerId}", ServerHarness.Json))!;
        // The player has this one run, so the default board has nothing to centre on and returns
        // no rows.
        Assert.Empty(aroundClassic.Rows);

        string page = await S.Client.GetStringAsync($"/runs/{run.RunId}");
        Assert.Contains(mode == ModeIds.Hard ? "Hard" : "Stage", page);
        Assert.Contains(mode == ModeIds.Stage ? "Battle time" : "Time survived", page);

        string home = await S.Client.GetStringAsync("/");
        int section = home.IndexOf($"id=\"season-board-{mode}\"", StringComparison.Ordinal);
        Assert.True(section >= 0, "the boards page has a section for the mode");
        // The slice runs from the mode's section id to the end of the first table after it, so a
        // link elsewhere on the page cannot satisfy the check.
        Assert.Contains($"/runs/{run.RunId}", home[section..home.IndexOf("</table>", section, StringComparison.Ordinal)]);
        Assert.DoesNotContain($"/runs/{run.RunId}", home[..section]); // not on today's nor on Classic's
    }

    /// <summary>
    /// The first value selects the edit in the test's switch, so both texts must stay the same; the
    /// second is a fragment looked for in the run's reason.
    /// </summary>
    public static TheoryData<string, string> WrongHashes => new()
    {
        { "classic's hash on a hard run", "other rule content" },
        { "calm named, hard's hash kept", "other rule content" },
        { "the mode taken out", "other rule content" },
        { "a mode the game has not", "not a mode of this game" },
    };

    [Theory]
    [MemberData(nameof(WrongHashes))]
    public async Task A_replay_whose_mode_and_hash_disagree_is_refused(string edit, string reason)
    {
        ReplayFile file = ReplayMaker.Read(ReplayMaker.Run(seed: 6, ModeIds.Hard));
        switch (edit)
        {
            case "classic's hash on a hard run": file.Header.ContentHash = GameVerifier.ContentHash; break;
            case "calm named, hard's hash kept": file.Header.Mode = ModeIds.Calm; break;
            case "the mode taken out": file.Header.Mode = null; break;
            // The hash is still Hard's here, yet the expected reason is about the mode: an unknown
            // mode must be reported as such and not as a hash mismatch.
            case "a mode the game has not": file.Header.Mode = "sudden"; break;
        }

        SignedUp player = await S.SignUp("hash-" + Guid.NewGuid().ToString("N")[..6]);
        RunView run = await S.Settled(await S.SubmitAccepted(player, file.ToBytes()));

        Assert.Equal("rejected", run.Status);
        Assert.Contains(reason, run.Reason, StringComparison.OrdinalIgnoreCase);
        Assert.Null(run.Rank);
    }

    [Fact]
    public async Task A_daily_of_another_mode_is_refused_with_its_reason()
    {
        string date = ServerHarness.Today;
        ReplayFile file = ReplayMaker.Read(ReplayMaker.Daily(date, ServerHarness.Seeds.Seed(DailySeeds.Today(DateTimeOffset.UtcNow))));
        file.Header.Mode = ModeIds.Hard;
        // The hash is changed along with the mode so that the two agree; otherwise the run could
        // be refused for its rule content and the daily rule would go untested.
        file.Header.ContentHash = GameVerifier.Modes.ContentHashOf(ModeIds.Hard)!;
        SignedUp player = await S.SignUp("daily-hard-" + Guid.NewGuid().ToString("N")[..4]);

        RunView run = await S.Settled(await S.SubmitAccepted(player, file.ToBytes()));

        Assert.Equal("rejected", run.Status);
        Assert.Contains("daily challenge is played in Classic", run.Reason);
        BoardView board = (await S.Client.GetFromJsonAsync<BoardView>($"/api/boards/daily?date={date}", ServerHarness.Json))!;
        Assert.DoesNotContain(board.Rows, r => r.RunId == run.RunId);
    }

    /// <summary>
    /// The capital in the second case shows that mode ids are matched exactly. The third pairs an
    /// unknown player with an unknown mode, and the mode must still give a bad request.
    /// </summary>
    [Theory]
    [InlineData("/api/boards/season?mode=sudden")]
    [InlineData("/api/boards/season?mode=Hard")]
    [InlineData("/api/boards/season/around/nobody?mode=sudden")]
    public async Task A_board_of_a_mode_the_server_does_not_play_is_a_bad_request(string url)
    {
        HttpResponseMessage r = await S.Client.GetAsync(url);

        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        Assert.Contains("calm", await r.Content.ReadAsStringAsync());
    }
}
