using Aerolith.Platform.Storage;

namespace Aerolith.Game;

/// <summary>What the header of a replay says, in the file's JSON part (see docs/replays.md).</summary>
public sealed class ReplayHeader
{
    public int Format;
    public int SimulationVersion;
    public string AppVersion = string.Empty;
    public string ContentHash = string.Empty;
    public string System = string.Empty;
    public string Architecture = string.Empty;
    public string RunId = string.Empty;

    /// <summary>Local date and time the run ended, "yyyy-MM-ddTHH:mm:ss".</summary>
    public string RecordedAt = string.Empty;
    public int Year;
    public int Month;
    public int Day;
    public int Seed;
    public int ScreenWidth;
    public int ScreenHeight;

    /// <summary>Where in its frame the battle started: "interface" (a control was pressed) or "frame" (a key read by the game manager).</summary>
    public string StartedIn = ReplayFile.StartedInInterface;

    /// <summary>Game seconds gathered towards the next fixed step when the battle started.</summary>
    public double FixedStepBacklog;
    public float TimeScale;
    public int Frames;
    public int CheckpointEvery;
    public string ScreenEffects = "full";
    public bool DamageNumbers = true;
    public bool DeveloperKeys;

    /// <summary>The keys of the actions the player had bound otherwise than the defaults, by name (as in the preferences file).</summary>
    public Dictionary<string, List<string>>? Keys;

    /// <summary>The same for the pad buttons.</summary>
    public Dictionary<string, List<string>>? Pad;

    /// <summary>The rules by which keys worked the menus and panels (absent, 0, in replays recorded before they had a number).</summary>
    [MayBeAbsent]
    public int KeyRules;

    /// <summary>The skill catalogue's IDs in order, and each skill's cooldown timer as the battle started (it carries over from run to run).</summary>
    public List<int> SkillIds = new();
    public List<float> SkillTimers = new();
    public bool VideoStarted;
    public bool VideoLoaded;
    public float VideoLoadTimer;
    public float VideoSinceLoad;

    /// <summary>The day of the daily challenge the run played ("yyyy-MM-dd", UTC); null (or absent, in replays recorded before) for another run.</summary>
    [MayBeAbsent]
    public string? Daily;

    /// <summary>That day's seed, from which the battle's random states were set; null for another run.</summary>
    [MayBeAbsent]
    public int? DailySeed;

    /// <summary>The mode the run was played in (see <see cref="ModeIds"/>); absent for Classic, so every replay made before modes reads as one.</summary>
    [MayBeAbsent]
    [global::System.Text.Json.Serialization.JsonIgnore(Condition = global::System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull)]
    public string? Mode;
    public ReplayEnd End = new();
}
