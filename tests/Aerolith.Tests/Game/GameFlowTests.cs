/*
 * Checks what must hold as the game moves between menu, battle, pause and restart, and how scenery
 * and timed effects follow the game clock. Tests of the flow drive a full GameHarness by keys,
 * clicks or direct manager calls, then run frames until the new scene is ready before looking at
 * state. Manager, UI and data lists outlive a scene change, so these tests dirty them first and
 * check that the next run starts clean. Tests of scenery and effects need only a bare World
 * stepped with fixed frame times.
 */
using System.Numerics;
using Aerolith.Enemies;
using Aerolith.Game;
using Aerolith.Menus;
using Aerolith.Platform.Core;
using Aerolith.Platform.Input;
using Aerolith.Platform.Rendering;
using Aerolith.Player;
using Aerolith.Scenery;
using Aerolith.UI;

namespace Aerolith.Tests.Game;

public class GameFlowTests
{
    /// <summary>
    /// Half the pixel size is divided by 100 and cut down: 1080 gives 5.4 and so 5, and 1920 gives
    /// 9.6 and so 9, not 10. The camera's half height must equal the cut value.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 5f, 9f)]
    [InlineData(720, 1280, 3f, 6f)]
    public void The_playfield_half_extents_are_whole_hundreds_of_pixels_and_the_camera_fits_them(int w, int h, float halfWide, float halfLength)
    {
        using var game = new GameHarness(screenWidth: w, screenHeight: h);

        Assert.Equal(halfWide, game.Gm.halfWide);
        Assert.Equal(halfLength, game.Gm.halfLength);
        Assert.Equal(halfLength, game.World.MainCamera!.HalfHeight);
    }

    /// <summary>
    /// Goes through four starts in one session: from the menu, by the J key, from the menu again
    /// after a finished run, and by the restart button. The extra frames after a restart give a
    /// duplicate ship time to appear before the count.
    /// </summary>
    [Fact]
    public void Every_kind_of_battle_start_ends_with_exactly_one_live_registered_ship()
    {
        using var game = new GameHarness();
        game.StartBattle();
        AssertOneShip(game);

        game.Press(Key.J);
        game.RunUntil(() => game.World.Scenes.Active.Index == 1 && game.Gm.create && game.Gm.player is { Exists: true });
        game.Run(3);
        AssertOneShip(game);

        game.Ui.GameOver();
        game.Run(2);
        game.Click(game.Button(Aerolith.Content.GameText.ToMenu));
        game.RunUntil(() => game.World.Scenes.Active.Index == 0 && game.Ui.MainPanel!.ActiveSelf);
        Assert.Null(game.Gm.player);
        Assert.Equal(0, game.LiveShips());

        game.StartBattle();
        AssertOneShip(game);

        game.Ui.GameOver();
        game.Run(2);
        game.Click(game.Button(Aerolith.Content.GameText.Restart));
        game.RunUntil(() => game.Gm.create && game.World.Clock.TimeScale == 1f && game.Gm.player is { Exists: true }, 240);
        game.Run(3);
        AssertOneShip(game);
    }

    /// <summary>
    /// Coming back loads the first scene again while the earlier manager is still alive. The
    /// surviving one must be the same object as before, since references to it are held across
    /// scenes.
    /// </summary>
    [Fact]
    public void Returning_to_the_menu_keeps_one_of_each_singleton()
    {
        using var game = new GameHarness();
        GameManager first = game.Gm;
        game.StartBattle();
        game.Gm.ReturnTheBeginScene();
        game.Run(3);

        Assert.Same(first, GameManager.instance);
        Assert.Single(game.World.Objects, o => o.Exists && o.GetComponent<GameManager>() is not null);
        Assert.Single(game.World.Objects, o => o.Exists && o.GetComponent<UIManager>() is not null);
        Assert.Single(game.World.Objects, o => o.Exists && o.GetComponent<BGMManager>() is not null);
        Assert.True(game.Ui.MainPanel!.ActiveSelf);
        Assert.False(game.Ui.PlayerHP!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Dirties the skills, score, experience and level, then restarts. The removed skill must
    /// return to its old place as the same object, not at the end of the list. The next level step
    /// may come only a full levelUpCD after the restart; a timer carried over from the old run
    /// would tick too early.
    /// </summary>
    [Fact]
    public void A_restart_resets_the_run_and_the_difficulty_clock_ticks_first_a_full_period_later()
    {
        using var game = new GameHarness();
        game.StartBattle();
        // An array copy keeps the original order and objects for comparison after the restart.
        var skills = game.Gm.SkillDataBase.ToArray();
        Assert.True(skills.Length >= 3);
        game.Gm.allSkillData.Remove(skills[1]);
        skills[0].level = 3;
        game.Gm.AddScord(500);
        game.Gm.PlayerEXP = 3f;
        game.Run((int)(game.Gm.levelUpCD * 60) + 30); // the clock moves the level on
        Assert.True(game.Gm.level > game.Gm.initLevel);

        game.Gm.ReloadThisGame();
        game.RunUntil(() => game.Gm.create && game.World.Clock.TimeScale == 1f);
        double restartedAt = game.World.Clock.GameTime;

        // Nothing spawns, so no kill brings a level-up panel that would stop the clock.
        game.Gm.create = false;

        Assert.Equal(game.Gm.initLevel, game.Gm.level);
        Assert.Equal(0, game.Gm.score);
        Assert.Equal(0f, game.Gm.PlayerEXP);
        Assert.Equal(1, game.Gm.playerLevel);
        Assert.All(skills, s => Assert.Equal(0, s.level));
        Assert.Equal(skills, game.Gm.allSkillData);
        Assert.Same(skills[1], game.Gm.allSkillData[1]);

        game.RunUntil(() => game.Gm.level > game.Gm.initLevel, 3000);
        double tick = game.World.Clock.GameTime - restartedAt;
        // The lower bound is looser because restartedAt is taken when the battle is seen running,
        // which can be slightly after the clock began.
        Assert.InRange(tick, game.Gm.levelUpCD - 0.2, game.Gm.levelUpCD + 0.05);
    }

    /// <summary>
    /// Covers an enemy that is created in the same frame that discards its scene. Such an enemy
    /// must not stay registered in the general list, in the separate list for 203 or through the
    /// flag for 205.
    /// </summary>
    [Theory]
    [InlineData(201)]
    [InlineData(203)]
    [InlineData(205)]
    public void A_restart_in_the_frame_of_a_spawn_leaves_no_ghost_in_the_lists_of_the_new_run(int kind)
    {
        using var game = new GameHarness();
        game.StartBattle(spawning: true);
        GameManager gm = game.Gm;
        EnemyData data = gm.allEnemyData.Find(d => d.ID == kind)!;
        // Leaves a single kind to draw from, so the spawn in the restart frame is of the kind
        // under test.
        gm.allEnemyData.RemoveAll(d => d != data);
        gm.level = data.MinLevel + 5; // high enough that the draw spawns at least one
        gm.createTimer = 1000f; // the director spawns in the frame the J key restarts

        game.Press(Key.J);
        // Confirms that the spawn really happened in that frame; without it the test could pass
        // while checking nothing.
        Assert.Contains(game.World.Objects, o => o.Exists && o.GetComponent<Enemy>() is { } e && e.theEnemyData == data);
        game.RunUntil(() => game.World.Scenes.Active.Index == 1 && gm.create && gm.player is { Exists: true });
        game.Run(3);

        Assert.All(gm.enemies, e => Assert.True(e.Exists, $"{e.GameObject.Name} is listed but gone"));
        Assert.All(gm.Enemy203List, e => Assert.True(e.Exists));
        Assert.Equal(gm.enemies.Any(e => e is Enemy205), gm.have205);
    }

    /// <summary>
    /// The turret is destroyed through its parent and not by damage, so the clean-up cannot depend
    /// on the path a kill takes. Its flag must fall along with its list entry.
    /// </summary>
    [Fact]
    public void An_enemy_destroyed_with_its_parent_leaves_every_list_it_joined_once()
    {
        using var game = new GameHarness();
        game.StartBattle();
        GameManager gm = game.Gm;
        GameObject holder = game.World.CreateObject("Holder");
        EnemyData turret = gm.allEnemyData.Find(d => d.ID == 205)!;
        GameObject o = game.World.SpawnChild(turret.prefab!, holder.Transform);
        game.Run(1);
        Assert.True(gm.have205);
        Assert.Contains(o.GetComponent<Enemy>()!, gm.enemies);

        holder.Destroy();
        game.Run(1);

        Assert.DoesNotContain(o.GetComponent<Enemy>()!, gm.enemies);
        Assert.False(gm.have205);
    }

    /// <summary>
    /// Pending level-ups live in the experience bar, which stays across runs. After the restart,
    /// 180 frames or three seconds give any leftover the chance to open the panel or fill the bar.
    /// </summary>
    [Fact]
    public void Level_ups_earned_but_not_yet_shown_do_not_pass_to_the_next_run()
    {
        using var game = new GameHarness();
        game.StartBattle();
        GameManager gm = game.Gm;
        gm.AddEXP(gm.NeededEXP * 2.5f); // two or three level-ups pending, the bar still filling
        Assert.True(game.Ui.ExpArea!.levelUp >= 2);
        gm.player!.GetDamage(1e9f); // dies before the bar presents them
        game.Run(2);

        gm.ReloadThisGame();
        game.RunUntil(() => game.World.Scenes.Active.Index == 1 && gm.create && game.World.Clock.TimeScale == 1f);
        game.Run(180);

        Assert.Equal(1, gm.playerLevel);
        Assert.Equal(0, game.Ui.ExpArea.levelUp);
        Assert.False(game.Ui.LevelUpPanel!.ActiveSelf);
        Assert.Equal(0f, game.Ui.ExpArea.ExpBar!.Fill);
    }

    [Fact]
    public void The_menu_flag_is_up_from_the_first_frame_of_the_app()
    {
        using var game = new GameHarness();

        Assert.True(game.Ui.MainPanel!.ActiveSelf);
        Assert.True(game.Ui.isBegin);

        game.StartBattle();
        Assert.False(game.Ui.isBegin);
    }

    /// <summary>
    /// Runs twice as many frames as one difficulty period needs. With a time scale of 0 none of
    /// them may count, even though frames keep being processed.
    /// </summary>
    [Fact]
    public void The_difficulty_level_stands_still_while_the_game_is_paused()
    {
        using var game = new GameHarness();
        game.StartBattle();
        int level = game.Gm.level;
        game.Click(game.Ui.SettingButton!);
        Assert.Equal(0f, game.World.Clock.TimeScale);

        game.Run((int)(game.Gm.levelUpCD * 60 * 2));

        Assert.Equal(level, game.Gm.level);
    }

    /// <summary>
    /// The player starts at level 1, so ten more make 11, and each of the ten must also be queued
    /// for presentation.
    /// </summary>
    [Fact]
    public void The_H_key_raises_the_player_level_by_exactly_ten()
    {
        using var game = new GameHarness();
        game.StartBattle();
        game.Press(Key.H);

        Assert.Equal(11, game.Gm.playerLevel);
        Assert.Equal(10, game.Ui.ExpArea!.levelUp);
    }

    /// <summary>
    /// The tile length is 20.48, and a tile exactly that far down stays. Past it, the tile is
    /// placed one length above its partner: 0.3 + 20.48 = 20.78. Adding two lengths to its own
    /// height would give 20.46 for -20.5, off by the overshoot, so the partner's position is the
    /// reference.
    /// </summary>
    [Theory]
    [InlineData(-20.48f, 0f, -20.48f)]
    [InlineData(-20.5f, 0f, 20.48f)]
    [InlineData(-20.5f, 0.3f, 20.78f)]
    public void A_background_tile_jumps_above_its_partner_only_once_it_is_past_a_tile_length(float y, float partnerY, float expected)
    {
        var world = new World();
        GameObject parent = world.CreateObject("Background");
        GameObject tile = world.CreateObject("Tile0", parent.Transform);
        GameObject partner = world.CreateObject("Tile1", parent.Transform);
        var reset = tile.AddComponent(new BackReset());
        // A frame of zero length lets the component run once before the tiles are moved to the
        // tested positions.
        world.Frame(0f);
        tile.Transform.Position = new Vector3(0.5f, y, 0f);
        partner.Transform.Position = new Vector3(0f, partnerY, 0f);

        world.Frame(0f);

        Assert.Same(partner, reset.couson);
        Assert.Equal(expected, tile.Transform.Position.Y, 4);
        Assert.Equal(0.5f, tile.Transform.Position.X);
    }

    /// <summary>
    /// Thirty frames at speed -2 are half a second and move the tile by -1. Thirty more at time
    /// scale 0 must leave it there.
    /// </summary>
    [Fact]
    public void The_background_scrolls_with_game_time_and_stops_while_paused()
    {
        var world = new World();
        GameObject tile = world.CreateObject("Tile");
        tile.AddComponent(new BackMove { speed = -2f });
        world.Run(30, 1f / 60f);
        Assert.Equal(-1f, tile.Transform.Position.Y, 3);

        world.Clock.TimeScale = 0f;
        world.Run(30, 1f / 60f);
        Assert.Equal(-1f, tile.Transform.Position.Y, 3);
    }

    /// <summary>
    /// At 119 frames, about 1.98 seconds, the effect must still exist. The 300 paused frames add
    /// nothing, and three more running ones carry it past 2 seconds.
    /// </summary>
    [Fact]
    public void A_timed_effect_lives_its_game_time_and_a_pause_delays_its_end()
    {
        var world = new World();
        GameObject effect = world.CreateObject("Effect");
        effect.AddComponent(new VisualEffect { destructionTime = 2f });
        world.Run(119, 1f / 60f);
        Assert.True(effect.Exists);

        world.Clock.TimeScale = 0f;
        world.Run(300, 1f / 60f);
        Assert.True(effect.Exists);

        world.Clock.TimeScale = 1f;
        world.Run(3, 1f / 60f);
        Assert.False(effect.Exists);
    }

    /// <summary>
    /// Zero must mean immediate removal and not an effect without an end.
    /// </summary>
    [Fact]
    public void A_timed_effect_of_zero_seconds_goes_within_a_frame()
    {
        var world = new World();
        GameObject effect = world.CreateObject("Effect");
        effect.AddComponent(new VisualEffect { destructionTime = 0f });
        world.Run(2, 1f / 60f);

        Assert.False(effect.Exists);
    }

    /// <summary>
    /// Builds skill data whose per-level lists each hold maxLevel entries, so an index from 0 to
    /// maxLevel - 1 is valid in each. The bonuses are zero and the main values 1, which lets a test
    /// change just the one it studies. Each list is a separate copy, so editing one leaves the
    /// others alone.
    /// </summary>
    internal static SkillData Skill(int id, int maxLevel = 5, bool passive = false) => new()
    {
        ID = id,
        Name = "skill " + id,
        MaxLevel = maxLevel,
        isPasstiveSkill = passive,
        CD = Enumerable.Repeat(1f, maxLevel).ToList(),
        Duration = Enumerable.Repeat(0f, maxLevel).ToList(),
        Damage = Enumerable.Repeat(1f, maxLevel).ToList(),
        Speed = Enumerable.Repeat(1f, maxLevel).ToList(),
        Num = Enumerable.Repeat(1, maxLevel).ToList(),
        Range = Enumerable.Repeat(1f, maxLevel).ToList(),
        AngleSpeed = Enumerable.Repeat(1f, maxLevel).ToList(),
        addHealth = Enumerable.Repeat(0f, maxLevel).ToList(),
        addSpeed = Enumerable.Repeat(0f, maxLevel).ToList(),
        addDamage = Enumerable.Repeat(0f, maxLevel).ToList(),
        addExp = Enumerable.Repeat(0f, maxLevel).ToList(),
        hitSpeed = Enumerable.Repeat(0f, maxLevel).ToList(),
    };

    /// <summary>
    /// The count alone could pass with a stale reference, so the ship the manager holds must also
    /// exist, be active and have a sprite, and the battle scene must be the active one.
    /// </summary>
    private static void AssertOneShip(GameHarness game)
    {
        Assert.Equal(1, game.LiveShips());
        PlayerController ship = game.Gm.player!;
        Assert.True(ship.Exists && ship.GameObject.ActiveInHierarchy);
        Assert.Equal(1, game.World.Scenes.Active.Index);
        Assert.NotNull(ship.GameObject.GetComponent<SpriteDisplay>());
    }
}
