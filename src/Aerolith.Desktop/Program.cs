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

        LogFile logFile;
        try
        {
            logFile = LogFile.Open(dataDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail($"cannot write the log file in '{dataDirectory}': {e.Message}");
        }

        using (logFile)
        {
            var log = new GameLog();
            log.AddSink(logFile.Write);
            if (options.Verbose)
            {
                log.AddSink(Console.Out.WriteLine);
            }

            log.Info($"Aerolith {AppInfo.VersionOf(typeof(Program).Assembly)} on {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture}), {RuntimeInformation.FrameworkDescription}, raylib {Raylib_cs.Raylib.RAYLIB_VERSION}");
            log.Info($"data folder: {dataDirectory}");

            // The font atlases are rasterised while the game boots and the window opens.
            int[] codepoints = options.Headless ? [] : GlyphSet.ForGame();
            Task<FontSet.Prepared?>? fonts = options.Headless ? null : FontSet.Prepare(codepoints);

            GameSession Boot()
            {
                GameSession started = GameBoot.Boot(new BootOptions
                {
                    DataDirectory = dataDirectory,
                    Seed = options.Seed ?? Environment.TickCount,
                    Log = log,
                    NoRewardedVideo = options.NoVideo,
                    CacheDirectory = options.DataDirectory is null ? KitCache.DefaultFolder(GameBoot.AppFolderName) : Path.Combine(dataDirectory, "cache"),
                    BattleMusicLater = !options.Headless,
                    DeveloperKeys = options.DevKeys || options.Headless,
                    Language = options.Language,
                });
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
            });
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

        log.Error($"the game could not start: {e}");
        return Fail($"cannot start the game: {e.GetType().Name}: {e.Message}");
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
