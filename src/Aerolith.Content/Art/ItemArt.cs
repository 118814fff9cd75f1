/*
 * Paints three pick-up sprites through one shared path. LevelUp, Repair and Missiles each hand Gem
 * a hue and a callback; Gem paints the body, facets and rim, runs the callback, then adds the
 * gloss and converts the canvas to a sprite. Later layers cover earlier ones, so the order of
 * calls in Gem sets the look.
 */
using System.Runtime.CompilerServices;
using Aerolith.Platform.Rendering;

namespace Aerolith.Content.Art;

/// <summary>Pick-ups: faceted gems with a white rim and a white emblem, six-sided so they never read as shots.</summary>
internal static class ItemArt
{
    public const float PixelsPerUnit = 100f;

    public static Sprite LevelUp(string name) => Gem(name, Style.Gold, (c, ink) =>
    {
        var arrow = Geo.Points(0, 15, 13, 2, 5.5f, 2, 5.5f, -9, -5.5f, -9, -5.5f, 2, -13, 2);
        Emblem(c, Geo.Poly(arrow), ink);
        Emblem(c, Geo.RoundBox(0, -14, 5.5f, 1.8f, 1f), ink);
    });

    public static Sprite Repair(string name) => Gem(name, Style.Heal, (c, ink) =>
        Emblem(c, Geo.Union(Geo.RoundBox(0, 0, 4.8f, 13, 1.5f), Geo.RoundBox(0, 0, 13, 4.8f, 1.5f)), ink));

    public static Sprite Missiles(string name) => Gem(name, Style.Rocket, (c, ink) =>
    {
        var rocket = Geo.Mirror(0, 15, 4.5f, 8, 4.5f, -5, 9, -11, 9, -14, 3.5f, -10, 0, -10);
        Emblem(c, Geo.Poly(rocket), ink);
        c.Fill(Geo.Tapered(0, -12, 0, -19, 2.8f, 0.6f), Rgb.Hex(0xfff0a0));
        c.Fill(Geo.Disc(0, 5, 2.2f), Style.Rocket * 0.8f);
    });

    private static Sprite Gem(string name, Rgb hue, Action<Canvas, Rgb> emblem)
    {
        var c = new Canvas(80, 80);
        var outline = Geo.Regular(6, 31, 90f);
        Shape gem = [MethodImpl(Jit.Hot)] (x, y) => Geo.Polygon(x, y, outline) - 2f;
        c.Glow(gem, hue, 5f, 0.55f);

        // Facets: each of the six sides catches the light from the upper left differently; a flat table in the middle.
        var table = Geo.Regular(6, 18, 90f);
        c.Fill(gem, [MethodImpl(Jit.Hot)] (x, y, d) =>
        {
            float a = MathF.Atan2(y, x);
            // Rounds the angle to the nearest multiple of 60 degrees, so a whole facet shares one
            // shade. At the far left, -pi and pi give 0 and 2 pi, whose cosines agree, so no seam
            // shows.
            float sector = MathF.Floor(((a + MathF.PI) / (MathF.PI / 3f)) + 0.5f) * (MathF.PI / 3f);
            // Peaks at 135 degrees, the upper left; the extra pi undoes the shift in sector. At
            // 120 degrees sector is 300 and facing about 0.98, so k is about 0.84; opposite, at
            // -60, k is about 0.31.
            float facing = 0.5f + (0.5f * MathF.Cos(sector - (MathF.PI + (MathF.PI * 0.75f))));
            bool onTable = Geo.Polygon(x, y, table) < 0f;
            float k = onTable ? 0.55f : 0.3f + (0.55f * facing);
            return hue * k * 1.05f;
        });
        c.Stroke(Geo.Poly(table), 1.2f, hue.Tint(0.6f), 0.7f);
        for (int i = 0; i < 6; i++)
        {
            c.Stroke(Geo.Line(table[i].X, table[i].Y, outline[i].X * 0.94f, outline[i].Y * 0.94f, 0f), 1f, hue.Tint(0.6f), 0.55f);
        }

        c.Stroke(gem, 2.6f, Rgb.White);
        c.EdgeGlow(gem, Rgb.White, 2f, 0.25f);
        emblem(c, Rgb.White);
        c.Fill([MethodImpl(Jit.Hot)] (x, y) => Geo.Capsule(x, y, -16, 14, -8, 20, 1.6f), Rgb.White, 0.7f);
        return c.ToSprite(name, PixelsPerUnit);
    }

    private static void Emblem(Canvas c, Shape s, Rgb ink)
    {
        // Must come before the fill, or the ink would be dimmed too. The factor is 0.55 inside and
        // at the edge, and about 0.83 three units out.
        c.Paint(s, 10f, [MethodImpl(Jit.Hot)] (x, y, d, p) => p.Darken(1f - (0.45f * Geo.Exp(-MathF.Max(d, 0f) / 3f))));
        c.Fill(s, ink);
    }
}
