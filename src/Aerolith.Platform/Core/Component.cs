namespace Aerolith.Platform.Core;

/// <summary>Marks a field that belongs to the platform's bookkeeping and is never copied when an object is spawned.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute
{
}

/// <summary>A part of an object: a behaviour, a drawing model, a shape, a widget, an audio player.</summary>
public abstract class Component
{
    [NotCopied]
    private GameObject? owner;

    /// <summary>The object this component belongs to.</summary>
    public GameObject GameObject => owner ?? NotAttached();

    public Transform Transform => GameObject.Transform;

    /// <summary>The running world, or null while the component sits on a template.</summary>
    public World? World => owner?.World;

    /// <summary>True while the component's object is live and not destroyed.</summary>
    public bool Exists => owner is { Exists: true };

    internal void Attach(GameObject gameObject) => owner = gameObject;

    /// <summary>Called when the object joins a running world (after the whole spawned tree exists).</summary>
    internal virtual void Register(World world)
    {
    }

    /// <summary>Called when the object leaves the running world for good.</summary>
    internal virtual void Unregister(World world)
    {
    }

    public T? GetComponent<T>()
        where T : class => owner?.GetComponent<T>();

    public override string ToString() => $"{GetType().Name} on {owner?.Name ?? "nothing"}";

    // Thrown from a method of its own, so that the accessors above stay small enough to be inlined.
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private protected GameObject NotAttached() => throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
}

/// <summary>A component whose state is kept by the world and is shown or heard only while its object is active.</summary>
public abstract class WorldComponent : Component
{
    [NotCopied]
    internal int WorldIndex = -1;

    /// <summary>Creation order in the world; ties in drawing order are broken by it.</summary>
    [NotCopied]
    internal long CreationOrder;

    public long Order => CreationOrder;

    /// <summary>Active in the hierarchy and live.</summary>
    public bool IsShown => GameObject.ActiveInHierarchy;

    internal virtual void OnActivated()
    {
    }

    internal virtual void OnDeactivated()
    {
    }
}
