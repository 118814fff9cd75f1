using System.Runtime.CompilerServices;

namespace Aerolith.Platform.Core;

/// <summary>
/// The behaviours a world holds one of each kind (the game manager, the interface, the music):
/// a small registry keyed by type, owned by the world. Two worlds, on one thread or on two, never
/// see each other's. The static accessors of those kinds read it through <see cref="Singleton{T}"/>.
/// </summary>
public sealed class Singletons
{
    private static int kinds;

    private Behaviour?[] slots = new Behaviour?[8];

    /// <summary>At least one behaviour has registered (only such worlds become the running one).</summary>
    public bool Any { get; private set; }

    /// <summary>The registered behaviour of kind <typeparamref name="T"/>, live or not, or null.</summary>
    public T? Get<T>()
        where T : Behaviour => Unsafe.As<T?>(At(Singleton<T>.Slot));

    /// <summary>What a slot holds: only ever a behaviour of the slot's own kind (see <see cref="Set{T}"/>).</summary>
    internal Behaviour? At(int slot)
    {
        Behaviour?[] held = slots;
        return (uint)slot < (uint)held.Length ? held[slot] : null;
    }

    /// <summary>A slot for one more kind, handed out once for the life of the process.</summary>
    internal static int NewSlot() => Interlocked.Increment(ref kinds) - 1;

    internal void Set<T>(T behaviour)
        where T : Behaviour
    {
        int slot = Singleton<T>.Slot;
        if (slot >= slots.Length)
        {
            Array.Resize(ref slots, Math.Max(slots.Length * 2, slot + 1));
        }

        slots[slot] = behaviour;
        Any = true;
    }

    internal void Clear<T>()
        where T : Behaviour
    {
        int slot = Singleton<T>.Slot;
        if (slot < slots.Length)
        {
            slots[slot] = null;
        }
    }
}

/// <summary>
/// The one way a singleton behaviour registers and is found: it claims its place in its own world
/// when created (a later copy is refused and destroys itself), and the static accessor reads the
/// world running in this flow of execution (<see cref="World.Running"/>).
/// </summary>
#pragma warning disable CA1000 // The one registered per world is found by its type: Singleton<PlayerPreferences>.Running reads as what it is.
public static class Singleton<T>
    where T : Behaviour
{
    /// <summary>This kind's place in every world's registry.</summary>
    internal static readonly int Slot = Singletons.NewSlot();

    /// <summary>The registered one of the running world, or null when no world runs here or it has none.</summary>
    /// <remarks>Read on every access of a game singleton, so it reads the slot itself rather than through a generic method.</remarks>
    public static T? Running => World.Running is { } world ? Unsafe.As<T?>(world.Singletons.At(Slot)) : null;

    /// <summary>
    /// Registers <paramref name="candidate"/> in its world and makes that world the running one;
    /// false, and nothing changes, when that world already holds a live one.
    /// </summary>
    public static bool Claim(T candidate)
    {
        World world = candidate.World ?? throw new InvalidOperationException($"{candidate} is not in a world.");
        if (world.Singletons.Get<T>() is { Exists: true })
        {
            return false;
        }

        world.Singletons.Set(candidate);
        world.MakeRunning();
        return true;
    }

    /// <summary>Takes <paramref name="registered"/> out of its world's registry, if it is the one registered there.</summary>
    public static void Release(T registered)
    {
        if (registered.World is { } world && world.Singletons.Get<T>() == registered)
        {
            world.Singletons.Clear<T>();
        }
    }
}
#pragma warning restore CA1000
