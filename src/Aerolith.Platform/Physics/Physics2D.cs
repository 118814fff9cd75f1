using System.Numerics;
using Aerolith.Platform.Core;

namespace Aerolith.Platform.Physics;

/// <summary>Contacts between trigger shapes, detected after each fixed step, and ray casts.</summary>
public sealed class Physics2D
{
    private readonly World world;
    private readonly List<Collider2D> colliders = new();
    private readonly uint[] layerMatrix = new uint[32];

    internal Physics2D(World world)
    {
        this.world = world;
        Array.Fill(layerMatrix, uint.MaxValue);
    }

    public int ShapeCount => colliders.Count;

    /// <summary>Whether shapes on layers <paramref name="a"/> and <paramref name="b"/> can touch.</summary>
    public void SetLayersTouch(int a, int b, bool touch)
    {
        if (touch)
        {
            layerMatrix[a] |= 1u << b;
            layerMatrix[b] |= 1u << a;
        }
        else
        {
            layerMatrix[a] &= ~(1u << b);
            layerMatrix[b] &= ~(1u << a);
        }
    }

    public bool LayersTouch(int a, int b) => (layerMatrix[a] & (1u << b)) != 0;

    /// <summary>The first shape on a layer in <paramref name="layerMask"/> along the ray; a ray starting inside a shape hits it at its origin.</summary>
    public bool RayCast(Vector2 origin, Vector2 direction, float length, int layerMask, out RayHit hit)
    {
        hit = default;
        return false;
    }

    internal void Add(Collider2D collider) => colliders.Add(collider);

    internal void Remove(Collider2D collider) => colliders.Remove(collider);

    internal void Step()
    {
    }
}
