using System.Numerics;
using Aerolith.Platform.Core;

namespace Aerolith.Platform.Physics;

/// <summary>
/// A trigger shape on an object. It follows the object's world placement, scale included.
/// Switching it off (or deactivating or destroying its object) ends its contacts.
/// </summary>
public abstract class Collider2D : WorldComponent
{
    /// <summary>Centre of the shape in the object's own frame.</summary>
    public Vector2 Offset;

    private bool enabled = true;

    public bool Enabled
    {
        get => enabled;
        set => enabled = value;
    }

    [NotCopied]
    internal int PhysicsIndex = -1;

    [NotCopied]
    internal int Id;

    /// <summary>Takes part in contacts now: switched on, its object active and not being destroyed.</summary>
    public bool Participates => enabled && GameObject.ActiveInHierarchy && !GameObject.IsDestroying;

    internal override void Register(World world) => world.Physics.Add(this);

    internal override void Unregister(World world) => world.Physics.Remove(this);
}

public sealed class CircleCollider2D : Collider2D
{
    public float Radius = 0.5f;
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size = Vector2.One;
}

/// <summary>A convex polygon; points in the object's own frame, in either winding.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    public Vector2[] Points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0f, 0.5f)];
}

/// <summary>The first shape a ray met.</summary>
public readonly record struct RayHit(Collider2D Collider, Vector2 Point, float Distance)
{
    public GameObject GameObject => Collider.GameObject;
}
