using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Aerolith.Platform.Services;
using Aerolith.Platform.Storage;

namespace Aerolith.Desktop;

/// <summary>
/// What the game leaves behind when something escapes every catch: a text report in the data folder
/// (version, seed, operating system, the latest log lines and the exception), one line on the error
/// stream naming it, and a note that makes the next start show the report's path on the menu, once.
/// Nothing is sent anywhere.
/// </summary>
internal static class CrashReport
{
    /// <summary>The note of a report not yet shown on the menu: it holds the report's full path.</summary>
    public const string NoticeFile = "crash-notice.txt";

    public const int LogLines = 200;

    /// <summary>Set by the launcher to force a failure, so that this path can be seen working: "start" or "thread".</summary>
    public const string ForceVariable = "AEROLITH_FORCE_CRASH";

    private static readonly object Gate = new();
    private static string? dataDirectory;
    private static GameLog? log;
    private static int seed;
    private static bool written;

    /// <summary>What a report needs to know about this run; until it is called, a report goes to the temporary folder.</summary>
    public static void Prepare(string folder, GameLog gameLog, int runSeed)
    {
        dataDirectory = folder;
        log = gameLog;
        seed = runSeed;
    }

    /// <summary>Catches what no other catch does, on any thread, so that even those failures leave a report.</summary>
    public static void WatchUnhandled() => AppDomain.CurrentDomain.UnhandledException += (_, e) =>
    {
        Exception error = e.ExceptionObject as Exception ?? new InvalidOperationException($"unknown failure: {e.ExceptionObject}");
        Environment.Exit(Crashed(error));
    };

    /// <summary>Writes the report, says where it is in one line and returns the exit status of a crash.</summary>
    public static int Crashed(Exception e)
    {
        lock (Gate)
        {
            if (written)
            {
                return Program.ExitFailed;
            }

            written = true;
        }

        string? path = Write(e, out string? problem);
        log?.Error($"the game crashed; report: {path ?? "none"}: {e}");
        string what = $"{e.GetType().Name}: {e.Message}";
        return path is not null
            ? Program.Fail($"the game crashed ({what}); a crash report is in '{path}'")
            : Program.Fail($"the game crashed ({what}) and no crash report could be written ({problem})");
    }

    /// <summary>The path of a report that a crashed run left for this start to show, taken so that it shows once.</summary>
    public static string? TakeNotice(string folder, GameLog gameLog)
    {
        string notice = Path.Combine(folder, NoticeFile);
        try
        {
            if (!File.Exists(notice) || new FileInfo(notice).LinkTarget is not null)
            {
                return null;
            }

            string path = File.ReadAllText(notice).Trim();
            File.Delete(notice);
            gameLog.Info($"the last run crashed; its report is {path}");
            return path.Length > 0 ? path : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            gameLog.Warning($"cannot read the crash notice {notice}: {e.Message}");
            return null;
        }
    }

    /// <summary>The report's text.</summary>
    public static string Text(Exception e, DateTime now, string version, int runSeed, IReadOnlyCollection<string> lines)
    {
        var text = new StringBuilder();
        text.AppendLine("Aerolith crash report");
        text.AppendLine(CultureInfo.InvariantCulture, $"time: {now:yyyy-MM-dd HH:mm:ss zzz}");
        text.AppendLine(CultureInfo.InvariantCulture, $"version: {version}");
        text.AppendLine(CultureInfo.InvariantCulture, $"seed: {runSeed}");
        text.AppendLine(CultureInfo.InvariantCulture, $"operating system: {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture}), {RuntimeInformation.FrameworkDescription}");
        text.AppendLine(CultureInfo.InvariantCulture, $"command line: {string.Join(' ', Environment.GetCommandLineArgs().Skip(1))}");
        text.AppendLine();
        text.AppendLine("exception:");
        text.AppendLine(e.ToString());
        text.AppendLine();
        text.AppendLine(CultureInfo.InvariantCulture, $"last {Math.Min(LogLines, lines.Count)} log lines:");
        foreach (string line in lines.Skip(Math.Max(0, lines.Count - LogLines)))
        {
            text.AppendLine(line);
        }

        return text.ToString();
    }

    private static string? Write(Exception e, out string? problem)
    {
        DateTime now = DateTime.Now;
        // A copy, not an enumeration: the game's thread may still be writing lines when another thread fails.
        string[] lines = log?.Lines.ToArray() ?? [];
        string text = Text(e, now, Program.Version, seed, lines);
        problem = null;
        foreach (string? folder in new[] { dataDirectory, Path.GetTempPath() })
        {
            if (folder is null)
            {
                continue;
            }

            string path = Path.Combine(folder, $"crash-{now:yyyyMMdd-HHmmss}.txt");
            for (int n = 2; SafeFile.Present(path); n++)
            {
                path = Path.Combine(folder, $"crash-{now:yyyyMMdd-HHmmss}-{n}.txt");
            }

            try
            {
                SafeFile.WriteAllText(path, text);
            }
            catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
            {
                problem = failure.Message;
                continue;
            }

            if (folder == dataDirectory)
            {
                try
                {
                    SafeFile.WriteAllText(Path.Combine(folder, NoticeFile), path);
                }
                catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
                {
                    // The report is written; only the next start's notice of it is lost.
                }
            }

            return path;
        }

        return null;
    }
}
