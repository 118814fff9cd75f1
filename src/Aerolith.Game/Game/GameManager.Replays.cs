using Aerolith.Menus;

namespace Aerolith.Game;

/// <summary>Where replays meet the run: the battle's start, its scene coming in, its end.</summary>
public sealed partial class GameManager
{
    /// <summary>Records every run for a replay; null records none.</summary>
    public ReplayRecorder? Recorder { get; set; }

    /// <summary>The replay being watched, or null.</summary>
    public ReplayPlayback? Playback { get; internal set; }

    /// <summary>The content hash of the data this game runs on (a replay must carry the same).</summary>
    public string ContentHash { get; set; } = string.Empty;

    /// <summary>A replay is being watched: what happens is shown and never stored (no record, no setting, no replay).</summary>
    public bool WatchingReplay => Playback is not null;

    /// <summary>What the watcher chose on a watched run's result panel; the replay being watched takes it.</summary>
    public ReplayChoice WatchedRunChoice { get; set; }

    /// <summary>The replay file a ranking row's play control asked for; the program that runs the frames takes it.</summary>
    public ReplayFile? RequestedReplay { get; set; }

    /// <summary>
    /// The daily challenge the next battles play, or null for ordinary runs: the battle start
    /// routine then sets the generator from the day's seed before anything draws from it (and again,
    /// from a seed derived from it, when the battle scene's starter runs), so every player of that
    /// day meets the same run. The caller sets it before the start; it stays for restarts.
    /// </summary>
    public DailyBattle? Daily { get; set; }

    // Set while the J key restarts the run, so a replay knows its battle began among the frame callbacks.
    private bool startingFromKey;

    /// <summary>Called at the very start of the battle start routine.</summary>
    private void BattleStarting()
    {
        if (Playback is null)
        {
            if (Daily is { } daily)
            {
                Live.Random.Restore(daily.StartState());
            }

            Recorder?.BattleStarting(startingFromKey ? ReplayFile.StartedInFrame : ReplayFile.StartedInInterface);
        }
    }

    /// <summary>The battle scene's starter has run: the scene of the run is in.</summary>
    internal void BattleBegun()
    {
        if (Playback is { } playback)
        {
            playback.BattleBegun();
        }
        else
        {
            if (Daily is { } daily)
            {
                Live.Random.Restore(daily.BattleState());
            }

            Recorder?.BattleBegun();
        }
    }

    /// <summary>The result panel has opened (and, outside a replay, stored the score).</summary>
    internal void RunEnded()
    {
        if (Playback is { } playback)
        {
            playback.RunEnded();
        }
        else
        {
            Recorder?.RunEnded();
        }
    }

    /// <summary>The run was left without a result (a restart, the menu, the window closing): its recording is dropped.</summary>
    internal void RunAbandoned()
    {
        if (Playback is null)
        {
            Recorder?.Abandon();
        }
    }

    /// <summary>The run's state as a replay sees it at its end.</summary>
    internal ReplayEnd EndState(double battleTime, bool finished)
    {
        var end = new ReplayEnd { Score = score, BattleTime = battleTime, PlayerLevel = playerLevel, Enemies = enemies.Count, Finished = finished };
        if (player is { } ship)
        {
            foreach (Player.SkillData s in ship.holdSkills)
            {
                end.Skills.Add([s.ID, s.level]);
            }
        }

        return end;
    }

    /// <summary>A 32-bit digest of what a run is made of now; a replay compares it every so many frames.</summary>
    internal uint Fingerprint(double battleTime)
    {
        uint h = 2166136261;
        h = Mix(h, Live.Random.Fingerprint());
        h = Mix(h, (uint)score);
        h = Mix(h, (uint)playerLevel);
        h = Mix(h, (uint)level);
        h = Mix(h, (uint)BitConverter.SingleToInt32Bits(PlayerEXP));
        h = Mix(h, (uint)enemies.Count);
        h = Mix(h, (uint)BitConverter.DoubleToInt64Bits(battleTime));
        if (player is { Exists: true } ship)
        {
            System.Numerics.Vector3 p = ship.Transform.Position;
            h = Mix(h, (uint)BitConverter.SingleToInt32Bits(p.X));
            h = Mix(h, (uint)BitConverter.SingleToInt32Bits(p.Y));
            h = Mix(h, (uint)BitConverter.SingleToInt32Bits(ship.HP));
        }

        return h;

        static uint Mix(uint h, uint v) => (h ^ v) * 16777619;
    }

    /// <summary>The preferences a replay records (and puts in place while it plays).</summary>
    internal static PlayerPreferences? Preferences => PlayerPreferences.Current;
}
