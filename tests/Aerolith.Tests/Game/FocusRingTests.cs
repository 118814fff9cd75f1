using Aerolith.Content;
using Aerolith.Platform.Input;
using Aerolith.Platform.UI;

namespace Aerolith.Tests.Game;

/// <summary>The ring around the focused control: it marks the control the keys work, wherever the player goes.</summary>
[Collection("game")]
public class FocusRingTests
{
    [Fact]
    public void After_giving_up_by_keys_and_going_to_the_menu_the_ring_is_around_the_menu_focus()
    {
        using var game = new GameHarness();
        game.StartBattle();
        game.Press(Key.Escape);
        game.Run(1);
        game.Press(Key.Down, Key.Enter);
        game.Run(1);
        game.Press(Key.Left, Key.Enter);
        game.Run(30);
        game.Press(Key.Down, Key.Enter);
        game.RunUntil(() => game.Ui.MainPanel!.ActiveInHierarchy, 240);
        game.Run(5);

        AssertRingOnFocus(game);
    }

    private static void AssertRingOnFocus(GameHarness game)
    {
        game.World.Ui.Layout();
        UiFocus focus = game.World.Ui.Focus;
        UiImage ring = focus.Highlight!;
        Assert.True(focus.Focused is { IsShown: true }, $"focused {game.FocusedName}");
        Assert.True(ring.IsShown, "the ring is hidden");
        Assert.Equal(focus.Focused!.Rect.Center, ring.Rect.Center);
    }
}
