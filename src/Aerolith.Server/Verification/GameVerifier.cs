using System.Diagnostics;
using System.Globalization;
using Aerolith.Content;
using Aerolith.Content.Loading;
using Aerolith.Content.Verification;
using Aerolith.Game;
using Aerolith.Platform.Maths;

namespace Aerolith.Server.Verification;

/// <summary>One verification asked of a worker: the replay, when it arrived, and the daily seeds open then.</summary>
public sealed class WorkerJob
{
    public string Id { get; set; } = string.Empty;
    public byte[] Replay { get; set; } = [];
    public long SubmittedAt { get; set; }
    public double TimeLimitSeconds { get; set; } = 120;
    public double MaxBattleSeconds { get; set; } = GameVerifier.MaxBattleSeconds;

    /// <summary>The days whose daily a run that arrived at <see cref="SubmittedAt"/> may enter, with their seeds.</summary>
    public Dictionary<string, int> DailySeeds { get; set; } = new();
}

/// <summary>A worker's answer: verified with the figures the simulation reached, or rejected with one line.</summary>
public sealed class WorkerAnswer
{
    public string Id { get; set; } = string.Empty;
    public bool Verified { get; set; }
    public string? Reason { get; set; }
    public int? Frame { get; set; }
    public int Season { get; set; }

    /// <summary>The run's mode (<see cref="ModeIds"/>): the header's, which its content hash vouches for.</summary>
    public string Mode { get; set; } = ModeIds.Classic;

    public string? Daily { get; set; }
    public long Score { get; set; }
    public double BattleSeconds { get; set; }
    public int Level { get; set; }
    public int Kills { get; set; }
    public bool Finished { get; set; }
    public int FramesPlayed { get; set; }
    public Dictionary<string, int> KillsByKind { get; set; } = new();
    public List<int[]> Skills { get; set; } = new();
    public Dictionary<string, double> DamageBySkill { get; set; } = new();

    public static WorkerAnswer Reject(string id, string reason, int? frame = null) => new() { Id = id, Verified = false, Reason = reason, Frame = frame };
}

/// <summary>
/// Plays a submitted replay with the server's own copy of the game, headless (no window, no sound
/// device, nothing written but a scratch folder), and reports what the simulation reached: the
/// figures come from the played game, never from the file's header. One at a time per process:
/// the game's singletons are static.
/// </summary>
public static class GameVerifier
{
    public const double MaxBattleSeconds = 7200;

    private static readonly Lock Gate = new();

    /// <summary>The content hash of the rule data this server plays by.</summary>
    public static string ContentHash => contentHash ??= DataHash.Of(GameContent.DefaultDataFolder);

    private static string? contentHash;

    /// <summary>The modes this server's game has, each with the content hash its replays must carry.</summary>
    public static ModeCatalogue Modes => modes ??= ModePresets.Load(GameContent.DefaultDataFolder, GameData.From(DataFile.Load(Path.Combine(GameContent.DefaultDataFolder, GameData.FileName), GameData.FileName)), ContentHash);

    private static ModeCatalogue? modes;

    /// <summary>True for a mode id this server ranks.</summary>
    public static bool Knows(string? mode) => mode is not null && Modes.Find(mode) is not null;

    /// <summary>Never throws for any input bytes.</summary>
    public static WorkerAnswer Verify(WorkerJob job, CancellationToken cancel = default)
    {
        lock (Gate)
        {
            try
            {
                return VerifyLocked(job, cancel);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                return WorkerAnswer.Reject(job.Id, "the replay could not be played: " + OneLine(e.Message));
            }
            finally
            {
                GameManager.ForgetSingletons();
            }
        }
    }

    private static WorkerAnswer VerifyLocked(WorkerJob job, CancellationToken cancel)
    {
        var wall = Stopwatch.StartNew();
        ReplayFile file;
        try
        {
            file = ReplayFile.FromBytes(job.Replay, Modes.ContentHashOf);
        }
        catch (ReplayException e)
        {
            return WorkerAnswer.Reject(job.Id, e.Fault switch
            {
                ReplayFault.OtherVersion => "refused: another simulation version or file format (" + OneLine(e.Message) + "); this server plays season " + ReplayFile.SimulationVersion.ToString(CultureInfo.InvariantCulture),
                ReplayFault.OtherData => "refused: made with other rule content (" + OneLine(e.Message) + ")",
                _ => "refused: " + OneLine(e.Message),
            });
        }

        ReplayHeader h = file.Header;
        if (h.SimulationVersion != ReplayFile.SimulationVersion)
        {
            return WorkerAnswer.Reject(job.Id, $"refused: simulation version {h.SimulationVersion}; this server plays season {ReplayFile.SimulationVersion}");
        }

        string mode = h.Mode ?? ModeIds.Classic;
        if (Modes.ContentHashOf(mode) is not { } modeHash)
        {
            return WorkerAnswer.Reject(job.Id, $"refused: '{OneLine(mode)}' is not a mode this server plays");
        }

        if (!string.Equals(h.ContentHash, modeHash, StringComparison.Ordinal))
        {
            return WorkerAnswer.Reject(job.Id, "refused: made with other rule content");
        }

        if (h.TimeScale is not (0f or 1f))
        {
            // The game runs at scale 1, or 0 while a panel holds it; any other scale is an edited file (and a huge one would make a frame run forever).
            return WorkerAnswer.Reject(job.Id, "refused: the header's time scale is not one the game runs at");
        }

        if (h.DeveloperKeys)
        {
            return WorkerAnswer.Reject(job.Id, "refused: recorded with the developer keys on");
        }

        if (!(h.End.BattleTime <= job.MaxBattleSeconds))
        {
            return WorkerAnswer.Reject(job.Id, string.Create(CultureInfo.InvariantCulture, $"refused: a run is capped at {job.MaxBattleSeconds / 3600:0.#} hours of battle"));
        }

        string? daily = null;
        if (h.Daily is not null || h.DailySeed is not null)
        {
            if (mode != ModeIds.Classic)
            {
                return WorkerAnswer.Reject(job.Id, $"refused: the daily challenge is played in Classic; a run of the mode '{mode}' cannot enter it");
            }

            if (DailyProblem(file, job) is { } problem)
            {
                return WorkerAnswer.Reject(job.Id, problem);
            }

            daily = h.Daily;
        }

        ReplayVerdict verdict = ReplayVerifier.Verify(job.Replay, "run " + job.Id, new VerifyOptions { TimeLimit = TimeSpan.FromSeconds(Math.Max(1, job.TimeLimitSeconds - wall.Elapsed.TotalSeconds)), MaxBattleSeconds = job.MaxBattleSeconds }, cancel);
        switch (verdict.Outcome)
        {
            case ReplayOutcome.Refused:
                return WorkerAnswer.Reject(job.Id, "refused: " + OneLine(verdict.Line.Replace("cannot play the replay: run " + job.Id + ": ", string.Empty, StringComparison.Ordinal)));
            case ReplayOutcome.TimedOut:
                return WorkerAnswer.Reject(job.Id, string.Create(CultureInfo.InvariantCulture, $"rejected: verification took longer than {job.TimeLimitSeconds:0} s (stopped at frame {verdict.FramesPlayed})"), verdict.FramesPlayed);
        }

        if (verdict.Line.Contains("the game logged an exception", StringComparison.Ordinal))
        {
            return WorkerAnswer.Reject(job.Id, "rejected: the game failed while playing it", verdict.FramesPlayed);
        }

        // Diverged with a frame: the fingerprints or the end's frame differ, the run is not the one recorded.
        // Diverged without one: it played as recorded but the header claims another end; what it played counts.
        if (verdict.DivergedAtFrame is { } frame)
        {
            string what = verdict.Line;
            int from = what.IndexOf("diverged", StringComparison.Ordinal);
            what = from >= 0 ? what[from..] : what;
            int cut = what.IndexOf("; recorded", StringComparison.Ordinal);
            what = cut >= 0 ? what[..cut] : what;
            return WorkerAnswer.Reject(job.Id, OneLine("rejected: " + (what.StartsWith("diverged at frame", StringComparison.Ordinal) ? what : $"diverged at frame {frame}: {what}")), frame);
        }

        if (verdict.Played is not { } played)
        {
            return WorkerAnswer.Reject(job.Id, "rejected: the played run reached no end", verdict.FramesPlayed);
        }

        return new WorkerAnswer
        {
            Id = job.Id,
            Verified = true,
            Season = h.SimulationVersion,
            Mode = mode,
            Daily = daily,
            Score = played.Score,
            BattleSeconds = played.BattleSeconds,
            Level = played.Level,
            Kills = played.Kills,
            Finished = played.Finished,
            FramesPlayed = verdict.FramesPlayed,
            KillsByKind = played.KillsByKind.ToDictionary(),
            Skills = played.Skills.Select(static s => new[] { s[0], s[1] + 1 }).ToList(),
            DamageBySkill = played.DamageBySkill.ToDictionary(static d => d.Key, static d => Math.Round(d.Value, 3)),
        };
    }

    /// <summary>Why a run for a daily board cannot enter it; null when it may.</summary>
    private static string? DailyProblem(ReplayFile file, WorkerJob job)
    {
        ReplayHeader h = file.Header;
        if (DailyBattle.ParseDate(h.Daily) is not { } day || h.DailySeed is not { } seed)
        {
            return "refused: the daily's date or seed is missing or unreadable";
        }

        string date = DailyBattle.DateText(day);
        if (!job.DailySeeds.TryGetValue(date, out int expected))
        {
            DateOnly arrived = DateOnly.FromDateTime(DateTimeOffset.FromUnixTimeMilliseconds(job.SubmittedAt).UtcDateTime);
            return day < arrived
                ? $"rejected: arrived after the daily of {date} closed (its end plus {DailySeeds.Grace.TotalHours:0} hour)"
                : $"rejected: the daily of {date} had not begun when the run arrived";
        }

        var battle = new DailyBattle(date, expected);
        if (seed != expected || !Same(file.StartRandom, battle.StartState()) || file.BattleRandom is not { } b || !Same(b, battle.BattleState()))
        {
            return $"rejected: not played from the daily seed of {date}";
        }

        return null;
    }

    private static bool Same(RandomState a, RandomState b) => a.Next == b.Next && a.NextP == b.NextP && a.Table.SequenceEqual(b.Table);

    private static string OneLine(string text)
    {
        string line = text.ReplaceLineEndings(" ");
        return line.Length > 300 ? line[..300] + "…" : line;
    }
}
