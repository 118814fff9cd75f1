using System.Numerics;

namespace Aerolith.Platform.Physics;

/// <summary>A shape in world space: a circle, or a convex polygon with its corners counter-clockwise and unit outward edge normals.</summary>
internal readonly ref struct ShapeView(bool circle, Vector2 center, float radius, ReadOnlySpan<Vector2> vertices, ReadOnlySpan<Vector2> normals)
{
    public readonly bool Circle = circle;
    public readonly Vector2 Center = center;
    public readonly float Radius = radius;

    /// <summary>Corner i; edge i runs from corner i to corner i + 1.</summary>
    public readonly ReadOnlySpan<Vector2> Vertices = vertices;

    /// <summary>Unit outward normal of edge i.</summary>
    public readonly ReadOnlySpan<Vector2> Normals = normals;
}

/// <summary>
/// Overlap and ray tests on shapes with area. Shapes are open for overlaps: two shapes overlap only
/// when they share some area, so shapes that merely touch along an edge or at a point do not.
/// Rays see shapes closed: a ray that reaches the boundary hits it, and a ray that starts on the
/// boundary starts inside.
/// </summary>
internal static class ShapeGeometry
{
    /// <summary>Whether two shapes share some area. Callers test their bounds first.</summary>
    public static bool Overlap(scoped in ShapeView a, scoped in ShapeView b)
    {
        if (a.Circle)
        {
            return b.Circle
                ? CircleCircle(a.Center, a.Radius, b.Center, b.Radius)
                : CirclePolygon(a.Center, a.Radius, b);
        }

        return b.Circle
            ? CirclePolygon(b.Center, b.Radius, a)
            : !Separates(a, b) && !Separates(b, a);
    }

    public static bool CircleCircle(Vector2 ca, float ra, Vector2 cb, float rb)
    {
        float sum = ra + rb;
        return Vector2.DistanceSquared(ca, cb) < sum * sum;
    }

    /// <summary>
    /// The edge whose line the centre lies farthest beyond decides: the centre is inside when it lies
    /// beyond none; else the nearest point of the polygon is on that edge, at one of its ends or
    /// between them.
    /// </summary>
    public static bool CirclePolygon(Vector2 c, float r, scoped in ShapeView polygon)
    {
        ReadOnlySpan<Vector2> v = polygon.Vertices;
        ReadOnlySpan<Vector2> n = polygon.Normals;
        float farthest = float.NegativeInfinity;
        int edge = 0;
        for (int i = 0; i < v.Length; i++)
        {
            float s = Vector2.Dot(n[i], c - v[i]);
            if (s >= r)
            {
                return false; // wholly beyond this edge's line
            }

            if (s > farthest)
            {
                farthest = s;
                edge = i;
            }
        }

        if (farthest <= 0f)
        {
            return true; // centre inside (or on the outline)
        }

        Vector2 v1 = v[edge];
        Vector2 v2 = v[edge + 1 == v.Length ? 0 : edge + 1];
        float r2 = r * r;
        if (Vector2.Dot(c - v1, v2 - v1) <= 0f)
        {
            return Vector2.DistanceSquared(c, v1) < r2;
        }

        if (Vector2.Dot(c - v2, v1 - v2) <= 0f)
        {
            return Vector2.DistanceSquared(c, v2) < r2;
        }

        return true; // beside the edge, nearer than the radius
    }

    /// <summary>Whether one of <paramref name="p"/>'s edge lines has all of <paramref name="q"/> on or beyond it.</summary>
    public static bool Separates(scoped in ShapeView p, scoped in ShapeView q)
    {
        ReadOnlySpan<Vector2> pv = p.Vertices;
        ReadOnlySpan<Vector2> pn = p.Normals;
        ReadOnlySpan<Vector2> qv = q.Vertices;
        for (int i = 0; i < pv.Length; i++)
        {
            Vector2 normal = pn[i];
            float offset = Vector2.Dot(normal, pv[i]);
            float nearest = float.PositiveInfinity;
            for (int j = 0; j < qv.Length; j++)
            {
                nearest = MathF.Min(nearest, Vector2.Dot(normal, qv[j]));
            }

            if (nearest >= offset)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Distance along a ray (unit direction) to the shape, up to <paramref name="length"/>; 0 when it starts inside or on it.</summary>
    public static bool Ray(scoped in ShapeView shape, Vector2 origin, Vector2 direction, float length, out float distance) =>
        shape.Circle
            ? RayCircle(origin, direction, length, shape.Center, shape.Radius, out distance)
            : RayPolygon(origin, direction, length, shape, out distance);

    private static bool RayCircle(Vector2 origin, Vector2 direction, float length, Vector2 c, float r, out float distance)
    {
        distance = 0f;
        Vector2 m = origin - c;
        float outside = Vector2.Dot(m, m) - (r * r);
        if (outside <= 0f)
        {
            return true;
        }

        float b = Vector2.Dot(m, direction);
        if (b > 0f)
        {
            return false; // outside and heading away
        }

        float discriminant = (b * b) - outside;
        if (discriminant < 0f)
        {
            return false;
        }

        distance = MathF.Max(0f, -b - MathF.Sqrt(discriminant));
        return distance <= length;
    }

    /// <summary>Clips the ray by each edge's half-plane; what is left starts where the ray enters.</summary>
    private static bool RayPolygon(Vector2 origin, Vector2 direction, float length, scoped in ShapeView polygon, out float distance)
    {
        ReadOnlySpan<Vector2> v = polygon.Vertices;
        ReadOnlySpan<Vector2> n = polygon.Normals;
        float enter = 0f;
        float exit = length;
        distance = 0f;
        for (int i = 0; i < v.Length; i++)
        {
            // Inside this edge's half-plane where Dot(n, origin + t * direction - v) <= 0.
            float room = Vector2.Dot(n[i], v[i] - origin);
            float approach = Vector2.Dot(n[i], direction);
            if (approach == 0f)
            {
                if (room < 0f)
                {
                    return false; // parallel to the edge, outside it
                }
            }
            else if (approach < 0f)
            {
                enter = MathF.Max(enter, room / approach);
            }
            else
            {
                exit = MathF.Min(exit, room / approach);
            }

            if (enter > exit)
            {
                return false;
            }
        }

        distance = enter;
        return true;
    }
}
