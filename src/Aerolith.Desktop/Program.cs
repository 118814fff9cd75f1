using System.Diagnostics;
using System.Runtime.InteropServices;
using Aerolith.Content;
using Aerolith.Content.Loading;
using Aerolith.Desktop.Rendering;
using Aerolith.Platform.Services;
using Aerolith.Platform.Storage;

namespace Aerolith.Desktop;

/// <summary>The desktop program: reads the command line, opens the log, boots the game and runs it.</summary>
public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;

    public static int Main(string[] args)
    {
        WindowsConsole.Attach();
        LaunchOptions options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (CommandLineException e)
        {
            return Fail($"{e.Message} (see --help)", ExitUsage);
        }

        if (options.Help)
        {
            Console.Out.WriteLine(CommandLine.HelpText);
            return ExitOk;
        }

        if (options.Headless && options.ReplayPaths.Count > 0)
        {
            return HeadlessRun.Replay(options.ReplayPaths, options.Verbose, Console.Out);
        }

        if (options.GalleryDirectory is { } gallery)
        {
            return Gallery.ScreenGallery.Run(gallery, options.Verbose);
        }

        string dataDirectory;
        try
        {
            dataDirectory = Path.GetFullPath(options.DataDirectory ?? AppFiles.PerUserFolder("aerolith"));
            new AppFiles(dataDirectory).EnsureDirectories();
        }
        catch (Exception e) when (e is IOException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            return Fail(e.Message);
        }

        // Two games on one folder would write their records over each other's. A folder that
        // cannot hold the lock (read-only) cannot be written either, so the game runs without it.
        LockOutcome locking = DataFolderLock.TryTake(dataDirectory, out DataFolderLock? folderLock, out string lockProblem);
        if (locking == LockOutcome.HeldByAnother)
        {
            return Fail($"{lockProblem}; close it first, or give this one another --data-dir");
        }

        using (folderLock)
        {
            return RunWithLog(options, dataDirectory, locking == LockOutcome.Taken ? null : lockProblem);
        }
    }

    /// <summary>The program's version, as the log and crash reports give it.</summary>
    public static string Version => AppInfo.VersionOf(typeof(Program).Assembly);

    private static int RunWithLog(LaunchOptions options, string dataDirectory, string? lockProblem)
    {
        var log = new GameLog();
        LogFile? logFile = null;
        try
        {
            logFile = LogFile.Open(dataDirectory, Console.Error);
            log.AddSink(logFile.Write);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read-only data folder: the game still plays; its log goes to the error stream.
            Console.Error.WriteLine($"aerolith: cannot write the log file in '{dataDirectory}' ({e.Message}); the log goes to the error stream");
            log.AddSink(Console.Error.WriteLine);
        }

        if (options.Verbose)
        {
            log.AddSink(Console.Out.WriteLine);
        }

        int seed = options.Seed ?? Environment.TickCount;
        CrashReport.Prepare(dataDirectory, log, seed);
        CrashReport.WatchUnhandled();
        try
        {
            log.Info($"Aerolith {Version} on {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture}), {RuntimeInformation.FrameworkDescription}, raylib {Raylib_cs.Raylib.RAYLIB_VERSION}");
            log.Info($"data folder: {dataDirectory}");
            if (lockProblem is not null)
            {
                log.Warning($"{lockProblem}: nothing can be saved this run");
            }

            string? crashNotice = lockProblem is null ? CrashReport.TakeNotice(dataDirectory, log) : null;
            ForcedFailure(Environment.GetEnvironmentVariable(CrashReport.ForceVariable), log);
            return Run(options, dataDirectory, seed, crashNotice, log);
        }
        catch (Exception e)
        {
            return CrashReport.Crashed(e);
        }
        finally
        {
            logFile?.Dispose();
        }
    }

    private static int Run(LaunchOptions options, string dataDirectory, int seed, string? crashNotice, GameLog log)
    {
        // The font atlases are rasterised while the game boots and the window opens.
        int[] codepoints = options.Headless ? [] : GlyphSet.ForGame();
        Task<FontSet.Prepared?>? fonts = options.Headless ? null : FontSet.Prepare(codepoints);

        // A first start in the window speaks the system's language; the headless game keeps the default.
        Aerolith.Platform.Services.Language? systemLanguage = options.Headless ? null : SystemLanguageSource.Detect();
        if (systemLanguage is { } found)
        {
            log.Info($"system language: {found}");
        }

        GameSession Boot()
        {
            GameSession started = GameBoot.Boot(new BootOptions
            {
                DataDirectory = dataDirectory,
                Seed = seed,
                Log = log,
                NoRewardedVideo = options.NoVideo,
                CrashReportNotice = crashNotice,
                CacheDirectory = options.DataDirectory is null ? KitCache.DefaultFolder(GameBoot.AppFolderName) : Path.Combine(dataDirectory, "cache"),
                BattleMusicLater = !options.Headless,
                DeveloperKeys = options.DevKeys || options.Headless,
                Language = options.Language,
                SystemLanguage = options.Headless ? null : systemLanguage,
                OnlineOptions = new Aerolith.Online.OnlineOptions { ServerForThisStart = options.Server },
            });
            if (started.Online is { } online)
            {
                online.ReplayCheck = ReplayCheckProcess.ThisProgram().Check;
            }

            log.Info($"booted after {MillisecondsSinceLaunch()} ms, seed {started.World.Random.Seed}");
            return started;
        }

        if (!options.Headless)
        {
            return DesktopApp.Run(Boot, options, log, fonts!, codepoints, dataDirectory);
        }

        GameSession session;
        try
        {
            session = Boot();
        }
        catch (Exception e)
        {
            return BootFailed(e, log);
        }

        return HeadlessRun.Run(session, options.Frames ?? HeadlessRun.DefaultFrames, Console.Out, new HeadlessRun.Extras
        {
            Autopilot = options.Autopilot,
            MixOutPath = options.MixOutPath,
            RecordPath = options.RecordPath,
        });
    }

    /// <summary>A failure on purpose, named by <see cref="CrashReport.ForceVariable"/>, to see the crash path work end to end.</summary>
    private static void ForcedFailure(string? where, GameLog log)
    {
        switch (where)
        {
            case "start":
                throw new InvalidOperationException("a failure forced at start-up");
            case "thread":
                var thread = new Thread(() =>
                {
                    Thread.Sleep(1500);
                    throw new InvalidOperationException("a failure forced on a worker thread");
                })
                { IsBackground = true, Name = "forced failure" };
                thread.Start();
                break;
            case null or "":
                break;
            default:
                log.Warning($"{CrashReport.ForceVariable}={where} is neither \"start\" nor \"thread\"; ignored");
                break;
        }
    }

    /// <summary>Reports an exception from booting the game in one line (the log keeps the details).</summary>
    public static int BootFailed(Exception e, GameLog log)
    {
        if (e is ContentException)
        {
            log.Error($"the game's content is broken: {e.Message}");
            return Fail(e.Message);
        }

        if (e is IOException)
        {
            log.Error(e.Message);
            return Fail(e.Message); // a data folder that cannot be made; the message names it
        }

        // Anything else is a fault of the game itself: it leaves a crash report.
        return CrashReport.Crashed(e);
    }

    /// <summary>Milliseconds since the process started, the runtime's own start-up included.</summary>
    public static long MillisecondsSinceLaunch()
    {
        using var self = Process.GetCurrentProcess();
        return (long)(DateTime.Now - self.StartTime).TotalMilliseconds;
    }

    /// <summary>Prints one line to the error stream and returns the exit status.</summary>
    public static int Fail(string message, int status = ExitFailed)
    {
        Console.Error.WriteLine("aerolith: " + message.ReplaceLineEndings(" "));
        return status;
    }
}
