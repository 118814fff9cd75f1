using System.Globalization;
using System.Runtime.InteropServices;
using Aerolith.Menus;
using Aerolith.Platform.Core;
using Aerolith.Platform.Input;
using Aerolith.Platform.Maths;
using Aerolith.Platform.Storage;
using Aerolith.Player;

namespace Aerolith.Game;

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
        if (finished)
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
