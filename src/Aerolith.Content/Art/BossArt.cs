using Aerolith.Platform.Rendering;

namespace Aerolith.Content.Art;

/// <summary>
/// The five bosses: large, each with a hue and silhouette of its own, facing down at rotation 0,
/// with a bright core where their shots come from. The hull stays within 150 px of the centre of a
/// 440 px canvas, so its glow fades out before the edge.
/// </summary>
internal static class BossArt
{
    public const int Size = 440;

    /// <summary>How much larger than the boss's size its sprite is drawn (the hull fills about two thirds of it, the rest is glow).</summary>
    public const float DrawScale = 1.5f;

    /// <summary>The gunship: a broad arrowhead with gun pods on its wings.</summary>
    public static Sprite Gunship(string name)
    {
        var c = new Canvas(Size, Size);
        Rgb hue = Rgb.Hex(0xff7a2a);
        var hull = Geo.Mirror(0, 120, 40, 60, 140, 20, 150, -40, 90, -60, 50, -110, 0, -80);
        Style.Body(c, Geo.Poly(hull), hue, glow: 12f, glowStrength: 0.5f, rim: 3f, depth: 16f, dark: 0.24f, light: 0.6f);
        foreach (float s in new[] { -1f, 1f })
        {
            Style.Body(c, Geo.RoundBox(s * 100, -10, 18, 38, 8), hue.Tint(0.2f), glowStrength: 0f, rim: 2f, depth: 6f, dark: 0.2f, light: 0.6f);
            Style.Core(c, s * 100, -48, 8f, Rgb.Hex(0xffd080), 2f, 0.9f);
            Style.Detail(c, Geo.Line(s * 40, 40, s * 130, 0, 0f), hue, 2f, 0.5f);
        }

        Style.Core(c, 0, -40, 14f, Rgb.Hex(0xfff0a0), 1.6f, 1f);
        return c.ToSprite(name, EnemyArt.PixelsPerUnit);
    }

    /// <summary>The wheel: a ring of blades around a turning hub.</summary>
    public static Sprite Wheel(string name)
    {
        var c = new Canvas(Size, Size);
        Rgb hue = Rgb.Hex(0x3affc8);
        Style.Body(c, Geo.Poly(Geo.Star(8, 150, 105, 90f)), hue, glow: 12f, glowStrength: 0.45f, rim: 3f, depth: 14f, dark: 0.22f, light: 0.6f);
        Style.Body(c, Geo.Disc(0, 0, 80), hue.Mix(Rgb.Hex(0x2a6cff), 0.4f), glowStrength: 0f, rim: 2.4f, depth: 10f, dark: 0.2f, light: 0.55f);
        for (int i = 0; i < 8; i++)
        {
            (float x, float y) = Geo.Rot(0, 118, i * 45f);
            Style.Core(c, x, y, 6f, Rgb.Hex(0xc0fff0), 2f, 0.8f);
        }

        c.Stroke(Geo.Disc(0, 0, 52), 2.4f, hue.Tint(0.5f), 0.8f);
        Style.Core(c, 0, 0, 14f, Rgb.Hex(0xe0fff8), 1.6f, 1f);
        return c.ToSprite(name, EnemyArt.PixelsPerUnit);
    }

    /// <summary>The lancer: a long keel with three lance emitters pointing down.</summary>
    public static Sprite Lancer(string name)
    {
        var c = new Canvas(Size, Size);
        Rgb hue = Rgb.Hex(0xff3a8a);
        var keel = Geo.Mirror(0, 150, 30, 90, 120, 40, 140, -30, 60, -20, 30, -140, 0, -120);
        Style.Body(c, Geo.Poly(keel), hue, glow: 12f, glowStrength: 0.5f, rim: 3f, depth: 16f, dark: 0.22f, light: 0.6f);
        foreach (float s in new[] { -1f, 0f, 1f })
        {
            Style.Body(c, Geo.Tapered(s * 70, 10, s * 80, -110, 14, 6), hue.Tint(0.25f), glowStrength: 0f, rim: 1.8f, depth: 5f, dark: 0.2f, light: 0.65f);
            Style.Core(c, s * 80, -112, 7f, Rgb.Hex(0xffb0d0), 2f, 0.9f);
        }

        Style.Core(c, 0, 20, 14f, Rgb.Hex(0xffe0f0), 1.6f, 1f);
        return c.ToSprite(name, EnemyArt.PixelsPerUnit);
    }

    /// <summary>The fortress: a square bastion with four towers.</summary>
    public static Sprite Fortress(string name)
    {
        var c = new Canvas(Size, Size);
        Rgb hue = Rgb.Hex(0x8f7aff);
        Shape towers = Geo.Union(Geo.Disc(100, 100, 40), Geo.Disc(-100, 100, 40), Geo.Disc(100, -100, 40), Geo.Disc(-100, -100, 40));
        Shape hull = Geo.SmoothUnion(Geo.RoundBox(0, 0, 110, 110, 20), towers, 12f);
        Style.Body(c, hull, hue, glow: 12f, glowStrength: 0.45f, rim: 3f, depth: 18f, dark: 0.24f, light: 0.6f);
        foreach ((float x, float y) in new[] { (100f, 100f), (-100f, 100f), (100f, -100f), (-100f, -100f) })
        {
            c.Stroke(Geo.Disc(x, y, 24), 2f, hue.Tint(0.5f), 0.9f);
            Style.Core(c, x, y, 9f, Rgb.Hex(0xd8d0ff), 2f, 0.9f);
        }

        Style.Body(c, Geo.Poly(Geo.Regular(6, 60, 90f)), hue.Mix(Rgb.Hex(0xff5ad0), 0.35f), glowStrength: 0f, rim: 2f, depth: 8f, dark: 0.2f, light: 0.55f);
        Style.Core(c, 0, 0, 14f, Rgb.Hex(0xf0e8ff), 1.6f, 1f);
        return c.ToSprite(name, EnemyArt.PixelsPerUnit);
    }

    /// <summary>The crown: a five-pointed diadem of gold around a red heart.</summary>
    public static Sprite Crown(string name)
    {
        var c = new Canvas(Size, Size);
        Rgb hue = Style.Gold;
        Style.Body(c, Geo.Poly(Geo.Star(5, 150, 70, -90f)), hue, glow: 14f, glowStrength: 0.55f, rim: 3f, depth: 16f, dark: 0.24f, light: 0.62f);
        Style.Body(c, Geo.Poly(Geo.Regular(10, 76, 90f)), Rgb.Hex(0xff3a3a), glowStrength: 0f, rim: 2.4f, depth: 10f, dark: 0.2f, light: 0.55f);
        for (int i = 0; i < 5; i++)
        {
            (float x, float y) = Geo.Rot(0, 128, 180f + (i * 72f));
            Style.Core(c, x, y, 7f, Rgb.Hex(0xfff0b0), 2f, 0.9f);
        }

        Style.Core(c, 0, 0, 14f, Rgb.Hex(0xffd0c0), 1.6f, 1f);
        return c.ToSprite(name, EnemyArt.PixelsPerUnit);
    }
}
