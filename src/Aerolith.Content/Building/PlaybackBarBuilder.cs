/*
 * Builds the playback bar's object tree in code and hands it back as one template. Build makes the
 * controller component first, then creates the widgets, storing in its fields those it needs and
 * pointing the buttons at its methods. The focus ring gets a canvas of its own so that it sorts
 * above the bar. Positions inside the band are relative to the band's box, not to the screen.
 */
using System.Numerics;
using Aerolith.Menus;
using Aerolith.Platform.Core;
using Aerolith.Platform.Rendering;
using Aerolith.Platform.UI;

namespace Aerolith.Content.Building;

/// <summary>
/// The playback bar: a band under the heads-up display, in the interface's look, with its own
/// focus; the bottom of the screen, where the ship flies, stays clear.
/// </summary>
internal static class PlaybackBarBuilder
{
    /// <summary>Top of the band on the 1080 x 1920 design screen, just under the heads-up display.</summary>
    public const float Top = 250f;

    /// <summary>
    /// Needs at least four entries in ReplayWatch.Speeds, because the speed loop indexes it by
    /// handler.
    /// </summary>
    public static Template Build(UiKit kit)
    {
        var root = new GameObject("PlaybackBar");
        root.AddComponent(new Canvas { SortOrder = 10 });
        var bar = root.AddComponent(new PlaybackBar());
        // The panel is placed by its centre, hence Top + 125, half of the 250 height: the band
        // spans 250 to 500.
        UiImage band = kit.Panel("Band", root, new Vector2(540f, Top + 125f), new Vector2(1040f, 250f));
        GameObject box = band.GameObject;

        bar.status = UiKit.Label("Status", box, At(40f, 18f, 460f, 50f), PlaybackBar.Watching, 38f, UiKit.Soft, TextAlignment.MiddleLeft);
        bar.time = UiKit.Label("Time", box, At(520f, 18f, 480f, 50f), "0:00.0 / 0:00.0", 38f, UiKit.Text, TextAlignment.MiddleRight);
        kit.Image("ProgressBack", box, At(40f, 78f, 960f, 28f), "ui_bar_back");
        bar.progress = kit.Image("Progress", box, At(40f, 78f, 960f, 28f), "ui_bar_fill", UiKit.Gold);
        bar.progress.Fill = 0f;
        // Four units larger than the fill on each side (36 = 40 - 4, 968 = 960 + 8), so move all
        // three bar images together.
        kit.Image("ProgressFrame", box, At(36f, 74f, 968f, 36f), "ui_bar_frame", UiKit.Rim);

        const float row = 180f;
        UiButton pause = kit.Button("Pause", box, new Vector2(160f, row), new Vector2(240f, 100f), PlaybackBar.Pause, 40f);
        pause.OnClick = bar.TogglePause;
        bar.pauseButton = pause;
        bar.pauseCaption = pause.GameObject.GetComponentInChildren<UiLabel>();
        // Handlers pair with ReplayWatch.Speeds by index, so both must keep the same order or a
        // caption will name a different speed than its button sets.
        Action[] speeds = [bar.Speed1, bar.Speed2, bar.Speed4, bar.Speed8];
        for (int i = 0; i < speeds.Length; i++)
        {
            int speed = Game.ReplayWatch.Speeds[i];
            // Centres step by 125 with a width of 110, leaving gaps of 15: x is 355, 480, 605,
            // 730.
            UiButton b = kit.Button($"Speed{speed}", box, new Vector2(355f + (i * 125f), row), new Vector2(110f, 100f), $"{speed}{GameText.ReplaySpeedSign}", 40f);
            b.OnClick = speeds[i];
            bar.speedButtons.Add(b);
        }

        UiButton exit = kit.Button("Exit", box, new Vector2(895f, row), new Vector2(200f, 100f), GameText.ReplayExit, 40f);
        exit.OnClick = bar.Exit;
        bar.exitButton = exit;
        box.AddComponent(new UiFocusScope { DefaultFocus = pause, OnBack = bar.Exit });

        GameObject focusRoot = UiKit.Node("Focus", root);
        // Sort order 200 against the bar's 10 keeps the ring on top of the buttons it surrounds.
        focusRoot.AddComponent(new Canvas { SortOrder = 200 });
        GameObject ring = UiKit.Node("FocusRing", focusRoot);
        ring.AddComponent(new UiFocusRing { Sprite = kit.Art.Get("ui_focus"), Layout = RectLayout.Centered(10f, 10f) });
        ring.SetActive(false);
        return new Template(root);
    }

    private static RectLayout At(float x, float y, float width, float height) =>
        RectLayout.Place(Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(width, height));
}
