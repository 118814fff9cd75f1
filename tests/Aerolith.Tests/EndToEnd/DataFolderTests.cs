/*
 * Starts the real program as a separate process on a data folder prepared to give trouble, then
 * judges it by its exit status, its two output streams and the files it leaves. A case has two
 * folders: dataDir, which is given to the program, and outside, where planted links lead and where
 * nothing may change. The order is to plant files or links, run the program, then inspect. Most
 * runs are headless and end after a fixed number of frames, while the lock test keeps a first game
 * alive and polls its log before it starts a second. The full-disk test, and the read-only test
 * when run as root, use a ScratchMount instead of dataDir.
 */
using System.Diagnostics;
using Aerolith.Tests.Platform;

namespace Aerolith.Tests.EndToEnd;

/// <summary>
/// The real program and its data folder at their edges: links planted at the names it writes, a
/// full disk, a read-only folder, a second game on the same folder, and crashes that leave a report.
/// </summary>
[Trait(Speed.Trait, Speed.Slow)]
public sealed class DataFolderTests : IDisposable
{
    /// <summary>
    /// Limits each run of the program and also the polling in WaitFor.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);
    /// <summary>
    /// xUnit makes a new instance for each case, so the random part of the name gives every case a
    /// folder of its own, even when cases run at the same time.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "aerolith-data-" + Guid.NewGuid().ToString("N"));
    private readonly string outside = Path.Combine(Path.GetTempPath(), "aerolith-outside-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Both folders must exist before a test body runs, because the tests plant files and links in
    /// them before the program starts.
    /// </summary>
    public DataFolderTests()
    {
        Directory.CreateDirectory(dataDir);
        Directory.CreateDirectory(outside);
    }

    /// <summary>
    /// Removes both folders with their content. The read-only test has to give the write permission
    /// back first, or this delete would fail.
    /// </summary>
    public void Dispose()
    {
        foreach (string dir in new[] { dataDir, outside })
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    /// <summary>Every name the program writes in its data folder, and the old fixed temporary names.</summary>
    public static TheoryData<string> WrittenNames => new()
    {
        "aerolith.log", "aerolith.lock", "playerDataList.json", "SettingData.json", "crash-notice.txt",
        "playerDataList.json.tmp", "SettingData.json.tmp", "aerolith.log.tmp",
    };

    [SkippableTheory]
    [MemberData(nameof(WrittenNames))]
    public void A_link_planted_at_a_name_the_program_writes_is_never_written_through(string name)
    {
        Skip.If(OperatingSystem.IsWindows(), "planting links needs no rights on Unix only");
        string target = Path.Combine(outside, "precious.txt");
        File.WriteAllText(target, "precious");
        string link = Path.Combine(dataDir, name);
        // The link leads to a file that exists, so a program that simply opened the name for
        // writing would replace the text "precious".
        File.CreateSymbolicLink(link, target);

        // A start that crashes writes the notice; the next one reads the files and writes the rest.
        (int crashed, _, _) = DesktopProgram.Run(["--headless", "--frames", "5", "--data-dir", dataDir], Timeout, new Dictionary<string, string> { ["AEROLITH_FORCE_CRASH"] = "start" });
        (int status, _, string errors) = DesktopProgram.Run(["--headless", "--frames", "5", "--data-dir", dataDir], Timeout);

        // Status 1 shows that the forced crash took place; without it the path that writes the
        // crash notice would not have been tried.
        Assert.Equal(1, crashed);
        Assert.True(status == 0, $"exit status {status}: {errors}");
        Assert.Equal("precious", File.ReadAllText(target));
        // The content check alone would miss a new file created beside the target, so the list of
        // names is compared as well.
        Assert.Equal(["precious.txt"], Directory.GetFiles(outside).Select(f => Path.GetFileName(f)).ToArray());
        if (File.Exists(link) || new FileInfo(link).LinkTarget is not null)
        {
            // Two outcomes pass: the name now holds a real file in place of the link, or it is one
            // of the .tmp names, which may stay as planted.
            Assert.True(new FileInfo(link).LinkTarget is null || name.EndsWith(".tmp", StringComparison.Ordinal), $"{name} is still a link after the program wrote it");
        }
    }

    [SkippableTheory]
    [InlineData("replays")]
    [InlineData("cache")]
    public void A_folder_of_the_data_folder_that_is_a_link_is_refused_in_one_line_and_nothing_outside_is_written_or_deleted(string folder)
    {
        Skip.If(OperatingSystem.IsWindows(), "planting links needs no rights on Unix only");

        // Files named like old replays (and a kit) where the link leads: pruning would take most of them.
        var planted = new Dictionary<string, string>();
        // Gives 25 names with rising days, from 20240101 for i = 0 to 20240125 for i = 24.
        for (int i = 0; i < 25; i++)
        {
            string name = $"202401{i + 1:00}-120000-{i}-aaaaaa.aerorep";
            planted[name] = $"not a replay {i}";
        }

        planted["art.kit"] = "not a kit";
        foreach ((string name, string text) in planted)
        {
            File.WriteAllText(Path.Combine(outside, name), text);
        }

        Directory.CreateSymbolicLink(Path.Combine(dataDir, folder), outside);

        (int status, string output, string errors) = DesktopProgram.Run(["--headless", "--autopilot", "--frames", "20000", "--seed", "2", "--data-dir", dataDir], Timeout);

        Assert.True(status == 0, $"exit status {status}: {output} {errors}");
        Assert.Contains("\"score\":", File.ReadAllText(Path.Combine(dataDir, "playerDataList.json"))); // a run ended, so a replay was due
        // Equal names mean that nothing was added or deleted behind the link. Both sides are
        // sorted because GetFiles promises no order.
        Assert.Equal(planted.Keys.Order(), Directory.GetFiles(outside).Select(f => Path.GetFileName(f)!).Order());
        Assert.All(planted, p => Assert.Equal(p.Value, File.ReadAllText(Path.Combine(outside, p.Key))));
        string[] lines = File.ReadAllLines(Path.Combine(dataDir, "aerolith.log"));
        // Exactly one log line may report the link. Two wordings pass, one with a quote after the
        // path and one without.
        Assert.Single(lines, l => l.Contains($"{Path.Combine(dataDir, folder)}' is a link", StringComparison.Ordinal) || l.Contains($"{Path.Combine(dataDir, folder)} is a link", StringComparison.Ordinal));
    }

    /// <summary>Every stored file with texts that cannot be decoded: a lone surrogate in a key or a value, bytes that are not UTF-8.</summary>
    public static TheoryData<string, byte[]> Undecodable()
    {
        // Four file names times three contents give twelve cases.
        var data = new TheoryData<string, byte[]>();
        foreach (string name in new[] { "SettingData.json", "playerDataList.json", "preferences.json", "history.json" })
        {
            data.Add(name, "{\"\\ud800\":1}"u8.ToArray());
            data.Add(name, "{\"x\":\"\\udc00\",\"\\udbff\":2}"u8.ToArray());
            // Here the bytes themselves are wrong: 0xFF cannot occur in UTF-8, and 0xC3 begins a
            // two-byte character that the quote after it does not complete.
            data.Add(name, [.. "{\"BGM\":0.5,\""u8, 0xFF, 0xC3, .. "\":1}"u8]);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Undecodable))]
    public void A_stored_file_whose_text_cannot_be_decoded_is_set_aside_and_the_game_starts_with_defaults(string name, byte[] text)
    {
        string path = Path.Combine(dataDir, name);
        File.WriteAllBytes(path, text);

        // A played run reads the history too (at its end).
        (int status, string output, string errors) = DesktopProgram.Run(["--headless", "--autopilot", "--frames", "20000", "--seed", "2", "--data-dir", dataDir], Timeout);

        Assert.True(status == 0, $"exit status {status}: {output} {errors}");
        // A score in the records shows that a run was played to its end. When playerDataList.json
        // is itself the damaged file, it also shows that a new one took its place.
        Assert.Contains("\"score\":", File.ReadAllText(Path.Combine(dataDir, "playerDataList.json")));
        Assert.DoesNotContain("Exception", output + errors);
        // The part after "unreadable-" varies, hence the pattern. Exactly one such file may exist,
        // so the program must not set the same file aside twice.
        string aside = Assert.Single(Directory.GetFiles(dataDir, name + ".unreadable-*"));
        // The file set aside must hold the same bytes as before, so the player's data is moved and
        // not rewritten.
        Assert.Equal(text, File.ReadAllBytes(aside));
        // The program need not write this file again during the run, so its absence passes; if it
        // is there, it must not be the damaged content.
        if (File.Exists(path))
        {
            Assert.NotEqual(text, File.ReadAllBytes(path));
        }
    }

    [SkippableFact]
    public void On_a_full_disk_the_program_says_once_that_its_log_cannot_be_written_and_ends_normally()
    {
        using ScratchMount disk = ScratchMount.Create("256k");
        // The disk is filled before the start, so the very first write of the log meets the full
        // disk.
        disk.Fill();

        (int status, string output, string errors) = DesktopProgram.Run(["--headless", "--frames", "60", "--data-dir", disk.Folder], Timeout);

        Assert.True(status == 0, $"exit status {status}: {errors}");
        // One line for the whole run of 60 frames: the failure must not be repeated with each
        // further attempt to log.
        string line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"aerolith: cannot write the log file '{Path.Combine(disk.Folder, "aerolith.log")}' (No space left on device", line);
        // Lines of a .NET stack trace begin with this text.
        Assert.DoesNotContain("   at ", errors);
        Assert.StartsWith("headless: 60 frames", output);
    }

    [SkippableFact]
    public void In_a_read_only_data_folder_the_program_starts_logs_to_the_error_stream_and_changes_nothing()
    {
        using ScratchMount? mount = Environment.UserName == "root" ? ScratchMount.Create("1m") : null;
        // Permission bits do not hold root back, so as root the folder is a small mount that can
        // be made read-only as a whole. Any other user gets dataDir with its write permission
        // taken away.
        string folder = mount?.Folder ?? dataDir;
        string records = """{"SavedDataList":[{"score":1200,"year":2024,"month":3,"day":9}]}""";
        File.WriteAllText(Path.Combine(folder, "playerDataList.json"), records);
        File.WriteAllText(Path.Combine(folder, "SettingData.json"), """{"BGM":0.2,"Audio":0.7}""");
        // Taken after the two files are written and before the folder is closed to writing, so it
        // holds exactly what the program finds.
        Dictionary<string, string> before = Snapshot(folder);
        MakeReadOnly(mount, folder);
        try
        {
            (int status, string output, string errors) = DesktopProgram.Run(["--headless", "--frames", "120", "--data-dir", folder], Timeout);

            Assert.True(status == 0, $"exit status {status}: {errors}");
            Assert.StartsWith("headless: 120 frames", output);
            // Checks the first line of the error stream by itself, because the log goes to that
            // stream in this case and more lines follow.
            Assert.StartsWith($"aerolith: cannot write the log file in '{folder}'", errors.Split('\n')[0]);
            Assert.Contains("nothing can be saved this run", errors);
            // A changed text, a missing file and an added file all make the two dictionaries
            // differ.
            Assert.Equal(before, Snapshot(folder));
        }
        finally
        {
            // Runs after a failed assertion too, since Dispose could not delete a folder that is
            // still read-only.
            MakeWritable(mount, folder);
        }
    }

    [Fact]
    public void A_second_game_on_the_same_data_folder_says_so_in_one_line_and_a_killed_one_leaves_no_lock_behind()
    {
        using DesktopProgram first = DesktopProgram.Start(["--headless", "--frames", "10000000", "--data-dir", dataDir]);
        // The second game may start only when the first is known to be up, or the two would race
        // for the folder. The large frame count keeps the first one running until it is killed.
        WaitFor(() => File.Exists(Path.Combine(dataDir, "aerolith.log")) && Shared(Path.Combine(dataDir, "aerolith.log")).Contains("Scene loaded: Start", StringComparison.Ordinal), first);

        (int status, string output, string errors) = DesktopProgram.Run(["--headless", "--frames", "5", "--data-dir", dataDir], Timeout);

        Assert.Equal(1, status);
        Assert.Equal(string.Empty, output);
        string line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal($"aerolith: another Aerolith is already running with the data folder '{dataDir}'; close it first, or give this one another --data-dir", line);
        // The first game's line is still in the log, so the refused second game did not empty or
        // replace that file.
        Assert.Contains("Scene loaded: Start", Shared(Path.Combine(dataDir, "aerolith.log")));

        // Kills the first game now, so that the next start meets whatever it left behind. The
        // using declaration disposes it again at the end of the test, so Dispose has to bear a
        // second call.
        first.Dispose();
        (int after, _, string afterErrors) = DesktopProgram.Run(["--headless", "--frames", "5", "--data-dir", dataDir], Timeout);
        Assert.True(after == 0, $"after the first game was killed: exit status {after}: {afterErrors}");
    }

    [Fact]
    public void A_crash_at_start_up_writes_a_report_names_it_in_one_line_and_the_next_start_takes_its_notice_once()
    {
        (int status, string output, string errors) = DesktopProgram.Run(
            ["--headless", "--frames", "5", "--data-dir", dataDir, "--seed", "77"], Timeout, new Dictionary<string, string> { ["AEROLITH_FORCE_CRASH"] = "start" });

        Assert.Equal(1, status);
        Assert.Equal(string.Empty, output);
        string line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The 2 in the pattern keeps crash-notice.txt, which lies in the same folder, out of the
        // match.
        string report = Assert.Single(Directory.GetFiles(dataDir, "crash-2*.txt"));
        Assert.Equal($"aerolith: the game crashed (InvalidOperationException: a failure forced at start-up); a crash report is in '{report}'", line);
        string text = File.ReadAllText(report);
        foreach (string part in new[] { "version: 1.", "seed: 77", "operating system: ", "System.InvalidOperationException: a failure forced at start-up", "log lines:", $"data folder: {dataDir}" })
        {
            Assert.Contains(part, text);
        }

        // The notice holds the path of the report and nothing else, not even a line break.
        Assert.Equal(report, File.ReadAllText(Path.Combine(dataDir, "crash-notice.txt")));

        (int next, _, _) = DesktopProgram.Run(["--headless", "--frames", "5", "--data-dir", dataDir], Timeout);
        Assert.Equal(0, next);
        // The start after the crash does two things with the notice: it logs the path found there
        // and deletes the file.
        Assert.Contains($"the last run crashed; its report is {report}", File.ReadAllText(Path.Combine(dataDir, "aerolith.log")));
        Assert.False(File.Exists(Path.Combine(dataDir, "crash-notice.txt")));

        DesktopProgram.Run(["--headless", "--frames", "5", "--data-dir", dataDir], Timeout);
        // The earlier start wrote these words to the same log path, so this holds only while the
        // program begins its log anew at each start.
        Assert.DoesNotContain("the last run crashed", File.ReadAllText(Path.Combine(dataDir, "aerolith.log")));
    }

    [SkippableFact]
    public void A_failure_on_a_worker_thread_while_the_window_is_open_leaves_a_report_instead_of_a_stack_trace()
    {
        // Null means that a virtual screen can be opened; otherwise the text is the reason shown
        // for the skip.
        string? why = VirtualScreen.Unavailable();
        Skip.If(why is not null, why);
        using VirtualScreen screen = VirtualScreen.Open();

        (int status, _, string errors) = DesktopProgram.Run(
            ["--window", "540x960", "--data-dir", dataDir, "--seed", "3"],
            Timeout,
            new Dictionary<string, string> { ["DISPLAY"] = screen.Display, ["AEROLITH_FORCE_CRASH"] = "thread" });

        Assert.Equal(1, status);
        string line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Compares only the start of the line because the path of the report follows, and the
        // report is looked up afterwards.
        Assert.StartsWith("aerolith: the game crashed (InvalidOperationException: a failure forced on a worker thread); a crash report is in ", line);
        string report = Assert.Single(Directory.GetFiles(dataDir, "crash-2*.txt"));
        Assert.Contains("System.InvalidOperationException: a failure forced on a worker thread", File.ReadAllText(report));
        Assert.Contains($"data folder: {dataDir}", File.ReadAllText(report));
    }

    /// <summary>
    /// Maps the name of each file directly in the folder to its text. Subfolders are not looked
    /// into.
    /// </summary>
    private static Dictionary<string, string> Snapshot(string folder) =>
        Directory.GetFiles(folder).ToDictionary(f => Path.GetFileName(f), f => File.ReadAllText(f));

    private static void MakeReadOnly(ScratchMount? mount, string folder)
    {
        if (mount is not null)
        {
            mount.MakeReadOnly();
        }
        else if (!OperatingSystem.IsWindows())
        {
            // Keeps the rights to read and to enter the folder, so the program can still load its
            // files but cannot create, rename or delete any.
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }
    }

    /// <summary>
    /// Gives the owner the write permission back on a plain folder and leaves a mount as it is.
    /// </summary>
    private static void MakeWritable(ScratchMount? mount, string folder)
    {
        if (mount is null && !OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    /// <summary>
    /// Looks at the condition every 50 ms. It fails with the program's errors if that program ends
    /// first, or with a time-out message after 60 seconds, so a broken start cannot hang the test.
    /// </summary>
    private static void WaitFor(Func<bool> condition, DesktopProgram program)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.False(program.HasExited, $"the first game ended early: {program.Errors}");
            Assert.True(clock.Elapsed < Timeout, "the first game did not start");
            Thread.Sleep(50);
        }
    }

    private static string Shared(string path)
    {
        // The running game has its log open for writing, so the sharing flags must allow other
        // writers and deletion, or the open could be refused.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
