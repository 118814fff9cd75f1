using Aerolith.Game;
using Aerolith.Menus;
using Aerolith.Platform.Core;
using Aerolith.Platform.Input;
using Aerolith.Platform.UI;
using Aerolith.UI;

namespace Aerolith.Content;

/// <summary>
/// Where replays are watched in the window. Between replays it only runs the game's frames; once a
/// ranking row's play control (or the command line) has asked for a replay, it plays it: the game
/// gets the recorded input, and the player's input goes to the playback bar, which lives in a
/// small world of its own drawn over the game. Once the run is over its result panel takes the
/// player's input (watch again, back). When the replay is closed the game is the player's again.
/// </summary>
public sealed class ReplayTheater
{
    private readonly World world;
    private readonly Template barTemplate;
    private World? barWorld;
    private bool handedOver;
    private bool againFromRanking = true;
    private bool againPending;

    public ReplayTheater(World world, Template barTemplate)
    {
        this.world = world;
        this.barTemplate = barTemplate;
    }

    /// <summary>The replay being watched, or null.</summary>
    public ReplayWatch? Watch { get; private set; }

    /// <summary>Where the player's own input goes: the playback bar while a replay plays, else (and on a watched run's result) the game.</summary>
    public InputState PlayerInput => handedOver ? world.Input : barWorld?.Input ?? world.Input;

    /// <summary>The playback bar's widgets to draw over the game, or null.</summary>
    public UiSystem? Overlay => barWorld?.Ui;

    /// <summary>The playback bar, or null.</summary>
    public PlaybackBar? Bar { get; private set; }

    /// <summary>One drawn frame of <paramref name="realSeconds"/>.</summary>
    public void Frame(float realSeconds)
    {
        if (Watch is null)
        {
            world.Frame(realSeconds);
            if (GameManager.Current is { RequestedReplay: { } file })
            {
                Open(file, !againPending || againFromRanking);
            }

            againPending = false;
            return;
        }

        if (Bar is not null)
        {
            Bar.ShipOnScreen = GameManager.Current?.player is { Exists: true } ship && world.MainCamera is { } camera
                ? camera.WorldToScreen(ship.Transform.Position, world.Screen)
                : null;
        }

        barWorld!.Frame(realSeconds);
        Watch.Frame(realSeconds);
        if (Watch.Summarised && !handedOver && !Watch.Closed)
        {
            HandOver();
        }

        if (Watch.Closed)
        {
            if (Watch.WatchAgain && GameManager.Current is { } gm)
            {
                gm.RequestedReplay = Watch.Playback.File;
                againPending = true;
                againFromRanking = Watch.FromRanking;
            }

            Watch = null;
            Bar = null;
            barWorld = null;
            handedOver = false;
        }
    }

    /// <summary>The watched run is over: the game's input, which the recording fed, becomes the player's, with nothing held.</summary>
    private void HandOver()
    {
        handedOver = true;
        InputSnapshot mine = barWorld!.Input.Capture();
        world.Input.Restore(new InputSnapshot
        {
            ReportedMouse = mine.ReportedMouse,
            MousePosition = mine.MousePosition,
            LastDevice = mine.LastDevice,
            MouseIsTouch = mine.MouseIsTouch,
        });
        if (GameManager.Current is { } gm)
        {
            gm.developerKeys = false; // the recorded player's developer keys are not the watcher's (they come back with the player's own)
        }

        world.Log.Info("the watched run is over: its result panel takes the input");
    }

    /// <summary>Watches the replay in <paramref name="path"/>; one that cannot be played leaves the ranking up with a line that says why.</summary>
    public void Play(string path)
    {
        try
        {
            Open(ReplayFile.Load(Path.GetFullPath(path), GameManager.instance.Modes.ContentHashOf), fromRanking: false);
        }
        catch (ReplayException e)
        {
            Refused(e);
        }
    }

    private void Open(ReplayFile file, bool fromRanking)
    {
        if (GameManager.Current is { } gm)
        {
            gm.RequestedReplay = null;
        }

        try
        {
            Watch = ReplayWatch.Start(world, file, fromRanking);
        }
        catch (ReplayException e)
        {
            Refused(e);
            return;
        }

        barWorld = new World(new WorldOptions
        {
            ScreenWidth = world.Screen.Width,
            ScreenHeight = world.Screen.Height,
            Log = world.Log,
            Files = world.Files,
            Translations = world.Translations,
        });
        GameObject bar = barWorld.Spawn(barTemplate, default);
        Bar = bar.GetComponent<PlaybackBar>();
        if (Bar is not null)
        {
            Bar.Watch = Watch;
        }

        world.Log.Info($"playback bar up: replay {file.Header.RunId}, {file.Header.Frames} frames");
    }

    private void Refused(ReplayException e)
    {
        world.Log.Warning($"the replay cannot be played: {e.Message}");
        if (UIManager.Current is { } ui)
        {
            ui.MainPanel?.SetActive(false);
            ui.RankPanel?.SetActive(true);
            ui.RankPanel?.GetComponent<RankPanel>()?.ShowMessage(RankingSlot.FaultText(e.Fault));
        }
    }
}
