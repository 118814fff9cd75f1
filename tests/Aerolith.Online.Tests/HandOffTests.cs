/*
 * Checks HandOff, a queue that any thread fills through Post and that the game's thread empties
 * through Drain, so that posted actions need no locks of their own.
 */
namespace Aerolith.Online.Tests;

public sealed class HandOffTests
{
    [Fact]
    public void Results_posted_on_other_threads_run_only_when_the_game_drains_them_on_its_own_thread()
    {
        var handOff = new HandOff();
        var ranOn = new System.Collections.Concurrent.ConcurrentBag<int>();
        int ran = 0;
        // Parallel.For returns only after all 200 posts are made, so the counts below are exact.
        Parallel.For(0, 200, _ => handOff.Post(() =>
        {
            ranOn.Add(Environment.CurrentManagedThreadId);
            ran++; // not atomic on purpose: the drain runs them one after another on one thread
        }));
        Assert.Equal(0, ran);
        Assert.Equal(200, handOff.Count);

        // The limit caps one drain: 64 actions run and 136 stay queued for the loop below, which
        // stops when Drain reports that it ran none.
        int first = handOff.Drain(limit: 64);

        Assert.Equal(64, first);
        Assert.Equal(64, ran);
        while (handOff.Drain() > 0)
        {
        }

        Assert.Equal(200, ran);
        Assert.Equal([Environment.CurrentManagedThreadId], ranOn.Distinct());
    }

    [Fact]
    public void A_result_that_throws_is_reported_and_the_others_still_run()
    {
        var handOff = new HandOff();
        var order = new List<string>();
        handOff.Post(() => order.Add("a"));
        handOff.Post(() => throw new InvalidOperationException("broken"));
        handOff.Post(() => order.Add("c"));
        var failures = new List<string>();

        handOff.Drain(e => failures.Add(e.Message));

        Assert.Equal(["a", "c"], order);
        Assert.Equal(["broken"], failures);
    }
}
