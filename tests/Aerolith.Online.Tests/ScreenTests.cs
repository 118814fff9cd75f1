/*
 * Plays the online screens through simulated clicks, keys and pad buttons on a headless
 * PlayedGame, with a RealServer in memory, a LoopbackStub with canned answers or a dead address
 * behind it. Answers arrive while frames run, so a test acts, lets Frames run the game until a
 * condition holds, and only then reads the labels. Screen and Find start from UIManager.instance,
 * and scores and modes come from GameManager.instance, so each test relies on its own game being
 * the one those singletons point to. Widgets are found by object names, so renaming an object in
 * the interface breaks the paths used here.
 */
using Aerolith.Content;
using Aerolith.Game;
using Aerolith.Menus;
using Aerolith.Platform.Core;
using Aerolith.Platform.Input;
using Aerolith.Platform.UI;
using Aerolith.UI;
using Microsoft.AspNetCore.Http;

namespace Aerolith.Online.Tests;

/// <summary>The online screens played through their own controls against the real server: the name entry, the result panel's line, the tabs, the daily challenge, and the server gone.</summary>
public sealed class ScreenTests
{
    [Fact]
    public async Task A_name_typed_at_the_entry_signs_up_and_the_run_shows_its_verified_rank_on_the_result_panel_and_the_online_tab()
    {
        await using RealServer server = await RealServer.Start();
        using var game = new PlayedGame(server.Options());
        OnlineService online = game.Online;

        game.Click(GameText.Settings);
        game.Click(Find<UiButton>(game, "MenuSettings/Box/Online"));
        NameEntry entry = Screen<NameEntry>(game);
        Assert.True(entry.GameObject.ActiveInHierarchy, "switching online on the first time opens the name entry");
        Assert.Matches("^Pilot [0-9]{4}$", entry.Name);

        // The suggested digits erased with Backspace, then letters typed that also steer and move the focus: here they only type.
        Widget? focused = game.World.Ui.Focus.Focused;
        // Four taps match the four suggested digits and leave "Pilot " with its trailing space, so
        // the letters typed next give "Pilot Swad".
        for (int i = 0; i < 4; i++)
        {
            Tap(game, Key.Backspace, null);
        }

        foreach ((Key key, char c) in new[] { (Key.S, 'S'), (Key.W, 'w'), (Key.A, 'a'), (Key.D, 'd') })
        {
            Tap(game, key, c);
        }

        Assert.Equal("Pilot Swad", entry.Name);
        Assert.Same(focused, game.World.Ui.Focus.Focused);
        // The on-screen keys edit the same text as the keyboard: the erase key turns Swad into
        // Swa, and the E key adds a small e here.
        game.Click(Find<UiButton>(game, "NameEntry/Box/KeyErase"));
        game.Click(Find<UiButton>(game, "NameEntry/Box/KeyE"));
        Assert.Equal("Pilot Swae", entry.Name);

        game.Click(Find<UiButton>(game, "NameEntry/Box/Accept"));
        // The message is put together before the waiting starts, so it shows the status and name
        // as they were just after the click, not at the timeout.
        Frames(game, () => !entry.GameObject.ActiveInHierarchy, $"the sign-up (the name entry says '{entry.status!.Text}', the name is '{entry.Name}')");
        Assert.True(online.Active);
        Assert.Equal("Pilot Swae", online.Settings.Name);
        // Closing the entry has to give the keyboard back; if it stayed registered here, later
        // keys would still belong to the text.
        Assert.Null(game.World.Ui.Focus.TextEntry);
        game.Click(Find<UiButton>(game, "MenuSettings/Box/Back"));

        game.PlayAndGiveUp();
        // Kept because it is compared twice later: with the score in the board's row, and with the
        // score the watched run ends on.
        int score = GameManager.instance.score;
        UiLabel line = Find<UiLabel>(game, "CountPanel/Box/OnlineLine");
        game.Run(1);
        Assert.Equal(game.World.Translations[OnlineTexts.Sending], line.Text);
        // Both final phases end the wait, so a rejected run fails two lines on with its reason
        // instead of timing out. RealServer has one verification worker with a limit of 90
        // seconds, which the 180 allowed here leave room for.
        Frames(game, () => online.LastRun?.Phase is OnlineRunPhase.Verified or OnlineRunPhase.Rejected, "the verification", seconds: 180);
        game.Run(1);
        Assert.True(online.LastRun!.Phase == OnlineRunPhase.Verified, online.LastRun.Reason);
        // The rank is sure to be 1, because RealServer starts on a new folder of its own and this
        // is the only run sent to it.
        Assert.Equal(OnlineTexts.Format(game.World.Translations[OnlineTexts.Verified], 1), line.Text);

        game.Click(GameText.ToMenu);
        game.Click(GameText.Ranking);
        game.Click(Find<UiButton>(game, "RankPanel/Tabs/TabOnline"));
        OnlineBoardView board = Screen<OnlineBoardView>(game);
        Assert.False(Find<UiLabel>(game, "RankPanel/Box/HeadDate").GameObject.ActiveInHierarchy, "the local list gives the online board its place");
        Frames(game, () => !board.Loading, "the season's board");
        OnlineRow row = board.rows[0];
        Assert.True(row.GameObject.ActiveInHierarchy);
        Assert.Equal(("1.", "Pilot Swae", score.ToString(System.Globalization.CultureInfo.InvariantCulture), game.World.Translations[OnlineTexts.VerifiedMark]), (row.place!.Text, row.player!.Text, row.score!.Text, row.mark!.Text));
        Assert.True(row.Mine);
        Assert.False(board.rows[1].GameObject.ActiveInHierarchy);

        // The row's play control: the run downloaded, checked and watched with the playback bar, to its recorded end.
        online.ReplayCheck = new Aerolith.Desktop.ReplayCheckProcess("dotnet", [ReplayCheckTests.DesktopDll()]).Check;
        game.Click(Find<UiButton>(game, "RankPanel/Box/Online/Row0/Play"));
        // A click runs only two frames, so this reads the line while the download is still under
        // way.
        Assert.Equal(game.World.Translations[OnlineTexts.Downloading], board.message!.Text);
        Frames(game, () => game.Session.Replays.Watch is not null, "the watched run", seconds: 120);
        ReplayWatch watch = game.Session.Replays.Watch!;
        Assert.NotNull(game.Session.Replays.Bar);
        // Bounded by the recorded length plus 600 frames, ten seconds of play at 60 frames a
        // second, so that a playback which never reports Over cannot hang the test.
        for (int i = 0; i < watch.Playback.File.Header.Frames + 600 && !watch.Over; i++)
        {
            game.Run(1);
        }

        Assert.True(watch.Playback.Agrees, watch.Playback.Summary());
        Assert.Equal(score, GameManager.instance.score);
        game.Run(60);
        game.Click(Find<UiButton>(game, "CountPanel/Box/Return")); // back from the watched run to where it was started
        Frames(game, () => game.Session.Replays.Watch is null, "the end of the watching");
        Assert.Single(online.Runs); // a watched run is never sent
        Assert.True(UIManager.instance.RankPanel!.ActiveSelf, "the watched run went back to the ranking");
        game.Click(Find<UiButton>(game, "RankPanel/Tabs/TabToday"));
        Frames(game, () => !board.Loading, "today's board");
        Assert.Empty(board.Shown); // an ordinary run is on the season's board only
        Assert.Equal(game.World.Translations[GameText.RankingEmpty], board.status!.Text);

        game.Click(Find<UiButton>(game, "RankPanel/Tabs/TabLocal"));
        Assert.True(Find<UiLabel>(game, "RankPanel/Box/HeadDate").GameObject.ActiveInHierarchy);
        Assert.False(board.GameObject.ActiveInHierarchy);
        // The log is asked as well, since an exception the game logs instead of throwing would not
        // fail the test by itself.
        Assert.Equal(0, game.World.Log.ExceptionCount);
    }

    [Fact]
    public async Task The_daily_challenge_is_started_from_the_menu_played_from_the_days_seed_and_ranked_on_the_daily_board_and_locally()
    {
        await using RealServer server = await RealServer.Start();
        using var game = new PlayedGame(server.Options());
        OnlineService online = game.Online;
        Assert.False(Find<UiButton>(game, "MainPanel/Daily").GameObject.ActiveSelf, "the daily challenge shows only while online is on");
        Assert.True(Wait.For(online, online.SignUp("Daily Pilot")).Done);
        // The sign-up went through the service and not through a screen, so the menu gets two
        // frames to show the control.
        game.Run(2);
        Assert.True(Find<UiButton>(game, "MainPanel/Daily").GameObject.ActiveInHierarchy);

        game.Click(Find<UiButton>(game, "MainPanel/Daily"));
        DailyPanel panel = Screen<DailyPanel>(game);
        Frames(game, () => panel.Info is not null, "today's challenge");
        DailyInfo day = panel.Info!;
        Assert.Equal(game.World.Translations[OnlineTexts.NoBestYet], panel.best!.Text);
        // Only the first two characters are compared, because the time left keeps running down
        // between the label's last update and this line, and the later ones may differ.
        Assert.Contains(OnlineTexts.Hours(online.TimeLeft(day))[..2], panel.timeLeft!.Text, StringComparison.Ordinal);

        game.Click(Find<UiButton>(game, "DailyPanel/Box/StartDaily"));
        Frames(game, () => game.World.Scenes.Active.Index == 1 && GameManager.instance.create, "the battle");
        Assert.Equal(new DailyBattle(day.Date, day.Seed), GameManager.instance.Daily);
        // PlayAndGiveUp would start a battle of its own from the menu, so the same 240 frames,
        // four seconds of play, are run by hand and GiveUp ends them.
        game.Run(240);
        GiveUp(game);
        int score = GameManager.instance.score;
        Frames(game, () => online.LastRun?.Phase is OnlineRunPhase.Verified or OnlineRunPhase.Rejected, "the verification", seconds: 180);
        game.Run(1);
        OnlineRunState run = online.LastRun!;
        Assert.True(run.Phase == OnlineRunPhase.Verified, run.Reason);
        Assert.Equal(1, run.DailyRank);
        // This text takes two numbers, unlike the ordinary Verified one; both are 1, as no other
        // run is on this server.
        Assert.Equal(OnlineTexts.Format(game.World.Translations[OnlineTexts.VerifiedDaily], 1, 1), Find<UiLabel>(game, "CountPanel/Box/OnlineLine").Text);
        Assert.Contains(GameManager.instance.allScoreData.SavedDataList, r => r.score == score);

        game.Click(GameText.ToMenu);
        game.Click(Find<UiButton>(game, "MainPanel/Daily"));
        Frames(game, () => panel.Info is not null, "today's challenge again");
        Assert.Equal(OnlineTexts.Format(game.World.Translations[OnlineTexts.DayBest], score, "Daily Pilot"), panel.best!.Text);
        game.Click(Find<UiButton>(game, "DailyPanel/Box/Back"));

        game.Click(GameText.Ranking);
        game.Click(Find<UiButton>(game, "RankPanel/Tabs/TabToday"));
        OnlineBoardView board = Screen<OnlineBoardView>(game);
        Frames(game, () => !board.Loading, "today's board");
        // Matched by the id the server gave the run, which proves that the row is this very run
        // and not just one with the same score.
        Assert.Equal(run.ServerRunId, Assert.Single(board.Shown).RunId);
        Assert.True(board.rows[0].Mine);
        game.Click(Find<UiButton>(game, "RankPanel/Box/Back"));

        // The start control plays an ordinary run again.
        game.Click(GameText.Start);
        Assert.Null(GameManager.instance.Daily);
        Assert.Equal(0, game.World.Log.ExceptionCount);
    }

    [Fact]
    public async Task With_the_server_gone_every_screen_says_so_in_one_line_and_the_game_plays_on()
    {
        string dead = LoopbackStub.DeadAddress();
        // Half a second per request makes each failure come quickly, so the waits below stay well
        // inside the 30 seconds Frames allows.
        var options = new OnlineOptions { ServerForThisStart = dead, Timeout = TimeSpan.FromMilliseconds(500), LongestSleep = TimeSpan.FromMilliseconds(50) };
        // The settings are written by the hook that PlayedGame calls before booting, so the game
        // starts with an account already; signing up here would need a server that answers.
        using var game = new PlayedGame(options, before: files => new OnlineSettings { Enabled = true, Server = dead, PlayerId = "p-gone", Secret = "s-gone", Name = "Gone" }.Save(files));
        OnlineService online = game.Online;
        // Active holds although no server answers, so it must not be read as a sign that one can
        // be reached.
        Assert.True(online.Active);
        string unreachable = game.World.Translations[OnlineTexts.Unreachable];

        game.Click(GameText.Ranking);
        game.Click(Find<UiButton>(game, "RankPanel/Tabs/TabOnline"));
        OnlineBoardView board = Screen<OnlineBoardView>(game);
        Frames(game, () => !board.Loading, "the season's board");
        Assert.Equal(unreachable, board.status!.Text);
        game.Click(Find<UiButton>(game, "RankPanel/Box/Online/AroundMe"));
        Frames(game, () => !board.Loading, "the board around the player");
        Assert.Equal(unreachable, board.status!.Text);
        game.Click(Find<UiButton>(game, "RankPanel/Box/Back"));

        game.Click(Find<UiButton>(game, "MainPanel/Daily"));
        DailyPanel panel = Screen<DailyPanel>(game);
        // Waits for the text itself, because the panel may show another line until the request has
        // failed.
        Frames(game, () => panel.status!.Text == unreachable, "the daily challenge's line");
        game.Click(Find<UiButton>(game, "DailyPanel/Box/StartDaily"));
        Assert.True(panel.GameObject.ActiveInHierarchy, "without today's seed the start control starts nothing");
        Assert.Null(GameManager.instance.Daily);
        game.Click(Find<UiButton>(game, "DailyPanel/Box/Back"));

        game.PlayAndGiveUp();
        int score = GameManager.instance.score;
        UiLabel line = Find<UiLabel>(game, "CountPanel/Box/OnlineLine");
        // The reason is placed inside the SentLater text, so the expected line is built from the
        // same unreachable message the other screens show.
        string later = OnlineTexts.Format(game.World.Translations[OnlineTexts.SentLater], unreachable);
        Frames(game, () => line.Text == later, "the result panel's line");
        Assert.Contains(GameManager.instance.allScoreData.SavedDataList, r => r.score == score);
        // The run that could not be sent must still be on disk as a single replay file, or there
        // would be nothing left to send later.
        Assert.Single(Directory.GetFiles(game.Scratch.Outbox, "*" + ReplayFile.Extension));

        game.Click(GameText.Restart);
        Frames(game, () => game.World.Scenes.Active.Index == 1 && GameManager.instance.create, "the next battle");
        Assert.Equal(0, game.World.Log.ExceptionCount);
        // A missing server is an expected state: it may not leave an error line in the log, just
        // as it may not leave an exception.
        Assert.DoesNotContain(game.World.Log.Lines, l => l.Contains("[error]", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public async Task The_online_tab_shows_the_season_board_of_the_mode_the_ranking_shows()
    {
        await using LoopbackStub stub = await LoopbackStub.Start();
        var asked = new List<string>();
        // The stub has to report the hash of the data the game itself loads, along with its
        // simulation version, for the version check to match.
        string hash = Aerolith.Content.Loading.DataHash.Of(GameContent.DefaultDataFolder);
        stub.Answer = async c =>
        {
            // Requests can be answered on several threads at once, and a List does not allow
            // adding from two of them together.
            lock (asked)
            {
                // Path and query are kept as one string, so the assertions below can check the
                // mode asked for as well as the board.
                asked.Add(c.Request.Path + c.Request.QueryString);
            }

            c.Response.ContentType = "application/json";
            if (c.Request.Path == "/api/version")
            {
                await c.Response.WriteAsync($"{{\"simulationVersion\":{ReplayFile.SimulationVersion},\"contentHash\":\"{hash}\",\"season\":{ReplayFile.SimulationVersion}}}");
                return;
            }

            // Each board's one row names the board it came from.
            string board = c.Request.Path.StartsWithSegments("/api/boards/daily") ? "daily" : c.Request.Query["mode"].FirstOrDefault() ?? ModeIds.Classic;
            // The mode goes into the row's name, so a request with mode=hard comes back as "best
            // hard", and a daily request as "best daily" whatever its query. That name is how the
            // test tells which board is on screen.
            await c.Response.WriteAsync($"{{\"board\":\"season\",\"season\":1,\"total\":1,\"rows\":[{{\"rank\":1,\"runId\":\"r-{board}\",\"playerId\":\"p-other\",\"name\":\"best {board}\",\"score\":10,\"battleSeconds\":5,\"level\":2}}]}}");
        };
        var options = new OnlineOptions { ServerForThisStart = stub.Address, LongestSleep = TimeSpan.FromMilliseconds(50) };
        using var game = new PlayedGame(options, before: files => new OnlineSettings { Enabled = true, Server = stub.Address, PlayerId = "p-mode", Secret = "s-mode", Name = "Moder" }.Save(files));
        GameManager gm = GameManager.instance;

        game.Click(GameText.Ranking);
        UiButton next = Find<UiButton>(game, "RankPanel/Box/Board");
        // The control steps through the modes, so it is clicked until Hard comes up. Four clicks
        // bound the search, and the assertion after it reports a miss.
        for (int i = 0; i < 4 && gm.Mode != ModeIds.Hard; i++)
        {
            game.Click(next);
        }

        Assert.Equal(ModeIds.Hard, gm.Mode);
        game.Click(Find<UiButton>(game, "RankPanel/Tabs/TabOnline"));
        OnlineBoardView board = Screen<OnlineBoardView>(game);
        // Not loading is not enough, since a board with no rows yet would pass; the wait asks for
        // a row too.
        Frames(game, () => !board.Loading && board.Shown.Count > 0, "Hard's season board");
        Assert.Equal("best hard", Assert.Single(board.Shown).Name);
        Assert.Equal(ModeIds.Hard, board.Mode);

        game.Click(Find<UiButton>(game, "RankPanel/Box/Online/AroundMe"));
        Frames(game, () => !board.Loading && board.Shown.Count > 0, "the board around the player");
        // Contains on a list compares whole elements, so one request must equal this string
        // exactly, with the trailing & included. The p-mode in it is the player id from the stored
        // settings.
        Assert.Contains("/api/boards/season/around/p-mode?mode=hard&", asked);

        // The ranking switched to the next mode while the online tab is open: the board shown follows it.
        game.Click(next);
        // Read after the click instead of being written out, so the test does not depend on which
        // mode follows Hard.
        string after = gm.Mode;
        Assert.NotEqual(ModeIds.Hard, after);
        // The name is part of the condition because Hard's old row could satisfy the count before
        // the new board arrives.
        Frames(game, () => !board.Loading && board.Shown.Count > 0 && board.Shown[0].Name == "best " + after, "the next mode's season board");

        // Today's board is Classic's whatever the mode shown.
        game.Click(Find<UiButton>(game, "RankPanel/Tabs/TabToday"));
        Frames(game, () => !board.Loading && board.Shown.Count > 0 && board.Shown[0].Name == "best daily", "today's board");
        Assert.Equal(ModeIds.Classic, board.Mode);
        lock (asked)
        {
            // The wait above ended on a row that only a daily request produces, so there is at
            // least one request for this to check.
            Assert.All(asked.Where(a => a.StartsWith("/api/boards/daily", StringComparison.Ordinal)), a => Assert.DoesNotContain("mode=", a));
        }

        Assert.Equal(0, game.World.Log.ExceptionCount);
    }

    [Fact]
    public async Task The_settings_set_the_servers_address_typed_and_rename_the_player_signed_up_there()
    {
        await using RealServer server = await RealServer.Start();
        using var game = new PlayedGame(server.Options() with { ServerForThisStart = null }); // the stored address, whatever it is, reaches the test server
        OnlineService online = game.Online;
        Assert.Equal(OnlineSettings.DefaultServer, online.Server);
        game.Click(GameText.Settings);
        NameEntry entry = Screen<NameEntry>(game);

        // The address: the entry opens on the one in use; what is not an http or https address is refused and nothing changes.
        game.Click(Find<UiButton>(game, "MenuSettings/Box/OnlineServer"));
        Assert.True(entry.GameObject.ActiveInHierarchy && entry.ForServer);
        Assert.Equal(OnlineSettings.DefaultServer, entry.Name);
        Assert.Equal(game.World.Translations[OnlineTexts.EnterServer], entry.title!.Text);
        Assert.Equal(game.World.Translations[OnlineTexts.UseServer], entry.acceptText!.Text);
        // Neither text has an http or https scheme. The entry stays open after a refusal, so the
        // next round retypes in the same place.
        foreach (string bad in new[] { "ftp", "localhost" })
        {
            Retype(game, entry, bad);
            game.Click(Find<UiButton>(game, "NameEntry/Box/Accept"));
            Assert.True(entry.GameObject.ActiveInHierarchy, $"'{bad}' was taken");
            Assert.Equal(game.World.Translations[OnlineTexts.ServerRule], entry.status!.Text);
        }

        Assert.Equal(OnlineSettings.DefaultServer, online.Server);

        // Typed on the keyboard, with the on-screen marks and small letters for a pad or a mouse.
        Retype(game, entry, "http");
        foreach (string mark in new[] { "Mark1", "Mark2", "Mark2" })
        {
            game.Click(Find<UiButton>(game, "NameEntry/Box/" + mark));
        }

        foreach (char c in "TEST")
        {
            game.Click(Find<UiButton>(game, "NameEntry/Box/Key" + c));
        }

        Assert.Equal("http://test", entry.Name);
        game.Click(Find<UiButton>(game, "NameEntry/Box/Accept"));
        Assert.False(entry.GameObject.ActiveInHierarchy);
        // The service gives the address back with a closing slash, though it was typed without
        // one; the comparisons with Server and with the stored file use that form.
        Assert.Equal("http://test/", online.Server);
        // The file may be written some frames after the click, so it is polled. Its existence is
        // tested first, because reading a missing file would throw and end the wait.
        Frames(game, () => File.Exists(OnlineSettings.PathIn(game.Scratch.Files)) && OnlineSettings.FromJson(File.ReadAllText(OnlineSettings.PathIn(game.Scratch.Files))).Server == "http://test/", "the stored address");
        Assert.Contains("http://test/", Find<UiLabel>(game, "MenuSettings/Box/OnlineStatus").Text);

        // The rename control before any sign-up: the name entry on a suggested name, which signs up on the new server.
        game.Click(Find<UiButton>(game, "MenuSettings/Box/OnlineRename"));
        Assert.True(entry.GameObject.ActiveInHierarchy && !entry.ForServer);
        Assert.Equal(game.World.Translations[OnlineTexts.EnterName], entry.title!.Text);
        Assert.Matches("^Pilot [0-9]{4}$", entry.Name);
        game.Click(Find<UiButton>(game, "NameEntry/Box/Accept"));
        Frames(game, () => !entry.GameObject.ActiveInHierarchy, $"the sign-up ('{entry.status!.Text}')");
        Assert.True(online.SignedUp && online.Active);
        Assert.Equal("http://test/", online.Settings.Server);

        // Once signed up, the rename control opens the entry on the name, and its accept renames the player on the server.
        game.Click(Find<UiButton>(game, "MenuSettings/Box/OnlineRename"));
        Assert.Equal(online.Settings.Name, entry.Name);
        Retype(game, entry, "Ace");
        game.Click(Find<UiButton>(game, "NameEntry/Box/Accept"));
        Frames(game, () => !entry.GameObject.ActiveInHierarchy, $"the rename ('{entry.status!.Text}')");
        Assert.Equal("Ace", online.Settings.Name);
        // Taken from the service in memory, to be compared with the id in the file now and again
        // after the server has been changed.
        string playerId = online.Settings.PlayerId;
        Frames(game, () => OnlineSettings.FromJson(File.ReadAllText(OnlineSettings.PathIn(game.Scratch.Files))).Name == "Ace", "the stored name");
        Assert.Equal(playerId, OnlineSettings.FromJson(File.ReadAllText(OnlineSettings.PathIn(game.Scratch.Files))).PlayerId);

        // Another address now holds for this start only: the account stays in the file for its own server.
        game.Click(Find<UiButton>(game, "MenuSettings/Box/OnlineServer"));
        Assert.Equal("http://test/", entry.Name);
        Retype(game, entry, "https://elsewhere.example");
        game.Click(Find<UiButton>(game, "NameEntry/Box/Accept"));
        Assert.Equal("https://elsewhere.example/", online.Server);
        Assert.False(online.SignedUp);
        // Gives a save set off by the new address time to reach the disk, so that an overwritten
        // account would show in the file read next.
        game.Run(5);
        OnlineSettings kept = OnlineSettings.FromJson(File.ReadAllText(OnlineSettings.PathIn(game.Scratch.Files)));
        Assert.Equal(("http://test/", "Ace", playerId), (kept.Server, kept.Name, kept.PlayerId));
        // The parts of a tuple are evaluated from left to right, so ChangedTo has switched back to
        // the first server before SignedUp is read. The account counts as signed up again there
        // without a new sign-up.
        Assert.Equal(("http://test/", true), (ChangedTo(online, "http://test"), online.SignedUp));
        Assert.DoesNotContain(game.World.Log.Lines, l => l.Contains(kept.Secret, StringComparison.Ordinal));
    }

    /// <summary>
    /// Both controls open the same NameEntry, so forServer tells which use of it to expect; each
    /// control is tried once by keyboard and once by pad.
    /// </summary>
    [Theory]
    [InlineData("OnlineServer", true, false)]
    [InlineData("OnlineRename", false, false)]
    [InlineData("OnlineServer", true, true)]
    [InlineData("OnlineRename", false, true)]
    public async Task The_online_lines_controls_open_the_entry_by_keys_and_by_pad(string control, bool forServer, bool pad)
    {
        await using RealServer server = await RealServer.Start();
        using var game = new PlayedGame(server.Options());
        game.Click(GameText.Settings);
        Widget target = Find<UiButton>(game, "MenuSettings/Box/" + control);
        Widget rename = Find<UiButton>(game, "MenuSettings/Box/OnlineRename");
        // Steps down until the rename control has the focus, without counting the rows above it.
        // Thirty steps bound the search, and a miss shows in the assertion that follows.
        for (int i = 0; i < 30 && game.World.Ui.Focus.Focused != rename; i++)
        {
            Press(game, pad, Key.Down, PadButton.Down);
        }

        // Down from the online row's switch, then along the line.
        Assert.Same(rename, game.World.Ui.Focus.Focused);
        // The way down ends on the rename control, and the server control stands to its left on
        // the same line, so only that case needs one more step.
        if (control == "OnlineServer")
        {
            Press(game, pad, Key.Left, PadButton.Left);
        }

        Assert.Same(target, game.World.Ui.Focus.Focused);

        Press(game, pad, Key.Enter, PadButton.A);
        NameEntry entry = Screen<NameEntry>(game);
        Assert.True(entry.GameObject.ActiveInHierarchy, $"{control} did not open the entry");
        Assert.Equal(forServer, entry.ForServer);
        // In the rename case both sides are null and nothing is compared, since the digits of the
        // suggested name are not known here. In the server case the entry must show the address
        // given in the options.
        Assert.Equal(forServer ? RealServer.Address : null, forServer ? entry.Name : null);

        // Going back closes it, and the next opening by the sign-up path is the name's again.
        Press(game, pad, Key.Escape, PadButton.B);
        Assert.False(entry.GameObject.ActiveInHierarchy);
        Assert.False(entry.ForServer);
    }

    /// <summary>
    /// Lets the change of server and the reading of the resulting address stand in one expression,
    /// and fails if the service refuses the address.
    /// </summary>
    private static string ChangedTo(OnlineService online, string address)
    {
        Assert.True(online.ChangeServer(address));
        return online.Server;
    }

    /// <summary>Erases the entry with Backspace and types <paramref name="text"/> on the keyboard.</summary>
    private static void Retype(PlayedGame game, NameEntry entry, string text)
    {
        // Runs until nothing is left, so it needs no knowledge of how long the present text is, be
        // it a name or an address.
        while (entry.Name.Length > 0)
        {
            Tap(game, Key.Backspace, null);
        }

        foreach (char c in text)
        {
            // Only the character is reported, with no key press, so marks such as the colon and
            // the slash need no Key of their own.
            game.World.Input.ReportTyped(c);
            game.Run(1);
        }

        // Fails if the entry dropped or changed a character, so a caller knows that what it
        // accepts next is exactly the text it asked for.
        Assert.Equal(text, entry.Name);
    }

    /// <summary>
    /// Holds the key or button for one frame and runs another after the release, so that the same
    /// one pressed again, as in the walk down the settings, counts as a new press.
    /// </summary>
    private static void Press(PlayedGame game, bool pad, Key key, PadButton button)
    {
        if (pad)
        {
            game.World.Input.ReportPadButtonDown(button);
            game.Run(1);
            game.World.Input.ReportPadButtonUp(button);
        }
        else
        {
            game.World.Input.ReportKeyDown(key);
            game.Run(1);
            game.World.Input.ReportKeyUp(key);
        }

        game.Run(1);
    }

    /// <summary>
    /// The closing half of PlayAndGiveUp, for a battle started in another way. The order is fixed:
    /// each click opens the control the next one needs, and the result panel must be up at the end.
    /// </summary>
    private static void GiveUp(PlayedGame game)
    {
        game.Click(UIManager.instance.SettingButton!.GetComponent<Widget>()!);
        game.Click(GameText.GiveUp);
        game.Click(GameText.Confirm);
        Assert.True(UIManager.instance.CountPanel!.ActiveSelf, "the result panel did not open");
    }

    /// <summary>One key as the window reports it: the press, the character it types (if any), the release.</summary>
    private static void Tap(PlayedGame game, Key key, char? typed)
    {
        game.World.Input.ReportKeyDown(key);
        // Backspace comes with null, as it is handled as a key and adds no character.
        if (typed is { } c)
        {
            game.World.Input.ReportTyped(c);
        }

        game.Run(1);
        game.World.Input.ReportKeyUp(key);
        game.Run(1);
    }

    /// <summary>Frames of the game, with a short real pause between them, until the condition holds (bounded).</summary>
    private static void Frames(PlayedGame game, Func<bool> condition, string what, int seconds = 30)
    {
        // The limit is in real time and not in frames, because the answers come from other threads
        // or processes while headless frames take next to no time.
        DateTime until = DateTime.UtcNow.AddSeconds(seconds);
        // The condition is tested before the first frame, so nothing runs if it already holds.
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, $"{what} did not come within {seconds} s");
            game.Run(1);
            // Without the pause the loop would spin through frames and take processor time from
            // the work it is waiting for.
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// Inactive objects are searched too, so a closed screen is found as well; finding one says
    /// nothing about its being open, which tests check through ActiveInHierarchy.
    /// </summary>
    private static T Screen<T>(PlayedGame game)
        where T : Component =>
        UIManager.instance.GameObject.GetComponentInChildren<T>(includeInactive: true) ?? throw new InvalidOperationException($"there is no {typeof(T).Name}");

    /// <summary>A widget by its path of object names from the interface's root.</summary>
    private static T Find<T>(PlayedGame game, string path)
        where T : Widget
    {
        // Each name is looked up among the direct children of the object before it, hidden ones
        // included, and the first match is taken: "MenuSettings/Box/Back" goes down three levels.
        // A missing step throws with the name it stopped at.
        Transform at = UIManager.instance.GameObject.Transform;
        foreach (string name in path.Split('/'))
        {
            at = at.Children.FirstOrDefault(c => c.GameObject.Name == name) ?? throw new InvalidOperationException($"there is no {name} on the way to {path}");
        }

        // A separate message for an object that exists but lacks the widget asked for, to tell a
        // wrong type from a wrong path.
        return at.GameObject.GetComponent<T>() ?? throw new InvalidOperationException($"{path} is no {typeof(T).Name}");
    }
}
