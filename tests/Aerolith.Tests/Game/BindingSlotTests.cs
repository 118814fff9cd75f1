/*
 * Rebinds actions by clicking and pressing keys in a headless game, then reads the result back
 * from the live bindings, the captions on the screen and the stored preferences file. Slots folds
 * the two keys and the pad button of an action into one text such as Up|W|Up, so a single expected
 * string can be compared as a whole and split again for the captions. OpenBindings has to come
 * before SlotControl or CaptionOf, because both look for a row that is active on the screen.
 * Frames are run between the steps so that the screen can react before it is read.
 */
using Aerolith.Content;
using Aerolith.Menus;
using Aerolith.Platform.Core;
using Aerolith.Platform.Input;
using Aerolith.Platform.UI;

namespace Aerolith.Tests.Game;

/// <summary>Each action keeps a primary key, an alternate key and a pad button; the menus answer their fixed keys whatever is bound.</summary>
[Collection("game")]
public class BindingSlotTests
{
    /// <summary>
    /// The action starts as Up|W|Up, so each row can be read as the difference from that text. In
    /// the last row the alternate slot receives the key that the primary held, and the primary is
    /// left with None instead of both slots holding the same key.
    /// </summary>
    [Theory]
    [InlineData("Primary", Key.I, PadButton.None, "I|W|Up")]
    [InlineData("Alternate", Key.I, PadButton.None, "Up|I|Up")]
    [InlineData("Pad", Key.None, PadButton.Y, "Up|W|Y")]
    [InlineData("Pad", Key.I, PadButton.None, "I|W|Up")] // a key pressed for the pad slot goes to the primary key
    [InlineData("Primary", Key.None, PadButton.Y, "Up|W|Y")] // a pad button pressed for a key slot goes to the pad slot
    [InlineData("Alternate", Key.Up, PadButton.None, "None|Up|Up")] // the key of the other slot moves
    public void Rebinding_a_slot_through_the_screen_replaces_that_slot_alone(string slot, Key key, PadButton button, string expected)
    {
        using var game = new GameHarness();
        OpenBindings(game);
        game.Click(SlotControl(game, InputAction.Up, slot));
        // Each row sets either a key or a pad button; Key.None means that the button is the one to
        // press.
        if (key != Key.None)
        {
            game.Press(key);
        }
        else
        {
            game.Press(button);
        }

        game.Run(2);
        Assert.Equal(expected, Slots(game.World.Input.Bindings, InputAction.Up));
        // The expected text also yields the captions: I|W|Up splits into I, W and Up. The third
        // part does not go through Caption, because the pad's Up has another caption than the
        // key's Up.
        string[] shown = expected.Split('|');
        Assert.Equal(Caption(shown[0]), CaptionOf(game, InputAction.Up, "Primary"));
        Assert.Equal(Caption(shown[1]), CaptionOf(game, InputAction.Up, "Alternate"));
        Assert.Equal(shown[2] == "Up" ? "十字键上" : shown[2], CaptionOf(game, InputAction.Up, "Pad"));
    }

    [Fact]
    public void Taking_a_key_from_another_action_leaves_both_actions_their_other_keys_in_battle_and_in_the_menus()
    {
        using var game = new GameHarness();
        OpenBindings(game);
        game.Click(SlotControl(game, InputAction.Up, "Primary"));
        game.Press(Key.S); // Down's alternate key
        game.Run(1);
        // OfType drops the nulls that come from objects without this screen, so First finds the
        // one object that carries it.
        BindingsScreen screen = game.World.Objects.Select(o => o.GetComponent<BindingsScreen>()).OfType<BindingsScreen>().First();
        Assert.True(screen.clashPanel!.ActiveSelf);
        game.Click(game.Button("Take"));

        InputBindings b = game.World.Input.Bindings;
        // S replaces the primary key of Up, so the up arrow is gone from there. Down loses S alone
        // and keeps its primary key and its pad button.
        Assert.Equal("S|W|Up", Slots(b, InputAction.Up));
        Assert.Equal("Down|None|Down", Slots(b, InputAction.Down));
        // The file itself is parsed, so this proves that the change was saved and not just held in
        // memory. The emptied second slot of Down is not written: its list has one entry.
        Preferences stored = Preferences.FromJson(File.ReadAllText(game.DataDirectory + Preferences.FileName));
        Assert.Equal(["S", "W"], stored.Keys!["Up"]);
        Assert.Equal(["Down"], stored.Keys!["Down"]);

        // Back to the menu and into battle: W and S steer up, the down arrow down; the up arrow, replaced, steers nothing.
        game.Press(Key.Escape);
        game.Press(Key.Escape);
        game.StartBattle();
        // Each pair is a held key and the steering it must give. The key is released and a frame
        // is run before the next pair, so that W and the down arrow, for example, are never held
        // together.
        foreach ((Key held, float vertical) in new[] { (Key.Up, 0f), (Key.W, 1f), (Key.S, 1f), (Key.Down, -1f) })
        {
            game.World.Input.ReportKeyDown(held);
            game.Run(1);
            Assert.True(vertical == game.World.Input.Vertical, $"{held} steers {game.World.Input.Vertical}");
            game.World.Input.ReportKeyUp(held);
            game.Run(1);
        }

        // The panels still answer the up arrow.
        game.Press(Key.Escape);
        game.Run(1);
        // The focus is first moved down, so that the up arrow has a visible way back to make;
        // without this step an ignored key could go unnoticed.
        game.Press(Key.Down);
        Assert.Equal(GameText.GiveUp, game.FocusedName);
        game.Press(Key.Up);
        Assert.Equal(GameText.Continue, game.FocusedName);
    }

    [Fact]
    public void The_menus_answer_the_arrows_return_and_escape_whatever_the_direction_confirm_and_back_actions_are_bound_to()
    {
        using var game = new GameHarness();
        InputBindings b = game.World.Input.Bindings;
        foreach (InputAction action in new[] { InputAction.Up, InputAction.Down, InputAction.Left, InputAction.Right, InputAction.Confirm, InputAction.Back })
        {
            // Adding the action's enum value to F1 gives each action a key of its own: value 2
            // gets the key two places after F1. SetButtons without any button is called beside it,
            // so the menus cannot depend on pad bindings either.
            b.SetKeys(action, Key.F1 + (int)action);
            b.SetButtons(action);
        }

        Assert.Equal(GameText.Start, game.FocusedName);
        game.Press(Key.Down);
        Assert.Equal(GameText.Ranking, game.FocusedName);
        game.Press(Key.Up);
        Assert.Equal(GameText.Start, game.FocusedName);
        game.Press(Key.Down, Key.Right);
        // The neighbour's name does not matter. It must merely differ from the ranking, or the
        // left arrow below would prove nothing.
        string beside = game.FocusedName!;
        Assert.NotEqual(GameText.Ranking, beside);
        game.Press(Key.Left);
        Assert.Equal(GameText.Ranking, game.FocusedName);

        game.Press(Key.Enter); // the ranking opens by Return
        game.Run(2);
        Assert.True(game.Ui.RankPanel!.ActiveSelf);
        game.Press(Key.Escape); // and closes by Escape
        game.Run(2);
        Assert.False(game.Ui.RankPanel.ActiveSelf);
        Assert.True(game.Ui.MainPanel!.ActiveSelf);

        game.Press(Key.F1 + (int)InputAction.Down); // the bound keys work too
        Assert.Equal(GameText.Ranking, game.FocusedName);
    }

    /// <summary>
    /// A name that cannot be read is dropped and the next key moves up, so Nonsense, W becomes
    /// W|None, while an explicit None keeps its place and leaves W in the second slot.
    /// </summary>
    [Theory]
    [InlineData("[\"S\"]", "S|None")] // written before the slots: one key fills the primary
    [InlineData("[\"S\", \"W\"]", "S|W")]
    [InlineData("[\"None\", \"W\"]", "None|W")]
    [InlineData("[]", "None|None")]
    [InlineData("[\"S\", \"W\", \"I\"]", "S|W")] // more keys than slots: the first two
    [InlineData("[\"Nonsense\", \"W\"]", "W|None")]
    public void A_stored_key_list_fills_the_slots_in_order_and_is_stored_again_as_it_reads(string list, string expected)
    {
        string dir = RecordsTests.NewFolder();
        File.WriteAllText(dir + Preferences.FileName, "{\"keys\": {\"Up\": " + list + "}}");
        string slots;
        // The first game has a block of its own so that it is disposed before the second one opens
        // the same folder.
        using (var game = new GameHarness(dataDirectory: dir))
        {
            slots = Slots(game.World.Input.Bindings, InputAction.Up);
            Assert.Equal(expected + "|Up", slots);
            // The file names the keys of Up alone, so Down must keep its defaults. The first six
            // characters of Down|S|Down are its two keys.
            Assert.Equal("Down|S", Slots(game.World.Input.Bindings, InputAction.Down)[..6]);
            PlayerPreferences.Current!.StoreBindings();
        }

        using var again = new GameHarness(dataDirectory: dir);
        Assert.Equal(slots, Slots(again.World.Input.Bindings, InputAction.Up));
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Translates the key names that Slots prints into what the screen shows. Names without a case
    /// of their own, such as W or I, are shown unchanged.
    /// </summary>
    private static string Caption(string key) => key switch
    {
        "None" => "未设置",
        "Up" => "上",
        _ => key,
    };

    private static string Slots(InputBindings b, InputAction action) =>
        $"{b.KeyAt(action, BindingSlot.Primary)}|{b.KeyAt(action, BindingSlot.Alternate)}|{b.PadOf(action)}";

    /// <summary>
    /// The layout runs first so that the control has its place before it is clicked. First throws
    /// if no active row carries the name, which is what happens when the bindings screen is not
    /// open.
    /// </summary>
    private static UiButton SlotControl(GameHarness game, InputAction action, string slot)
    {
        game.World.Ui.Layout();
        GameObject row = game.World.Objects.First(o => o.Name == "Row" + action && o.ActiveInHierarchy);
        return row.Transform.Children.Select(t => t.GameObject).First(o => o.Name == slot).GetComponent<UiButton>()!;
    }

    private static string CaptionOf(GameHarness game, InputAction action, string slot) =>
        SlotControl(game, action, slot).GameObject.GetComponentInChildren<UiLabel>()!.Text;

    /// <summary>
    /// Works from the main menu with its starting focus, because the three key presses walk from
    /// there to the settings. The frame after them comes before the settings screen is looked up,
    /// and the last one before the rows are used.
    /// </summary>
    private static void OpenBindings(GameHarness game)
    {
        game.Press(Key.Down, Key.Right, Key.Enter);
        game.Run(1);
        game.World.Objects.Select(o => o.GetComponent<SettingsScreen>()).OfType<SettingsScreen>().First().OpenBindings();
        game.Run(1);
    }
}
