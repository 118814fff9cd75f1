/*
 * Draws the interface sprites in code, one method per sprite, with no state kept between calls.
 * Each method makes its own Canvas, paints layers from back to front and ends with ToSprite, so
 * the order of the paint calls decides what covers what. Positions are pixels from the canvas
 * centre with y pointing up. A Shape returns the distance to its outline, negative inside, and the
 * paint callbacks receive that distance as d. Panel, Slot and Pause share the Glass recipe, while
 * Pause and Speaker draw their symbols with Ink.
 */
using System.Runtime.CompilerServices;
using Aerolith.Platform.Rendering;

namespace Aerolith.Content.Art;

/// <summary>
/// Interface pieces: dark translucent glass with a thin cyan rim and rounded corners. Stretchable
/// pieces keep their rims inside the nine-slice border, and their outermost pixels are not faded.
/// </summary>
internal static class UiArt
{
    /// <summary>
    /// Turns canvas pixels into world units for these sprites: a 96 px panel is 0.96 units wide at
    /// scale 1.
    /// </summary>
    public const float PixelsPerUnit = 100f;

    /// <summary>A glass panel; the border of 24 px holds the whole rounded corner.</summary>
    public static Sprite Panel(string name)
    {
        var c = new Canvas(96, 96);
        // The box ends 4 px from the canvas edge (48 - 44) and its corner takes 16 more, so the
        // curve ends at 20 px, within the border of 24. Enlarging the radius or the margin past
        // that sum would let stretching distort the corner.
        Shape box = Geo.RoundBox(0, 0, 44, 44, 16);
        Glass(c, box, Style.Glass, 0.82f, Style.GlassRim, 2f);
        return c.ToSprite(name, PixelsPerUnit, 24, fadeEdges: false);
    }

    /// <summary>
    /// Both states use the same canvas size and border, so swapping them does not change the
    /// layout. Pressed moves the box down 1 px, darkens the fill, strengthens the glow and rim, and
    /// drops the top sheen.
    /// </summary>
    public static Sprite Button(string name, bool pressed)
    {
        var c = new Canvas(96, 96);
        Shape box = Geo.RoundBox(0, pressed ? -1f : 0f, 43, 43, 18);
        Rgb top = pressed ? Rgb.Hex(0x0a2a48) : Rgb.Hex(0x145a86);
        Rgb bottom = pressed ? Rgb.Hex(0x07182e) : Rgb.Hex(0x0a2748);
        c.Glow(box, Style.GlassRim, 2.5f, pressed ? 0.45f : 0.25f);
        c.Fill(box, [MethodImpl(Jit.Hot)] (x, y, d) =>
        {
            // Maps the height of the box to about 0..1: y = -43 gives 0.01 (bottom colour) and y =
            // 43 gives 0.99 (top colour). The clamp covers pixels beyond the box.
            float t = Geo.Clamp01(0.5f + (y / 88f));
            Rgb col = bottom.Mix(top, t);
            return col + (Style.GlassRim * ((pressed ? 0.35f : 0.18f) * Geo.Exp(d / 6f)));
        }, 0.92f);
        if (!pressed)
        {
            // Coverage(d + 3) limits the sheen to pixels at least about 3 px inside the outline,
            // and the Smooth term keeps it to the upper half, rising between y = 10 and y = 30.
            c.Paint(box, 2f, [MethodImpl(Jit.Hot)] (x, y, d, p) => p.Add(Rgb.White, 0.12f * Geo.Smooth(10f, 30f, y) * Canvas.Coverage(d + 3f)));
        }

        c.Stroke(box, pressed ? 2.6f : 2f, Style.GlassRim.Tint(pressed ? 0.5f : 0.25f));
        // Adding 4 to the distance moves the zero contour 4 px inward, which gives a second,
        // fainter line parallel to the rim.
        c.Stroke([MethodImpl(Jit.Hot)] (x, y) => box(x, y) + 4f, 1f, Style.GlassRim, 0.25f);
        return c.ToSprite(name, PixelsPerUnit, 24, fadeEdges: false);
    }

    /// <summary>
    /// BarFrame, BarFill and BarBack share a 64 x 32 canvas and a border of 15, so they line up
    /// when stretched to the same size. Their half-widths are 29, 25 and 28: the back ends 1 px
    /// inside the frame's outline and the fill 4 px inside it. Change the three together.
    /// </summary>
    public static Sprite BarFrame(string name)
    {
        var c = new Canvas(64, 32);
        Shape cap = Geo.RoundBox(0, 0, 29, 13, 13);
        c.EdgeGlow(cap, Style.GlassRim, 1.8f, 0.3f);
        c.Stroke(cap, 2f, Style.GlassRim.Tint(0.3f));
        return c.ToSprite(name, PixelsPerUnit, 15, fadeEdges: false);
    }

    /// <summary>A near-white fill, meant to be tinted by the caller; it sits inside the frame's rim.</summary>
    public static Sprite BarFill(string name)
    {
        var c = new Canvas(64, 32);
        Shape cap = Geo.RoundBox(0, 0, 25, 9, 9);
        // Brightness runs from 0.78 at the bottom to 1 at the top, plus up to 0.15 at the outline,
        // which fades inward. It stays grey so that a tint alone sets the hue.
        c.Fill(cap, [MethodImpl(Jit.Hot)] (x, y, d) => Rgb.White * (0.78f + (0.22f * Geo.Smooth(-8f, 6f, y))) + (Rgb.White * (0.15f * Geo.Exp(d / 2f))));
        return c.ToSprite(name, PixelsPerUnit, 15, fadeEdges: false);
    }

    public static Sprite BarBack(string name)
    {
        var c = new Canvas(64, 32);
        Shape cap = Geo.RoundBox(0, 0, 28, 12, 12);
        c.Fill(cap, [MethodImpl(Jit.Hot)] (x, y, d) => Rgb.Hex(0x030814).Mix(Rgb.Hex(0x0c1a36), Geo.Smooth(-10f, 10f, y)), 0.85f);
        return c.ToSprite(name, PixelsPerUnit, 15, fadeEdges: false);
    }

    /// <summary>
    /// The tint grows from 0.3 at the outline to 1 at 4 px deep. The diamond's sides lie about 5.3
    /// px from its centre (7.5 / √2), so the middle does reach full tint.
    /// </summary>
    public static Sprite Pip(string name)
    {
        var c = new Canvas(24, 24);
        Shape gem = Geo.Poly(Geo.Regular(4, 7.5f, 90f));
        c.Glow(gem, Style.GlassRim, 2f, 0.5f);
        c.Fill(gem, [MethodImpl(Jit.Hot)] (x, y, d) => Style.GlassRim.Tint(0.3f + (0.7f * Geo.Clamp01(-d / 4f))));
        return c.ToSprite(name, PixelsPerUnit);
    }

    /// <summary>The frame of a held-skill slot: glass with a rim and bright corner marks.</summary>
    public static Sprite Slot(string name)
    {
        var c = new Canvas(128, 128);
        Shape box = Geo.RoundBox(0, 0, 58, 58, 16);
        Glass(c, box, Style.Glass, 0.7f, Style.GlassRim, 1.8f);
        for (int i = 0; i < 4; i++)
        {
            // The two low bits of i choose the corner: 0 is lower left, 1 lower right, 2 upper
            // left, 3 upper right. Both signs are declared inside the loop, so each callback
            // captures its own pair.
            float sx = (i & 1) == 0 ? -1f : 1f;
            float sy = (i & 2) == 0 ? -1f : 1f;
            c.Paint(box, 3f, [MethodImpl(Jit.Hot)] (x, y, d, p) =>
            {
                // Multiplying by the signs folds the chosen corner onto the positive quadrant.
                // With the box edge at 58, the mark covers the last 24 px of both sides that meet
                // there.
                bool near = (sx * x) > 34f && (sy * y) > 34f;
                if (near)
                {
                    p.Over(Style.GlassRim.Tint(0.6f), Canvas.Coverage(MathF.Abs(d) - 1.6f));
                }
            }, inside: false);
        }

        return c.ToSprite(name, PixelsPerUnit, 28, fadeEdges: false);
    }

    /// <summary>
    /// The keyboard focus: a bright gold rim with a soft glow outside it and nothing inside, so the
    /// control under it stays readable; nine-sliced, so the rim keeps its width on any control.
    /// </summary>
    public static Sprite FocusRing(string name)
    {
        var c = new Canvas(96, 96);
        // The margin of 12 px (48 - 36) leaves room for the outer glow; with the radius of 20 it
        // adds up to exactly the border of 32.
        Shape box = Geo.RoundBox(0, 0, 36, 36, 20);
        Rgb gold = Rgb.Hex(0xffd45a);
        c.Paint(box, 6f * Canvas.Reach, [MethodImpl(Jit.Hot)] (x, y, d, p) =>
        {
            // Without this test the exponential would grow above 1 for negative d and flood the
            // inner side of the rim with gold.
            if (d > 0f)
            {
                p.Add(gold, 0.9f * Geo.Exp(-d / 6f));
            }
        }, inside: false);
        c.Stroke(box, 5f, gold.Tint(0.1f));
        // Subtracting 4 moves the contour outward, so this thin white line runs 4 px outside the
        // gold rim.
        c.Stroke([MethodImpl(Jit.Hot)] (x, y) => box(x, y) - 4f, 1.4f, Rgb.White, 0.6f);
        return c.ToSprite(name, PixelsPerUnit, 32, fadeEdges: false);
    }

    public static Sprite Pause(string name)
    {
        var c = new Canvas(96, 96);
        Shape disc = Geo.Disc(0, 0, 40);
        Glass(c, disc, Style.Glass, 0.8f, Style.GlassRim, 2f);
        Shape bars = Geo.Union(Geo.RoundBox(-9, 0, 5, 16, 2.5f), Geo.RoundBox(9, 0, 5, 16, 2.5f));
        Ink(c, bars, Style.GlassRim);
        return c.ToSprite(name, PixelsPerUnit);
    }

    public static Sprite Speaker(string name, bool muted)
    {
        var c = new Canvas(96, 96);
        var cone = Geo.Points(-26, -9, -14, -9, 2, -24, 2, 24, -14, 9, -26, 9);
        // Subtracting 1.5 from the distance grows the cone by 1.5 px and rounds its outer corners.
        Shape body = [MethodImpl(Jit.Hot)] (x, y) => Geo.Polygon(x, y, cone) - 1.5f;
        if (muted)
        {
            Ink(c, body, Style.GlassRim * 0.75f);
            Shape cross = Geo.Union(Geo.Line(12, -11, 32, 11, 3.2f), Geo.Line(12, 11, 32, -11, 3.2f));
            Ink(c, cross, Style.EnemyShot);
        }
        else
        {
            Ink(c, body, Style.GlassRim);
            for (int i = 0; i < 2; i++)
            {
                float r = 16f + (i * 12f);
                // The larger of two distances is the intersection of their shapes: a ring 6 px
                // wide at radius 16 or 28, cut by a wedge opening to the right from x = 2. At y =
                // 10 only x above 13 remains, which leaves an arc.
                Shape arc = [MethodImpl(Jit.Hot)] (x, y) => MathF.Max(MathF.Abs(Geo.Circle(x, y, 0, 0, r)) - 3f, (MathF.Abs(y) * 1.1f) - (x - 2f));
                Ink(c, arc, Style.GlassRim);
            }
        }

        return c.ToSprite(name, PixelsPerUnit);
    }

    /// <summary>
    /// Uses the same outline and border as SliderFill, so the fill covers the track exactly at
    /// equal size. The 3 px margin plus the radius of 7 equals the border of 10.
    /// </summary>
    public static Sprite SliderTrack(string name)
    {
        var c = new Canvas(64, 24);
        Shape cap = Geo.RoundBox(0, 0, 29, 7, 7);
        c.Fill(cap, Rgb.Hex(0x030814), 0.85f);
        c.Stroke(cap, 1.6f, Style.GlassRim, 0.6f);
        return c.ToSprite(name, PixelsPerUnit, 10, fadeEdges: false);
    }

    public static Sprite SliderFill(string name)
    {
        var c = new Canvas(64, 24);
        Shape cap = Geo.RoundBox(0, 0, 29, 7, 7);
        c.EdgeGlow(cap, Style.GlassRim, 2f, 0.3f);
        c.Fill(cap, [MethodImpl(Jit.Hot)] (x, y, d) => Style.GlassRim.Tint(0.2f + (0.5f * Geo.Smooth(-6f, 6f, y))));
        return c.ToSprite(name, PixelsPerUnit, 10, fadeEdges: false);
    }

    public static Sprite SliderKnob(string name)
    {
        var c = new Canvas(48, 48);
        Shape disc = Geo.Disc(0, 0, 15);
        c.Glow(disc, Style.GlassRim, 4f, 0.5f);
        // The rim colour's share falls from 0.35 at the bottom to 0.05 at the top, so the knob
        // looks lit from above.
        c.Fill(disc, [MethodImpl(Jit.Hot)] (x, y, d) => Rgb.White.Mix(Style.GlassRim, 0.35f - (0.3f * Geo.Smooth(-14f, 14f, y))));
        c.Stroke(disc, 2.2f, Style.GlassRim.Tint(0.2f));
        c.Fill(Geo.Disc(0, 0, 4f), Style.GlassRim);
        return c.ToSprite(name, PixelsPerUnit);
    }

    /// <summary>A red vignette for the whole screen when the ship is hit: clear over most of it, red only along the rims.</summary>
    public static Sprite HitOverlay(string name)
    {
        const int w = 270;
        const int h = 480;
        var c = new Canvas(w, h);
        Rgb red = Rgb.Hex(0xff1030);
        c.PaintAll([MethodImpl(Jit.Hot)] (x, y, _, p) =>
        {
            float ex = MathF.Abs(x) / (w * 0.5f);
            float ey = MathF.Abs(y) / (h * 0.5f);
            // The fourth root of the summed fourth powers gives contours shaped like a rounded
            // rectangle. It is 1 at the middle of a side and about 1.19 in a corner, so corners
            // reach the full 0.8 opacity while anything below 0.72 stays clear.
            float e = MathF.Sqrt(MathF.Sqrt((ex * ex * ex * ex) + (ey * ey * ey * ey)));
            p.Over(red, 0.8f * Geo.Smooth(0.72f, 1.04f, e));
        });
        return c.ToSprite(name, PixelsPerUnit, 0, fadeEdges: false);
    }

    public static Sprite White(string name)
    {
        var c = new Canvas(4, 4);
        c.PaintAll([MethodImpl(Jit.Hot)] (x, y, _, p) => p.Over(Rgb.White, 1f));
        return c.ToSprite(name, PixelsPerUnit, 0, fadeEdges: false);
    }

    /// <summary>A soft white radial glow, to be tinted.</summary>
    public static Sprite Glow(string name)
    {
        var c = new Canvas(128, 128);
        c.PaintAll([MethodImpl(Jit.Hot)] (x, y, _, p) =>
        {
            // Dividing by 62 on a canvas of half-width 64 brings the glow to zero 2 px before the
            // edge. Halfway out k is 0.5 and the strength 0.25 * 0.775, about 0.19.
            float d = Geo.Length(x, y) / 62f;
            float k = Geo.Clamp01(1f - d);
            p.Add(Rgb.White, k * k * (0.55f + (0.45f * k)));
        });
        return c.ToSprite(name, PixelsPerUnit);
    }

    /// <summary>Dark glass: a translucent gradient fill, a faint inner sheen at the top, a thin bright rim.</summary>
    public static void Glass(Canvas c, Shape shape, Rgb tint, float opacity, Rgb rim, float rimWidth)
    {
        float h = c.HalfHeight;
        c.EdgeGlow(shape, rim, 2f, 0.22f);
        c.Fill(shape, [MethodImpl(Jit.Hot)] (x, y, d) =>
        {
            // The gradient spans the canvas height, not the shape's, so a small shape on a large
            // canvas shows only the middle of the 0.8 to 1.3 brightness range.
            float t = Geo.Clamp01(0.5f + (0.5f * y / h));
            return (tint * (0.8f + (0.5f * t))) + (rim * (0.12f * Geo.Exp(d / 5f)));
        }, opacity);
        // The sheen is a line about 1.2 px wide, 3.5 px inside the outline. It follows the fill,
        // which would otherwise cover it, and fades in between 20% and 80% of the upper half.
        c.Paint(shape, 2f, [MethodImpl(Jit.Hot)] (x, y, d, p) => p.Add(Rgb.White, 0.1f * Geo.Smooth(h * 0.2f, h * 0.8f, y) * Canvas.Coverage(MathF.Abs(d + 3.5f) - 0.6f)));
        c.Stroke(shape, rimWidth, rim.Tint(0.25f));
    }

    /// <summary>A glowing interface symbol.</summary>
    public static void Ink(Canvas c, Shape shape, Rgb hue)
    {
        c.Glow(shape, hue, 3f, 0.4f);
        // The tint rises from 0.45 at the outline to 1 at 3 px deep, so a stroke needs a
        // half-width of at least 3 px to reach full tint at its centre.
        c.Fill(shape, [MethodImpl(Jit.Hot)] (x, y, d) => hue.Tint(0.45f + (0.55f * Geo.Clamp01(-d / 3f))));
    }
}
