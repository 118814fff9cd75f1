using System.Numerics;
using Aerolith.Platform.Core;
using Aerolith.Platform.Maths;

namespace Aerolith.Platform.Physics;

/// <summary>
/// A trigger shape on an object. It follows the object's world placement, scale included.
/// Switching it off (or deactivating or destroying its object) ends its contacts.
/// A shape without area (a radius or size of 0, a polygon of fewer than three distinct points,
/// an object scaled to 0) touches nothing and is never hit by rays.
/// </summary>
public abstract class Collider2D : WorldComponent
{
    /// <summary>Corners closer than this (squared, in world units) count as one.</summary>
    private const float DuplicateDistanceSquared = 1e-12f;

    /// <summary>Outlines with less area than this (doubled) have none.</summary>
    private const float MinTwiceArea = 1e-12f;

    /// <summary>Centre of the shape in the object's own frame.</summary>
    public Vector2 Offset;

    private bool enabled = true;

    // ---- Bookkeeping of the physics system. ----

    /// <summary>Position in the physics system's list; -1 while not registered.</summary>
    [NotCopied]
    internal int PhysicsIndex = -1;

    /// <summary>Registration order in the world: the key of every ordering the contacts use.</summary>
    [NotCopied]
    internal int Id;

    /// <summary>Contacts of this shape whose begin has been delivered and whose end has not.</summary>
    [NotCopied]
    internal int OpenContacts;

    /// <summary>The physics system's pairs of its last detection in which this shape's contact is announced (may hold ended ones).</summary>
    [NotCopied]
    internal int[] PairIndices = [];

    [NotCopied]
    internal int PairIndexCount;

    /// <summary>The detection <see cref="PairIndices"/> belongs to.</summary>
    [NotCopied]
    internal int PairStamp = -1;

    // ---- The shape in world space, refreshed by the physics system before it is used. ----

    [NotCopied]
    internal bool HasArea;

    [NotCopied]
    internal float MinX;

    [NotCopied]
    internal float MinY;

    [NotCopied]
    internal float MaxX;

    [NotCopied]
    internal float MaxY;

    /// <summary>Circles: the world centre.</summary>
    [NotCopied]
    internal Vector2 Center;

    /// <summary>Circles: the world radius.</summary>
    [NotCopied]
    internal float WorldRadius;

    /// <summary>Polygons and boxes: the world corners, counter-clockwise, no repeats.</summary>
    [NotCopied]
    internal Vector2[] Vertices = [];

    /// <summary>Polygons and boxes: unit outward normal of the edge from corner i to corner i + 1.</summary>
    [NotCopied]
    internal Vector2[] Normals = [];

    [NotCopied]
    internal int VertexCount;

    /// <summary>Whether the world shape is a circle (else a convex polygon).</summary>
    [NotCopied]
    internal readonly bool IsCircle;

    // The rotation part of a root object's placement, kept while its angle stays the same.
    [NotCopied]
    private float cachedAngle = float.NaN;

    [NotCopied]
    private Matrix3x2 cachedTurn;

    // What the world shape was last made from: a shape whose object has not moved, turned or scaled
    // and whose own values are the same keeps it (the same inputs give the same shape, bit for bit).
    [NotCopied]
    private bool refreshed;

    [NotCopied]
    private Matrix3x2 refreshedFor;

    [NotCopied]
    private Vector2 refreshedOffset;

    private protected Collider2D(bool isCircle) => IsCircle = isCircle;

    /// <summary>Switched on (the default). A switched-off shape ends its contacts at the next detection and is not hit by rays.</summary>
    public bool Enabled
    {
        get => enabled;
        set => enabled = value;
    }

    /// <summary>Takes part in contacts now: switched on, its object active and not being destroyed.</summary>
    public bool Participates => enabled && GameObject.ActiveInHierarchy && !GameObject.IsDestroying;

    /// <summary>The world shape as the overlap and ray tests take it.</summary>
    internal ShapeView View => new(IsCircle, Center, WorldRadius, Vertices.AsSpan(0, VertexCount), Normals.AsSpan(0, VertexCount));

    internal override void Register(World world) => world.Physics.Add(this);

    internal override void Unregister(World world) => world.Physics.Remove(this);

    /// <summary>Recomputes the world shape from the object's placement now.</summary>
    internal void Refresh()
    {
        Transform t = Transform;
        Matrix3x2 m;
        if (t.Parent is null)
        {
            // The same matrix as Transform.WorldMatrix (scale, then turn, then move), without
            // recomputing the turn of an object whose angle has not changed.
            float angle = t.LocalRotation;
            if (angle != cachedAngle)
            {
                cachedAngle = angle;
                cachedTurn = DeterministicMath.Rotation(angle * (MathF.PI / 180f));
            }

            Vector3 scale = t.LocalScale;
            Vector3 position = t.LocalPosition;
            m = new Matrix3x2(
                scale.X * cachedTurn.M11,
                scale.X * cachedTurn.M12,
                scale.Y * cachedTurn.M21,
                scale.Y * cachedTurn.M22,
                position.X,
                position.Y);
        }
        else
        {
            m = t.WorldMatrix;
        }

        if (refreshed && SameBits(in m, in refreshedFor) && SameBits(Offset, refreshedOffset) && ShapeUnchanged())
        {
            return;
        }

        UpdateWorldShape(in m);
        if (HasArea && !(float.IsFinite(MinX) && float.IsFinite(MinY) && float.IsFinite(MaxX) && float.IsFinite(MaxY)))
        {
            HasArea = false;
        }

        refreshed = true;
        refreshedFor = m;
        refreshedOffset = Offset;
        RememberShape();
    }

    internal abstract void UpdateWorldShape(in Matrix3x2 m);

    /// <summary>The shape's own values (radius, size, points) are those the world shape was last made from.</summary>
    private protected abstract bool ShapeUnchanged();

    /// <summary>Keeps the shape's own values the world shape was just made from.</summary>
    private protected abstract void RememberShape();

    private protected static bool SameBits(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    private protected static bool SameBits(Vector2 a, Vector2 b) => SameBits(a.X, b.X) && SameBits(a.Y, b.Y);

    private static bool SameBits(in Matrix3x2 a, in Matrix3x2 b) =>
        SameBits(a.M11, b.M11) && SameBits(a.M12, b.M12) && SameBits(a.M21, b.M21) && SameBits(a.M22, b.M22) && SameBits(a.M31, b.M31) && SameBits(a.M32, b.M32);

    /// <summary>Transforms a convex outline into world space and fills corners, normals and bounds.</summary>
    private protected void SetPolygon(ReadOnlySpan<Vector2> local, in Matrix3x2 m)
    {
        int n = local.Length;
        if (Vertices.Length < n)
        {
            Vertices = new Vector2[n];
            Normals = new Vector2[n];
        }

        Vector2[] v = Vertices;
        int count = 0;
        for (int i = 0; i < n; i++)
        {
            Vector2 p = DeterministicMath.Transform(local[i] + Offset, m);
            if (count > 0 && Vector2.DistanceSquared(p, v[count - 1]) <= DuplicateDistanceSquared)
            {
                continue;
            }

            v[count++] = p;
        }

        while (count > 1 && Vector2.DistanceSquared(v[count - 1], v[0]) <= DuplicateDistanceSquared)
        {
            count--;
        }

        VertexCount = count;
        HasArea = false;
        if (count < 3)
        {
            return;
        }

        float twiceArea = 0f;
        for (int i = 0, j = count - 1; i < count; j = i++)
        {
            twiceArea += (v[j].X * v[i].Y) - (v[i].X * v[j].Y);
        }

        if (!(MathF.Abs(twiceArea) > MinTwiceArea))
        {
            return;
        }

        if (twiceArea < 0f)
        {
            Array.Reverse(v, 0, count); // mirrored scale or clockwise authoring
        }

        float minX = v[0].X, minY = v[0].Y, maxX = v[0].X, maxY = v[0].Y;
        Vector2[] normals = Normals;
        for (int i = 0; i < count; i++)
        {
            Vector2 a = v[i];
            Vector2 b = v[i + 1 == count ? 0 : i + 1];
            Vector2 edge = b - a;
            normals[i] = Vector2.Normalize(new Vector2(edge.Y, -edge.X));
            minX = MathF.Min(minX, a.X);
            minY = MathF.Min(minY, a.Y);
            maxX = MathF.Max(maxX, a.X);
            maxY = MathF.Max(maxY, a.Y);
        }

        MinX = minX;
        MinY = minY;
        MaxX = maxX;
        MaxY = maxY;
        HasArea = true;
    }
}

/// <summary>A circle of <see cref="Radius"/> around <see cref="Collider2D.Offset"/>. Under an unequal scale it uses the larger axis scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float Radius = 0.5f;

    public CircleCollider2D()
        : base(isCircle: true)
    {
    }

    internal override void UpdateWorldShape(in Matrix3x2 m)
    {
        Vector2 c = DeterministicMath.Transform(Offset, m);
        float scaleX = MathF.Sqrt((m.M11 * m.M11) + (m.M12 * m.M12));
        float scaleY = MathF.Sqrt((m.M21 * m.M21) + (m.M22 * m.M22));
        float r = Radius * MathF.Max(scaleX, scaleY);
        Center = c;
        WorldRadius = r;
        MinX = c.X - r;
        MinY = c.Y - r;
        MaxX = c.X + r;
        MaxY = c.Y + r;
        HasArea = r > 0f;
    }

    [NotCopied]
    private float refreshedRadius;

    private protected override bool ShapeUnchanged() => SameBits(Radius, refreshedRadius);

    private protected override void RememberShape() => refreshedRadius = Radius;
}

/// <summary>A rectangle of <see cref="Size"/> centred on <see cref="Collider2D.Offset"/>; it turns, scales and skews with the object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size = Vector2.One;

    public BoxCollider2D()
        : base(isCircle: false)
    {
    }

    internal override void UpdateWorldShape(in Matrix3x2 m)
    {
        float hx = Size.X * 0.5f;
        float hy = Size.Y * 0.5f;
        ReadOnlySpan<Vector2> corners = [new(-hx, -hy), new(hx, -hy), new(hx, hy), new(-hx, hy)];
        SetPolygon(corners, in m);
    }

    [NotCopied]
    private Vector2 refreshedSize;

    private protected override bool ShapeUnchanged() => SameBits(Size, refreshedSize);

    private protected override void RememberShape() => refreshedSize = Size;
}

/// <summary>
/// A convex polygon; points in the object's own frame (shifted by <see cref="Collider2D.Offset"/>),
/// in either winding. A concave outline is not supported: contacts and rays treat it unpredictably.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    public Vector2[] Points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0f, 0.5f)];

    public PolygonCollider2D()
        : base(isCircle: false)
    {
    }

    internal override void UpdateWorldShape(in Matrix3x2 m) => SetPolygon(Points ?? [], in m);

    [NotCopied]
    private Vector2[] refreshedPoints = [];

    [NotCopied]
    private Vector2[]? refreshedArray;

    private protected override bool ShapeUnchanged()
    {
        Vector2[] points = Points ?? [];
        if (!ReferenceEquals(points, refreshedArray) || points.Length != refreshedPoints.Length)
        {
            return false;
        }

        for (int i = 0; i < points.Length; i++)
        {
            if (!SameBits(points[i], refreshedPoints[i]))
            {
                return false; // changed in place
            }
        }

        return true;
    }

    private protected override void RememberShape()
    {
        Vector2[] points = Points ?? [];
        refreshedArray = points;
        if (refreshedPoints.Length != points.Length)
        {
            refreshedPoints = new Vector2[points.Length];
        }

        points.AsSpan().CopyTo(refreshedPoints);
    }
}

/// <summary>The first shape a ray met: where, and how far along the ray.</summary>
public readonly record struct RayHit(Collider2D Collider, Vector2 Point, float Distance)
{
    public GameObject GameObject => Collider.GameObject;
}
