/*
 * Checks the arithmetic by which GameManager decides when, which and how many enemies enter, and
 * how experience turns into levels. The tests write the manager's public fields directly, then
 * call its methods or run frames, and compare with values worked out by hand. Fixture supplies an
 * enemy kind with simple numbers, and Spawned counts the objects it left in the world. Fixture
 * does not register its kind, so a test that goes through CreateEnemy has to put it into
 * allEnemyData first, while CreateACertainEnemy takes it directly.
 */
using System.Numerics;
using Aerolith.Enemies;
using Aerolith.Game;
using Aerolith.Platform.Core;

namespace Aerolith.Tests.Game;

public class DirectorAndExperienceTests
{
    /// <summary>
    /// The base is max − perLevel × level, but not below min, and is scaled by alive / (5 × level)
    /// while that is below one. Level 2 gives 2.6 − 0.24 = 2.36; with 5 of the 10 wanted alive it
    /// is halved to 1.18. At level 20 the subtraction gives 0.2, so min, 0.7, applies.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 2.6f, 0.12f, 0.7f, 0.2f)] // nobody alive at level ≥ 1: the floor
    [InlineData(2, 12, 2.6f, 0.12f, 0.7f, 2.36f)] // more alive than 5 × level: the whole-number factor is 1
    [InlineData(0, 1, 2.6f, 0.12f, 0.7f, 5.2f)] // level 0 with anyone alive: twice the base
    [InlineData(2, 5, 2.6f, 0.12f, 0.7f, 1.18f)] // fewer than the target: base × n / target
    [InlineData(20, 100, 2.6f, 0.12f, 0.7f, 0.7f)] // the base has hit its lower bound
    public void The_spawn_interval_follows_the_level_and_the_number_alive(int level, int alive, float max, float perLevel, float min, float expected)
    {
        using var game = new GameHarness();
        game.StartBattle();
        GameManager gm = game.Gm;
        // With no kind left to draw, the spawn that ends the interval adds nobody, and the number
        // alive stays as the row sets it.
        gm.allEnemyData.Clear();
        (gm.createCDMax, gm.createCDB, gm.createCDMin) = (max, perLevel, min);
        for (int i = 0; i < alive; i++)
        {
            // Places nine to a row, from x = −4 to 4, with rows half a unit apart; enemy 10 stands
            // at (−3, −1.5).
            game.AddEnemy(new Vector3(-4f + (i % 9), -2f + (i / 9 * 0.5f), 0f));
        }

        gm.CancelScheduled();
        gm.level = level;
        gm.createTimer = 0f;
        gm.create = true;
        double start = game.World.Clock.GameTime;
        // The interval ends when the timer falls back to nearly zero. The second condition is
        // needed because the timer was set to zero just above and would otherwise match at once.
        game.RunUntil(() => gm.createTimer < 1f / 120f && game.World.Clock.GameTime - start > 0.01, 800);

        // The timer can run out within a frame, so one frame of 1/60 s is allowed on top of the
        // tolerance.
        Assert.InRange(game.World.Clock.GameTime - start, expected - 0.02, expected + (1 / 60.0) + 0.02);
    }

    /// <summary>
    /// The weight is 2 for each level above the minimum of 1, capped at 5: level 3 gives 4, level 4
    /// would give 6 and is cut to 5.
    /// </summary>
    [Fact]
    public void Weights_grow_per_level_above_the_minimum_up_to_their_cap_and_a_kind_at_its_minimum_is_no_candidate()
    {
        using var game = new GameHarness();
        game.StartBattle();
        GameManager gm = game.Gm;
        var kind = Fixture(game, 1, revealWeight: 2f, maxWeight: 5f);
        gm.allEnemyData.Clear();
        gm.allEnemyData.Add(kind);
        gm.maxEnemyNum = 1000;
        var seen = new List<float>();
        foreach (int level in new[] { 1, 2, 3, 4, 7 })
        {
            gm.level = level;
            // No computed weight is negative here, so a −1 that survives the draw shows that the
            // kind was passed over at its minimum level.
            kind.currentWeight = -1f;
            gm.CreateEnemy();
            seen.Add(kind.currentWeight);
        }

        Assert.Equal(new[] { -1f, 2f, 4f, 5f, 5f }, seen);
    }

    [Theory]
    [InlineData(100, 40, 40)]
    [InlineData(190, 40, 0)]
    public void Above_a_hundred_alive_draws_are_given_up_and_at_190_every_one(int alive, int draws, int expectedSpawns)
    {
        using var game = new GameHarness();
        game.StartBattle();
        GameManager gm = game.Gm;
        var kind = Fixture(game, 0, levelWeight: 0f);
        // One enemy for each draw that succeeds, whatever the level, so the number spawned equals
        // the number of draws not given up.
        kind.additionNum = [1f, 1f];
        gm.allEnemyData.Clear();
        gm.allEnemyData.Add(kind);
        gm.maxEnemyNum = 1000;
        gm.level = 3;
        for (int i = 0; i < alive; i++)
        {
            // These bare enemies have no object in the world. They raise the count of those alive
            // but are not seen by Spawned.
            gm.enemies.Add(new Enemy());
        }

        for (int i = 0; i < draws; i++)
        {
            gm.CreateEnemy();
        }

        Assert.Equal(expectedSpawns, Spawned(game));
    }

    /// <summary>
    /// The number is the weight times the level: 0.3 × 5 = 1.5 becomes 2, and 0.3 × 4 = 1.2 becomes
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 5, 2)]
    [InlineData(0.3f, 4, 1)]
    [InlineData(0f, 9, 0)]
    public void The_number_spawned_at_once_is_rounded_half_up(float levelWeight, int level, int expected)
    {
        using var game = new GameHarness();
        game.StartBattle();
        game.Gm.level = level;
        EnemyData kind = Fixture(game, 0, levelWeight: levelWeight);

        game.Gm.CreateACertainEnemy(kind);

        Assert.Equal(expected, Spawned(game));
    }

    /// <summary>
    /// At level 3 a weight of 2 asks for 6, which fits into the room of 30. With 25 alive the room
    /// is 5, and even an infinite request is cut to that.
    /// </summary>
    [Theory]
    [InlineData(0, 30, 1e30f, 30)] // an absurd count fills the population up to the cap
    [InlineData(25, 30, float.PositiveInfinity, 5)]
    [InlineData(30, 30, 1e30f, 1)] // at exactly the cap the draw still spawns, one
    [InlineData(31, 30, 1e30f, 0)] // above it the draw is given up
    [InlineData(0, 30, 2f, 6)] // a count within the room is untouched
    public void However_many_the_data_ask_for_one_draw_fills_the_population_only_up_to_the_cap(int alive, int cap, float levelWeight, int expected)
    {
        using var game = new GameHarness();
        game.StartBattle();
        GameManager gm = game.Gm;
        EnemyData kind = Fixture(game, 0, levelWeight: levelWeight);
        gm.allEnemyData.Clear();
        gm.allEnemyData.Add(kind);
        gm.maxEnemyNum = cap;
        gm.level = 3;
        for (int i = 0; i < alive; i++)
        {
            gm.enemies.Add(new Enemy());
        }

        gm.CreateEnemy();

        Assert.Equal(expected, Spawned(game));
    }

    [Fact]
    public void Side_entries_draw_a_side_for_each_enemy_and_stand_just_beyond_it()
    {
        // The fixed seed makes the 30 draws repeatable, so the test can rely on both sides turning
        // up.
        using var game = new GameHarness(seed: 4);
        game.StartBattle();
        GameManager gm = game.Gm;
        gm.level = 1;
        EnemyData kind = Fixture(game, 0, levelWeight: 0f, reveal: RevealType.aside);
        kind.additionNum = [30f, 30f];
        kind.width = 1f;

        gm.CreateACertainEnemy(kind);

        var xs = game.World.Objects.Where(o => o.Name.StartsWith("Fixture", StringComparison.Ordinal)).Select(o => o.Transform.Position.X).ToList();
        Assert.Equal(30, xs.Count);
        // No frame has run, so the enemies still stand where they entered: the edge plus half the
        // width of 1.
        Assert.All(xs, x => Assert.Equal(gm.halfWide + 0.5f, MathF.Abs(x), 4));
        Assert.Contains(xs, x => x < 0f);
        Assert.Contains(xs, x => x > 0f);
    }

    /// <summary>
    /// With ratio 2 the levels cost 10, 20, 40 and so on, reaching 10 × 2⁵ = 320 at level 6. In the
    /// second row the ratio 1 takes over there and keeps 320. Levels past the end of the list, such
    /// as 30, go on with its last ratio.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2f }, new[] { 1, 2, 6, 7 }, new[] { 10f, 20f, 320f, 640f })]
    [InlineData(new[] { 2f, 1f }, new[] { 6, 7, 12, 30 }, new[] { 320f, 320f, 320f, 320f })]
    public void The_experience_curve_follows_one_ratio_per_five_levels(float[] ratios, int[] levels, float[] needed)
    {
        using var game = new GameHarness();
        GameManager gm = game.Gm;
        gm.levelUPA1 = 10f;
        gm.levelUPQ = ratios;
        for (int i = 0; i < levels.Length; i++)
        {
            gm.playerLevel = levels[i];
            gm.CountNeededEXP();
            Assert.Equal(needed[i], gm.NeededEXP, 3);
        }
    }

    [Fact]
    public void One_large_gain_raises_several_levels_and_carries_the_surplus()
    {
        using var game = new GameHarness();
        game.StartBattle();
        GameManager gm = game.Gm;
        gm.levelUPQ = [1f];
        gm.AddEXP(0f);
        float needed = gm.NeededEXP;

        // At ratio 1 each level costs the same, so 3.5 times the requirement pays for levels 2, 3
        // and 4 and leaves half of the next.
        gm.AddEXP(needed * 3.5f);

        Assert.Equal(4, gm.playerLevel);
        Assert.Equal(3, game.Ui.ExpArea!.levelUp);
        Assert.Equal(needed * 0.5f, gm.PlayerEXP, 3);

        // The other half meets the requirement exactly, and that already counts as a level.
        gm.AddEXP(needed * 0.5f);
        Assert.Equal(5, gm.playerLevel);
        Assert.Equal(0f, gm.PlayerEXP, 3);
    }

    [Fact]
    public void The_experience_bonus_multiplies_gains_and_a_direct_level_up_then_overshoots()
    {
        using var game = new GameHarness();
        game.StartBattle();
        GameManager gm = game.Gm;
        gm.levelUPQ = [1f];
        gm.ExpMultiply = 0.5f;
        gm.AddEXP(2f);
        // The bonus is added to one: 2 × (1 + 0.5) = 3.
        Assert.Equal(3f, gm.PlayerEXP, 4);

        gm.ExpMultiply = 1f;
        gm.PlayerEXP = 0f;
        // The bonus of 1 doubles the amount granted for one level, which at a flat curve pays for
        // two, from level 1 to 3.
        gm.DirectlyLevelUp();
        Assert.Equal(3, gm.playerLevel);
    }

    internal static EnemyData Fixture(GameHarness game, int minLevel, float revealWeight = 1f, float maxWeight = 10f, float levelWeight = 1f, RevealType reveal = RevealType.up)
    {
        var template = new Template("Fixture", root => root.AddComponent(new Enemy()));
        var data = new EnemyData
        {
            ID = 299,
            MinLevel = minLevel,
            RevealWeight = revealWeight,
            maxWeight = maxWeight,
            levelWeight = levelWeight,
            theRevealType = reveal,
            width = 1f,
            length = 1f,
            Speed = [0f, 0f],
            HPWeightA = 10f,
            prefab = template,
        };
        // The data and the template refer to each other, so this half of the link can be set only
        // after both exist.
        template.GetComponent<Enemy>()!.theEnemyData = data;
        _ = game;
        return data;
    }

    private static int Spawned(GameHarness game) => game.World.Objects.Count(o => o.Name == "Fixture" && o.Exists);

    [Fact]
    public void Experience_past_the_largest_requirement_ends_the_level_loop_instead_of_hanging()
    {
        using var game = new GameHarness();
        game.StartBattle();
        GameManager gm = game.Gm;
        gm.playerLevel = 2000; // far up the curve: the requirement is no longer a finite number
        gm.CountNeededEXP();
        Assert.False(float.IsFinite(gm.NeededEXP));

        gm.DirectlyLevelUp(); // the L key's step
        gm.AddEXP(float.PositiveInfinity);

        // An infinite gain is not smaller than an infinite requirement, so comparing the two would
        // go on granting levels. The unchanged level shows that a requirement that is not finite
        // stops the loop.
        Assert.Equal(2000, gm.playerLevel);
    }
}
