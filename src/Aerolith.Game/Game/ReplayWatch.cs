using Aerolith.Platform.Core;
using Aerolith.UI;

namespace Aerolith.Game;

/// <summary>
/// A replay watched in the window: it plays the recorded frames at the chosen speed (eight recorded
/// frames per drawn frame at 8×), stands still while paused, shows the recorded result for a few
/// seconds at the end, then goes back to the ranking. Exit goes back at once.
/// </summary>
public sealed class ReplayWatch
{
    /// <summary>The speeds offered: recorded frames per drawn frame.</summary>
    public static readonly int[] Speeds = [1, 2, 4, 8];

    /// <summary>Real seconds the result stays up at the end before the ranking comes back.</summary>
    public const float ResultSeconds = 4f;

    private readonly World world;
    private float resultShownFor;
    private int speed = 1;

    private ReplayWatch(World world, ReplayPlayback playback)
    {
        this.world = world;
        Playback = playback;
    }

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

    /// <summary>Back at the ranking: nothing more is played.</summary>
    public bool Closed { get; private set; }

    /// <summary>Share of the recorded frames played, 0 to 1.</summary>
    public float Progress => Playback.Frames == 0 ? 1f : Math.Clamp((float)Playback.Frame / Playback.Frames, 0f, 1f);

    /// <summary>"1:02.3 / 3:37.2": the battle time played and the recorded run's.</summary>
    public string TimeText => $"{ReplayFile.Clock(Playback.BattleTime)} / {ReplayFile.Clock(Playback.File.Header.End.BattleTime)}";

    /// <summary>Starts watching; throws <see cref="ReplayException"/> when the replay cannot be played here.</summary>
    public static ReplayWatch Start(World world, ReplayFile file) => new(world, ReplayPlayback.Begin(world, file));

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

        // The recorded result stays up a moment; the game goes on drawing it, fed nothing.
        world.Frame(realSeconds);
        resultShownFor += realSeconds;
        if (resultShownFor >= ResultSeconds)
        {
            Close();
        }
    }

    /// <summary>Ends the replay now and goes back to the ranking.</summary>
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
        if (ui is not null)
        {
            ui.SettingButton?.SetActive(false);
            ui.MainPanel?.SetActive(false);
            ui.RankPanel?.SetActive(true);
        }
    }
}
