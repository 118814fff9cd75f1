using System.Globalization;
using System.Runtime.InteropServices;
using Aerolith.Menus;
using Aerolith.Platform.Core;
using Aerolith.Platform.Input;
using Aerolith.Platform.Maths;
using Aerolith.Platform.Storage;
using Aerolith.Platform.Time;
using Aerolith.Player;

namespace Aerolith.Game;

/// <summary>
/// Battle time as a replay counts it, the same in the recorded run and in its playback: each frame's
/// time times the time scale it began with, from the frame after the battle's start to its end.
/// </summary>
internal struct BattleMeter
{
    private float scale;
    private bool started;

    public double Seconds { get; private set; }

    public void Start()
    {
        Seconds = 0;
        started = false;
    }

    /// <summary>At the boundary after a frame: that frame is counted (unless it was the start's own), the next one's scale noted.</summary>
    public void FrameEnded(FrameClock clock)
    {
        if (started)
        {
            Seconds += clock.UnscaledDeltaTime * scale;
        }

        started = true;
        scale = clock.TimeScale;
    }

    /// <summary>The seconds with the frame under way (or just run) counted.</summary>
    public readonly double WithFrameUnderway(FrameClock clock) => started ? Seconds + (clock.UnscaledDeltaTime * scale) : Seconds;
}

/// <summary>
/// Records every run for a replay: from the battle start it takes the random generator's state, the
/// clock's phase, the input as it stands, the preferences and bindings that shape what the input
/// does, then puts a tape on the input; when the result panel opens it writes the replay, atomically,
/// to the replays folder and prunes it (runs in the ranking stay, of the others the 20 most recent).
/// A run left without a result leaves no replay. The recorder never changes the run it records.
/// </summary>
public sealed class ReplayRecorder
{
    public const string FolderName = "replays";

    /// <summary>Frames between two fingerprints of the game (a second at 60 frames a second).</summary>
    public const int CheckpointEvery = 60;

    /// <summary>Replays of runs not in the ranking kept, the most recent.</summary>
    public const int KeepOthers = 20;

    private readonly World world;
    private readonly InputTapeWriter tape;
    private readonly List<uint> checkpoints = new(4096);
    private BattleMeter meter;
    private ReplayHeader? header;
    private RandomState? startRandom;
    private RandomState? battleRandom;
    private InputSnapshot? startInput;
    private bool folderRefused;

    public ReplayRecorder(World world, string contentHash, string folder)
    {
        this.world = world;
        ContentHash = contentHash;
        Folder = folder;
        tape = new InputTapeWriter(world.Clock, 1 << 18) { FrameWritten = FrameWritten };
        FolderUsable();
    }

    public string ContentHash { get; }

    /// <summary>Where replays are kept.</summary>
    public string Folder { get; }

    /// <summary>Where the replays of a mode are kept: Classic's in the folder itself, another mode's in a folder of its own within it, pruned by its own board.</summary>
    public string FolderOf(string mode) => mode == ModeIds.Classic ? Folder : Path.Combine(Folder, mode);

    /// <summary>A run is being recorded.</summary>
    public bool Recording => header is not null;

    /// <summary>The next replay goes to this file instead of the folder, and no pruning is done (a replay asked for on the command line).</summary>
    public string? TargetPath { get; set; }

    /// <summary>The file of the last replay written, or null.</summary>
    public string? LastWritten { get; private set; }

    /// <summary>The file a replay asked for on the command line (<see cref="TargetPath"/>) was written to, or null.</summary>
    public string? TargetWritten { get; private set; }

    /// <summary>Called with the run's id and its replay once a Classic run that reached its result is written (the online outbox takes it; the online boards are Classic's).</summary>
    public Action<string, byte[]>? RunFinished { get; set; }

    /// <summary>The tape of the run under way.</summary>
    public InputTapeWriter Tape => tape;

    /// <summary>The run being recorded has ended without a result because the frames ran out: what there is is written as a replay cut short.</summary>
    public string? CutShort() => Recording ? Finish(finished: false) : null;

    internal void BattleStarting(string startedIn)
    {
        Abandon();
        GameManager gm = GameManager.instance;
        startRandom = world.Random.Capture();
        battleRandom = null;
        startInput = world.Input.Capture();
        PlayerPreferences? prefs = PlayerPreferences.Current;
        var bindings = new Preferences();
        bindings.StoreBindings(world.Input.Bindings);
        (bool started, bool loaded, float loadTimer, float sinceLoad) = UI.UIManager.Current?.RewardedAds is LocalRewardedVideo video ? video.State : (false, false, -1f, 0f);
        header = new ReplayHeader
        {
            Format = ReplayFile.FormatVersion,
            SimulationVersion = ReplayFile.SimulationVersion,
            AppVersion = world.App.Version,
            ContentHash = gm.CurrentMode.IsClassic ? ContentHash : gm.CurrentMode.ContentHash,
            System = RuntimeInformation.OSDescription,
            Architecture = RuntimeInformation.OSArchitecture.ToString(),
            Seed = world.Random.Seed,
            ScreenWidth = world.Screen.Width,
            ScreenHeight = world.Screen.Height,
            StartedIn = startedIn,
            FixedStepBacklog = world.Clock.FixedStepBacklog,
            TimeScale = world.Clock.TimeScale,
            CheckpointEvery = CheckpointEvery,
            ScreenEffects = Preferences.EffectsCode(prefs?.Effects ?? ScreenEffects.Full),
            DamageNumbers = prefs?.DamageNumbers ?? true,
            DeveloperKeys = gm.developerKeys,
            Keys = bindings.Keys,
            Pad = bindings.Pad,
            KeyRules = world.Ui.Focus.KeyRules,
            SkillIds = gm.SkillDataBase.Select(static k => k.ID).ToList(),
            SkillTimers = gm.SkillDataBase.Select(static k => k.timer).ToList(),
            VideoStarted = started,
            VideoLoaded = loaded,
            VideoLoadTimer = loadTimer,
            VideoSinceLoad = sinceLoad,
            Daily = gm.Daily?.Date,
            DailySeed = gm.Daily?.Seed,
            Mode = gm.CurrentMode.IsClassic ? null : gm.Mode,
        };
        checkpoints.Clear();
        meter.Start();
        tape.StartWithFrameUnderway();
        world.Input.Tape = tape;
    }

    internal void BattleBegun()
    {
        if (Recording)
        {
            battleRandom = world.Random.Capture();
        }
    }

    internal void RunEnded()
    {
        if (Recording)
        {
            Finish(finished: true);
        }
    }

    /// <summary>Drops the run under way (a restart, the menu): nothing is written.</summary>
    internal void Abandon()
    {
        if (world.Input.Tape == tape)
        {
            world.Input.Tape = null;
        }

        header = null;
    }

    /// <summary>The replays folder is a folder of the data folder's own (or not made yet); a link is refused once, with one line, and no replay is kept.</summary>
    private bool FolderUsable()
    {
        if (folderRefused)
        {
            return false;
        }

        if (new StoredFolder(Folder).Problem is { } problem)
        {
            folderRefused = true;
            world.Log.Error($"the replays folder {Folder} {problem}: no replay is written or removed there; the game goes on without replays");
            return false;
        }

        return true;
    }

    private void FrameWritten()
    {
        meter.FrameEnded(world.Clock);
        if (tape.FrameCount % CheckpointEvery == 0 && GameManager.Current is { } gm)
        {
            checkpoints.Add(gm.Fingerprint(meter.Seconds));
        }
    }

    private string? Finish(bool finished)
    {
        tape.EndWithFrameUnderway();
        ReplayHeader h = header!;
        GameManager gm = GameManager.instance;
        DateTime now = world.Now();
        h.End = gm.EndState(meter.WithFrameUnderway(world.Clock), finished);
        h.Frames = tape.FrameCount;
        h.RecordedAt = now.ToString("yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture);
        (h.Year, h.Month, h.Day) = (now.Year, now.Month, now.Day);
        h.RunId = ReplayShelf.RunId(now, h.End.Score);
        var file = new ReplayFile
        {
            Header = h,
            StartRandom = startRandom!,
            BattleRandom = battleRandom,
            StartInput = startInput!,
            Tape = tape.ToArray(),
            Checkpoints = [.. checkpoints],
        };
        Abandon();

        if (TargetPath is null && !FolderUsable())
        {
            return null;
        }

        string folder = FolderOf(h.Mode ?? ModeIds.Classic);
        string path = TargetPath ?? Path.Combine(folder, h.RunId + ReplayFile.Extension);
        byte[] bytes = file.ToBytes();
        try
        {
            if (TargetPath is null && folder != Folder)
            {
                if (new StoredFolder(folder).Problem is { } problem)
                {
                    world.Log.Error($"the replays folder {folder} {problem}: the replay of this run is not written");
                    return null;
                }

                Directory.CreateDirectory(folder);
            }

            world.Files.WriteAllBytes(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            world.Log.Error($"the replay of this run could not be written to {path}: {e.Message}");
            return null;
        }

        LastWritten = path;
        world.Log.Info($"replay written to {path}: {h.Frames} frames, {h.End}");
        if (finished && h.Mode is not null && RunFinished is not null)
        {
            world.Log.Info($"the run of the mode '{h.Mode}' is not sent: the online boards rank Classic runs only");
        }
        else if (finished)
        {
            RunFinished?.Invoke(h.RunId, bytes);
        }

        if (TargetPath is null)
        {
            ReplayShelf.Prune(folder, gm.allScoreData.SavedDataList, KeepOthers, world.Log);
        }
        else
        {
            TargetWritten = TargetPath;
            TargetPath = null;
        }

        return path;
    }
}

/// <summary>The replays folder: which replay belongs to which ranking row, and what is kept.</summary>
public static class ReplayShelf
{
    /// <summary>"20240309-120000-2380-a1b2c3": the local time the run ended, its score, and a few random letters.</summary>
    public static string RunId(DateTime ended, int score) =>
        string.Create(CultureInfo.InvariantCulture, $"{ended:yyyyMMdd-HHmmss}-{score}-{Guid.NewGuid().ToString("N")[..6]}");

    /// <summary>The replays in a folder, newest first, with the date and score their names carry (names that carry none are left out).</summary>
    public static List<(string Path, DateTime Ended, int Score)> List(string folder)
    {
        var list = new List<(string, DateTime, int)>();
        string[] files = new StoredFolder(folder).Files(ReplayFile.Extension); // none where a link leads outside the data folder
        foreach (string path in files)
        {
            string[] parts = Path.GetFileNameWithoutExtension(path).Split('-');
            if (parts.Length >= 3
                && DateTime.TryParseExact(parts[0] + parts[1], "yyyyMMddHHmmss", CultureInfo.InvariantCulture, DateTimeStyles.None, out DateTime ended)
                && int.TryParse(parts[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int score))
            {
                list.Add((path, ended, score));
            }
        }

        list.Sort(static (a, b) => b.Item2 != a.Item2 ? b.Item2.CompareTo(a.Item2) : string.CompareOrdinal(b.Item1, a.Item1));
        return list;
    }

    /// <summary>
    /// The replay of each ranking record (in the records' order; null where none is kept): a record
    /// takes the newest replay of its score and day that no other record took.
    /// </summary>
    public static string?[] Match(IReadOnlyList<SavedData> records, List<(string Path, DateTime Ended, int Score)> replays)
    {
        var result = new string?[records.Count];
        var taken = new bool[replays.Count];
        for (int i = records.Count - 1; i >= 0; i--)
        {
            SavedData r = records[i];
            for (int j = 0; j < replays.Count; j++)
            {
                (string path, DateTime ended, int score) = replays[j];
                if (!taken[j] && score == r.score && ended.Year == r.year && ended.Month == r.month && ended.Day == r.day)
                {
                    taken[j] = true;
                    result[i] = path;
                    break;
                }
            }
        }

        return result;
    }

    /// <summary>Deletes the replays of runs not in the ranking beyond the <paramref name="keepOthers"/> most recent.</summary>
    public static void Prune(string folder, IReadOnlyList<SavedData> records, int keepOthers, Platform.Services.GameLog log)
    {
        var shelf = new StoredFolder(folder);
        List<(string Path, DateTime Ended, int Score)> replays = List(folder);
        var ranked = new HashSet<string>(Match(records, replays).OfType<string>());
        int others = 0;
        foreach ((string path, _, _) in replays)
        {
            if (ranked.Contains(path) || others++ < keepOthers)
            {
                continue;
            }

            if (shelf.Delete(path) is { } problem)
            {
                log.Warning($"an old replay could not be removed: {path}: {problem}");
            }
            else
            {
                log.Info($"old replay removed: {path}");
            }
        }
    }
}
