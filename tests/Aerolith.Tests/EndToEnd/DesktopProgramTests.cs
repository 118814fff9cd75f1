/*
 * Runs the built program from outside and checks it by its exit status, output lines, log, stored
 * files and pictures. Window tests open a virtual X screen, start the program there and send it
 * clicks and keys; headless tests run it to its end and read what it printed. The log is the
 * channel back from a window: WaitForLog looks for a text in it, while WaitForScreen parses its
 * last "screen:" line to learn the focus and the place of each control. That line comes from
 * --verbose, so tests that click a control or wait for a focus must pass the option. Each step
 * waits for the effect of the one before, because input sent too early would reach the wrong scene
 * or a panel that is still locked.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Aerolith.Content;
using Aerolith.Platform.Audio;

namespace Aerolith.Tests.EndToEnd;

/// <summary>The real desktop program, started as a person or a script starts it.</summary>
[Trait(Speed.Trait, Speed.Slow)]
public sealed partial class DesktopProgramTests : IDisposable
{
    /// <summary>
    /// Bounds more than the start: headless runs and the runs that end by themselves after a
    /// screenshot must finish entirely within it.
    /// </summary>
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);
    /// <summary>
    /// A random name, unique to each case. The folder is not created here: a test that puts files
    /// in it before the start creates it first, and otherwise the program does.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "aerolith-e2e-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Asks first whether the folder exists, since a skipped test ends before anything has created
    /// it.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(dataDir))
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [SkippableFact]
    public void A_click_on_the_start_control_loads_the_battle_and_the_window_closes_cleanly()
    {
        using VirtualScreen screen = OpenScreenOrSkip();
        using DesktopProgram program = StartInWindow(screen, 1, out string window, options: "--verbose");
        string log = LogPath;
        // Shows that the battle was not loaded before the click, so the wait below can be met only
        // by what follows.
        Assert.DoesNotContain("Scene loaded: Battle", ReadShared(log));

        ClickControl(screen, program, window, GameText.Start);
        WaitForLog(program, log, "Scene loaded: Battle (1)", TimeSpan.FromSeconds(20));

        program.Terminate();
        // The program has to end on its own after the signal, so the exit status and the last log
        // lines checked below belong to an orderly close.
        Assert.True(program.WaitForExit(TimeSpan.FromSeconds(20)), "the program did not close after SIGTERM");
        Assert.True(program.ExitCode == 0, $"exit status {program.ExitCode}; it printed:\n{program.Output}\n{program.Errors}");
        string text = File.ReadAllText(log);
        Assert.Contains("window closed", text);
        Assert.DoesNotContain("exception in", text);
    }

    [SkippableFact]
    public void Every_picture_is_on_the_graphics_card_before_the_battle_begins_and_none_is_uploaded_during_it()
    {
        using VirtualScreen screen = OpenScreenOrSkip();
        using DesktopProgram program = StartInWindow(screen, 4, out string window, ready: "pictures on the graphics card", options: "--verbose");
        string log = LogPath;
        // StartInWindow waited for the words "pictures on the graphics card", so the line is
        // already in the log when the pattern is applied.
        var preloaded = System.Text.RegularExpressions.Regex.Match(ReadShared(log), @"all (\d+) pictures on the graphics card");
        // The expected number is taken from the art kit itself, so the test needs no change when
        // pictures are added or removed.
        Assert.Equal(Aerolith.Content.Art.ArtKit.Create().Names.Count, int.Parse(preloaded.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));

        ClickControl(screen, program, window, GameText.Start);
        WaitForLog(program, log, "Scene loaded: Battle (1)", TimeSpan.FromSeconds(20));
        Thread.Sleep(TimeSpan.FromSeconds(3)); // three seconds of battle, not a wait: the ship, its shots, the first enemies and their effects are drawn

        program.Terminate();
        Assert.True(program.WaitForExit(TimeSpan.FromSeconds(20)), "the program did not close after SIGTERM");
        Assert.True(program.ExitCode == 0, $"exit status {program.ExitCode}; it printed:\n{program.Output}\n{program.Errors}");
        // Read after the exit, so the count covers the whole battle up to the close.
        Assert.Contains("pictures uploaded after the battle began: 0", File.ReadAllText(log));
    }

    [SkippableFact]
    public void A_click_shorter_than_a_frame_still_starts_the_battle()
    {
        using VirtualScreen screen = OpenScreenOrSkip();
        using DesktopProgram program = StartInWindow(screen, 1, out string window, options: "--verbose");
        string log = LogPath;
        (int x, int y) = WaitForControl(program, GameText.Start);

        // QuickClick is given bare coordinates and does not wait for the control, so
        // WaitForControl has to find it first.
        screen.QuickClick(window, x, y);

        WaitForLog(program, log, "Scene loaded: Battle (1)", TimeSpan.FromSeconds(20));
        program.Terminate();
        Assert.True(program.WaitForExit(TimeSpan.FromSeconds(20)), "the program did not close after SIGTERM");
    }

    [SkippableFact]
    public void A_run_given_up_shows_its_result_and_is_found_in_the_ranking_after_returning_to_the_menu()
    {
        using VirtualScreen screen = OpenScreenOrSkip();
        using DesktopProgram program = StartInWindow(screen, 2, out string window, options: "--verbose");
        string log = LogPath;

        // Start, pause, give up, confirm, back to the menu, ranking: each clicked where the window shows it.
        ClickControl(screen, program, window, GameText.Start);
        WaitForLog(program, log, "Scene loaded: Battle (1)", TimeSpan.FromSeconds(20));
        // The button has no caption, so it is looked up under the name held in PauseButton.
        ClickControl(screen, program, window, PauseButton);
        ClickControl(screen, program, window, GameText.GiveUp);
        ClickControl(screen, program, window, GameText.Confirm);
        // The records file is read straight after this wait; without it the read could come before
        // the run has been stored.
        WaitForLog(program, log, "储存非安卓", TimeSpan.FromSeconds(10));
        string records = File.ReadAllText(Path.Combine(dataDir, "playerDataList.json"));
        DateTime today = DateTime.Now;
        // Numbers are stored without leading zeros: the ninth of March appears as
        // "month":3,"day":9.
        Assert.Contains($"\"year\":{today.Year},\"month\":{today.Month},\"day\":{today.Day}", records);

        ClickControl(screen, program, window, GameText.ToMenu);
        // Two occurrences are needed because the first was logged when the program started; asking
        // for one would return at once, before the menu is back.
        WaitForLog(program, log, "Scene loaded: Start (0)", TimeSpan.FromSeconds(10), occurrences: 2);
        ClickControl(screen, program, window, GameText.Ranking);
        // The data folder was new at the start, so the single run is the one just given up.
        WaitForLog(program, log, "ranking shows 1 runs", TimeSpan.FromSeconds(10));

        program.Terminate();
        Assert.True(program.WaitForExit(TimeSpan.FromSeconds(20)), "the program did not close after SIGTERM");
        Assert.Equal(0, program.ExitCode);
        Assert.DoesNotContain("exception in", File.ReadAllText(log));
    }

    /// <summary>
    /// Plays the same course without the mouse. Before a key that presses a control, PressOn waits
    /// for the focus to be there, so each Return also proves that the arrow before it moved the
    /// focus as expected.
    /// </summary>
    [SkippableFact]
    public void A_whole_run_by_keys_alone_starts_steers_levels_up_pauses_gives_up_and_is_found_in_the_ranking()
    {
        using VirtualScreen screen = OpenScreenOrSkip();
        using DesktopProgram program = StartInWindow(screen, 3, out string window, options: ["--dev-keys", "--verbose"]);
        string log = LogPath;

        PressOn(screen, program, window, GameText.Start, "Return"); // the start control has the focus
        WaitForLog(program, log, "Scene loaded: Battle (1)", TimeSpan.FromSeconds(20));
        screen.Key(window, "Left", 400); // steer
        // This key acts only with --dev-keys, which is why the option is passed here; the test
        // without it checks the opposite.
        screen.Key(window, "l"); // a developer level-up
        WaitForLog(program, log, "level-up offers shown", TimeSpan.FromSeconds(10));
        // The panel ignores keys for a moment after it opens. A "1" sent during that time would be
        // lost and the next wait would run out.
        WaitForScreen(program, s => s.Focus is not null && !s.Locked, "the level-up panel past its key lock");
        screen.Key(window, "1");
        WaitForLog(program, log, "level-up offer taken", TimeSpan.FromSeconds(10));

        screen.Key(window, "Escape"); // pause: the focus is on continue
        WaitForFocus(program, GameText.Continue);
        screen.Key(window, "Down");
        PressOn(screen, program, window, GameText.GiveUp, "Return");
        // The question opens with the focus on cancel, so a Return sent now would decline; Left
        // moves to confirm first.
        WaitForFocus(program, GameText.Cancel);
        screen.Key(window, "Left");
        PressOn(screen, program, window, GameText.Confirm, "Return");
        WaitForLog(program, log, "储存非安卓", TimeSpan.FromSeconds(10));

        // The result panel opens on restart, and one step down leads to the menu control.
        WaitForFocus(program, GameText.Restart);
        screen.Key(window, "Down");
        PressOn(screen, program, window, GameText.ToMenu, "Return");
        WaitForLog(program, log, "Scene loaded: Start (0)", TimeSpan.FromSeconds(10), occurrences: 2);
        WaitForFocus(program, GameText.Start);
        screen.Key(window, "Down");
        PressOn(screen, program, window, GameText.Ranking, "Return");
        WaitForLog(program, log, "ranking shows 1 runs", TimeSpan.FromSeconds(10));

        program.Terminate();
        Assert.True(program.WaitForExit(TimeSpan.FromSeconds(20)), "the program did not close after SIGTERM");
        Assert.Equal(0, program.ExitCode);
        Assert.DoesNotContain("exception in", File.ReadAllText(log));
    }

    [SkippableFact]
    public void The_ranking_tabs_are_worked_by_keys_alone_and_an_online_tab_says_in_one_line_that_the_server_is_gone()
    {
        // Port 0 lets the system pick a free port. The listener is stopped again at once, so a
        // connection to that port is refused and the program sees a server that is gone.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop(); // nothing listens there now
        // The settings are saved before the program starts, so the folder has to be made here.
        Directory.CreateDirectory(dataDir);
        // Switching online on is what puts the daily challenge and the online tabs into the
        // window; the focus waits below count on those controls.
        new Aerolith.Online.OnlineSettings { Enabled = true, Server = $"http://127.0.0.1:{port}/", PlayerId = "p-keys", Secret = "s-keys", Name = "Keys" }.Save(new Aerolith.Platform.Storage.AppFiles(dataDir));
        using VirtualScreen screen = OpenScreenOrSkip();
        using DesktopProgram program = StartInWindow(screen, 3, out string window, options: ["--verbose"]);
        string log = LogPath;

        WaitForFocus(program, GameText.Start);
        screen.Key(window, "shift+Tab"); // online is on: the daily challenge's control is the last in reading order, beside the pilot's record
        WaitForFocus(program, Aerolith.Menus.OnlineTexts.Daily);
        screen.Key(window, "Tab"); // the controls in reading order: the daily challenge's is the last
        WaitForFocus(program, GameText.Start);
        screen.Key(window, "Tab"); // the choice of modes beside the start control, then the ranking
        WaitForFocus(program, GameText.Modes);
        screen.Key(window, "Tab");
        PressOn(screen, program, window, GameText.Ranking, "Return");
        WaitForLog(program, log, "ranking shows 0 runs", TimeSpan.FromSeconds(10));
        WaitForFocus(program, GameText.Back);
        screen.Key(window, "Up"); // the arrows leave the tabs to Tab: up scrolls the list, the focus stays
        screen.Key(window, "Tab"); // beside back, the board of the mode shown
        // Captions are compared whole, so the expected one is built as the window shows it: the
        // format text with {0} replaced by the name of the mode.
        WaitForFocus(program, GameText.RankingModeFormat.Replace("{0}", "经典", StringComparison.Ordinal));
        screen.Key(window, "Tab"); // round to the first control in reading order: the first tab
        WaitForFocus(program, Aerolith.Menus.OnlineTexts.Local);
        screen.Key(window, "Tab");
        PressOn(screen, program, window, Aerolith.Menus.OnlineTexts.Online, "Return");
        // The board's failure is logged with its reason, once for the season tab here and once for
        // today's below, so both requests are known to have been tried.
        WaitForLog(program, log, "online board (season) not shown: Unreachable", TimeSpan.FromSeconds(10));
        screen.Key(window, "Tab");
        PressOn(screen, program, window, Aerolith.Menus.OnlineTexts.Today, "Return");
        WaitForLog(program, log, "online board (today) not shown: Unreachable", TimeSpan.FromSeconds(10));
        // Two steps back lead from the today tab over the online tab to the local one.
        screen.Key(window, "shift+Tab");
        screen.Key(window, "shift+Tab");
        PressOn(screen, program, window, Aerolith.Menus.OnlineTexts.Local, "Return");
        WaitForLog(program, log, "ranking tab: local", TimeSpan.FromSeconds(10));
        screen.Key(window, "Escape");
        WaitForFocus(program, GameText.Start);

        program.Terminate();
        Assert.True(program.WaitForExit(TimeSpan.FromSeconds(20)), "the program did not close after SIGTERM");
        Assert.Equal(0, program.ExitCode);
        string text = File.ReadAllText(log);
        Assert.DoesNotContain("exception in", text);
        // An unreachable server is an expected state, so it must not be logged as an error.
        Assert.DoesNotContain("error:", text);
        // This is the Secret saved in the settings above; it must not turn up in the log, even
        // with --verbose and after failed requests.
        Assert.DoesNotContain("s-keys", text);
    }

    [SkippableFact]
    public void Without_the_dev_keys_option_the_developer_keys_do_nothing_in_the_window_and_quit_ends_the_program()
    {
        using VirtualScreen screen = OpenScreenOrSkip();
        using DesktopProgram program = StartInWindow(screen, 3, out string window, options: "--verbose");
        string log = LogPath;

        PressOn(screen, program, window, GameText.Start, "Return");
        WaitForLog(program, log, "Scene loaded: Battle (1)", TimeSpan.FromSeconds(20));
        // Sends the developer keys one after another without a wait, since no effect is expected
        // that could be waited for.
        foreach (string key in new[] { "l", "h", "j", "k" })
        {
            screen.Key(window, key);
        }

        // The pause panel opening after them shows they were all read: had one acted, it would be logged before.
        screen.Key(window, "Escape");
        WaitForFocus(program, GameText.Continue);
        string text = ReadShared(log);
        Assert.DoesNotContain("level-up offers shown", text);
        // The scene was loaded once by the start control; a second occurrence would mean that a
        // key had restarted the battle.
        Assert.Equal(1, Occurrences(text, "Scene loaded: Battle (1)")); // J did not restart

        // Give up, back to the menu, then quit.
        screen.Key(window, "Down");
        PressOn(screen, program, window, GameText.GiveUp, "Return");
        WaitForFocus(program, GameText.Cancel);
        screen.Key(window, "Left");
        PressOn(screen, program, window, GameText.Confirm, "Return");
        WaitForLog(program, log, "储存非安卓", TimeSpan.FromSeconds(10));
        WaitForFocus(program, GameText.Restart);
        screen.Key(window, "Down");
        PressOn(screen, program, window, GameText.ToMenu, "Return");
        WaitForLog(program, log, "Scene loaded: Start (0)", TimeSpan.FromSeconds(10), occurrences: 2);
        WaitForFocus(program, GameText.Start);
        // Leads from the start control to quit. PressOn then checks that the focus has arrived, so
        // a changed menu layout shows up as a failed wait.
        foreach (string key in new[] { "Down", "Down", "Right" })
        {
            screen.Key(window, key);
        }

        PressOn(screen, program, window, GameText.Quit, "Return");

        // No signal is sent in this test, so the exit can come only from the quit control.
        Assert.True(program.WaitForExit(TimeSpan.FromSeconds(20)), "the quit control did not end the program");
        Assert.Equal(0, program.ExitCode);
        Assert.Contains("quit from the menu", File.ReadAllText(log));
    }

    [SkippableFact]
    public void The_window_comes_back_at_the_size_and_place_it_was_closed_at()
    {
        using VirtualScreen screen = OpenScreenOrSkip();
        var env = new Dictionary<string, string> { ["DISPLAY"] = screen.Display };
        string log = Path.Combine(dataDir, "aerolith.log");
        // The block disposes the first program before the second one starts on the same data
        // folder, which two running games cannot share.
        using (DesktopProgram first = DesktopProgram.Start(["--data-dir", dataDir, "--seed", "1"], env))
        {
            WaitForLog(first, log, "first frame after", StartTimeout);
            string window = screen.WaitForWindow("Aerolith", TimeSpan.FromSeconds(10));
            screen.XDoTool("windowsize", window, "400", "700");
            screen.XDoTool("windowmove", window, "120", "90");
            // Waits for both sides before the close: the log shows that the program has taken note
            // of the new size, and the geometry check shows that the X server has applied size and
            // place.
            WaitForLog(first, log, "window resized to 400x700", TimeSpan.FromSeconds(10));
            WaitForGeometry(screen, window, "400x700", "120,90");
            first.Terminate();
            Assert.True(first.WaitForExit(TimeSpan.FromSeconds(20)), "the program did not close after SIGTERM");
        }

        string prefs = File.ReadAllText(Path.Combine(dataDir, "preferences.json"));
        // This file is written with a space after the colon, unlike the records file, and the
        // expected text has to match that.
        Assert.Contains("\"width\": 400", prefs);
        Assert.Contains("\"height\": 700", prefs);

        // The old log already contains "first frame after"; if it stayed, the wait for the second
        // start could return before that program has drawn anything.
        File.Delete(log);
        using DesktopProgram second = DesktopProgram.Start(["--data-dir", dataDir, "--seed", "1"], env);
        WaitForLog(second, log, "first frame after", StartTimeout);
        string again = screen.WaitForWindow("Aerolith", TimeSpan.FromSeconds(10));
        WaitForGeometry(screen, again, "400x700", "120,90");
        Assert.Contains("window back at", ReadShared(log));
        second.Terminate();
        Assert.True(second.WaitForExit(TimeSpan.FromSeconds(20)), "the program did not close after SIGTERM");
    }

    [SkippableFact]
    public void A_screenshot_shows_the_design_screen_scaled_into_the_window_with_the_scenery_darkened_beside_it()
    {
        using VirtualScreen screen = OpenScreenOrSkip();
        // The path lies in the data folder, so Dispose removes the picture with the rest.
        string shot = Path.Combine(dataDir, "menu.png");

        // 720 x 960 is wider than the 9:16 design screen: it shows 540 x 960 of it with 90 on each side.
        using DesktopProgram program = DesktopProgram.Start(
            ["--window", "720x960", "--data-dir", dataDir, "--seed", "1", "--screenshot", shot, "--frames", "3"],
            new Dictionary<string, string> { ["DISPLAY"] = screen.Display });
        // No signal is needed: with --screenshot and --frames 3 the program ends by itself.
        Assert.True(program.WaitForExit(StartTimeout), "the program did not end after its screenshot");
        Assert.True(program.ExitCode == 0, $"exit status {program.ExitCode}: {program.Errors}");

        PngPicture picture = PngPicture.Read(shot);
        Assert.Equal((720, 960), (picture.Width, picture.Height));
        // Sets keep each colour once, so their counts tell how many different colours were met in
        // the two areas.
        var inside = new HashSet<(byte, byte, byte)>();
        var beside = new HashSet<(byte, byte, byte)>();
        double insideLight = 0, besideLight = 0;
        int insideCount = 0, besideCount = 0;
        // Looks at a grid instead of every pixel: 138 rows times 240 columns, which is 33120
        // points and enough for counts and averages.
        for (int y = 0; y < 960; y += 7)
        {
            for (int x = 0; x < 720; x += 3)
            {
                (byte r, byte g, byte b) = picture[x, y];
                // Leaves out six columns around each edge: 86 to 91 at the left edge (90) and 628
                // to 633 at the right edge (630).
                if (x is >= 86 and < 92 or >= 628 and < 634)
                {
                    continue; // the faint rim at the playfield's edges
                }

                // The design screen covers the columns from 90 up to 630: (720 - 540) / 2 = 90 on
                // the left, and 90 + 540 = 630.
                if (x < 90 || x >= 630)
                {
                    // The sides: the background's scenery, darkened, so nothing there is bright.
                    Assert.True(Math.Max(r, Math.Max(g, b)) <= 125, $"the side is bright at ({x}, {y}): {picture[x, y]}");
                    beside.Add(picture[x, y]);
                    besideLight += r + g + b;
                    besideCount++;
                }
                else
                {
                    inside.Add(picture[x, y]);
                    insideLight += r + g + b;
                    insideCount++;
                }
            }
        }

        Assert.True(inside.Count > 50, $"the design screen shows only {inside.Count} colours");
        // A bar in one flat colour would give a count of 1, so the threshold tells scenery from a
        // plain fill.
        Assert.True(beside.Count > 20, $"the sides show only {beside.Count} colours: a plain bar, not the scenery");
        // Averages are compared, not sums, because the design screen is three times as wide as
        // both sides together and so has far more samples.
        Assert.True(besideLight / besideCount < insideLight / insideCount, "the sides are not darker than the design screen");
    }

    /// <summary>
    /// LANG carries the language of the system. The other locale variables are emptied because they
    /// would take precedence over it and let the machine's own setting decide. A null in the last
    /// column means that a stored language is expected to win, so no choice may be logged.
    /// </summary>
    [SkippableTheory]
    [InlineData("en_US.UTF-8", null, "English")]
    [InlineData("zh_CN.UTF-8", null, "Chinese")]
    [InlineData("C", null, "Chinese")]
    [InlineData("en_US.UTF-8", "{\"language\": \"zh\"}", null)]
    public void The_first_start_in_the_window_speaks_the_systems_language_and_a_stored_one_wins(string lang, string? stored, string? shown)
    {
        using VirtualScreen screen = OpenScreenOrSkip();
        // The stored preference has to be on disk before the start, and the program has not yet
        // made the folder at this point.
        if (stored is not null)
        {
            Directory.CreateDirectory(dataDir);
            File.WriteAllText(Path.Combine(dataDir, "preferences.json"), stored);
        }

        string shot = Path.Combine(dataDir, "menu.png");
        using DesktopProgram program = DesktopProgram.Start(
            ["--window", "540x960", "--data-dir", dataDir, "--seed", "1", "--screenshot", shot, "--frames", "3"],
            new Dictionary<string, string> { ["DISPLAY"] = screen.Display, ["LANG"] = lang, ["LC_ALL"] = string.Empty, ["LC_MESSAGES"] = string.Empty, ["LANGUAGE"] = string.Empty });
        Assert.True(program.WaitForExit(StartTimeout), "the program did not end after its screenshot");
        Assert.True(program.ExitCode == 0, $"exit status {program.ExitCode}: {program.Errors}");

        string log = File.ReadAllText(LogPath);
        if (shown is null)
        {
            Assert.DoesNotContain("no language stored", log);
        }
        else
        {
            Assert.Contains($"no language stored: the system's, {shown}, is shown", log);
        }

        // The headless game keeps its default whatever the system speaks.
        (int exitCode, _, string errors) = DesktopProgram.Run(
            ["--headless", "--frames", "10", "--data-dir", dataDir + "-headless", "--seed", "1"], StartTimeout,
            new Dictionary<string, string> { ["LANG"] = lang, ["LC_ALL"] = string.Empty });
        Assert.True(exitCode == 0, $"exit status {exitCode}: {errors}");
        // This run has a folder without stored preferences, so the missing line shows that the
        // headless game does not ask for the system's language at all.
        Assert.DoesNotContain("no language stored", File.ReadAllText(Path.Combine(dataDir + "-headless", "aerolith.log")));
        // Dispose knows only dataDir; this second folder has a name of its own and must be removed
        // here.
        Directory.Delete(dataDir + "-headless", recursive: true);
    }

    [Fact]
    public void A_headless_run_plays_the_frames_without_a_window_and_prints_one_summary_line()
    {
        (int exitCode, string output, string errors) = DesktopProgram.Run(
            ["--headless", "--frames", "600", "--data-dir", dataDir, "--seed", "1"], StartTimeout);

        Assert.True(exitCode == 0, $"exit status {exitCode}: {errors}");
        string[] lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Asserting a single line also makes sure that nothing but the summary reaches the output
        // stream.
        string summary = Assert.Single(lines);
        // The game advances 60 frames a second, so 600 frames make 10.00 s however fast the
        // machine computes them.
        Assert.StartsWith("headless: 600 frames, game time 10.00 s, ", summary);
        // Without the autopilot nothing presses the start control, so the run stays in the start
        // scene.
        Assert.Contains(", scene Start (0), 0 exceptions, ", summary);
        Assert.Contains("Scene loaded: Start (0)", File.ReadAllText(Path.Combine(dataDir, "aerolith.log")));
    }

    [Fact]
    public void An_autopiloted_headless_run_renders_its_mix_to_a_wav_file_and_prints_its_loudness()
    {
        // The "out" folder is not created by the test, so the program has to make it.
        string wav = Path.Combine(dataDir, "out", "battle.wav");
        (int exitCode, string output, string errors) = DesktopProgram.Run(
            ["--headless", "--autopilot", "--seed", "3", "--frames", "1800", "--mix-out", wav, "--data-dir", dataDir], StartTimeout);

        Assert.True(exitCode == 0, $"exit status {exitCode}: {errors}");
        string[] lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Contains(", scene Battle (1), 0 exceptions, ", lines[0]); // the autopilot started the battle
        Assert.StartsWith("autopilot: 1 runs started", lines[1]);
        Assert.StartsWith("mix ", lines[2]);
        Assert.EndsWith("written to " + wav, lines[2]);

        // 30 s of 44.1 kHz 16-bit mono, and not silence.
        byte[] bytes = File.ReadAllBytes(wav);
        // A frame holds 44100 / 60 = 735 samples of two bytes each. The 1800 frames thus give
        // 1323000 samples, or 2646000 bytes after the header.
        Assert.Equal(WavFile.HeaderSize + (1800 * 735 * 2), bytes.Length);
        // In a WAV file with the usual header, the four bytes at offset 24 hold the sample rate.
        Assert.Equal(44100, BitConverter.ToInt32(bytes, 24));
        var samples = new float[1800 * 735];
        for (int i = 0; i < samples.Length; i++)
        {
            // Scales the 16-bit numbers to about -1 to 1, the range in which the loudness is
            // measured.
            samples[i] = BitConverter.ToInt16(bytes, WavFile.HeaderSize + (2 * i)) / 32767f;
        }

        double lufs = LoudnessMeter.IntegratedOf(samples, 44100);
        // The range is wide on purpose of the check: it rules out a silent mix and a far too loud
        // one, while small changes to the sounds still pass.
        Assert.InRange(lufs, -30, -12);
        // The loudness measured from the file must agree, to one decimal, with the one printed.
        // The invariant format keeps a point as the decimal sign on every machine.
        Assert.Contains(FormattableString.Invariant($"mix {lufs:0.0} LUFS"), lines[2]);
        // The .part name may not remain beside the finished file.
        Assert.False(File.Exists(wav + ".part"));
    }

    [Fact]
    public void A_long_autopiloted_headless_run_plays_run_after_run_for_all_its_frames_and_records_the_first()
    {
        string replay = Path.Combine(dataDir, "out", "first.aerorep");
        const int Frames = 72_000; // twenty minutes at 60 frames a second
        (int exitCode, string output, string errors) = DesktopProgram.Run(
            ["--headless", "--autopilot", "--seed", "4", "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--record", replay, "--data-dir", dataDir], StartTimeout);

        Assert.True(exitCode == 0, $"exit status {exitCode}: {output} {errors}");
        string[] lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // The game time has to be parsed from the summary because it can fall short of the frame
        // count: the clock stands still while some panels are open.
        double gameSeconds = double.Parse(Regex.Match(lines[0], @"game time ([0-9.]+) s").Groups[1].Value, CultureInfo.InvariantCulture);
        Match pilot = Regex.Match(lines[1], @"^autopilot: (\d+) runs started, (\d+) played to their result, ");
        Assert.True(pilot.Success, lines[1]);
        int started = int.Parse(pilot.Groups[1].Value, CultureInfo.InvariantCulture);
        int played = int.Parse(pilot.Groups[2].Value, CultureInfo.InvariantCulture);

        // Panels stop the clock for a moment; the result panel no longer stops the play for good.
        Assert.True(gameSeconds > 0.85 * Frames / 60.0, $"only {gameSeconds} s of play in {Frames} frames: {lines[1]}");
        // The last run may still be under way when the frames are used up, so started equals
        // played or is one higher.
        Assert.True(played >= 2 && started >= played && started <= played + 1, lines[1]);
        // As played is at least 2 here, this asks for two or more stored scores.
        Assert.True(Regex.Count(File.ReadAllText(Path.Combine(dataDir, "playerDataList.json")), "\"score\":") >= Math.Min(played, 2));

        // The first run's replay is the one asked for, and it plays to its end.
        Assert.Contains($"replay written to {replay}", output);
        (int confirmed, string check, string checkErrors) = DesktopProgram.Run(["--headless", "--replay", replay], StartTimeout);
        Assert.True(confirmed == 0, $"exit status {confirmed}: {check} {checkErrors}");
        // These words would mean that the recording stops before the run's own end.
        Assert.DoesNotContain("cut short", check);
    }

    [Fact]
    public void An_autopiloted_run_recorded_headless_is_confirmed_by_the_headless_replay_and_a_damaged_copy_is_not()
    {
        string replay = Path.Combine(dataDir, "out", "run.aerorep");
        (int recorded, string recordOutput, string recordErrors) = DesktopProgram.Run(
            ["--headless", "--autopilot", "--seed", "6", "--frames", "2400", "--record", replay, "--data-dir", dataDir], StartTimeout);
        Assert.True(recorded == 0, $"exit status {recorded}: {recordErrors}");
        Assert.Contains($"replay written to {replay}", recordOutput);

        (int confirmed, string output, string errors) = DesktopProgram.Run(["--headless", "--replay", replay], StartTimeout);
        Assert.True(confirmed == 0, $"exit status {confirmed}: {output} {errors}");
        string line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("played 2", line);
        Assert.Contains("to the recorded end: score ", line);

        byte[] bytes = File.ReadAllBytes(replay);
        // Flipping one bit in the middle is certain to change the byte, whatever it holds, and
        // leaves the file's length as it was.
        bytes[bytes.Length / 2] ^= 0x10;
        string damaged = Path.Combine(dataDir, "out", "damaged.aerorep");
        // The damage goes into a second file, so the good replay that was confirmed above stays as
        // it is.
        File.WriteAllBytes(damaged, bytes);
        (int refused, string refusedOutput, string refusedErrors) = DesktopProgram.Run(["--headless", "--replay", damaged], StartTimeout);
        Assert.Equal(1, refused);
        // A refused replay prints no result line; its reason goes to the error stream alone.
        Assert.Equal(string.Empty, refusedOutput);
        Assert.Equal($"aerolith: cannot play the replay: {damaged}: the file is damaged or cut short (its checksum does not match)", Assert.Single(refusedErrors.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Fact]
    public void Several_replays_are_checked_in_one_process_with_one_line_each_and_one_refused_file_fails_the_batch()
    {
        string data = Path.Combine(Repository.Root, "tests", "Aerolith.Tests", "Data");
        string golden = Path.Combine(data, "golden.aerorep");
        string longRun = Path.Combine(data, "autopilot-303.aerorep");
        // This path names a file that was not created, and it is placed between two good ones in
        // the second run.
        string missing = Path.Combine(dataDir, "gone.aerorep");

        (int allGood, string output, string errors) = DesktopProgram.Run(["--headless", "--replay", longRun, golden], StartTimeout);
        (int oneBad, string badOutput, string badErrors) = DesktopProgram.Run(["--headless", "--replay", golden, missing, longRun], StartTimeout);

        Assert.True(allGood == 0, $"exit status {allGood}: {output} {errors}");
        string[] lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        // Results come in the order of the arguments: the long run was named first and ends with
        // 21548, the golden one second with 1850.
        Assert.Contains("to the recorded end: score 21548", lines[0]);
        Assert.Contains("to the recorded end: score 1850", lines[1]);
        Assert.Equal(1, oneBad);
        // Both good replays are still reported although the file between them is missing, so one
        // failure does not stop the batch; it only turns the exit status to 1.
        Assert.Equal(2, badOutput.Split('\n', StringSplitOptions.RemoveEmptyEntries).Count(l => l.Contains("to the recorded end")));
        Assert.Equal($"aerolith: cannot play the replay: {missing}: no such file", Assert.Single(badErrors.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    /// <summary>
    /// Follows one recording through its whole life: a run is played and stored, opened again from
    /// the ranking, steered with the playback bar, and left through its result panel.
    /// </summary>
    [SkippableFact]
    public void A_short_real_run_is_recorded_and_watched_again_from_its_ranking_row_with_the_playback_bar()
    {
        using VirtualScreen screen = OpenScreenOrSkip();
        using DesktopProgram program = StartInWindow(screen, 4, out string window, options: "--verbose");
        string log = LogPath;

        // A short run by keys: start, steer a moment, then pause, give up and confirm; back to the menu, the ranking.
        screen.Key(window, "Return");
        WaitForLog(program, log, "Scene loaded: Battle (1)", TimeSpan.FromSeconds(20));
        screen.Key(window, "Left", 600);
        screen.Key(window, "Right", 400);
        Thread.Sleep(2500); // a run long enough to work the bar while it plays
        screen.Key(window, "Escape");
        screen.Key(window, "Down");
        screen.Key(window, "Return");
        screen.Key(window, "Left");
        screen.Key(window, "Return");
        // Waits for the file to be written, since the ranking row opened later plays this
        // recording.
        WaitForLog(program, log, "replay written to", TimeSpan.FromSeconds(10));
        Thread.Sleep(500); // the result panel opened by itself: its keys wait a moment
        screen.Key(window, "Down");
        screen.Key(window, "Return");
        WaitForLog(program, log, "Scene loaded: Start (0)", TimeSpan.FromSeconds(10), occurrences: 2);
        screen.Key(window, "Down");
        screen.Key(window, "Return");
        WaitForLog(program, log, "ranking shows 1 runs", TimeSpan.FromSeconds(10));

        // The first row's play control, then the bar, once the window shows its controls.
        ClickControl(screen, program, window, GameText.ReplayPlay);
        WaitForLog(program, log, "playback bar up", TimeSpan.FromSeconds(10));
        // The log line tells that the bar is up, but the picture needs it drawn; its exit control
        // in a screen line shows that the window presents it.
        WaitForControl(program, GameText.ReplayExit);
        string shot = Path.Combine(dataDir, "playback.png");
        screen.Screenshot(window, shot);
        // The test samples one point scaled from the design size of 1080 x 1920. In a window of
        // 540 x 960 that is (240, 922).
        PngPicture picture = PngPicture.Read(shot);
        // The bar lies at the foot of the screen: its 2x control (480, 1844 of the design screen) is lighter than the night.
        (byte r, byte g, byte b) = picture[picture.Width * 480 / 1080, picture.Height * 1844 / 1920];
        // The sum must exceed 120, an average of more than 40 for each of the three colours.
        Assert.True(r + g + b > 3 * 40, $"no playback bar at the foot of the screen: ({r}, {g}, {b})");

        // The bar answers the mouse and the keys: its pause control, then 8 for eight times, which
        // plays the run to its end.
        ClickControl(screen, program, window, GameText.ReplayPause);
        WaitForLog(program, log, "replay paused", TimeSpan.FromSeconds(10));
        screen.Key(window, "8");
        // At eight times the speed the rest of the short run fits well into the 20 seconds allowed
        // below.
        WaitForLog(program, log, "replay at 8x", TimeSpan.FromSeconds(10));

        // The run ends on its result panel, which takes the input: its back control leaves.
        WaitForLog(program, log, "its result panel takes the input", TimeSpan.FromSeconds(20));
        ClickControl(screen, program, window, GameText.Back);
        // The third load of the menu: the first came at the start, the second after the run and
        // this one after the replay.
        WaitForLog(program, log, "Scene loaded: Start (0)", TimeSpan.FromSeconds(10), occurrences: 3);
        program.Terminate();
        Assert.True(program.WaitForExit(TimeSpan.FromSeconds(20)), "the program did not close after SIGTERM");
        Assert.Equal(0, program.ExitCode);
        string text = File.ReadAllText(log);
        Assert.DoesNotContain("exception in", text);
        Assert.Contains("replay ", text);
        // One file only: watching a replay must not record another.
        Assert.Single(Directory.GetFiles(Path.Combine(dataDir, "replays")));
    }

    [SkippableFact]
    public void Without_a_display_the_window_fails_with_one_line_instead_of_crashing()
    {
        // Elsewhere the window does not depend on DISPLAY, so the message checked here would not
        // appear.
        Skip.IfNot(OperatingSystem.IsLinux(), "the display check is about X11 on Linux");

        (int exitCode, string output, string errors) = DesktopProgram.Run(
            ["--window", "540x960", "--data-dir", dataDir],
            StartTimeout,
            new Dictionary<string, string> { ["DISPLAY"] = string.Empty });

        Assert.Equal(1, exitCode);
        Assert.Equal(string.Empty, output);
        string line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal("aerolith: cannot open a window: there is no display (DISPLAY is not set) (--headless runs without one)", line);
    }

    [SkippableTheory]
    [InlineData("local")]
    [InlineData("tcp")]
    public void A_display_that_no_server_answers_fails_with_one_line_naming_it(string kind)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the display check is about X11 on Linux");
        string display = kind == "local" ? $":{FreeLocalDisplay()}" : $"127.0.0.1:{FreeTcpDisplay()}";

        (int exitCode, string output, string errors) = DesktopProgram.Run(
            ["--window", "540x960", "--data-dir", dataDir],
            StartTimeout,
            new Dictionary<string, string> { ["DISPLAY"] = display });

        Assert.Equal(1, exitCode);
        Assert.Equal(string.Empty, output);
        string line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"aerolith: cannot open a window: the display '{display}' cannot be reached", line);
        // The failure must reach the log as well as the error stream, so it can still be found
        // when nobody saw the output.
        Assert.Contains("no window can be opened", File.ReadAllText(Path.Combine(dataDir, "aerolith.log")));
    }

    /// <summary>
    /// The text {file} in a row stands for a plain file made by the test and is replaced both in
    /// the arguments and in the expected message.
    /// </summary>
    [Theory]
    [InlineData("an unknown option", "--warp-speed", "unknown option '--warp-speed'")]
    [InlineData("a window size that is no size", "--window|wide", "--window needs a size such as 540x960, not 'wide'")]
    [InlineData("a frame count that is not a number", "--headless|--frames|many", "--frames needs a whole number of at least 1, not 'many'")]
    [InlineData("a screenshot that is not a PNG", "--screenshot|shot.jpg", "--screenshot needs a file name ending in .png")]
    [InlineData("a data folder inside a file", "--headless|--data-dir|{file}/data", "Cannot create the data directory '{file}/data'")]
    [InlineData("a mix that is not a WAV file", "--headless|--mix-out|battle.mp3", "--mix-out needs a file name ending in .wav, not 'battle.mp3'")]
    [InlineData("an autopilot with a window", "--autopilot", "--autopilot and --mix-out belong to a --headless run")]
    [InlineData("a mix into a file's folder", "--headless|--frames|1|--data-dir|{file}.d|--mix-out|{file}/mix.wav", "cannot write the mix to '{file}/mix.wav'")]
    [InlineData("a replay that is not one", "--headless|--replay|{file}", "cannot play the replay: {file}: not a replay file")]
    [InlineData("a replay that is not there", "--headless|--replay|{file}.none", "cannot play the replay: {file}.none: no such file")]
    [InlineData("a recording with a window", "--record|{file}.aerorep", "--record belongs to a --headless run")]
    [InlineData("a replay steered by the autopilot", "--headless|--replay|{file}|--autopilot", "--replay plays a recorded run as it is")]
    [InlineData("several replays in the window", "--replay|{file}|{file}.b", "the window watches one replay; --headless checks several")]
    public void A_command_line_that_cannot_run_fails_with_one_line_naming_the_problem(string what, string args, string expected)
    {
        Directory.CreateDirectory(dataDir);
        // Because this is a file and not a folder, paths below it such as {file}/data cannot be
        // created, which is the failure some rows need.
        string file = Path.Combine(dataDir, "not-a-folder");
        File.WriteAllText(file, "x");

        (int exitCode, string output, string errors) = DesktopProgram.Run(args.Replace("{file}", file).Split('|'), StartTimeout);

        Assert.True(exitCode != 0, $"{what}: exit status 0");
        Assert.Equal(string.Empty, output);
        // Exactly one line means that no stack trace or second message comes with the reason.
        string line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("aerolith: ", line);
        // Looks for the expected text inside the line, since several rows give only the beginning
        // of a longer message.
        Assert.Contains(expected.Replace("{file}", file), line);
    }

    /// <summary>A display number with no local socket: no server listens there.</summary>
    private static int FreeLocalDisplay()
    {
        // An X server for display n has a socket and a lock file with n in their names. The search
        // begins at 600 and goes up until neither exists.
        int n = 600;
        while (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock"))
        {
            n++;
        }

        return n;
    }

    /// <summary>A display number whose TCP port (6000 + n) nothing listens on.</summary>
    private static int FreeTcpDisplay()
    {
        for (int n = 400; n < 900; n++)
        {
            try
            {
                // Tries the port by listening on it and lets it go at once. A port in use makes
                // Start throw, and the loop moves on to the next number.
                var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 6000 + n);
                listener.Start();
                listener.Stop();
                return n;
            }
            catch (System.Net.Sockets.SocketException)
            {
                // taken: try the next
            }
        }

        // Reached after 500 failed tries, for the ports 6400 to 6899.
        throw new InvalidOperationException("no free TCP port between 6400 and 6900");
    }

    /// <summary>A display for the window tests; skips where there is none, but never in CI.</summary>
    private string LogPath => Path.Combine(dataDir, "aerolith.log");

    /// <summary>Starts the program in a 540 x 960 window on <paramref name="screen"/>, once its log says <paramref name="ready"/> and its window is up.</summary>
    private DesktopProgram StartInWindow(VirtualScreen screen, int seed, out string window, string ready = "first frame after", params string[] options)
    {
        // The caller's options come after the fixed ones, so a test can add switches without
        // repeating the window size, the folder or the seed.
        DesktopProgram program = DesktopProgram.Start(
            ["--window", "540x960", "--data-dir", dataDir, "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), .. options],
            new Dictionary<string, string> { ["DISPLAY"] = screen.Display });
        try
        {
            // The log is awaited before the window because WaitForLog notices a program that has
            // ended and reports its output.
            WaitForLog(program, LogPath, ready, StartTimeout);
            window = screen.WaitForWindow("Aerolith", TimeSpan.FromSeconds(10));
            return program;
        }
        catch
        {
            // The caller has no reference to the program until this method returns, so after a
            // failed wait nobody else could stop it.
            program.Dispose();
            throw;
        }
    }

    private static VirtualScreen OpenScreenOrSkip()
    {
        // The reason why no screen can be opened, or null if one can.
        string? why = VirtualScreen.Unavailable();
        // With CI set to "true" a missing screen is a failure, not a skip; otherwise a broken
        // setup there would silently pass without running any window test.
        if (why is not null && Environment.GetEnvironmentVariable("CI") == "true")
        {
            Assert.Fail($"CI must run the window tests, but {why}");
        }

        Skip.If(why is not null, why);
        return VirtualScreen.Open();
    }

    /// <summary>
    /// Polls the log every 100 ms until the text stands in it often enough. The count covers the
    /// whole file, so a text that was logged earlier needs a higher number of occurrences to prove
    /// a new event.
    /// </summary>
    private static void WaitForLog(DesktopProgram program, string log, string text, TimeSpan timeout, int occurrences = 1)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            // The log is looked at before the exit is checked, so a program that had already
            // logged the text and ended still passes. The file may not exist yet in the first
            // moments.
            if (File.Exists(log) && Occurrences(ReadShared(log), text) >= occurrences)
            {
                return;
            }

            if (program.HasExited)
            {
                Assert.Fail($"the program ended (status {program.ExitCode}) before logging '{text}':\n{program.Output}\n{program.Errors}");
            }

            Thread.Sleep(100);
        }

        // Puts the log into the message, because the data folder is deleted when the test ends.
        string seen = File.Exists(log) ? ReadShared(log) : "(no log file)";
        Assert.Fail($"'{text}' was not logged within {timeout.TotalSeconds} s; the log so far:\n{seen}");
    }

    /// <summary>The pause button shows an icon, no caption: the trace names it by its object.</summary>
    private const string PauseButton = "SettingButton";

    /// <summary>Waits until the window shows <paramref name="caption"/> where a click presses it, then clicks there.</summary>
    private void ClickControl(VirtualScreen screen, DesktopProgram program, string window, string caption)
    {
        (int x, int y) = WaitForControl(program, caption);
        // The coordinates come from the newest screen line and are window pixels, the same measure
        // in which the click is given.
        screen.Click(window, x, y);
    }

    /// <summary>Where the window shows the control <paramref name="caption"/>, once it does (in window pixels).</summary>
    private (int X, int Y) WaitForControl(DesktopProgram program, string caption) =>
        WaitForScreen(program, s => s.Controls.Any(c => c.Caption == caption), $"the control '{caption}'").At(caption);

    /// <summary>Waits until the keys work <paramref name="caption"/> (the focus is on it and its panel takes keys).</summary>
    private void WaitForFocus(DesktopProgram program, string caption) =>
        WaitForScreen(program, s => s.Focus == caption && !s.Locked, $"the focus on '{caption}'");

    /// <summary>Presses <paramref name="key"/> once the focus is on <paramref name="caption"/>.</summary>
    private void PressOn(VirtualScreen screen, DesktopProgram program, string window, string caption, string key)
    {
        // Waiting for the focus covers the key lock too, so the key is neither lost nor given to
        // another control.
        WaitForFocus(program, caption);
        screen.Key(window, key);
    }

    /// <summary>Waits for the window's last screen line (see the program's --verbose) to be as <paramref name="wanted"/>.</summary>
    private ScreenLine WaitForScreen(DesktopProgram program, Func<ScreenLine, bool> wanted, string what)
    {
        var clock = Stopwatch.StartNew();
        ScreenLine? seen = null;
        while (clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            // Reads the whole log again each time but takes just the last screen line, since older
            // ones describe states that have passed.
            seen = File.Exists(LogPath) ? ScreenLine.Last(ReadShared(LogPath)) : null;
            // The condition has to hold for one and the same line, for example the focus on a
            // control and the panel not locked.
            if (seen is not null && wanted(seen))
            {
                return seen;
            }

            if (program.HasExited)
            {
                Assert.Fail($"the program ended (status {program.ExitCode}) before the window showed {what}:\n{program.Output}\n{program.Errors}");
            }

            Thread.Sleep(50);
        }

        // Names the last screen seen, which tells whether the window was in another scene or its
        // panel was still locked.
        Assert.Fail($"the window did not show {what} within 20 s; its last screen: {seen?.Text ?? "(none)"}");
        // Not reached, as Assert.Fail throws; the compiler still asks for a value here.
        return seen!;
    }

    /// <summary>Waits until the X server has the window at this size and place.</summary>
    private static void WaitForGeometry(VirtualScreen screen, string window, string size, string place)
    {
        var clock = Stopwatch.StartNew();
        string geometry = string.Empty;
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            geometry = screen.XDoTool("getwindowgeometry", window);
            // The space after the place belongs to the check: without it a wanted "120,90" would
            // also match "120,905".
            if (geometry.Contains($"Geometry: {size}", StringComparison.Ordinal) && geometry.Contains($"Position: {place} ", StringComparison.Ordinal))
            {
                return;
            }

            Thread.Sleep(50);
        }

        Assert.Fail($"the window is not {size} at {place}: {geometry}");
    }

    /// <summary>One "screen:" line of the log: the focus, whether its panel ignores keys yet, and each control with its centre.</summary>
    private sealed partial record ScreenLine(string Text, string? Focus, bool Locked, IReadOnlyList<(string Caption, int X, int Y)> Controls)
    {
        public static ScreenLine? Last(string log)
        {
            // Searches from the end, so the newest line is found without parsing the ones before
            // it.
            int at = log.LastIndexOf("screen: focus ", StringComparison.Ordinal);
            if (at < 0)
            {
                return null;
            }

            // The log is read while the program writes it, so the last line may still lack its
            // line break; the text then runs to the end.
            int end = log.IndexOf('\n', at);
            string text = (end < 0 ? log[at..] : log[at..end]).TrimEnd('\r');
            // For "screen: focus 'A' (keys locked); 'B' 270,480" the head ends before the
            // semicolon, which gives the focus A, a locked panel and one control B at (270, 480).
            System.Text.RegularExpressions.Match head = Head().Match(text);
            var controls = Control().Matches(text[head.Length..])
                .Select(m => (m.Groups[1].Value, int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture), int.Parse(m.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture)))
                .ToList();
            // With "focus none" the first group takes no part in the match, so Focus becomes null.
            // Locked is true when the optional second group was found.
            return new ScreenLine(text, head.Groups[1].Success ? head.Groups[1].Value : null, head.Groups[2].Success, controls);
        }

        /// <summary>
        /// First throws if the caption is missing, so a caller must know that the control is there;
        /// WaitForControl calls this on a line in which it has just found it. If captions repeat,
        /// the first one counts.
        /// </summary>
        public (int X, int Y) At(string caption)
        {
            (string _, int x, int y) = Controls.First(c => c.Caption == caption);
            return (x, y);
        }

        [System.Text.RegularExpressions.GeneratedRegex(@"^screen: focus (?:none|'([^']*)'( \(keys locked\))?)")]
        private static partial System.Text.RegularExpressions.Regex Head();

        /// <summary>
        /// Accepts a minus sign, as a control's centre may lie left of or above the window. A
        /// caption may not contain a quote, because the quote ends it.
        /// </summary>
        [System.Text.RegularExpressions.GeneratedRegex(@"; '([^']*)' (-?\d+),(-?\d+)")]
        private static partial System.Text.RegularExpressions.Regex Control();
    }

    /// <summary>
    /// Counts matches that do not overlap: "aa" occurs twice in "aaaa". The needle must not be
    /// empty, because the search would then find it at the same place again and the loop would not
    /// end.
    /// </summary>
    private static int Occurrences(string haystack, string needle)
    {
        int n = 0;
        for (int i = haystack.IndexOf(needle, StringComparison.Ordinal); i >= 0; i = haystack.IndexOf(needle, i + needle.Length, StringComparison.Ordinal))
        {
            n++;
        }

        return n;
    }

    /// <summary>
    /// Reads the log while the program still has it open. The sharing flags allow the other process
    /// to go on writing or to delete the file; a plain read is used in the tests once the program
    /// has ended.
    /// </summary>
    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
