/*
 * Times replay verification in up to three settings and prints medians. Run first verifies the
 * same bytes repeatedly in this process, then has Spawn start this program again with --child
 * under each runtime setting, and last, if --program is given, times that program under the first
 * two settings. A child process goes through Child, which prints one line of figures that
 * ChildFigures reads back in the parent, so the two must agree on its layout. For the outside
 * program the peak memory comes from the time tool instead, by way of Timed and PeakFromTime.
 */
using System.Diagnostics;
using System.Globalization;
using Aerolith.Content.Verification;
using static Aerolith.Benchmarks.Figures;

namespace Aerolith.Benchmarks;

/// <summary>
/// How fast a replay is verified (<see cref="ReplayVerifier"/>): in this process, the first
/// verification (content loaded, code not yet compiled) and then warm ones; then in fresh processes
/// under each setting of the runtime's tiered compilation, the whole verification and the process
/// from start to exit, with each process's peak resident memory. Prints the figures as times real
/// time (battle seconds over wall seconds).
/// Options: <c>--replay FILE</c> (the ten-minute fixture), <c>--count N</c> (10 verifications in
/// this process), <c>--fresh N</c> (3 processes per setting), <c>--program PATH</c> (also time that
/// program's <c>--headless --replay</c>, a release archive's say, in fresh processes).
/// </summary>
internal static class VerifyBenchmark
{
    /// <summary>The runtime settings compared in fresh processes.</summary>
    private static readonly (string Name, string[] Environment)[] Settings =
    [
        ("default tiering", []),
        ("tiering off", ["DOTNET_TieredCompilation=0"]),
        ("no tiered PGO", ["DOTNET_TieredPGO=0"]),
        ("no quick JIT for loops", ["DOTNET_TC_QuickJitForLoops=0"]),
        ("no quick JIT", ["DOTNET_TC_QuickJit=0"]),
    ];

    public static int Run(string[] args)
    {
        string replay = Option(args, "--replay", DefaultReplay());
        if (args.Contains("--child"))
        {
            // Parents reach this branch through SelfCommand. It must come before the rest of Run,
            // or a child would start children of its own.
            return Child(replay, Int(args, "--count", 1));
        }

        int count = Int(args, "--count", 10);
        int fresh = Int(args, "--fresh", 3);
        // A missing or empty option becomes null, which skips the last section below.
        string? program = Option(args, "--program", string.Empty) is { Length: > 0 } p ? p : null;
        // Read once, ahead of the loop, and handed to every in-process verification.
        byte[] bytes = File.ReadAllBytes(replay);

        Console.WriteLine($"verify: {replay}");
        var walls = new List<double>();
        ReplayVerdict? last = null;
        for (int i = 0; i < count; i++)
        {
            last = ReplayVerifier.Verify(bytes, replay);
            // Only reproduced runs add a time; the first other outcome prints its line and ends
            // the benchmark with exit code 1.
            if (last.Outcome != ReplayOutcome.Reproduced)
            {
                Console.Error.WriteLine(last.Line);
                return 1;
            }

            walls.Add(last.WallSeconds);
        }

        // last and walls[0] are set by the loop above, so these lines need a --count of at least
        // 1.
        double battle = last!.Played!.BattleSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  the run: {last.FramesPlayed} frames, {Clock(battle)} of battle, score {last.Played.Score}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  in this process: first {walls[0]:0.000} s ({battle / walls[0]:0}x real time, content loaded and code compiled on the way)"));
        if (walls.Count > 1)
        {
            // Drops up to three early runs but keeps at least one: 10 runs leave 7 warm ones, 2
            // runs leave 1.
            double[] warm = walls.Skip(Math.Min(3, walls.Count - 1)).ToArray();
            // The speed is battle seconds over the median wall time: 600 s of battle verified in
            // 0.2 s gives 3000x.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  warm (after {walls.Count - warm.Length}): median {Percentile(warm, 0.5):0.000} s, best {warm.Min():0.000} s, worst {warm.Max():0.000} s: {battle / Percentile(warm, 0.5):0}x real time (target: 0.2 s, 3000x)"));
        }

        if (fresh > 0)
        {
            Console.WriteLine($"  fresh processes of this benchmark ({fresh} each; 'first' is the verification, 'process' start to exit; then 4 more in the same process):");
        }

        foreach ((string name, string[] environment) in fresh > 0 ? Settings : [])
        {
            var firsts = new List<double>();
            var processes = new List<double>();
            var warmed = new List<double>();
            var peaks = new List<double>();
            // Each child verifies five times, so its last figure is the fifth verification,
            // printed as such below.
            for (int i = 0; i < fresh; i++)
            {
                (double process, string output) = Spawn(SelfCommand(["verify", "--child", "--replay", replay, "--count", "5"]), environment);
                processes.Add(process);
                double[] f = ChildFigures(output);
                // The order is the one Child prints: first time, last time, peak memory in MB.
                firsts.Add(f[0]);
                warmed.Add(f[1]);
                peaks.Add(f[2]);
            }

            Console.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"    {name,-24} first {Percentile(firsts, 0.5):0.000} s, process {Percentile(processes, 0.5):0.000} s, fifth {Percentile(warmed, 0.5):0.000} s, peak RSS {Percentile(peaks, 0.5):0} MB"));
        }

        if (program is not null)
        {
            Console.WriteLine($"  {program} --headless --replay, fresh processes ({fresh}):");
            // Only default tiering and tiering off, the first two entries of Settings; reordering
            // that table changes what is run here.
            foreach ((string name, string[] environment) in Settings.Take(2))
            {
                var processes = new List<double>();
                var peaks = new List<double>();
                for (int i = 0; i < fresh; i++)
                {
                    (double process, string output) = Spawn(Timed([program, "--headless", "--replay", replay]), environment);
                    processes.Add(process);
                    // The time tool reports on standard error, which Spawn appends to the output
                    // it returns.
                    peaks.Add(PeakFromTime(output));
                }

                // Unlike the in-process figures, this speed divides by the whole life of the
                // process, including the time wrapper where there is one.
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {name,-24} process {Percentile(processes, 0.5):0.000} s ({battle / Percentile(processes, 0.5):0}x real time, start-up included), peak RSS {Percentile(peaks, 0.5):0} MB (target: 0.4 s, 120 MB)"));
            }
        }

        return 0;
    }

    /// <summary>In a fresh process: verifies <paramref name="count"/> times and prints the first, the last and the peak resident memory.</summary>
    private static int Child(string replay, int count)
    {
        var walls = new List<double>();
        for (int i = 0; i < count; i++)
        {
            ReplayVerdict v = ReplayVerifier.VerifyFile(replay);
            if (v.Outcome != ReplayOutcome.Reproduced)
            {
                // Exit code 1 makes Spawn in the parent throw with this line in its message, so a
                // failed replay is not averaged in.
                Console.Error.WriteLine(v.Line);
                return 1;
            }

            walls.Add(v.WallSeconds);
        }

        // Written in the invariant culture and round-trip format, so the parent parses back the
        // very same numbers.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"child {walls[0]:R} {walls[^1]:R} {PeakResidentMegabytes():R}"));
        return 0;
    }

    /// <summary>
    /// Finds the line that starts with "child " among whatever else was printed and drops that
    /// word: "child 0.9 0.2 110" becomes [0.9, 0.2, 110]. Throws with the full output when there is
    /// no such line.
    /// </summary>
    private static double[] ChildFigures(string output)
    {
        string line = output.Split('\n').FirstOrDefault(l => l.StartsWith("child ", StringComparison.Ordinal))
            ?? throw new InvalidOperationException("the child printed no figures: " + output);
        return [.. line.Split(' ').Skip(1).Select(s => double.Parse(s, CultureInfo.InvariantCulture))];
    }

    /// <summary>The process's peak resident set (VmHWM), in MB; NaN where the system does not tell.</summary>
    internal static double PeakResidentMegabytes()
    {
        // On a system without /proc the read throws a file or directory not found exception, both
        // kinds of IOException, and the method falls through to NaN.
        try
        {
            foreach (string line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                {
                    // The value is in kB after the six-character label: "VmHWM:   112640 kB" gives
                    // 112640 / 1024 = 110 MB.
                    return double.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
                }
            }
        }
        catch (IOException)
        {
        }

        return double.NaN;
    }

    /// <summary>
    /// Runs command[0] with the remaining entries as arguments and returns the seconds from start
    /// to exit with standard output followed by standard error. Throws when the process exceeds two
    /// minutes or exits with anything but 0.
    /// </summary>
    private static (double Seconds, string Output) Spawn(string[] command, string[] environment)
    {
        var info = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in command.Skip(1))
        {
            info.ArgumentList.Add(a);
        }

        foreach (string e in environment)
        {
            // Splits at the first '=' only, so a value may contain more of them. The entries are
            // added to the environment inherited from this process.
            string[] kv = e.Split('=', 2);
            info.Environment[kv[0]] = kv[1];
        }

        // Taken before the start, so creating the process and starting its runtime count too.
        long start = Stopwatch.GetTimestamp();
        using Process process = Process.Start(info)!;
        // Both streams are read while the process runs; otherwise a child that fills a pipe would
        // block on writing and never exit.
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            process.Kill();
            throw new TimeoutException(string.Join(' ', command) + " took more than two minutes");
        }

        // Taken before the output is collected, so waiting for the two readers is not counted.
        double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{string.Join(' ', command)} exited {process.ExitCode}: {output.Result} {errors.Result}");
        }

        return (seconds, output.Result + errors.Result);
    }

    /// <summary>The command under /usr/bin/time (for the peak resident memory) where there is one.</summary>
    private static string[] Timed(string[] command) =>
        File.Exists("/usr/bin/time") ? ["/usr/bin/time", "-f", "peak-rss-kb %M", .. command] : command;

    /// <summary>
    /// The tool's %M is the peak resident set in kB, and the prefix is 12 characters long:
    /// "peak-rss-kb 112640" gives 110 MB. Without the line, as when Timed found no tool, the result
    /// is NaN.
    /// </summary>
    private static double PeakFromTime(string output)
    {
        string? line = output.Split('\n').FirstOrDefault(l => l.StartsWith("peak-rss-kb ", StringComparison.Ordinal));
        return line is null ? double.NaN : double.Parse(line[12..].Trim(), CultureInfo.InvariantCulture) / 1024.0;
    }

    /// <summary>This benchmark program run again with <paramref name="args"/>.</summary>
    private static string[] SelfCommand(string[] args)
    {
        // When the host is dotnet itself, the assembly's path must come first among the arguments;
        // a program with its own executable takes the arguments directly.
        string host = Environment.ProcessPath ?? "dotnet";
        return Path.GetFileNameWithoutExtension(host) == "dotnet"
            ? [host, typeof(VerifyBenchmark).Assembly.Location, .. args]
            : [host, .. args];
    }

    /// <summary>
    /// Climbs from the program's folder to the first one holding Aerolith.slnx, so it works from
    /// any build output depth; if none does, the path is relative to the current directory.
    /// </summary>
    private static string DefaultReplay()
    {
        DirectoryInfo? root = new(AppContext.BaseDirectory);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Aerolith.slnx")))
        {
            root = root.Parent;
        }

        return Path.Combine(root?.FullName ?? ".", "tests", "Aerolith.Tests", "Data", "autopilot-303.aerorep");
    }
}
