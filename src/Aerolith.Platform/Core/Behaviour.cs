using System.Collections;
using Aerolith.Platform.Input;
using Aerolith.Platform.Physics;
using Aerolith.Platform.Services;
using Aerolith.Platform.Time;

namespace Aerolith.Platform.Core;

/// <summary>
/// Game logic attached to an object. The world calls the hooks below in a fixed frame order
/// (see <see cref="World.Frame"/>), always visiting behaviours in the order they were created.
/// </summary>
public abstract class Behaviour : Component
{
    [NotCopied]
    internal bool Created;

    [NotCopied]
    internal bool Started;

    [NotCopied]
    internal bool StartQueued;

    [NotCopied]
    internal bool Dead;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (bool Frame, bool FixedStep)> CallbacksByType = new();

    /// <summary>The first of this behaviour's pending scheduled calls (see <see cref="Scheduler"/>).</summary>
    [NotCopied]
    internal Scheduler.Entry? FirstScheduled;

    [NotCopied]
    internal long Order;

    /// <summary>Whether behaviours of <paramref name="type"/> have a frame callback and a fixed-step callback of their own (the base ones do nothing).</summary>
    internal static (bool Frame, bool FixedStep) Callbacks(Type type) => CallbacksByType.GetOrAdd(type, static t =>
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        try
        {
            return (Own(t.GetMethod(nameof(OnFrame), flags, Type.EmptyTypes)), Own(t.GetMethod(nameof(OnFixedStep), flags, Type.EmptyTypes)));
        }
        catch (System.Reflection.AmbiguousMatchException)
        {
            return (true, true); // a type that hides the callback with one of its own: call it every time, as before
        }

        static bool Own(System.Reflection.MethodInfo? m) => m is null || m.DeclaringType != typeof(Behaviour);
    });

    /// <summary>Once, when the object is first active in a world.</summary>
    protected internal virtual void OnCreate()
    {
    }

    /// <summary>Each time the object becomes active in the hierarchy (also right after creation).</summary>
    protected internal virtual void OnActivate()
    {
    }

    /// <summary>Once, before the first fixed step or frame callback the behaviour receives.</summary>
    protected internal virtual void OnFirstFrame()
    {
    }

    /// <summary>Every frame while active.</summary>
    protected internal virtual void OnFrame()
    {
    }

    /// <summary>Every fixed step while active.</summary>
    protected internal virtual void OnFixedStep()
    {
    }

    /// <summary>Each time the object stops being active in the hierarchy.</summary>
    protected internal virtual void OnDeactivate()
    {
    }

    /// <summary>Once, when the object is destroyed (if it was ever created).</summary>
    protected internal virtual void OnDestroyed()
    {
    }

    /// <summary>A shape of this object began to touch <paramref name="other"/>.</summary>
    protected internal virtual void OnContactBegin(Collider2D other)
    {
    }

    /// <summary>A shape of this object stopped touching <paramref name="other"/>.</summary>
    protected internal virtual void OnContactEnd(Collider2D other)
    {
    }

    /// <summary>The running world. Only valid on live objects.</summary>
    protected World Live => World ?? NotRunning();

    protected FrameClock Time => Live.Clock;

    protected InputState Input => Live.Input;

    protected GameLog Log => Live.Log;

    protected GameRandom Random => Live.Random;

    /// <summary>Runs the operation <paramref name="name"/> of this behaviour once, <paramref name="delay"/> seconds of game time from now.</summary>
    public void Schedule(string name, float delay) => Live.Scheduler.Add(this, name, delay, 0f);

    /// <summary>Runs the operation <paramref name="name"/> every <paramref name="period"/> seconds of game time, first after <paramref name="delay"/>.</summary>
    public void ScheduleRepeating(string name, float delay, float period) => Live.Scheduler.Add(this, name, delay, period <= 0f ? float.Epsilon : period);

    /// <summary>Cancels every scheduled call of this behaviour.</summary>
    public void CancelScheduled() => World?.Scheduler.CancelAll(this);

    /// <summary>Whether a call of <paramref name="name"/> is pending.</summary>
    public bool IsScheduled(string name) => World?.Scheduler.IsPending(this, name) ?? false;

    /// <summary>Starts a routine; it runs up to its first wait at once. Deactivating the object abandons it.</summary>
    public Routine StartRoutine(IEnumerator steps) => Live.Routines.Start(this, steps);

    internal Action<Behaviour> ResolveNamedCall(string name) => NamedOperations.Bind(this, name);

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private World NotRunning() => throw new InvalidOperationException($"{this} is not in a running world.");
}
