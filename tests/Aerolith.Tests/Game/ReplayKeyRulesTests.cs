using Aerolith.Game;
using Aerolith.Platform.Input;
using Aerolith.Platform.UI;

namespace Aerolith.Tests.Game;

/// <summary>A replay plays under the key rules it was recorded with, so a run recorded before the panels' key lock and the menus' fixed keys keeps its end.</summary>
[Collection("game")]
public sealed class ReplayKeyRulesTests
{
    [Theory]
    [InlineData(0, "Offer1")]
    [InlineData(UiFocus.CurrentKeyRules, "Offer0")]
    public void A_level_up_answered_by_keys_pressed_as_it_opened_plays_back_to_the_same_end_under_the_rules_it_was_recorded_with(int rules, string taken)
    {
        string path = Path.Combine(RecordsTests.NewFolder(), "level-up-keys.aerorep");
        using (var game = new GameHarness(seed: 9))
        {
            game.World.Ui.Focus.KeyRules = rules; // as the game recorded it then
            game.Gm.developerKeys = true;
            game.StartBattle(spawning: true);
            game.Run(60);
            game.Press(Key.L); // a level, by the recorded developer key: the level-up panel opens by itself
            game.RunUntil(() => game.Ui.LevelUpPanel!.ActiveSelf, 120);
            game.Press(Key.Down); // at once: the earlier rules move the focus, the current ones ignore it
            game.Run(30);
            Assert.Equal(taken, game.Focused?.GameObject.Name);
            game.Press(Key.Enter);
            game.Run(120);
            Assert.False(game.Ui.LevelUpPanel!.ActiveSelf);
            game.Gm.Recorder!.TargetPath = path;
            Assert.Equal(path, game.Gm.Recorder.CutShort());
        }

        using var fresh = new GameHarness(seed: 3);
        ReplayFile file = ReplayFile.Load(path, fresh.Gm.ContentHash);
        Assert.Equal(rules, file.Header.KeyRules);
        ReplayPlayback playback = ReplayPlayback.Begin(fresh.World, file);
        playback.PlayToEnd();
        Assert.True(playback.Agrees, playback.Summary());
        playback.End();
        Assert.Equal(UiFocus.CurrentKeyRules, fresh.World.Ui.Focus.KeyRules); // the watcher's own rules are back
    }
}
