using System.Globalization;
using Aerolith.Menus;
using Aerolith.Platform.Core;
using Aerolith.Platform.Input;
using Aerolith.Player;
using Aerolith.UI;

namespace Aerolith.Game;

/// <summary>
/// Plays a replay in the running game: the battle starts from the state the recorded one began with
/// and every frame is fed the recorded input and the recorded frame time, so the same run happens
/// again. While it plays nothing is written (records, settings, preferences, replays) and the
/// player's own input is not the game's; when it ends, the player's preferences, bindings and
/// volumes are back as they were. It tells whether the run reached the recorded end, and if not,
/// the first frame at which the game no longer matched the recording.
/// </summary>
public sealed class ReplayPlayback
{
    private readonly World world;
    private readonly InputTapeReader reader;
    private readonly InputBindings playerBindings = new();
    private readonly bool playerDeveloperKeys;
    private readonly float playerMusic;
    private readonly float playerEffects;
    private readonly float[] playerSkillTimers;
    private readonly string playerMode;
    private BattleMeter meter;
    private bool ended;

    private ReplayPlayback(World world, ReplayFile file)
    {
        this.world = world;
        File = file;
        reader = new InputTapeReader(file.Tape);
        playerBindings.CopyFrom(world.Input.Bindings);
        GameManager gm = GameManager.instance;
        playerDeveloperKeys = gm.developerKeys;
        playerMusic = BGMManager.Current?.BGMVolume ?? 0.5f;
        playerEffects = BGMManager.Current?.AudioVolume ?? 0.5f;
        playerSkillTimers = gm.SkillDataBase.Select(static k => k.timer).ToArray();
        playerMode = gm.Mode;
    }

    public ReplayFile File { get; }

    /// <summary>Recorded frames fed so far.</summary>
    public int Frame => reader.FramesRead;

    public int Frames => File.Header.Frames;

    /// <summary>Battle time of the playback so far.</summary>
    public double BattleTime => meter.Seconds;

    /// <summary>How the played run stood at its end; null while it goes on.</summary>
    public ReplayEnd? Reached { get; private set; }

    /// <summary>The first frame at which the game no longer matched the recording, when it could tell; null while it matches.</summary>
    public int? DivergedAt { get; private set; }

    /// <summary>What did not match, in words; null while everything does.</summary>
    public string? Divergence { get; private set; }

    /// <summary>Nothing more is fed: the tape is played out or the run has ended.</summary>
    public bool Done => Reached is not null || Frame >= Frames;

    /// <summary>The played run ended as the recorded one did and matched it on the way.</summary>
    public bool Agrees => Reached is not null && Divergence is null && Reached.SameAs(File.Header.End);

    /// <summary>
    /// Starts watching <paramref name="file"/> in <paramref name="world"/>, which shows the menu (or a
    /// screen of it). Throws <see cref="ReplayException"/> when the replay cannot be played here.
    /// Call between frames; the battle starts in the next frame.
    /// </summary>
    public static ReplayPlayback Begin(World world, ReplayFile file)
    {
        GameManager gm = GameManager.Current ?? throw new ReplayException("the game is not running");
        ReplayHeader h = file.Header;
        if (h.ScreenWidth != world.Screen.Width || h.ScreenHeight != world.Screen.Height)
        {
            throw new ReplayException($"recorded on a {h.ScreenWidth}x{h.ScreenHeight} design screen, this game has {world.Screen.Width}x{world.Screen.Height}");
        }

        if (gm.player is not null || gm.Playback is not null)
        {
            throw new ReplayException("a run is under way; a replay starts from the menu");
        }

        if (!h.SkillIds.SequenceEqual(gm.SkillDataBase.Select(static k => k.ID)))
        {
            throw new ReplayException("recorded with another skill catalogue", ReplayFault.OtherData);
        }

        string mode = h.Mode ?? ModeIds.Classic;
        if (gm.Modes.Find(mode) is null)
        {
            throw new ReplayException($"recorded in the mode '{mode}', which this game has not", ReplayFault.OtherData);
        }

        var bindings = new InputBindings();
        var log = new Platform.Services.GameLog();
        new Preferences { Keys = h.Keys, Pad = h.Pad }.ApplyBindings(bindings, log);
        if (log.Lines.Count > 0)
        {
            throw new ReplayException($"the recorded key bindings are not usable: {log.Lines.First()}");
        }

        var playback = new ReplayPlayback(world, file);
        gm.Recorder?.Abandon();
        gm.Playback = playback;
        gm.RequestedReplay = null;
        gm.developerKeys = h.DeveloperKeys;
        gm.Mode = mode; // played with the mode's tuning; the board of the player's mode stays loaded and untouched
        world.Input.Bindings.CopyFrom(bindings);
        world.Ui.Focus.KeyRules = h.KeyRules;
        PlayerPreferences.Current?.WatchReplay(new Preferences { ScreenEffects = h.ScreenEffects }.Effects, h.DamageNumbers);
        if (UIManager.Current is { } ui)
        {
            ui.RankPanel?.SetActive(false);
            if (ui.RewardedAds is LocalRewardedVideo video)
            {
                video.RestoreState((h.VideoStarted, h.VideoLoaded, h.VideoLoadTimer, h.VideoSinceLoad));
            }
        }

        GameObject starter = world.CreateObject("ReplayStarter");
        starter.AddComponent(new ReplayStarter { playback = playback, inFrame = h.StartedIn == ReplayFile.StartedInFrame });
        world.Log.Info($"replay {h.RunId} starts: {h.Frames} frames, recorded {h.RecordedAt} on {h.System} ({h.Architecture}), game {h.AppVersion}");
        return playback;
    }

    /// <summary>Feeds one recorded frame and runs it; false when nothing was left to feed.</summary>
    public bool Step()
    {
        if (Done)
        {
            return false;
        }

        float seconds = reader.NextFrame(world.Input);
        world.Frame(seconds);
        int k = reader.FramesRead;
        if (Reached is not null)
        {
            return true; // the run ended in this frame
        }

        if (k < Frames)
        {
            meter.FrameEnded(world.Clock);
            int every = File.Header.CheckpointEvery;
            if (k % every == 0 && DivergedAt is null && GameManager.Current is { } gm && gm.Fingerprint(meter.Seconds) != File.Checkpoints[(k / every) - 1])
            {
                Diverged(k - every + 1, $"the game no longer matched the recording between frames {k - every + 1} and {k}");
            }
        }
        else if (!File.Header.End.Finished)
        {
            Reached = GameManager.instance.EndState(meter.WithFrameUnderway(world.Clock), finished: false);
        }
        else
        {
            Diverged(k, $"the recorded run ended at frame {Frames}, the played one had not");
        }

        return true;
    }

    /// <summary>Feeds every frame that is left.</summary>
    public void PlayToEnd()
    {
        while (Step())
        {
        }
    }

    /// <summary>One line on how the playback went.</summary>
    public string Summary()
    {
        ReplayEnd recorded = File.Header.End;
        string reached = Reached?.ToString() ?? "no end";
        return Agrees
            ? $"replay {File.Header.RunId}: played {Frame} frames to the recorded end: {reached}"
            : string.Create(CultureInfo.InvariantCulture, $"replay {File.Header.RunId}: diverged{(DivergedAt is { } f ? $" at frame {f}" : string.Empty)}: {Divergence ?? "the end differs"}; recorded {recorded}; played {reached}");
    }

    /// <summary>The replay is over: the player's preferences, bindings, volumes and developer keys come back and writing goes on.</summary>
    public void End()
    {
        if (ended)
        {
            return;
        }

        ended = true;
        world.Input.Bindings.CopyFrom(playerBindings);
        world.Ui.Focus.KeyRules = Platform.UI.UiFocus.CurrentKeyRules;
        world.Input.ReleaseAll();
        if (GameManager.Current is { } gm)
        {
            gm.developerKeys = playerDeveloperKeys;
            gm.Playback = null;
            gm.Mode = playerMode;
            for (int i = 0; i < gm.SkillDataBase.Count && i < playerSkillTimers.Length; i++)
            {
                gm.SkillDataBase[i].timer = playerSkillTimers[i]; // the player's next run starts as if no replay had been watched
            }
        }

        PlayerPreferences.Current?.ReplayWatched();
        if (BGMManager.Current is { } music)
        {
            music.BGMVolume = playerMusic;
            music.AudioVolume = playerEffects;
        }

        world.Log.Info(Summary());
    }

    /// <summary>Starts the battle as the recorded one started, from the state it had then.</summary>
    internal void StartBattle()
    {
        world.Clock.TimeScale = File.Header.TimeScale;
        world.Clock.FixedStepBacklog = File.Header.FixedStepBacklog;
        world.Input.Restore(File.StartInput);
        world.Random.Restore(File.StartRandom);
        List<SkillData> skills = GameManager.instance.SkillDataBase;
        for (int i = 0; i < skills.Count; i++)
        {
            skills[i].timer = File.Header.SkillTimers[i]; // a skill's cooldown carries over from the run before
        }

        meter.Start();
        GameManager.instance.LoadNextScene();
    }

    internal void BattleBegun()
    {
        if (File.BattleRandom is { } state)
        {
            world.Random.Restore(state);
        }
    }

    internal void RunEnded()
    {
        if (Reached is not null)
        {
            return;
        }

        Reached = GameManager.instance.EndState(meter.WithFrameUnderway(world.Clock), finished: true);
        if (Frame != Frames)
        {
            Diverged(Frame, $"the played run ended at frame {Frame}, the recorded one at frame {Frames}");
        }
    }

    private void Diverged(int frame, string what)
    {
        if (Divergence is null)
        {
            DivergedAt = frame;
            Divergence = what;
        }
    }
}
