using System.Diagnostics;
using System.Globalization;
using Aerolith.Content.Tools;
using Aerolith.Game;
using Aerolith.Platform.Services;

namespace Aerolith.Content.Verification;

/// <summary>
/// Checks a recorded run by playing it again in a game of its own, headless, as fast as it goes,
/// and reports what the simulation reached. The one entry point for the command line's replay
/// check, the balance runs and the ranking server's workers.
/// </summary>
public static class ReplayVerifier
{
    private static readonly Lock Gate = new();

    /// <summary>
    /// Plays the replay in a fresh headless game with no art, no sound, no music and no window, in
    /// a scratch data folder (never the player's), and reports. Never throws for any input bytes.
    /// One verification runs at a time per process (the game's singletons are static).
    /// </summary>
    public static ReplayVerdict Verify(byte[] file, string name, VerifyOptions? options = null, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(file);
        name ??= "(replay)";
        options ??= new VerifyOptions();
        lock (Gate)
        {
            long started = Stopwatch.GetTimestamp();
            try
            {
                return Play(file, name, options, started, cancel);
            }
            catch (Exception e)
            {
                // Whatever the bytes make the game do, the caller gets a verdict, not an exception.
                return Refused($"{name}: the replay could not be played: {e.GetType().Name}: {e.Message}", null, started);
            }
        }
    }

    /// <summary>The design screen of the game's replays, whose content <see cref="LoadContentAhead"/> loads unless told another.</summary>
    public const int DesignWidth = 1080, DesignHeight = 1920;

    /// <summary>
    /// Starts loading the content a verification plays with, on a pool thread, while the caller goes
    /// on (reading its first replay, say): the first verification then waits only for what is left.
    /// </summary>
    public static void LoadContentAhead(int width = DesignWidth, int height = DesignHeight) => VerificationContent.LoadAhead(width, height);

    /// <summary>Reads a replay file and verifies it (<see cref="Verify"/>); a file that cannot be read is refused, naming it.</summary>
    public static ReplayVerdict VerifyFile(string path, VerifyOptions? options = null, CancellationToken cancel = default)
    {
        long started = Stopwatch.GetTimestamp();
        byte[] bytes;
        try
        {
            path = Path.GetFullPath(path);
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                return Refused($"{path}: no such file", null, started);
            }

            if (info.Length > ReplayFile.MaxFileBytes)
            {
                return Refused($"{path}: {info.Length} bytes is larger than any replay ({ReplayFile.MaxFileBytes} at most)", null, started);
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            return Refused($"{path}: cannot be read: {e.Message}", null, started);
        }

        return Verify(bytes, path, options, cancel);
    }

    private static ReplayVerdict Play(byte[] bytes, string name, VerifyOptions options, long started, CancellationToken cancel)
    {
        ReplayFile file;
        try
        {
            file = ReplayFile.FromBytes(bytes, VerificationContent.ContentHashOf);
        }
        catch (ReplayException e)
        {
            return Refused($"{name}: {e.Message}", null, started);
        }

        ReplayHeader header = file.Header;
        if (!(header.End.BattleTime <= options.MaxBattleSeconds))
        {
            return Refused($"{name}: the header claims {ReplayFile.Clock(header.End.BattleTime)} of battle, more than the {ReplayFile.Clock(options.MaxBattleSeconds)} a run may last here", header, started);
        }

        VerificationContent content = VerificationContent.For(header.ScreenWidth, header.ScreenHeight);
        var log = new GameLog();
        if (options.Log is { } sink)
        {
            log.AddSink(sink);
        }

        string scratch = Path.Combine(Path.GetTempPath(), "aerolith-verify-" + Guid.NewGuid().ToString("N"));
        try
        {
            content.PutRecordsBack();
            GameSession session = GameBoot.Boot(new BootOptions
            {
                DataDirectory = scratch,
                Seed = header.Seed,
                Log = log,
                Content = content.Content,
                RecordReplays = false,
                ScreenWidth = header.ScreenWidth,
                ScreenHeight = header.ScreenHeight,
            });
            session.World.Run(2, RunSimulator.FrameSeconds);
            ReplayPlayback playback;
            try
            {
                playback = ReplayPlayback.Begin(session.World, file);
            }
            catch (ReplayException e)
            {
                return Refused($"{name}: {e.Message}", header, started);
            }

            long playStarted = Stopwatch.GetTimestamp();
            long? deadline = options.TimeLimit is { } limit ? started + (long)(limit.TotalSeconds * Stopwatch.Frequency) : null;
            string? stopped = null;
            while (playback.Step())
            {
                if (playback.BattleTime > options.MaxBattleSeconds)
                {
                    playback.End();
                    return Refused($"{name}: the run passes {ReplayFile.Clock(options.MaxBattleSeconds)} of battle, longer than a run may last here", header, started);
                }

                if (cancel.IsCancellationRequested)
                {
                    stopped = "cancelled";
                    break;
                }

                if (deadline is { } d && Stopwatch.GetTimestamp() > d)
                {
                    stopped = string.Create(CultureInfo.InvariantCulture, $"stopped after {options.TimeLimit!.Value.TotalSeconds:0.###} s");
                    break;
                }
            }

            PlayedRun played = Reached(playback);
            playback.End();
            double seconds = Stopwatch.GetElapsedTime(playStarted).TotalSeconds;
            string timing = string.Create(CultureInfo.InvariantCulture, $"({seconds:0.0} s, {(seconds > 0 ? playback.Frame / seconds : 0):0} frames per second)");
            ReplayOutcome outcome = stopped is not null ? ReplayOutcome.TimedOut : playback.Agrees ? ReplayOutcome.Reproduced : ReplayOutcome.Diverged;
            string line = stopped is not null
                ? $"replay {header.RunId}: {stopped} at frame {playback.Frame} of {playback.Frames} {timing}"
                : $"{playback.Summary()} {timing}";
            if (session.World.Log.FirstException is { } first)
            {
                using var reader = new StringReader(first);
                line += "; the game logged an exception: " + reader.ReadLine();
            }

            return new ReplayVerdict
            {
                Outcome = outcome,
                Line = line,
                DivergedAtFrame = playback.DivergedAt,
                FramesPlayed = playback.Frame,
                Header = header,
                Played = played,
                WallSeconds = Stopwatch.GetElapsedTime(started).TotalSeconds,
            };
        }
        finally
        {
            GameManager.ForgetSingletons();
            try
            {
                Directory.Delete(scratch, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A scratch folder in the temporary folder; the system clears it in time.
            }
        }
    }

    /// <summary>What the game itself holds now: the score, the level, the skills, the run's statistics.</summary>
    private static PlayedRun Reached(ReplayPlayback playback)
    {
        GameManager? gm = GameManager.Current;
        RunStats? stats = RunStats.Current;
        ReplayEnd? end = playback.Reached;
        var kills = new SortedDictionary<string, int>(StringComparer.Ordinal);
        int total = 0;
        var damage = new SortedDictionary<string, double>(StringComparer.Ordinal);
        if (stats is not null)
        {
            foreach (KeyValuePair<int, int> k in stats.Kills)
            {
                kills[k.Key.ToString(CultureInfo.InvariantCulture)] = k.Value;
                total += k.Value;
            }

            foreach (KeyValuePair<int, double> d in stats.DamageBySource)
            {
                damage[d.Key.ToString(CultureInfo.InvariantCulture)] = d.Value;
            }
        }

        var skills = new List<int[]>();
        if (end is not null)
        {
            skills.AddRange(end.Skills.Select(static s => (int[])s.Clone()));
        }
        else if (gm?.player is { } ship)
        {
            skills.AddRange(ship.holdSkills.Select(static s => new[] { s.ID, s.level }));
        }

        return new PlayedRun
        {
            Score = end?.Score ?? gm?.score ?? 0,
            BattleSeconds = stats?.SecondsSurvived ?? end?.BattleTime ?? playback.BattleTime,
            Level = end?.PlayerLevel ?? gm?.playerLevel ?? 0,
            Kills = total,
            KillsByKind = kills,
            Skills = skills,
            DamageBySkill = damage,
            Finished = end?.Finished ?? false,
        };
    }

    private static ReplayVerdict Refused(string why, ReplayHeader? header, long started) => new()
    {
        Outcome = ReplayOutcome.Refused,
        Line = "cannot play the replay: " + why,
        Header = header,
        WallSeconds = Stopwatch.GetElapsedTime(started).TotalSeconds,
    };
}
