/*
 * Checks how the player's ship moves, takes damage, heals and revives, by playing short stretches
 * of a real battle. Each test builds its own GameHarness, calls StartBattle, takes the ship from
 * game.Gm.player, then sets fields or reports input and steps frames of 1/60 s with Run. Input
 * reported between frames is judged only after the next Run, so the order of report, Run and
 * assert matters. Calls such as GetDamage and PlayerRevive act at once and are mostly checked
 * without a frame in between. A small extension at the end lets LINQ walk the world's component
 * lists.
 */
using System.Numerics;
using Aerolith.Enemies;
using Aerolith.Menus;
using Aerolith.Platform.Audio;
using Aerolith.Platform.Core;
using Aerolith.Platform.Input;
using Aerolith.Platform.Rendering;
using Aerolith.Player;

namespace Aerolith.Tests.Game;

public class ShipTests
{
    [Fact]
    public void The_ship_follows_the_drag_displacement_not_the_finger_and_finishes_its_approach_after_lifting()
    {
        using var game = new GameHarness();
        game.StartBattle();
        PlayerController ship = game.Gm.player!;
        Camera2D camera = game.World.MainCamera!;
        Vector3 start = ship.Transform.Position;
        // The finger lands at world point (3, 4), well away from the ship, so a ship that chased
        // the finger itself would miss the expected target.
        Vector2 touch = camera.WorldToScreen(new Vector3(3f, 4f, 0f), game.World.Screen);
        float pixelsPerUnit = 1f / camera.UnitsPerPixel(game.World.Screen);

        game.World.Input.ReportPointerDown(touch);
        game.Run(1);
        // One world unit to the right in pixels. The target must therefore be start.X + 1 and keep
        // start.Y, wherever the touch began.
        game.World.Input.ReportPointerMove(touch + new Vector2(pixelsPerUnit, 0f));
        game.Run(1);
        Assert.Equal(start.X + 1f, ship.targetPotion.X, 3);
        Assert.Equal(start.Y, ship.targetPotion.Y, 3);

        game.World.Input.ReportPointerUp(touch + new Vector2(pixelsPerUnit, 0f));
        // Two seconds without a finger: the ship has to go on to the target left by the drag,
        // although Inputing is already false.
        game.Run(120);
        Assert.False(ship.Inputing);
        Assert.Equal(start.X + 1f, ship.Transform.Position.X, 3);
    }

    /// <summary>
    /// A frame moves the ship by moveSpeed × frame time as a fraction of the remaining offset: 6 ×
    /// 1/60 = 0.1, and 0.1 of an offset of 2 is 0.2.
    /// </summary>
    [Fact]
    public void A_step_covers_the_share_of_the_offset_and_lands_exactly_once_it_is_short()
    {
        using var game = new GameHarness();
        game.StartBattle();
        PlayerController ship = game.Gm.player!;
        ship.moveSpeed = 6f; // × 1/60 s = 0.1
        ship.Transform.Position = new Vector3(0f, -3f, 0f);
        ship.targetPotion = new Vector3(2f, -3f, 0f);

        game.Run(1);
        Assert.Equal(0.2f, ship.Transform.Position.X, 4);

        // With 0.05 left, the same share would move only 0.005 and leave a remainder. The exact
        // comparison below passes only if the ship is set onto the target.
        ship.targetPotion = ship.Transform.Position + new Vector3(0.05f, 0f, 0f);
        Vector3 target = ship.targetPotion;
        game.Run(1);
        Assert.Equal(target, ship.Transform.Position);
    }

    /// <summary>
    /// Each row puts the target far outside on one axis and leaves the other alone, so a row tests
    /// one edge: a target at x = 20 must bring the ship to rest at 4.5, one at y = -30 at -8.5.
    /// </summary>
    [Theory]
    [InlineData(20f, -3f, 4.5f, -3f)]
    [InlineData(-20f, -3f, -4.5f, -3f)]
    [InlineData(0f, 30f, 0f, 8.5f)]
    [InlineData(0f, -30f, 0f, -8.5f)]
    public void The_ship_stays_half_its_width_inside_the_playfield_on_both_axes(float tx, float ty, float x, float y)
    {
        using var game = new GameHarness();
        game.StartBattle();
        PlayerController ship = game.Gm.player!;
        ship.targetPotion = new Vector3(tx, ty, 0f);
        ship.Transform.Position = new Vector3(0f, -3f, 0f);

        game.Run(120);

        Assert.Equal(x, ship.Transform.Position.X, 3);
        Assert.Equal(y, ship.Transform.Position.Y, 3);
    }

    /// <summary>
    /// The rows give the drag in world units, then the key that leads back inwards and its
    /// direction. Were the target left 30 units out while the ship stood at the edge, the key would
    /// first have to work off that surplus and the ship would seem stuck.
    /// </summary>
    [Theory]
    [InlineData(30f, 0f, Key.Left, -1f, 0f)] // past the right edge, then left
    [InlineData(-30f, 0f, Key.Right, 1f, 0f)]
    [InlineData(0f, 40f, Key.Down, 0f, -1f)] // past the top, then down
    [InlineData(0f, -40f, Key.Up, 0f, 1f)]
    public void After_a_drag_past_an_edge_the_ship_rests_on_its_target_and_the_keys_steer_at_once(float dx, float dy, Key key, float kx, float ky)
    {
        using var game = new GameHarness();
        game.StartBattle();
        PlayerController ship = game.Gm.player!;
        Camera2D camera = game.World.MainCamera!;
        float pixelsPerUnit = 1f / camera.UnitsPerPixel(game.World.Screen);
        var from = new Vector2(540f, 960f);
        var to = from + (new Vector2(dx, -dy) * pixelsPerUnit); // screen y grows downwards

        game.World.Input.ReportPointerDown(from);
        game.Run(1);
        game.World.Input.ReportPointerMove(to);
        game.Run(1);
        game.World.Input.ReportPointerUp(to);
        game.Run(180);
        Vector3 rest = ship.Transform.Position;
        // This is the rule that makes the keys answer at once: at rest, the target has been
        // brought back to where the ship really stands.
        Assert.Equal(rest, ship.targetPotion);

        game.World.Input.ReportKeyDown(key);
        game.Run(30);
        game.World.Input.ReportKeyUp(key);
        game.Run(2);

        Vector3 moved = ship.Transform.Position - rest;
        // Thirty frames are 0.5 s, so the ship covers moveSpeed × 0.5 along the key's axis and
        // nothing on the other. One decimal place leaves room for the frames at press and release.
        Assert.Equal(ship.moveSpeed * 0.5f * kx, moved.X, 1);
        Assert.Equal(ship.moveSpeed * 0.5f * ky, moved.Y, 1);
    }

    [Fact]
    public void Pausing_ends_the_drag_and_a_finger_still_down_starts_a_new_one()
    {
        using var game = new GameHarness();
        game.StartBattle();
        PlayerController ship = game.Gm.player!;
        game.World.Input.ReportPointerDown(new Vector2(540f, 1500f));
        game.Run(2);
        Assert.True(ship.Inputing);

        game.World.Clock.TimeScale = 0f;
        // A frame still runs at time scale 0, and in it the ship has to drop the drag and pull its
        // target back to itself. Otherwise it would drift on towards the old target after the
        // pause.
        game.Run(1);
        Assert.False(ship.Inputing);
        Assert.Equal(ship.Transform.Position, ship.targetPotion);

        game.World.Clock.TimeScale = 1f;
        // No new pointer-down is reported, only a move of the finger still held. The drag must
        // restart from the ship's present position, so the 60 pixels moved during the pause cause
        // no jump.
        game.World.Input.ReportPointerMove(new Vector2(600f, 1500f));
        game.Run(1);
        Assert.True(ship.Inputing);
        Assert.Equal(ship.Transform.Position, ship.PlayerBeginPosition);
    }

    [Fact]
    public void The_keys_steer_at_move_speed_and_the_ship_is_not_pulled_back()
    {
        using var game = new GameHarness();
        game.StartBattle();
        PlayerController ship = game.Gm.player!;
        ship.Transform.Position = new Vector3(0f, -3f, 0f);
        // The target is set along with the position, or the ship would start an approach of its
        // own and blur the distance steered by the keys.
        ship.targetPotion = ship.Transform.Position;
        game.Run(1);

        game.World.Input.ReportKeyDown(Key.Right);
        game.Run(30);
        game.World.Input.ReportKeyUp(Key.Right);
        // Half a second with no key held: if steering had left the target behind, the ship would
        // slide back towards x = 0 here.
        game.Run(30);

        Assert.Equal(ship.moveSpeed * 0.5f, ship.Transform.Position.X, 1);
    }

    [Fact]
    public void A_second_hit_within_the_invulnerability_is_refused_and_logged()
    {
        using var game = new GameHarness();
        game.StartBattle();
        PlayerController ship = game.Gm.player!;

        ship.GetDamage(10f);
        // Six frames are 0.1 s, inside the 0.2 s of invulnerability a hit gives, so the second hit
        // takes nothing. Twelve more bring it to 0.3 s, when both flags must be down again.
        game.Run(6);
        ship.GetDamage(10f);

        Assert.Equal(ship.maxHP - 10f, ship.HP);
        Assert.True(game.Log.Contains("玩家无敌不受伤"));
        Assert.True(ship.indamage);
        game.Run(12);
        Assert.False(ship.indamage);
        Assert.False(ship.unbeatable);
    }

    /// <summary>
    /// Of 200 hits at a chance of 0.3 about 60 are dodged, and the band admits 44 to 76. A chance
    /// of 0.005 lies under the threshold of a hundredth and must give no dodge at all, hence the
    /// range 0 to 0.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.22, 0.38)]
    [InlineData(0.005f, 0.0, 0.0)]
    public void Dodging_follows_the_dodge_chance_above_a_hundredth(float missP, double low, double high)
    {
        using var game = new GameHarness(seed: 5);
        game.StartBattle();
        PlayerController ship = game.Gm.player!;
        game.Gm.MissP = missP;
        int dodged = 0;
        const int hits = 200;
        for (int i = 0; i < hits; i++)
        {
            // Hit points are refilled and the invulnerability is cleared before each hit. No frame
            // runs inside the loop to count the timer down, so without this hits would be refused
            // and wrongly counted as dodges.
            float before = ship.HP = ship.maxHP;
            ship.unbeatable = false;
            ship.GetDamage(1f);
            if (ship.HP == before)
            {
                dodged++;
            }
        }

        Assert.InRange(dodged / (double)hits, low, high);
        if (dodged > 0)
        {
            game.Run(1);
            Assert.Contains(game.World.Texts.Cast(), t => t.Text == "MISS");
        }
    }

    [Fact]
    public void An_overkill_leaves_exactly_zero_hit_points_one_death_and_the_invulnerability()
    {
        using var game = new GameHarness();
        game.StartBattle();
        PlayerController ship = game.Gm.player!;

        // Three times the maximum would leave hit points at minus twice the maximum if they were
        // not held at zero.
        ship.GetDamage(ship.maxHP * 3f);

        Assert.Equal(0f, ship.HP);
        Assert.Equal(0, game.Gm.reviveNum);
        Assert.True(game.Ui.PlayerDiedPanel!.ActiveSelf);
        Assert.True(ship.unbeatable);
        Assert.Equal(0.2f, ship.unbeatableTimer, 4);
    }

    [Fact]
    public void Healing_stops_at_the_maximum_and_raising_the_maximum_adds_the_same_to_the_hit_points()
    {
        using var game = new GameHarness();
        game.StartBattle();
        PlayerController ship = game.Gm.player!;
        // Both maxima are set to 100, so a rise of 0.5 means 50 whichever of them it is reckoned
        // from: the maximum goes to 150 and the hit points from 70 to 120.
        game.Gm.MaxHp = 100f;
        ship.maxHP = 100f;
        ship.HP = 95f;

        ship.Recovery(20f);
        Assert.Equal(100f, ship.HP);

        ship.HP = 70f;
        ship.AddMaxHP(0.5f);
        Assert.Equal(150f, ship.maxHP);
        Assert.Equal(120f, ship.HP);
    }

    [Fact]
    public void The_revive_hurts_enemies_closer_than_five_units_and_plays_one_louder_death_sound()
    {
        using var game = new GameHarness();
        game.StartBattle();
        PlayerController ship = game.Gm.player!;
        ship.Transform.Position = new Vector3(0f, 0f, 0f);
        ship.targetPotion = ship.Transform.Position;
        // Distances of 2, 4.9 and exactly 5 from the ship: the reach excludes its own limit, so
        // the third enemy must keep its 100 hit points.
        var near = game.AddEnemy(new Vector3(2f, 0f, 0f));
        var close = game.AddEnemy(new Vector3(0f, 4.9f, 0f));
        var far = game.AddEnemy(new Vector3(-5f, 0f, 0f));
        int soundsBefore = DeathSounds(game);

        ship.PlayerRevive();

        Assert.True(near.isDied && close.isDied);
        Assert.False(far.isDied);
        Assert.Equal(100f, far.HP);
        // Enemies killed by the revive have their own death sound switched off. The revive plays
        // one sound for them together, at 1.5 times the volume authored on the template.
        Assert.False(near.playAudio);
        Assert.True(far.playAudio);
        Assert.Equal(soundsBefore + 1, DeathSounds(game));
        AudioPlayer sound = game.World.AudioPlayers.Cast().Last(p => p.Clip?.Name == "sfx_enemy_died");
        float authored = BGMManager.instance.EnemyDied!.Root.GetComponent<AudioPlayer>()!.Volume;
        Assert.Equal(authored * 1.5f, sound.Volume, 4);
        Assert.Equal(ship.maxHP, ship.HP);
        Assert.Equal(2f, ship.unbeatableTimer);
    }

    [Fact]
    public void A_revive_with_no_enemy_in_reach_plays_no_sound()
    {
        using var game = new GameHarness();
        game.StartBattle();
        game.AddEnemy(new Vector3(0f, 8f, 0f));
        int before = DeathSounds(game);

        game.Gm.player!.PlayerRevive();

        Assert.Equal(before, DeathSounds(game));
    }

    /// <summary>
    /// Counts players by the clip they hold, whether or not they still sound, so callers compare a
    /// count taken before with one taken after.
    /// </summary>
    private static int DeathSounds(GameHarness game) => game.World.AudioPlayers.Cast().Count(p => p.Clip?.Name == "sfx_enemy_died");
}

internal static class ComponentListExtensions
{
    /// <summary>
    /// Reads the list by index as the caller enumerates, without copying it, so changes made to the
    /// list during the walk are seen by it.
    /// </summary>
    public static IEnumerable<T> Cast<T>(this ComponentList<T> list)
        where T : WorldComponent
    {
        for (int i = 0; i < list.Count; i++)
        {
            yield return list[i];
        }
    }
}
