using System.Numerics;
using Aerolith.Menus;
using Aerolith.Platform.Core;
using Aerolith.Platform.Rendering;
using Aerolith.Platform.UI;

namespace Aerolith.Content.Building;

/// <summary>
/// The playback bar: a band at the foot of the screen, in the interface's look, with its own focus;
/// the top, where the heads-up display, the pause control and the entering enemies are, stays clear.
/// Once the run is over it shrinks to a strip below the result panel.
/// </summary>
internal static class PlaybackBarBuilder
{
    /// <summary>Top of the band on the 1080 x 1920 design screen while the run plays.</summary>
    public const float Top = 1684f;

    /// <summary>Height of the band while the run plays, and of the strip once it is over (below the result panel's 1780).</summary>
    public const float PlayingHeight = 226f;
    public const float OverHeight = 112f;

    public static Template Build(UiKit kit)
    {
        var root = new GameObject("PlaybackBar");
        root.AddComponent(new Canvas { SortOrder = 10 });
        var bar = root.AddComponent(new PlaybackBar());
        const float bottom = Top + PlayingHeight;
        UiImage band = kit.Panel("Band", root, new Vector2(540f, Top + (PlayingHeight / 2f)), new Vector2(1040f, PlayingHeight));
        bar.band = band;
        bar.playingLayout = band.Layout;
        bar.overLayout = RectLayout.Place(Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(540f, bottom - (OverHeight / 2f)), new Vector2(1040f, OverHeight));
        GameObject box = band.GameObject;

        bar.status = UiKit.Label("Status", box, At(40f, 12f, 460f, 48f), PlaybackBar.Watching, 36f, UiKit.Soft, TextAlignment.MiddleLeft);
        bar.time = UiKit.Label("Time", box, At(520f, 12f, 480f, 48f), "0:00.0 / 0:00.0", 36f, UiKit.Text, TextAlignment.MiddleRight);
        kit.Image("ProgressBack", box, At(40f, 68f, 960f, 24f), "ui_bar_back");
        bar.progress = kit.Image("Progress", box, At(40f, 68f, 960f, 24f), "ui_bar_fill", UiKit.Gold);
        bar.progress.Fill = 0f;
        kit.Image("ProgressFrame", box, At(36f, 64f, 968f, 32f), "ui_bar_frame", UiKit.Rim);

        GameObject controls = UiKit.Box("Controls", box, At(0f, 0f, 1040f, PlayingHeight));
        bar.controls = controls;
        const float row = 160f;
        UiButton pause = kit.Button("Pause", controls, new Vector2(160f, row), new Vector2(240f, 96f), PlaybackBar.Pause, 40f);
        pause.OnClick = bar.TogglePause;
        bar.pauseButton = pause;
        bar.pauseCaption = pause.GameObject.GetComponentInChildren<UiLabel>();
        Action[] speeds = [bar.Speed1, bar.Speed2, bar.Speed4, bar.Speed8];
        for (int i = 0; i < speeds.Length; i++)
        {
            int speed = Game.ReplayWatch.Speeds[i];
            UiButton b = kit.Button($"Speed{speed}", controls, new Vector2(355f + (i * 125f), row), new Vector2(110f, 96f), $"{speed}{GameText.ReplaySpeedSign}", 40f);
            b.OnClick = speeds[i];
            bar.speedButtons.Add(b);
        }

        UiButton exit = kit.Button("Exit", controls, new Vector2(895f, row), new Vector2(200f, 96f), GameText.ReplayExit, 40f);
        exit.OnClick = bar.Exit;
        bar.exitButton = exit;
        box.AddComponent(new UiFocusScope { DefaultFocus = pause, OnBack = bar.Exit });

        GameObject focusRoot = UiKit.Node("Focus", root);
        focusRoot.AddComponent(new Canvas { SortOrder = 200 });
        GameObject ring = UiKit.Node("FocusRing", focusRoot);
        ring.AddComponent(new UiFocusRing { Sprite = kit.Art.Get("ui_focus"), Layout = RectLayout.Centered(10f, 10f) });
        ring.SetActive(false);
        return new Template(root);
    }

    private static RectLayout At(float x, float y, float width, float height) =>
        RectLayout.Place(Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(width, height));
}
