/*
 * Checks that a behaviour can hold one place per world. The nested Lone claims the place in
 * OnCreate and keeps the answer in Claimed, so adding a second Lone to a world shows a refusal.
 * Two lookups are compared: world.Singletons.Get asks one given world, while
 * Singleton<Lone>.Running answers for whichever world is running at the moment. That running world
 * is ambient state which claims, frames and LeaveRunning change, so the order of those calls
 * decides what the tests expect.
 */
using Aerolith.Platform.Core;

namespace Aerolith.Tests.Platform;

public class SingletonTests
{
    [Fact]
    public void A_second_one_in_the_same_world_is_refused_and_the_first_keeps_serving()
    {
        var world = new World();
        var first = world.CreateObject("first").AddComponent(new Lone());
        var second = world.CreateObject("second").AddComponent(new Lone());
        world.Frame(1f / 60f);

        Assert.True(first.Claimed);
        Assert.False(second.Claimed);
        Assert.Same(first, world.Singletons.Get<Lone>());
        Assert.Same(first, Singleton<Lone>.Running);
    }

    [Fact]
    public void A_destroyed_one_makes_room_for_the_next()
    {
        var world = new World();
        var first = world.CreateObject("first").AddComponent(new Lone());
        first.GameObject.Destroy();
        // The frame comes between the destroy and the next claim, so the test says nothing of the
        // place being free before a frame has run.
        world.Frame(1f / 60f);
        var next = world.CreateObject("next").AddComponent(new Lone());

        Assert.True(next.Claimed);
        Assert.Same(next, world.Singletons.Get<Lone>());
    }

    [Fact]
    public void Each_world_holds_its_own_and_the_running_one_follows_the_world_framed_last()
    {
        var a = new World();
        var inA = a.CreateObject("a").AddComponent(new Lone());
        var b = new World();
        var inB = b.CreateObject("b").AddComponent(new Lone());
        Assert.True(inA.Claimed && inB.Claimed);
        Assert.Same(b, World.Running); // the last one to register

        a.Frame(1f / 60f);
        Assert.Same(inA, Singleton<Lone>.Running);
        b.Frame(1f / 60f);
        Assert.Same(inB, Singleton<Lone>.Running);
        Assert.Same(inA, a.Singletons.Get<Lone>());
    }

    [Fact]
    public void A_world_without_singletons_never_becomes_the_running_one()
    {
        var game = new World();
        var lone = game.CreateObject("game").AddComponent(new Lone());
        var bar = new World(); // a playback bar's world, framed between the game's frames
        bar.CreateObject("bar");
        // A frame would make a world with a registered singleton the running one; this world holds
        // none, so the game's world must stay.
        bar.Frame(1f / 60f);

        Assert.Same(game, World.Running);
        Assert.Same(lone, Singleton<Lone>.Running);
        Assert.Null(bar.Singletons.Get<Lone>());
    }

    [Fact]
    public void Leaving_the_running_world_hides_its_singletons_until_it_is_framed_again()
    {
        var world = new World();
        var lone = world.CreateObject("lone").AddComponent(new Lone());
        World.LeaveRunning();

        Assert.Null(World.Running);
        Assert.Null(Singleton<Lone>.Running);
        Assert.Same(lone, world.Singletons.Get<Lone>());
        world.Frame(1f / 60f);
        Assert.Same(lone, Singleton<Lone>.Running);
    }

    [Fact]
    public void Released_only_by_the_one_registered()
    {
        var world = new World();
        var lone = world.CreateObject("lone").AddComponent(new Lone());
        var copy = world.CreateObject("copy").AddComponent(new Lone());
        // The copy's claim was refused, so releasing it must leave the first one registered.
        Singleton<Lone>.Release(copy);
        Assert.Same(lone, world.Singletons.Get<Lone>());

        Singleton<Lone>.Release(lone);
        Assert.Null(world.Singletons.Get<Lone>());
    }

    [Fact]
    public async Task The_running_world_is_seen_across_awaits_and_not_by_a_flow_started_before_it()
    {
        // Starts as a real world, so the final null can only come from the earlier flow's own
        // read.
        World? seenByEarlierFlow = new World();
        using var go = new ManualResetEventSlim();
        // The task captures its execution context here, before the claim below, and the event
        // holds its read back until after that claim.
        Task earlier = Task.Run(() =>
        {
            go.Wait();
            seenByEarlierFlow = World.Running;
        });
        World.LeaveRunning();
        var world = new World();
        var lone = world.CreateObject("lone").AddComponent(new Lone());
        go.Set();
        await earlier;
        // Forces a real suspension, so the running world has to survive a resumed continuation.
        await Task.Yield();

        Assert.Same(lone, Singleton<Lone>.Running);
        Assert.Null(seenByEarlierFlow);
    }

    private sealed class Lone : Behaviour
    {
        public bool Claimed { get; private set; }

        /// <summary>
        /// Claimed is already set when AddComponent returns; tests read it without running a frame.
        /// </summary>
        protected internal override void OnCreate() => Claimed = Singleton<Lone>.Claim(this);
    }
}
