using System.Runtime.CompilerServices;
using Aerolith.Platform.Rendering;

namespace Aerolith.Content.Art;

/// <summary>
/// The ship's weapons (cyan and white, pointing up) and the enemies' shots (hot pink and red, round),
/// so a player can tell whose a shot is without thinking.
/// </summary>
internal static class WeaponArt
{
    public const float PixelsPerUnit = 100f;

    /// <summary>101: a short bolt of light, white core in a cyan sheath.</summary>
    public static Sprite Shot(string name)
    {
        var c = new Canvas(32, 64);
        Shape bolt = Geo.Line(0, -15, 0, 15, 7f);
        c.Glow(bolt, Style.PlayerCyan, 3.5f, 0.6f);
        c.Fill(bolt, [MethodImpl(Jit.Hot)] (x, y, d) => Style.PlayerCyan.Tint(0.25f + (0.75f * Geo.Clamp01(-d / 6f))) * 1.1f);
        c.Fill(Geo.Line(0, -11, 0, 14, 2.6f), Rgb.White);
        return c.ToSprite(name, PixelsPerUnit);
    }

    /// <summary>103: a small white missile with cyan fins and a bright exhaust, nose up.</summary>
    public static Sprite Missile(string name)
    {
        var c = new Canvas(40, 72);
        Rgb hue = Style.PlayerCyan;
        c.Paint(Geo.Line(0, -20, 0, -32, 0f), 20f, [MethodImpl(Jit.Hot)] (x, y, d, p) => p.Add(hue, 0.8f * Geo.Exp(-d / 3f)));
        c.Paint(Geo.Line(0, -20, 0, -27, 0f), 10f, [MethodImpl(Jit.Hot)] (x, y, d, p) => p.Add(Rgb.White, Geo.Exp(-d / 1.5f)));
        var fins = Geo.Mirror(0, -6, 6, -8, 12, -22, 12, -26, 6, -22, 0, -22);
        Style.Body(c, Geo.Poly(fins), hue, glow: 3f, glowStrength: 0.4f, rim: 1.4f, depth: 2f, dark: 0.35f, light: 0.7f);
        var body = Geo.Mirror(0, 25, 4, 18, 6, 8, 6, -18, 0, -20);
        Style.Body(c, Geo.Poly(body), Rgb.Hex(0xd8f4ff), glow: 3f, glowStrength: 0.35f, rim: 1.4f, depth: 3f, dark: 0.45f, light: 0.95f);
        c.Fill(Geo.Line(0, 14, 0, -14, 1.2f), hue, 0.8f);
        c.Fill(Geo.RoundBox(0, 10, 6, 1.4f), hue.Tint(0.3f), 0.9f);
        return c.ToSprite(name, PixelsPerUnit);
    }

    /// <summary>102: an orbiting shield plate: a translucent hexagon of light.</summary>
    public static Sprite Shield(string name)
    {
        var c = new Canvas(64, 64);
        Rgb hue = Rgb.Hex(0x5ab8ff);
        Shape hex = Geo.Rounded(Geo.Regular(6, 24, 90f), 2f);
        c.Glow(hex, hue, 4f, 0.35f);
        c.Fill(hex, [MethodImpl(Jit.Hot)] (x, y, d) => hue.Tint(0.2f) * (0.35f + (0.65f * Geo.Exp(d / 6f))), 0.75f);
        c.Stroke(hex, 2.2f, hue.Tint(0.6f));
        c.Stroke(Geo.Poly(Geo.Regular(6, 13, 90f)), 1.4f, hue.Tint(0.5f), 0.75f);
        Style.Core(c, 0, 0, 3.5f, Style.PlayerCyan, 2.5f, 0.9f);
        return c.ToSprite(name, PixelsPerUnit);
    }

    /// <summary>
    /// A beam strip for drawn lines: the length runs along x and repeats seamlessly every 64 pixels;
    /// across it a white core fades through the hue to nothing at the edges.
    /// </summary>
    public static Sprite BeamStrip(string name, Rgb hue, int length = 64, int thickness = 32, bool fadeEnds = false)
    {
        var c = new Canvas(length, thickness);
        float half = thickness * 0.5f;
        float scale = half / 16f;
        c.PaintAll([MethodImpl(Jit.Hot)] (x, y, _, p) =>
        {
            float ay = MathF.Abs(y) / scale;
            float window = 1f - Geo.Smooth(half * 0.7f / scale, 16f, ay);
            float ripple = 1f + (0.08f * MathF.Sin(x * 2f * MathF.PI * 2f / 64f));
            float ends = fadeEnds ? Geo.Smooth(0f, half * 2f, (length * 0.5f) - MathF.Abs(x)) : 1f;
            p.Add(hue, 0.6f * Geo.Exp(-ay / 5f) * window * ripple * ends);
            p.Add(hue, 0.8f * Geo.Exp(-(ay * ay) / 30f) * ends);
            p.Add(hue.Tint(0.5f), 0.8f * Geo.Exp(-(ay * ay) / 8f) * ends);
            p.Add(Rgb.White, Geo.Exp(-(ay * ay) / 2.2f) * ends);
        });
        return c.ToSprite(name, PixelsPerUnit, 0, fadeEdges: false);
    }

    /// <summary>Where a laser leaves its emitter: a four-rayed flare.</summary>
    public static Sprite Muzzle(string name, Rgb hue)
    {
        var c = new Canvas(64, 64);
        c.Light(0, 0, 7f, hue, 0.8f);
        c.PaintAll([MethodImpl(Jit.Hot)] (x, y, _, p) =>
        {
            float rays = Geo.Exp(-MathF.Abs(x) / 1.6f) * Geo.Exp(-MathF.Abs(y) / 10f);
            rays += Geo.Exp(-MathF.Abs(y) / 1.6f) * Geo.Exp(-MathF.Abs(x) / 10f);
            p.Add(hue.Tint(0.5f), 0.8f * rays);
        });
        Style.Core(c, 0, 0, 6f, hue, 2f, 1f);
        return c.ToSprite(name, PixelsPerUnit);
    }

    /// <summary>Where a laser strikes: a splash ring with a hot centre.</summary>
    public static Sprite Impact(string name, Rgb hue)
    {
        var c = new Canvas(64, 64);
        c.Light(0, 0, 6f, hue, 0.7f);
        c.Stroke(Geo.Disc(0, 0, 15), 2f, hue.Tint(0.5f), 0.8f);
        c.EdgeGlow(Geo.Disc(0, 0, 15), hue, 3f, 0.4f);
        for (int i = 0; i < 6; i++)
        {
            (float ax, float ay) = Geo.Rot(0, 18, (i * 60f) + 15f);
            (float bx, float by) = Geo.Rot(0, 26, (i * 60f) + 15f);
            c.Fill(Geo.Tapered(ax, ay, bx, by, 2f, 0.5f), hue.Tint(0.6f), 0.9f);
        }

        Style.Core(c, 0, 0, 6f, hue, 2f, 1f);
        return c.ToSprite(name, PixelsPerUnit);
    }

    /// <summary>105: the shell, a segmented orb that rests on the field until something touches it.</summary>
    public static Sprite Shell(string name)
    {
        var c = new Canvas(48, 48);
        Rgb hue = Style.PlayerCyan;
        Shape orb = Geo.Disc(0, 0, 14);
        Style.Body(c, orb, Rgb.Hex(0x5ab8ff), glow: 4f, glowStrength: 0.45f, rim: 2f, depth: 5f);
        Shape gaps = [MethodImpl(Jit.Hot)] (x, y) =>
        {
            (float fx, float fy) = Geo.Fold(x, y, 6, 30f);
            return Geo.Box(fx, fy, 10, 0, 6, 1.2f);
        };
        c.Fill(gaps, Rgb.Hex(0x061428), 0.9f);
        Style.Core(c, 0, 0, 4.5f, hue, 2.5f, 1f);
        return c.ToSprite(name, PixelsPerUnit);
    }

    /// <summary>105: the blast; at scale 1 its bright rim lies just inside a radius of one world unit.</summary>
    public static Sprite Blast(string name)
    {
        const int size = 224;
        var c = new Canvas(size, size);
        Rgb hue = Style.PlayerCyan;
        float r = 96f;
        c.PaintAll([MethodImpl(Jit.Hot)] (x, y, _, p) =>
        {
            float d = Geo.Length(x, y);
            float t = d / r;
            float inside = d < r ? 1f : 0f;
            p.Add(hue.Mix(Rgb.Hex(0x2f7bff), t), inside * (0.18f + (0.4f * t * t * t)));
            p.Add(Rgb.White, 0.9f * Geo.Exp(-d / 16f));
            p.Add(hue, 0.8f * Geo.Exp(-MathF.Abs(d - r) / 4f));
            p.Add(Rgb.White, 0.8f * Geo.Exp(-MathF.Abs(d - r + 2f) / 1.6f));
            p.Add(Rgb.Hex(0x2f7bff), 0.35f * Geo.Exp(-MathF.Max(d - r, 0f) / 5f) * (d > r ? 1f : 0f));
        });
        c.Stroke(Geo.Disc(0, 0, r * 0.72f), 1.6f, hue.Tint(0.4f), 0.3f);
        return c.ToSprite(name, size / 2f);
    }

    /// <summary>107: a four-armed spinning blade with swept, hooked arms.</summary>
    public static Sprite Blade(string name)
    {
        var c = new Canvas(80, 80);
        Rgb hue = Rgb.Hex(0x7fe8ff);
        var pts = new List<System.Numerics.Vector2>();
        for (int i = 0; i < 4; i++)
        {
            float a = i * 90f;
            pts.Add(Polar(34, a));
            pts.Add(Polar(22, a + 14f));
            pts.Add(Polar(11, a + 48f));
        }

        Shape blade = Geo.Poly([.. pts]);
        Style.Body(c, blade, hue, glow: 4f, glowStrength: 0.5f, rim: 2f, depth: 5f, dark: 0.25f, light: 0.7f);
        c.Fill(Geo.Disc(0, 0, 7), Rgb.Hex(0x0a2040));
        c.Stroke(Geo.Disc(0, 0, 7), 1.8f, Rgb.White);
        c.Fill(Geo.Disc(0, 0, 2.5f), Rgb.White);
        return c.ToSprite(name, PixelsPerUnit);
    }

    /// <summary>109: the invulnerability halo: a bright ring with turning ticks, open in the middle.</summary>
    public static Sprite Halo(string name)
    {
        var c = new Canvas(176, 176);
        Rgb hue = Rgb.Hex(0x9ff4ff);
        Rgb warm = Rgb.Hex(0xffe9a0);
        c.PaintAll([MethodImpl(Jit.Hot)] (x, y, _, p) =>
        {
            float d = Geo.Length(x, y);
            p.Add(hue, 0.12f * Geo.Smooth(30f, 72f, d) * (1f - Geo.Smooth(72f, 84f, d)));
            p.Add(hue, 0.6f * Geo.Exp(-MathF.Abs(d - 72f) / 3.5f));
        });
        c.Stroke(Geo.Disc(0, 0, 72), 2.2f, Rgb.White, 0.95f);
        c.Paint(Geo.Disc(0, 0, 62), 3f, [MethodImpl(Jit.Hot)] (x, y, d, p) =>
        {
            float a = MathF.Atan2(y, x);
            float dash = Geo.Smooth(-0.2f, 0.4f, MathF.Sin(a * 12f));
            p.Over(hue.Tint(0.3f), 0.7f * dash * Canvas.Coverage(MathF.Abs(d) - 1f));
        }, inside: false);
        for (int i = 0; i < 4; i++)
        {
            (float ax, float ay) = Geo.Rot(0, 78, (i * 90f) + 45f);
            (float bx, float by) = Geo.Rot(0, 66, (i * 90f) + 45f);
            c.Fill(Geo.Tapered(ax, ay, bx, by, 3f, 1f), warm, 0.95f);
        }

        return c.ToSprite(name, PixelsPerUnit);
    }

    /// <summary>117: the roaming beam's head, an orb with a turning ring.</summary>
    public static Sprite BeamHead(string name)
    {
        var c = new Canvas(64, 64);
        Rgb hue = Rgb.Hex(0x7aa8ff);
        Shape orb = Geo.Disc(0, 0, 12);
        c.Glow(orb, hue, 5f, 0.5f);
        c.Paint(Geo.Disc(0, 0, 19), 4f, [MethodImpl(Jit.Hot)] (x, y, d, p) =>
        {
            float a = MathF.Atan2(y, x);
            float dash = Geo.Smooth(-0.3f, 0.3f, MathF.Sin(a * 3f));
            p.Over(hue.Tint(0.5f), 0.9f * dash * Canvas.Coverage(MathF.Abs(d) - 1.2f));
        }, inside: false);
        Style.Core(c, 0, 0, 9f, hue, 1.8f, 1f);
        return c.ToSprite(name, PixelsPerUnit);
    }

    /// <summary>118: a piercing lance of light, pointing up, with a long fading tail.</summary>
    public static Sprite Lance(string name)
    {
        var c = new Canvas(32, 88);
        Rgb hue = Rgb.Hex(0x8fd8ff);
        c.Paint(Geo.Line(0, -10, 0, -38, 0f), 16f, [MethodImpl(Jit.Hot)] (x, y, d, p) => p.Add(hue, 0.5f * Geo.Exp(-d / 2.5f) * Geo.Smooth(-40f, -6f, y)));
        var lance = Geo.Points(0, 38, 7, 6, 3, -10, 0, -20, -3, -10, -7, 6);
        Shape s = Geo.Poly(lance);
        c.Glow(s, hue, 3.5f, 0.55f);
        c.Fill(s, [MethodImpl(Jit.Hot)] (x, y, d) => hue.Tint(0.3f + (0.7f * Geo.Clamp01(-d / 4f))) * 1.1f);
        c.Fill(Geo.Line(0, 30, 0, -12, 1.3f), Rgb.White);
        return c.ToSprite(name, PixelsPerUnit);
    }

    /// <summary>119: the aura, a faint disc whose rim sits at one world unit at scale 1.</summary>
    public static Sprite Aura(string name)
    {
        const int size = 256;
        var c = new Canvas(size, size);
        Rgb hue = Rgb.Hex(0x4ff0d8);
        c.PaintAll([MethodImpl(Jit.Hot)] (x, y, _, p) =>
        {
            float d = Geo.Length(x, y);
            float t = d / 118f;
            float fill = 0.05f + (0.18f * t * t * t);
            p.Add(hue, fill * (1f - Geo.Smooth(116f, 124f, d)));
            p.Add(hue.Tint(0.4f), 0.45f * Geo.Exp(-MathF.Abs(d - 116f) / 2.5f));
            float a = MathF.Atan2(y, x);
            float swirl = 0.5f + (0.5f * MathF.Sin((a * 5f) + (d * 0.06f)));
            p.Add(hue, 0.05f * swirl * Geo.Smooth(40f, 110f, d) * (1f - Geo.Smooth(110f, 118f, d)));
        });
        return c.ToSprite(name, size / 2f);
    }

    /// <summary>Enemy shot: a hot pink ring around a white core, round so it never looks like a player bolt.</summary>
    public static Sprite EnemyBullet(string name)
    {
        var c = new Canvas(40, 40);
        Shape orb = Geo.Disc(0, 0, 11.5f);
        c.Glow(orb, Style.EnemyShot, 3.5f, 0.6f);
        c.Fill(orb, [MethodImpl(Jit.Hot)] (x, y, d) => Style.EnemyShot.Mix(Style.EnemyShotHot.Tint(0.6f), Geo.Clamp01(-d / 8f)));
        c.Stroke(orb, 2f, Style.EnemyShotHot.Tint(0.3f));
        c.Fill(Geo.Disc(0, 0, 5.5f), Rgb.White);
        return c.ToSprite(name, PixelsPerUnit);
    }

    /// <summary>208's destination marker: brackets and a dashed circle around a diamond.</summary>
    public static Sprite Marker(string name)
    {
        var c = new Canvas(128, 128);
        Rgb hue = Style.Warper;
        c.Paint(Geo.Disc(0, 0, 44), 4f, [MethodImpl(Jit.Hot)] (x, y, d, p) =>
        {
            float a = MathF.Atan2(y, x);
            float dash = Geo.Smooth(-0.25f, 0.25f, MathF.Sin(a * 8f));
            p.Over(hue.Tint(0.35f), dash * Canvas.Coverage(MathF.Abs(d) - 1.3f));
            p.Add(hue, 0.4f * dash * Geo.Exp(-MathF.Abs(d) / 2.5f));
        }, inside: false);
        for (int i = 0; i < 4; i++)
        {
            float a = (i * 90f) + 45f;
            (float cx, float cy) = Geo.Rot(0, 54, a);
            (float lx, float ly) = Geo.Rot(-10, 44, a);
            (float rx, float ry) = Geo.Rot(10, 44, a);
            Shape bracket = Geo.Union(Geo.Line(cx, cy, lx, ly, 1.6f), Geo.Line(cx, cy, rx, ry, 1.6f));
            c.Glow(bracket, hue, 3f, 0.35f);
            c.Fill(bracket, hue.Tint(0.5f));
        }

        Shape diamond = Geo.Poly(Geo.Regular(4, 12, 90f));
        c.Glow(diamond, hue, 4f, 0.5f);
        c.Fill(diamond, hue.Tint(0.6f));
        c.Light(0, 0, 18f, hue, 0.2f);
        return c.ToSprite(name, PixelsPerUnit);
    }

    private static System.Numerics.Vector2 Polar(float r, float deg)
    {
        float a = (deg + 90f) * MathF.PI / 180f;
        return new System.Numerics.Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
    }
}
