using Aerolith.Game;
using Aerolith.Platform.Core;
using Aerolith.Platform.Input;
using Aerolith.Platform.Rendering;
using Aerolith.Platform.UI;

namespace Aerolith.Menus;

/// <summary>
/// The bar over a replay being watched, at the foot of the screen: pause, the four speeds, a progress
/// bar with the battle time, and exit. It lives in a small world of its own that gets the player's
/// input (the game gets the recorded input), so the mouse, the keys and a pad work it while the run
/// plays: the arrows and Tab move its focus, Return or pad A press, Escape or pad B exit, P or pad
/// Start pause, and the keys 1, 2, 4 and 8 pick a speed. While the run plays on and the watcher does
/// nothing for <see cref="HideAfterSeconds"/> (<see cref="HideOverShipSeconds"/> while the ship flies
/// under it), and the mouse pointer does not rest on it, it steps out of the way; any key, button or move of the mouse brings it back (that input does nothing else, but for the direct keys P, 1, 2, 4 and 8). When
/// the run is over it shrinks to a strip under the result panel with its status and time, and the
/// result panel takes the watcher's input with its own controls (watch again, back).
/// </summary>
public sealed class PlaybackBar : Behaviour
{
    /// <summary>The caption of a ranking row's play control.</summary>
    public const string PlayCaption = "回放";

    public const string Pause = "暂停回放";
    public const string Resume = "继续回放";
    public const string Watching = "回放中";
    public const string Over = "回放结束";
    public const string Diverged = "回放与记录不符";

    /// <summary>Real seconds without the watcher's input after which the bar hides while the run plays.</summary>
    public const float HideAfterSeconds = 3f;

    /// <summary>The same while the ship flies under the bar: it gets out of the way sooner.</summary>
    public const float HideOverShipSeconds = 1f;

    /// <summary>Pixels around the band within which the ship counts as under it.</summary>
    public const float ShipMargin = 60f;

    private static readonly Color Chosen = Color.FromHex(0xFFD45A);
    private static readonly Key[] SpeedKeys = [Key.Digit1, Key.Digit2, Key.Digit4, Key.Digit8];

    public UiButton? pauseButton;
    public UiLabel? pauseCaption;
    public List<UiButton> speedButtons = new();
    public UiButton? exitButton;
    public UiImage? progress;
    public UiLabel? time;
    public UiLabel? status;

    /// <summary>The bar's band, and its place while the run plays and once it is over.</summary>
    public UiImage? band;
    public RectLayout playingLayout;
    public RectLayout overLayout;

    /// <summary>The pause, speed and exit controls: shown until the run's result is up (pause and the speeds only while it plays).</summary>
    public GameObject? controls;

    private double lastInputAt = double.NaN;
    private UiRect playingRect;
    private System.Numerics.Vector2 lastMouse = new(float.NaN);

    /// <summary>Where the watched run's ship is on the screen (design pixels), or null; the theater sets it each frame.</summary>
    public System.Numerics.Vector2? ShipOnScreen { get; set; }

    /// <summary>The ship is under the bar's place (shown or not) as it stands.</summary>
    public bool ShipUnder => band is not null && ShipOnScreen is { } p && playingRect.Width > 0f
        && p.X >= playingRect.X - ShipMargin && p.X <= playingRect.X + playingRect.Width + ShipMargin
        && p.Y >= playingRect.Y - ShipMargin && p.Y <= playingRect.Y + playingRect.Height + ShipMargin;

    /// <summary>The replay the bar works; set when the bar is put up.</summary>
    public ReplayWatch? Watch { get; set; }

    public void TogglePause()
    {
        if (Watch is { } w)
        {
            w.Paused = !w.Paused;
            Log.Info(w.Paused ? "replay paused" : $"replay at {w.Speed}x");
        }
    }

    public void Speed1() => SetSpeed(1);

    public void Speed2() => SetSpeed(2);

    public void Speed4() => SetSpeed(4);

    public void Speed8() => SetSpeed(8);

    public void Exit() => Watch?.Close();

    protected override void OnFrame()
    {
        if (Watch is not { } w)
        {
            return;
        }

        if (Input.GetKeyDown(Key.P) || Input.GetPadButtonDown(PadButton.Start))
        {
            TogglePause();
        }

        for (int i = 0; i < SpeedKeys.Length; i++)
        {
            if (Input.GetKeyDown(SpeedKeys[i]))
            {
                SetSpeed(ReplayWatch.Speeds[i]);
            }
        }

        Place(w);

        Show(w);
    }

    /// <summary>The band where it belongs: at the foot with its controls while the run plays (hidden while the watcher leaves it alone), a strip once it is over.</summary>
    private void Place(ReplayWatch w)
    {
        if (band is null)
        {
            return;
        }

        InputState input = Input;
        double now = Time.RealTime;
        bool touched = input.FirstKeyDown() != Key.None || input.FirstPadButtonDown() != PadButton.None || input.MouseButtonDown
            || input.ScrollDelta != 0f || input.PadStick != System.Numerics.Vector2.Zero || (input.MousePosition != lastMouse && !float.IsNaN(lastMouse.X));
        lastMouse = input.MousePosition;
        if (touched || double.IsNaN(lastInputAt))
        {
            lastInputAt = now;
        }

        GameObject node = band.GameObject;
        if (node.ActiveSelf && !w.Over && band.Rect.Width > 0f)
        {
            playingRect = band.Rect;
        }

        bool pointerRests = input.LastDevice == InputDevice.Pointer && band.Rect.Contains(input.MousePosition);
        float keep = ShipUnder ? HideOverShipSeconds : HideAfterSeconds;
        bool shown = w.Over || w.Paused || pointerRests || now - lastInputAt < keep;
        if (node.ActiveSelf != shown)
        {
            node.SetActive(shown);
            if (shown && !w.Over)
            {
                input.ConsumeAll(); // the input that woke the bar only wakes it
                lastInputAt = now;
            }
        }

        // On the run's result the strip leaves the controls to the result panel; a run that ends
        // without one (cut short, or gone its own way) keeps the exit, and nothing is left to pause.
        RectLayout layout = w.Summarised ? overLayout : playingLayout;
        if (band.Layout != layout)
        {
            band.Layout = layout;
        }

        SetShown(controls, !w.Summarised);
        SetShown(pauseButton?.GameObject, !w.Over);
        foreach (UiButton b in speedButtons)
        {
            SetShown(b.GameObject, !w.Over);
        }
    }

    private static void SetShown(GameObject? node, bool shown)
    {
        if (node is not null && node.ActiveSelf != shown)
        {
            node.SetActive(shown);
        }
    }

    private void SetSpeed(int speed)
    {
        if (Watch is { } w)
        {
            w.Speed = speed;
            w.Paused = false;
            Log.Info($"replay at {speed}x");
        }
    }

    private void Show(ReplayWatch w)
    {
        if (pauseCaption is not null)
        {
            string caption = w.Paused ? Resume : Pause;
            pauseCaption.Source = caption;
            pauseCaption.Text = Live.Translations[caption];
        }

        for (int i = 0; i < speedButtons.Count && i < ReplayWatch.Speeds.Length; i++)
        {
            speedButtons[i].Color = !w.Paused && w.Speed == ReplayWatch.Speeds[i] ? Chosen : Color.White;
        }

        if (progress is not null)
        {
            progress.Fill = w.Progress;
        }

        if (time is not null)
        {
            time.Text = w.TimeText;
        }

        if (status is not null)
        {
            string text = w.Playback.Divergence is not null ? Diverged : w.Over ? Over : Watching;
            status.Source = text;
            status.Text = Live.Translations[text];
            status.Color = w.Playback.Divergence is not null ? Color.FromHex(0xFF5A6E) : Color.FromHex(0x9CC9E6);
        }
    }
}
