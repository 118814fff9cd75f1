using Aerolith.Content;
using Aerolith.Platform.Input;

namespace Aerolith.Tests.Game;

/// <summary>The panels that open by themselves during play wait a moment before they take keys; the pause panel does not.</summary>
[Collection("game")]
public class PanelKeyLockTests
{
    /// <summary>Frames of 1/60 s that outlast the panels' key lock.</summary>
    private const int LockFrames = 24;

    public static TheoryData<string, string, string> Panels => new()
    {
        { "death", GameText.Revive, GameText.GiveUp },
        { "levelup", "Offer0", "Offer1" },
        { "result", GameText.Restart, GameText.ToMenu },
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void A_panel_that_opens_by_itself_ignores_the_keys_pressed_as_it_opens_then_answers_them(string panel, string first, string second)
    {
        using var game = new GameHarness(noVideo: true);
        game.StartBattle();
        game.Run(30);
        Func<bool> open = Open(game, panel);
        game.RunUntil(open, 300);

        // A steering key and a confirm, in the first moments: nothing moves, nothing is pressed.
        game.Press(Key.Down);
        game.Press(Key.Right);
        game.Press(Key.Enter);
        game.Press(PadButton.A);
        game.Run(2);
        Assert.True(open(), $"the {panel} panel was closed by a key pressed as it opened");
        Assert.Equal(first, Name(game));
        Assert.Equal(0f, game.World.Clock.TimeScale);

        game.Run(LockFrames);
        game.Press(Key.Down);
        Assert.Equal(second, Name(game));
    }

    [Fact]
    public void The_pause_panel_opened_by_a_key_answers_its_keys_at_once()
    {
        using var game = new GameHarness();
        game.StartBattle();
        game.Press(Key.Escape);
        Assert.True(game.Ui.SettingPanel!.ActiveSelf);
        game.Press(Key.Down);
        Assert.Equal(GameText.GiveUp, game.FocusedName);
        game.Press(Key.Up);
        game.Press(Key.Escape);
        Assert.False(game.Ui.SettingPanel.ActiveSelf);
        Assert.Equal(1f, game.World.Clock.TimeScale);
    }

    private static Func<bool> Open(GameHarness game, string panel)
    {
        switch (panel)
        {
            case "death":
                game.Gm.player!.GetDamage(10_000f);
                return () => game.Ui.PlayerDiedPanel!.ActiveSelf;
            case "levelup":
                game.Gm.AddEXP(game.Gm.NeededEXP + 0.01f);
                return () => game.Ui.LevelUpPanel!.ActiveSelf;
            default:
                game.Ui.GameOver();
                return () => game.Ui.CountPanel!.ActiveSelf;
        }
    }

    /// <summary>The focused control's caption, or its object's name for the offers (whose captions change with the draw).</summary>
    private static string? Name(GameHarness game) =>
        game.Focused?.GameObject.Name is { } n && n.StartsWith("Offer", StringComparison.Ordinal) ? n : game.FocusedName;
}
