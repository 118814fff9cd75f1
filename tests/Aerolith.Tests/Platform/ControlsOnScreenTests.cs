/*
 * Builds small worlds with a canvas, a button and a panel, and asks the interface which button a
 * point hits and whether its focus is locked against keys. Each test has a World of its own,
 * creates the widgets, runs a frame and then puts its question.
 */
using System.Numerics;
using Aerolith.Platform.Core;
using Aerolith.Platform.UI;

namespace Aerolith.Tests.Platform;

/// <summary>What a script driving the window asks of the interface: which button a click presses, and whether keys work yet.</summary>
public class ControlsOnScreenTests
{
    /// <summary>
    /// The button spans x 440 to 640 and y 910 to 1010 round its middle (540, 960), and its caption
    /// only x 490 to 590, so x 445 is on the button alone and y 1100 is outside it.
    /// </summary>
    [Theory]
    [InlineData("the button's middle, on its caption", 540f, 960f, false, "Start")]
    [InlineData("the button's edge, beside its caption", 445f, 960f, false, "Start")]
    [InlineData("off the button", 540f, 1100f, false, null)]
    [InlineData("the button under a panel that takes the pointer", 540f, 960f, true, null)]
    public void A_click_at_a_point_presses_the_button_there_unless_something_covers_it(string what, float x, float y, bool covered, string? pressed)
    {
        var world = new World();
        GameObject canvas = world.CreateObject("Canvas");
        canvas.AddComponent(new Canvas());
        GameObject start = world.CreateObject("Start", canvas.Transform);
        start.AddComponent(new UiButton { Layout = RectLayout.Centered(200, 100) });
        world.CreateObject("Caption", start.Transform).AddComponent(new UiLabel { Layout = RectLayout.Centered(100, 40), Text = "开始" });
        if (covered)
        {
            // The panel reaches past the button on every side and is created after it under the
            // same canvas, so the pointer meets the panel and no button is found.
            world.CreateObject("Panel", canvas.Transform).AddComponent(new UiImage { Layout = RectLayout.Centered(600, 600) });
        }

        world.Frame(1f / 60f);

        Assert.True(pressed == world.Ui.ButtonAt(new Vector2(x, y))?.GameObject.Name, what);
    }

    [Fact]
    public void A_panel_that_opens_with_a_key_lock_is_locked_until_its_lock_has_passed_in_real_time()
    {
        var world = new World();
        GameObject canvas = world.CreateObject("Canvas");
        canvas.AddComponent(new Canvas());
        Assert.False(world.Ui.Focus.Locked); // no panel takes keys

        GameObject panel = world.CreateObject("Panel", canvas.Transform);
        panel.AddComponent(new UiImage { Layout = RectLayout.Centered(600, 600) });
        panel.AddComponent(new UiFocusScope { KeyLockSeconds = 0.5f });
        world.CreateObject("Ok", panel.Transform).AddComponent(new UiButton { Layout = RectLayout.Centered(200, 100) });
        world.Frame(1f / 60f);
        Assert.True(world.Ui.Focus.Locked);

        world.Clock.TimeScale = 0f; // a paused game: the lock runs on real time
        // One frame has already run, so 27 more make 28/60, about 0.467 seconds, just short of the
        // 0.5 second lock; the 4 after that bring it to 32/60, about 0.533.
        world.Run(27, 1f / 60f);
        Assert.True(world.Ui.Focus.Locked);
        world.Run(4, 1f / 60f);
        Assert.False(world.Ui.Focus.Locked);
    }
}
