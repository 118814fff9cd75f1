using Aerolith.Platform.Core;
using Aerolith.UI;

namespace Aerolith.Game;

/// <summary>
/// A replay watched in the window: it plays the recorded frames at the chosen speed (eight recorded
/// frames per drawn frame at 8×) and stands still while paused. At the end the run's own result panel
/// stays up, whole, with the controls that fit watching: watch again, and back. Back (or exit at any
/// time) goes to where the replay was started from: the ranking for a ranking row's play control,
/// the menu for a replay named on the command line.
/// </summary>
public sealed class ReplayWatch
{
    /// <summary>The speeds offered: recorded frames per drawn frame.</summary>
    public static readonly int[] Speeds = [1, 2, 4, 8];

    private readonly World world;
    private int speed = 1;

    private ReplayWatch(World world, ReplayPlayback playback, bool fromRanking)
    {
        this.world = world;
        Playback = playback;
        FromRanking = fromRanking;
    }

    /// <summary>Started by a ranking row's play control: back goes to the ranking (else to the menu).</summary>
    public bool FromRanking { get; }

    /// <summary>Closed by the result panel's watch-again control: the same replay is to start again.</summary>
    public bool WatchAgain { get; private set; }

    public ReplayPlayback Playback { get; }

    /// <summary>Recorded frames per drawn frame: 1, 2, 4 or 8.</summary>
    public int Speed
    {
        get => speed;
        set => speed = Array.IndexOf(Speeds, value) >= 0 ? value : speed;
    }

    public bool Paused { get; set; }

    /// <summary>The run has been played to its end (the result is up).</summary>
    public bool Over => Playback.Done;

    /// <summary>The run has been played to its result panel (a replay cut short, or one that went its own way, ends without one).</summary>
    public bool Summarised => Playback.Reached is { Finished: true };

    /// <summary>Back at the ranking: nothing more is played.</summary>
    public bool Closed { get; private set; }

    /// <summary>Share of the recorded frames played, 0 to 1.</summary>
    public float Progress => Playback.Frames == 0 ? 1f : Math.Clamp((float)Playback.Frame / Playback.Frames, 0f, 1f);

    /// <summary>"1:02.3 / 3:37.2": the battle time played and the recorded run's.</summary>
    public string TimeText => $"{ReplayFile.Clock(Playback.BattleTime)} / {ReplayFile.Clock(Playback.File.Header.End.BattleTime)}";

    /// <summary>Starts watching; throws <see cref="ReplayException"/> when the replay cannot be played here.</summary>
    public static ReplayWatch Start(World world, ReplayFile file, bool fromRanking = true) => new(world, ReplayPlayback.Begin(world, file), fromRanking);

    /// <summary>One drawn frame of <paramref name="realSeconds"/>.</summary>
    public void Frame(float realSeconds)
    {
        if (Closed)
        {
            return;
        }

        if (!Playback.Done)
        {
            for (int i = 0; i < speed && !Paused && Playback.Step(); i++)
            {
            }

            return;
        }

        // The run's result stays up, worked by the watcher's own input, until they choose.
        world.Frame(realSeconds);
        GameManager gm = GameManager.instance;
        ReplayChoice choice = gm.WatchedRunChoice;
        gm.WatchedRunChoice = ReplayChoice.None;
        if (choice == ReplayChoice.Again)
        {
            WatchAgain = true;
            Close();
        }
        else if (choice == ReplayChoice.Back)
        {
            Close();
        }
    }

    /// <summary>Ends the replay now and goes back to where it was started from.</summary>
    public void Close()
    {
        if (Closed)
        {
            return;
        }

        Closed = true;
        GameManager gm = GameManager.instance;
        UIManager? ui = UIManager.Current;
        if (ui?.RewardedAds is Player.LocalRewardedVideo { IsShowing: true } video)
        {
            video.CloseVideo();
        }

        if (gm.player is not null || world.Scenes.Active.Index != 0)
        {
            gm.ReturnTheBeginScene(); // still watching: the teardown writes nothing
        }

        Playback.End();
        gm.WatchedRunChoice = ReplayChoice.None;
        if (ui is not null)
        {
            ui.SettingButton?.SetActive(false);
            ui.CountPanel?.SetActive(false);
            ui.MainPanel?.SetActive(!FromRanking);
            ui.RankPanel?.SetActive(FromRanking);
        }
    }
}
