/*
 * Runs the game frame by frame through GameHarness and checks what the player sees of it: the
 * low-health rims and bar colour, the fading of display parts above the ship, the covering of the
 * menu by an opened page, and hints worded for the device in use. The battle tests start from
 * Battle, which hands an open harness to the caller. Watch and Fly then advance the frames, and
 * Drawn lays the interface out before a widget is read, so the asserted values belong to the state
 * just reached.
 */
using System.Numerics;
using Aerolith.Menus;
using Aerolith.Platform.Input;
using Aerolith.Platform.Rendering;
using Aerolith.Platform.UI;
using Aerolith.Player;
using Aerolith.UI;

namespace Aerolith.Tests.Game;

/// <summary>The low-health warning and the heads-up display's fading under the ship.</summary>
[Collection("game")]
public class LowHealthAndHudTests
{
    /// <summary>
    /// Single throws unless exactly one object in the world carries the component, so a missing or
    /// doubled warning fails here.
    /// </summary>
    private static LowHealthWarning Warning(GameHarness game) =>
        game.World.Objects.Select(o => o.GetComponent<LowHealthWarning>()).Single(w => w is not null)!;

    /// <summary>
    /// Sets the effects before the battle starts, then runs 30 frames so that a test begins in a
    /// battle under way. The harness comes back undisposed: the caller owns it and has to wrap it
    /// in a using.
    /// </summary>
    private static (GameHarness Game, PlayerController Ship) Battle(ScreenEffects effects)
    {
        var game = new GameHarness();
        PlayerPreferences.Current!.SetEffects(effects);
        game.StartBattle();
        PlayerController ship = game.Gm.player!;
        ship.holdSkills.Clear();
        game.Gm.MissP = 0f;
        game.Run(30);
        return (game, ship);
    }

    /// <summary>The rims' opacity over two seconds of battle, null for a frame they are not drawn.</summary>
    private static List<float?> Watch(GameHarness game, LowHealthWarning warning, int frames = 120)
    {
        var seen = new List<float?>();
        for (int i = 0; i < frames; i++)
        {
            game.Run(1);
            // Rims switched off anywhere up their hierarchy give null, which keeps "not drawn"
            // apart from "drawn with opacity 0".
            seen.Add(warning.rims!.GameObject.ActiveInHierarchy ? warning.rims.Color.A : null);
        }

        return seen;
    }

    [Theory]
    [InlineData(ScreenEffects.Full)]
    [InlineData(ScreenEffects.Reduced)]
    [InlineData(ScreenEffects.Off)]
    public void Under_a_quarter_of_the_hit_points_the_warning_shows_as_the_screen_effects_allow_and_goes_once_mended(ScreenEffects effects)
    {
        (GameHarness game, PlayerController ship) = Battle(effects);
        using (game)
        {
            LowHealthWarning warning = Warning(game);
            Color green = warning.barColor;
            ship.GetDamage(ship.maxHP * 0.7f); // 30 % left: not yet
            Assert.All(Watch(game, warning, 30), a => Assert.Null(a));
            Assert.False(warning.Showing);
            Assert.Equal(green, warning.hpBar!.Color);

            ship.GetDamage(ship.maxHP * 0.15f); // 15 % left, as 18 of 120
            List<float?> seen = Watch(game, warning);
            Assert.True(warning.Showing);
            Assert.NotEqual(green, warning.hpBar!.Color); // the bar warns whatever the setting
            switch (effects)
            {
                case ScreenEffects.Full:
                    // The null check has to come first, since Max and Min over nullable numbers
                    // skip nulls and would hide frames without rims. The spread over the 120
                    // frames must then exceed 0.3, so a steady opacity fails.
                    Assert.All(seen, a => Assert.NotNull(a));
                    Assert.True(seen.Max() - seen.Min() > 0.3f, $"the rims do not pulse: {seen.Min()} to {seen.Max()}");
                    break;
                case ScreenEffects.Reduced:
                    // Here the rims are drawn in each frame at one constant opacity, so any
                    // pulsing fails.
                    Assert.All(seen, a => Assert.Equal(LowHealthWarning.ReducedOpacity, a));
                    break;
                default:
                    Assert.All(seen, a => Assert.Null(a));
                    break;
            }

            ship.Recovery(ship.maxHP);
            // The first two frames after the mending are not judged, which leaves the rims that
            // long to go.
            Assert.All(Watch(game, warning, 30).Skip(2), a => Assert.Null(a));
            Assert.False(warning.Showing);
            Assert.Equal(green, warning.hpBar!.Color);
        }
    }

    [Fact]
    public void The_warning_is_gone_on_the_death_panel_and_the_pulse_stands_still_behind_the_pause_panel()
    {
        (GameHarness game, PlayerController ship) = Battle(ScreenEffects.Full);
        using (game)
        {
            LowHealthWarning warning = Warning(game);
            // Leaves a tenth of the hit points: under the quarter that brings the warning, but
            // still alive.
            ship.GetDamage(ship.maxHP * 0.9f);
            game.Run(20);
            Assert.True(warning.Showing);

            game.Press(Key.Escape); // paused
            game.Run(2);
            Assert.True(game.Ui.SettingPanel!.ActiveSelf);
            // Taken once the panel is open. Each of the next 40 frames must give exactly this
            // value, so both a moving pulse and hidden rims (null) fail.
            float held = warning.rims!.Color.A;
            Assert.All(Watch(game, warning, 40), a => Assert.Equal(held, a));
            game.Press(Key.Escape);
            game.Run(2);
            Assert.False(game.Ui.SettingPanel.ActiveSelf);

            // The game has to be running again by now; with a tenth left, this hit is deadly.
            ship.GetDamage(ship.maxHP);
            game.Run(5);
            Assert.False(warning.Showing);
            Assert.False(warning.rims.GameObject.ActiveInHierarchy);
        }
    }

    [Theory]
    [InlineData(-3f, 20f, true, false)]  // at the top on the left: under the hit-point bar, not the score
    [InlineData(4.6f, 20f, false, true)] // at the top on the right: under the score, not the bar
    [InlineData(0f, -20f, false, false)] // low down: under nothing
    public void Only_what_of_the_display_the_ship_flies_under_fades_and_it_comes_back_when_the_ship_leaves(float x, float y, bool barFaded, bool scoreFaded)
    {
        (GameHarness game, PlayerController ship) = Battle(ScreenEffects.Full);
        using (game)
        {
            Fly(game, ship, new Vector3(x, y, 0f));
            // Compared exactly, not within a tolerance, so the fade must have reached its end
            // value within the 60 frames that Fly runs.
            Assert.Equal(barFaded ? HudFade.Faded : 1f, Drawn(game, "HPNumbers").Fade);
            Assert.Equal(barFaded ? HudFade.Faded : 1f, Drawn(game, "HPBar").Fade);
            Assert.Equal(scoreFaded ? HudFade.Faded : 1f, Drawn(game, "ScoreText").Fade);
            // The backing is expected to fade as soon as either the bar or the score does.
            Assert.Equal(barFaded || scoreFaded ? HudFade.Faded : 1f, Drawn(game, "Backing").Fade);
            Assert.Equal(1f, Drawn(game, "BattleTime").Fade); // the clock lies lower than the ship's nose reaches there

            Fly(game, ship, new Vector3(0f, -20f, 0f));
            Assert.All((string[])["HPNumbers", "HPBar", "ScoreText", "Backing", "BattleTime"], name => Assert.Equal(1f, Drawn(game, name).Fade));
        }
    }

    /// <summary>
    /// Wants exactly one shown widget of that name, so a hidden or doubled one throws in Single
    /// instead of giving a misleading fade.
    /// </summary>
    private static Widget Drawn(GameHarness game, string name)
    {
        game.World.Ui.Layout();
        return game.World.Ui.Widgets.Single(w => w.IsShown && w.GameObject.Name == name);
    }

    [Theory]
    [InlineData("Settings")]
    [InlineData("Controls")]
    [InlineData("KeyBindings")]
    public void A_page_opened_over_the_menu_hides_the_menu_behind_it(string opened)
    {
        using var game = new GameHarness();
        // The key bindings are reached from the settings page, so that page has to be opened
        // first.
        if (opened == "KeyBindings")
        {
            game.Click(game.Button("Settings"));
        }

        game.Click(game.Button(opened));
        game.Run(2);
        game.World.Ui.Layout();
        List<Widget> drawn = game.World.Ui.Widgets.Where(w => w.IsShown).ToList();
        // FindIndex gives -1 when the title is not shown. Without the assertion below, Skip(logo +
        // 1) would then search the whole list, and a cover drawn before the menu could pass.
        int logo = drawn.FindIndex(w => w is UiImage && w.GameObject.Name == "Title" && w.Transform.Parent?.GameObject.Name == "MainPanel");
        Assert.True(logo >= 0, "the menu is not behind the page");

        // Something drawn after the menu covers the whole screen and lets little of it through.
        var screen = new UiRect(0f, 0f, game.World.Screen.Width, game.World.Screen.Height);
        // The cover may start up to 1 unit inside the left and top edges and be up to 2 units
        // short in width and height, which allows for rounding but not for a visible gap.
        Assert.Contains(drawn.Skip(logo + 1), w => w is UiImage image && image.DrawColor.A >= 0.9f
            && image.Rect.X <= screen.X + 1f && image.Rect.Y <= screen.Y + 1f
            && image.Rect.Width >= screen.Width - 2f && image.Rect.Height >= screen.Height - 2f);
    }

    public static TheoryData<string, string, string> PanelHints => new()
    {
        // The panel, its hint's path, the English hint after the mouse, after a key, after the pad.
        { "pause", "SettingPanel/Hint", "Click outside to continue|Esc to continue|B to continue" },
        { "ranking", "RankPanel/Hint", "Click outside to go back|Esc to go back|B to go back" },
    };

    [Theory]
    [MemberData(nameof(PanelHints))]
    public void A_panels_hint_speaks_of_the_device_in_use_in_words_that_fit_the_desktop(string panel, string path, string hints)
    {
        using var game = new GameHarness();
        if (panel == "pause")
        {
            game.StartBattle();
        }

        // The expected hints are English, so the language is set before the panel is opened.
        PlayerPreferences.Current!.SetLanguage(Aerolith.Platform.Services.Language.English);
        if (panel == "pause")
        {
            game.Press(Key.Escape);
        }
        else
        {
            game.Click(game.Button("Ranking"));
        }

        game.Run(2);
        UiLabel hint = game.World.Ui.Widgets.OfType<UiLabel>().Single(l => l.IsShown && TextFit.PathOf(l).EndsWith(path, StringComparison.Ordinal));
        string[] expected = hints.Split('|');

        // The three devices are used in the order of the expected texts, and the same label is
        // read again after each. Tab and the pad's Down are pressed because Esc and B, as the
        // hints themselves say, would leave the panel.
        game.World.Input.ReportPointerMove(new Vector2(540f, 1900f));
        game.Run(2);
        Assert.Equal(expected[0], hint.Text);
        game.Press(Key.Tab);
        Assert.Equal(expected[1], hint.Text);
        game.Press(PadButton.Down);
        Assert.Equal(expected[2], hint.Text);
    }

    /// <summary>
    /// Sets the position and targetPotion alike, so the ship is not left with another place to head
    /// for, then runs 60 frames for the fades to settle.
    /// </summary>
    private static void Fly(GameHarness game, PlayerController ship, Vector3 towards)
    {
        ship.Transform.Position = towards;
        ship.targetPotion = towards;
        game.Run(60);
    }
}
