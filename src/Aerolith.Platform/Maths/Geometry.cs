using System.Numerics;

namespace Aerolith.Platform.Maths;

/// <summary>
/// Plane geometry in the game's convention: x to the right, y up, z untouched; angles in degrees,
/// positive counter-clockwise on screen, so rotating up (0, 1) by a gives (−sin a, cos a).
/// </summary>
public static class Geometry
{
    public static readonly Vector3 Up = new(0f, 1f, 0f);

    public static readonly Vector3 Down = new(0f, -1f, 0f);

    private const float DegreesToRadians = MathF.PI / 180f;

    /// <summary>The unsigned angle between two directions, 0 to 180 degrees; 0 when either has no length.</summary>
    public static float Angle(Vector3 u, Vector3 v)
    {
        float lengths = u.Length() * v.Length();
        if (lengths < 1e-12f)
        {
            return 0f;
        }

        float c = Math.Clamp(Vector3.Dot(u, v) / lengths, -1f, 1f);
        return MathF.Acos(c) / DegreesToRadians;
    }

    /// <summary>The z of u × v: positive when v lies counter-clockwise of u.</summary>
    public static float Cross(Vector3 u, Vector3 v) => (u.X * v.Y) - (u.Y * v.X);

    /// <summary>The angle that turns u towards v: positive only when v lies counter-clockwise of u.</summary>
    public static float SignedAngle(Vector3 u, Vector3 v)
    {
        float a = Angle(u, v);
        return Cross(u, v) > 0f ? a : -a;
    }

    /// <summary>Rotates a vector by <paramref name="degrees"/> counter-clockwise about the screen normal; z is kept.</summary>
    public static Vector3 Rotate(Vector3 v, float degrees)
    {
        float r = degrees * DegreesToRadians;
        float c = MathF.Cos(r);
        float s = MathF.Sin(r);
        return new Vector3((v.X * c) - (v.Y * s), (v.X * s) + (v.Y * c), v.Z);
    }
}
