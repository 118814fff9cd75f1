/*
 * Runs two seeded battles alone, then both at once on two threads, and demands the same textual
 * summary from each pairing. A barrier releases both threads frame by frame, so state shared
 * between threads by mistake has many chances to show up as a different score, kill or damage
 * figure. A second test checks the same separation for the source of a hit in progress.
 */
using Aerolith.Game;

namespace Aerolith.Tests.Game;

/// <summary>Two games on two threads at once play exactly as each plays alone.</summary>
public class SideBySideGamesTests
{
    private const int Frames = 900;

    [Fact]
    public void Two_games_on_two_threads_at_once_each_play_as_they_play_alone()
    {
        int[] seeds = [3, 8];
        string[] alone = seeds.Select(seed => Play(seed, null)).ToArray();
        Assert.NotEqual(alone[0], alone[1]); // the two runs differ, so a mix-up would show
        // An empty kill list makes the summary read "kills , damage", so this text betrays a run
        // too tame to prove anything.
        Assert.All(alone, a => Assert.DoesNotContain("kills ,", a)); // and each has killed something

        using var lockstep = new Barrier(seeds.Length);
        var together = new string[seeds.Length];
        var failures = new Exception?[seeds.Length];
        Thread[] threads = seeds.Select((seed, i) => new Thread(() =>
        {
            // An exception escaping a thread would end the test process, so it is stored in that
            // thread's own slot and asserted on after the joins. Leaving the barrier lets the
            // other game run on instead of waiting for a partner that has stopped.
            try
            {
                together[i] = Play(seed, lockstep);
            }
            catch (Exception e)
            {
                failures[i] = e;
                lockstep.RemoveParticipant();
            }
        })).ToArray();
        foreach (Thread t in threads)
        {
            t.Start();
        }

        foreach (Thread t in threads)
        {
            Assert.True(t.Join(TimeSpan.FromMinutes(2)), "a game did not finish");
        }

        Assert.All(failures, f => Assert.Null(f));
        Assert.Equal(alone, together);
    }

    [Fact]
    public void The_source_of_a_hit_being_dealt_on_one_thread_is_not_seen_on_another()
    {
        // Starts at -1, so a thread that never read the value cannot pass for one that read None.
        int seenElsewhere = -1;
        using (DamageSource.Of(DamageSource.MissileVolley))
        {
            var other = new Thread(() => seenElsewhere = DamageSource.Current);
            other.Start();
            other.Join();
            Assert.Equal(DamageSource.MissileVolley, DamageSource.Current);
        }

        Assert.Equal(DamageSource.None, seenElsewhere);
        Assert.Equal(DamageSource.None, DamageSource.Current);
    }

    /// <summary>A battle with the spawns on; the lockstep makes each frame of one game meet the same frame of the other.</summary>
    private static string Play(int seed, Barrier? lockstep)
    {
        using var game = new GameHarness(seed);
        game.StartBattle(spawning: true);
        for (int i = 0; i < Frames; i++)
        {
            lockstep?.SignalAndWait();
            game.Run(1);
            // Checked after each frame: the static instance must still be the one belonging to
            // this thread's game.
            Assert.Same(game.Gm, GameManager.instance);
        }

        RunStats stats = RunStats.Current ?? throw new InvalidOperationException("no run statistics");
        // Sorted by key, so the order of insertion does not matter, and written in round-trip
        // format, so even a difference in a float's last digit shows.
        string damage = string.Join(",", stats.DamageBySource.OrderBy(p => p.Key).Select(p => $"{p.Key}:{p.Value:R}"));
        string kills = string.Join(",", stats.Kills.OrderBy(p => p.Key).Select(p => $"{p.Key}:{p.Value}"));
        return $"score {game.Gm.score}, level {game.Gm.level}, objects {game.World.ObjectCount}, kills {kills}, damage {damage}";
    }
}
