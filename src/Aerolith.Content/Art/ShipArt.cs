/*
 * Paints the player's fighter for a given roll and palette. Build feeds hard-coded model points (x
 * across, y towards the nose, z towards the camera) through a Projector, which rolls them and
 * flattens them to 2D pixels, and Geo turns the results into distance shapes. These are painted
 * onto a single canvas, which becomes the sprite at the end. Paint order is the only depth
 * handling: each call composites over what is already there, so moving one changes which part
 * covers which.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Aerolith.Platform.Rendering;

namespace Aerolith.Content.Art;

/// <summary>
/// The player's fighter, built as a small 3D point model so the banking frames are real rolls of the
/// same ship: one wing rises and grows, the other dips away, and the ridge slides across.
/// </summary>
internal static class ShipArt
{
    /// <summary>
    /// Canvas side in pixels. The model is projected at roughly one pixel per unit whatever this
    /// value is, so raising it adds margin and does not enlarge the ship.
    /// </summary>
    public const int Size = 128;
    public const float PixelsPerUnit = 100f;

    public static Sprite Build(string name, float roll) => Build(name, roll, ShipPalette.Own);

    /// <summary>The ship in a livery: the same shape and size, other colours.</summary>
    public static Sprite Build(string name, float roll, ShipPalette palette)
    {
        var c = new Canvas(Size, Size);
        var m = new Projector(roll);

        // Wing halves: the rising wing (towards the camera) catches the light.
        float rightLight = 0.5f + (0.28f * roll);
        float leftLight = 0.5f - (0.28f * roll);
        // Left parts repeat the right ones with x negated, which reverses their winding;
        // Geo.Polygon accepts either direction. A change to one side needs the same change on the
        // other.
        Vector2[] wingR = m.Poly(new(9, 14, 4), new(47, -14, 1), new(50, -27, 0), new(40, -29, 0.5f), new(10, -33, 4));
        Vector2[] wingL = m.Poly(new(-9, 14, 4), new(-47, -14, 1), new(-50, -27, 0), new(-40, -29, 0.5f), new(-10, -33, 4));
        Vector2[] cannonR = m.Poly(new(43, -2, 2), new(46, -2, 2), new(47, -26, 1), new(42, -26, 1));
        Vector2[] cannonL = m.Poly(new(-43, -2, 2), new(-46, -2, 2), new(-47, -26, 1), new(-42, -26, 1));
        Vector2[] hull = m.Poly(
            new(0, 58, 7), new(6, 44, 9), new(10, 18, 11), new(12, -14, 10), new(15, -38, 7), new(8, -46, 6),
            new(-8, -46, 6), new(-15, -38, 7), new(-12, -14, 10), new(-10, 18, 11), new(-6, 44, 9));
        Vector2[] canopy = m.Poly(new(0, 34, 16), new(5, 24, 16), new(5, 8, 15), new(0, 2, 15), new(-5, 8, 15), new(-5, 24, 16));
        Vector2[] finR = m.Poly(new(11, -22, 10), new(22, -44, 12), new(16, -46, 10), new(12, -38, 9));
        Vector2[] finL = m.Poly(new(-11, -22, 10), new(-22, -44, 12), new(-16, -46, 10), new(-12, -38, 9));

        Rgb hue = palette.Hue;
        Shape all = Geo.Union(Geo.Poly(wingR), Geo.Poly(wingL), Geo.Poly(hull), Geo.Poly(cannonR), Geo.Poly(cannonL));
        // One halo surrounds the joined silhouette. The Body calls that follow pass glowStrength
        // 0, so no part adds a halo of its own over its neighbours.
        c.Glow(all, palette.Glow, 9f, 0.28f);

        // Draw the dipping wing first so the rising one overlaps the hull edge naturally.
        bool leftFirst = roll >= 0f;
        // Wing, light and side must switch together, because DrawWing places its markings from
        // side and not from the outline. A roll of 0 takes the left-first branch.
        DrawWing(c, leftFirst ? wingL : wingR, leftFirst ? leftLight : rightLight, m, leftFirst ? -1 : 1, palette);
        DrawWing(c, leftFirst ? wingR : wingL, leftFirst ? rightLight : leftLight, m, leftFirst ? 1 : -1, palette);
        Style.Body(c, Geo.Poly(cannonR), hue, glowStrength: 0f, rim: 1.6f, depth: 3f, dark: 0.2f, light: 0.55f);
        Style.Body(c, Geo.Poly(cannonL), hue, glowStrength: 0f, rim: 1.6f, depth: 3f, dark: 0.2f, light: 0.55f);

        // Engine light under the tail.
        foreach (float ex in new[] { -8f, 8f })
        {
            Vector2 e = m.Point(new(ex, -48, 6));
            // The flame's 11 pixel length is applied after projection, so it stays the same at any
            // roll. The hull is painted later and hides its upper end.
            c.Paint(Geo.Tapered(e.X, e.Y, e.X, e.Y - 11f, 4.5f, 0.5f), 16f, [MethodImpl(Jit.Hot)] (x, y, d, p) =>
            {
                p.Add(palette.Hue, 0.85f * Geo.Exp(-MathF.Max(d, 0f) / 2.5f));
                // Adding 2 to the distance shrinks the white core by 2 pixels, so it dies out
                // where the tapering radius drops below 2, about 7 pixels down.
                p.Add(Rgb.White, Canvas.Coverage(d + 2f));
            });
        }

        Style.Body(c, Geo.Poly(hull), palette.Hull, glowStrength: 0f, rim: 2.2f, depth: 7f, dark: 0.3f, light: 0.85f, lightBias: -0.2f * roll);
        Style.Body(c, Geo.Poly(finR), hue, glowStrength: 0f, rim: 1.6f, depth: 3f, dark: 0.25f, light: 0.6f);
        Style.Body(c, Geo.Poly(finL), hue, glowStrength: 0f, rim: 1.6f, depth: 3f, dark: 0.25f, light: 0.6f);

        // Spine and panel lines.
        Vector2 s0 = m.Point(new(0, 50, 9));
        Vector2 s1 = m.Point(new(0, 36, 12));
        Vector2 s2 = m.Point(new(0, 0, 12));
        Vector2 s3 = m.Point(new(0, -40, 8));
        Style.Detail(c, Geo.Line(s0.X, s0.Y, s1.X, s1.Y, 0f), Rgb.White, 1.2f, 0.6f);
        Style.Detail(c, Geo.Line(s2.X, s2.Y, s3.X, s3.Y, 0f), hue, 1.2f, 0.55f);

        // Canopy glass: deep blue with a bright streak.
        Shape glass = Geo.Poly(canopy);
        c.Fill(glass, [MethodImpl(Jit.Hot)] (x, y, d) =>
        {
            // Relies on the canopy's point order: index 0 is the front tip and index 3 the rear
            // one, giving t = 1 at the front and 0 at the back.
            float t = Geo.Clamp01((y - canopy[3].Y) / (canopy[0].Y - canopy[3].Y));
            return Rgb.Hex(0x0a3d7a).Mix(Rgb.Hex(0x7ff6ff), (t * t * 0.7f) + (0.25f * Geo.Exp(d / 3f)));
        });
        c.Stroke(glass, 1.4f, Rgb.White, 0.9f);
        Vector2 h0 = m.Point(new(-2, 28, 17));
        Vector2 h1 = m.Point(new(-2.5f, 14, 16));
        c.Fill(Geo.Line(h0.X, h0.Y, h1.X, h1.Y, 1.3f), Rgb.White, 0.85f);

        // Nose tip light.
        Vector2 nose = m.Point(new(0, 52, 8));
        Style.Core(c, nose.X, nose.Y, 1.6f, hue, 3f, 0.8f);
        return c.ToSprite(name, PixelsPerUnit);
    }

    private static void DrawWing(Canvas c, Vector2[] wing, float light, Projector m, int side, ShipPalette palette)
    {
        Shape s = Geo.Poly(wing);
        // For rolls from -1 to 1, light runs from 0.22 to 0.78, which moves the fill's bright end
        // from about 0.40 to 0.65.
        Style.Body(c, s, palette.Hue, glowStrength: 0f, rim: 2f, depth: 7f, dark: 0.1f + (0.12f * light), light: 0.3f + (0.45f * light));

        // A stripe parallel to the leading edge.
        Vector2 a = m.Point(new(side * 14, 4, 4));
        Vector2 b = m.Point(new(side * 38, -14, 1.5f));
        c.Fill(Geo.Line(a.X, a.Y, b.X, b.Y, 1.6f), palette.Hue.Tint(0.5f), 0.35f + (0.5f * light));
        Vector2 p = m.Point(new(side * 30, -24, 1.5f));
        c.Fill(Geo.Disc(p.X, p.Y, 2f), Rgb.White, 0.4f + (0.5f * light));
    }

    /// <summary>Rolls points about the ship's long axis and projects them with a little perspective.</summary>
    private readonly struct Projector
    {
        private readonly float _cos;
        private readonly float _sin;

        public Projector(float roll)
        {
            // A roll of 1 is 30 degrees, and a positive roll raises the right wing.
            float a = roll * 30f * MathF.PI / 180f;
            _cos = MathF.Cos(a);
            _sin = MathF.Sin(a);
        }

        public Vector2 Point(Vector3 p)
        {
            float x = (p.X * _cos) - (p.Z * _sin);
            float z = (p.X * _sin) + (p.Z * _cos);
            // Nearer points grow: at roll 1 the right wingtip (x 50, z 0) reaches z 25 and scale
            // 1.11, while the left one sinks to -25 and 0.81. z must stay below 160, where the
            // divisor reaches zero.
            float persp = 0.94f * 160f / (160f - z);
            return new Vector2(x * persp, (p.Y + 1f) * persp);
        }

        /// <summary>
        /// Keeps the input order, which the canopy shading depends on.
        /// </summary>
        public Vector2[] Poly(params Vector3[] pts)
        {
            var r = new Vector2[pts.Length];
            for (int i = 0; i < pts.Length; i++)
            {
                r[i] = Point(pts[i]);
            }

            return r;
        }
    }
}
