/*
 * Checks when and how often GameManager raises EnemyKilled. A handler notes the enemy, the score
 * and whether the enemy still exists at each call, and at the end those notes have to match the
 * list of killed enemies in order, so a missing, repeated or surplus call fails.
 */
using System.Numerics;
using Aerolith.Enemies;
using Aerolith.Game;

namespace Aerolith.Tests.Game;

public class KillEventTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Each_death_is_told_once_after_its_score_and_before_its_removal_and_a_survivor_is_not(int deaths)
    {
        using var game = new GameHarness(seed: 4);
        game.StartBattle();
        GameManager gm = game.Gm;
        var heard = new List<(Enemy Enemy, int Score, bool Exists)>();
        gm.EnemyKilled += e => heard.Add((e, gm.score, e.Exists));
        Enemy survivor = game.AddEnemy(new Vector3(3f, 3f, 0f), hp: 1_000_000f);
        var killed = new List<Enemy>();
        for (int i = 0; i < deaths; i++)
        {
            Enemy enemy = game.AddEnemy(new Vector3(-3f + i, 3f, 0f), hp: 10f);
            enemy.theEnemyData!.score = 7;
            int scoreBefore = gm.score;
            enemy.GetDamage(1000f);
            enemy.GetDamage(1000f); // a dead enemy does not die twice
            killed.Add(enemy);
            // The last note must already be this enemy's, so the event has to be raised inside
            // GetDamage, with the 7 points already added.
            Assert.Equal(scoreBefore + 7, heard[^1].Score);
        }

        survivor.GetDamage(1f);
        game.Run(2);

        Assert.Equal(killed, heard.Select(h => h.Enemy));
        Assert.All(heard, h => Assert.True(h.Exists, "told after the enemy was removed"));
        Assert.All(killed, e => Assert.False(e.Exists));
    }
}
