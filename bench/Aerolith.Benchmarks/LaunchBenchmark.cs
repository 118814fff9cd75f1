using System.Diagnostics;
using static Aerolith.Benchmarks.Figures;

namespace Aerolith.Benchmarks;

/// <summary>
/// How long the game takes to show its first menu frame, against a bare window that opens the
/// same way and draws the same fonts (rasterised for the same characters) and nothing else.
/// Both programs are started in turn, alternating, each timed from the moment it is started to
/// the moment it prints that its first frame is on the screen; the game runs with a data folder
/// of its own whose kit cache the warm-up start fills, as a player's second start finds it.
/// Options: <c>--runs N</c> (20); <c>--game PATH</c> and <c>--bare PATH</c> (a .dll runs
/// through dotnet, anything else is started as it is; by default the Release builds beside this
/// benchmark); <c>--uncached</c> blocks the game's kit cache (a file where its folder would be),
/// so every start makes the art and sound again, as before the cache. Without a DISPLAY it
/// starts Xvfb for the time of the benchmark.
/// </summary>
internal static class LaunchBenchmark
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);

    /// <summary>The most starts in a row that may crash before one is timed.</summary>
    private const int CrashLimit = 5;

    private static int crashes;

    public static int Run(string[] args)
    {
        int runs = Int(args, "--runs", 20);
        bool uncached = args.Contains("--uncached");
        string game = Option(args, "--game", BuiltProgram(Path.Combine("src", "Aerolith.Desktop"), "aerolith.dll"));
        string bare = Option(args, "--bare", BuiltProgram(Path.Combine("bench", "Aerolith.BareWindow"), "bare-window.dll"));
        foreach (string program in new[] { game, bare })
        {
            if (!File.Exists(program))
            {
                Console.Error.WriteLine($"launch: '{program}' does not exist (build it, or name it with --game / --bare)");
                return 2;
            }
        }

        using var display = Display.Find();
        if (display.Name is null)
        {
            Console.Error.WriteLine("launch: there is no DISPLAY and no Xvfb to make one (Debian: apt-get install xvfb xauth)");
            return 2;
        }

        string data = Path.Combine(Path.GetTempPath(), "aerolith-launch-" + Guid.NewGuid().ToString("N"));
        try
        {
            Console.WriteLine($"launch: {runs} starts of each program, alternating, on display {display.Name}{(uncached ? ", the game's kit cache blocked" : "")}");
            if (uncached)
            {
                Directory.CreateDirectory(data);
                File.WriteAllText(Path.Combine(data, "cache"), "not a folder: the kits are made at every start");
            }

            Console.WriteLine($"  game: {game}");
            Console.WriteLine($"  bare: {bare}");
            string[] gameArgs = ["--data-dir", data, "--frames", "1", "--verbose"];
            double firstStart = FirstFrame(game, gameArgs, display.Name);
            FirstFrame(bare, [], display.Name);
            Console.WriteLine($"  warm-up: the game's first start (kits made{(uncached ? "" : " and cached")}) {F(firstStart, "0")} ms");

            var gameTimes = new List<double>(runs);
            var bareTimes = new List<double>(runs);
            for (int i = 0; i < runs; i++)
            {
                gameTimes.Add(FirstFrame(game, gameArgs, display.Name));
                bareTimes.Add(FirstFrame(bare, [], display.Name));
            }

            if (crashes > 0)
            {
                Console.WriteLine($"  {crashes} starts crashed before their first frame and were started again (not timed)");
            }

            double gameMedian = Percentile(gameTimes, 0.5), bareMedian = Percentile(bareTimes, 0.5);
            Console.WriteLine($"  game first frame: median {F(gameMedian, "0")} ms (range {F(gameTimes.Min(), "0")}-{F(gameTimes.Max(), "0")})");
            Console.WriteLine($"  bare window first frame: median {F(bareMedian, "0")} ms (range {F(bareTimes.Min(), "0")}-{F(bareTimes.Max(), "0")})");
            Console.WriteLine($"  ratio: {F(gameMedian / bareMedian)} (target at most 1.5)");
            return 0;
        }
        catch (LaunchException e)
        {
            Console.Error.WriteLine("launch: " + e.Message);
            return 1;
        }
        finally
        {
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (DirectoryNotFoundException)
            {
                // The game never made it.
            }
        }
    }

    /// <summary>
    /// Milliseconds from starting <paramref name="program"/> to its line saying the first frame is
    /// drawn. A start killed by a signal before that line (a crash in the window's creation, which
    /// heavy load on the machine provokes) is started again and counted apart.
    /// </summary>
    private static double FirstFrame(string program, string[] args, string display)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return TimeOneStart(program, args, display);
            }
            catch (CrashException) when (attempt < CrashLimit)
            {
                crashes++;
            }
        }
    }

    private static double TimeOneStart(string program, string[] args, string display)
    {
        var info = new ProcessStartInfo(program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) ? "dotnet" : program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (info.FileName == "dotnet")
        {
            info.ArgumentList.Add(program);
        }

        foreach (string arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        info.Environment["DISPLAY"] = display;
        double shown = double.NaN;
        var output = new System.Text.StringBuilder();
        var clock = Stopwatch.StartNew();
        using Process process = Process.Start(info) ?? throw new LaunchException($"'{program}' could not be started");
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                return;
            }

            if (double.IsNaN(shown) && e.Data.Contains("first frame after", StringComparison.Ordinal))
            {
                shown = clock.Elapsed.TotalMilliseconds;
            }

            lock (output)
            {
                output.AppendLine(e.Data);
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            lock (output)
            {
                output.AppendLine(e.Data);
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(StartLimit))
        {
            process.Kill(entireProcessTree: true);
            throw new LaunchException($"'{program}' did not finish within {StartLimit.TotalSeconds} s");
        }

        process.WaitForExit(); // the last lines of its output
        if (process.ExitCode > 128 && double.IsNaN(shown))
        {
            throw new CrashException($"'{program}' was killed by signal {process.ExitCode - 128} before its first frame:\n{output}");
        }

        if (process.ExitCode != 0 || double.IsNaN(shown))
        {
            throw new LaunchException($"'{program}' exited with {process.ExitCode} without a first frame:\n{output}");
        }

        return shown;
    }

    /// <summary>A program built in this benchmark's configuration, found from the repository root above it.</summary>
    private static string BuiltProgram(string project, string file)
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = here.Name, configuration = here.Parent?.Name ?? "Release";
        DirectoryInfo? root = here;
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Aerolith.slnx")))
        {
            root = root.Parent;
        }

        return root is null ? file : Path.Combine(root.FullName, project, "bin", configuration, framework, file);
    }

    private class LaunchException(string message) : Exception(message);

    private sealed class CrashException(string message) : LaunchException(message);

    /// <summary>The X display to start on: the desktop's own, or a private Xvfb while the benchmark runs.</summary>
    private sealed class Display : IDisposable
    {
        private Process? server;

        public string? Name { get; private set; }

        public static Display Find()
        {
            var display = new Display { Name = Environment.GetEnvironmentVariable("DISPLAY") };
            if (!string.IsNullOrEmpty(display.Name))
            {
                return display;
            }

            display.Name = null;
            for (int number = 170; number < 200 && display.Name is null; number++)
            {
                if (File.Exists($"/tmp/.X{number}-lock"))
                {
                    continue;
                }

                try
                {
                    var info = new ProcessStartInfo("Xvfb", [$":{number}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp"])
                    {
                        UseShellExecute = false,
                        RedirectStandardOutput = true,
                        RedirectStandardError = true,
                    };
                    display.server = Process.Start(info)!;
                    display.server.BeginOutputReadLine(); // read and dropped, so the server never blocks on a full pipe
                    display.server.BeginErrorReadLine();
                }
                catch (System.ComponentModel.Win32Exception)
                {
                    return display; // no Xvfb
                }

                var wait = Stopwatch.StartNew();
                while (wait.Elapsed < TimeSpan.FromSeconds(10) && display.server is { HasExited: false })
                {
                    if (File.Exists($"/tmp/.X11-unix/X{number}"))
                    {
                        display.Name = $":{number}";
                        break;
                    }

                    Thread.Sleep(20);
                }

                if (display.Name is null)
                {
                    display.Dispose();
                }
            }

            return display;
        }

        public void Dispose()
        {
            if (server is not null)
            {
                if (!server.HasExited)
                {
                    server.Kill();
                    server.WaitForExit();
                }

                server.Dispose();
                server = null;
            }
        }
    }
}
