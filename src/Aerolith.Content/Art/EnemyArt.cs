using System.Runtime.CompilerServices;
using Aerolith.Platform.Rendering;

namespace Aerolith.Content.Art;

/// <summary>
/// The enemy kinds. Each has its own hue and silhouette so it reads at a glance. Sprites face down
/// (towards the player) at rotation 0, except the chaser 302, which flies along its own up axis.
/// </summary>
internal static class EnemyArt
{
    public const float PixelsPerUnit = 100f;

    /// <summary>Distance in pixels (at 100 px per unit) from the carrier 203's centre to each corner socket.</summary>
    public const float CarrierSocket = 70f;

    /// <summary>201: a swept dart, nose down, with twin engines and a single eye.</summary>
    public static Sprite Dart(string name)
    {
        var c = new Canvas(128, 128);
        Rgb hue = Style.Dart;
        var hull = Geo.Mirror(0, -50, 13, -20, 44, 26, 32, 32, 13, 19, 0, 28);
        Style.Body(c, Geo.Poly(hull), hue, glowStrength: 0.5f);
        var spine = Geo.Mirror(0, -40, 5, -24, 7, 4, 4, 16, 0, 20);
        Style.Body(c, Geo.Poly(spine), hue.Mix(Rgb.Hex(0xffd23a), 0.5f), glowStrength: 0f, rim: 1.5f, depth: 4f, dark: 0.3f, light: 0.7f);
        Style.Detail(c, Geo.Line(0, -14, 0, 10, 0f), Rgb.Hex(0xffd23a), 1.2f, 0.6f);
        Style.Detail(c, Geo.Line(18, -4, 36, 24, 0f), hue, 1.4f, 0.55f);
        Style.Detail(c, Geo.Line(-18, -4, -36, 24, 0f), hue, 1.4f, 0.55f);
        foreach (float ex in new[] { -22f, 22f })
        {
            c.Fill(Geo.Line(ex, 22, ex, 30, 3.5f), Rgb.Hex(0x3a1200));
            Style.Core(c, ex, 30, 3f, Rgb.Hex(0xffb347), 3f, 0.9f);
        }

        Style.Core(c, 0, -22, 4.5f, Rgb.Hex(0xfff0a0), 3f, 1f);
        return c.ToSprite(name, PixelsPerUnit);
    }

    /// <summary>202: a broad batwing with a cannon eye in its middle, pointing down.</summary>
    public static Sprite Aimer(string name)
    {
        var c = new Canvas(128, 128);
        Rgb hue = Style.Aimer;
        var wing = Geo.Mirror(0, 20, 18, 26, 40, 22, 54, 6, 50, -14, 42, -2, 30, -8, 20, -24, 0, -18);
        Style.Body(c, Geo.Poly(wing), hue, glowStrength: 0.5f, depth: 8f, dark: 0.26f, light: 0.62f);
        Style.Detail(c, Geo.Line(18, 12, 44, 8, 0f), hue, 1.4f, 0.5f);
        Style.Detail(c, Geo.Line(-18, 12, -44, 8, 0f), hue, 1.4f, 0.5f);

        // Cannon: a barrel hanging from a round socket.
        Style.Body(c, Geo.RoundBox(0, -22, 5.5f, 12, 2.5f), hue.Tint(0.2f), glowStrength: 0f, rim: 1.6f, depth: 3f, dark: 0.25f, light: 0.6f);
        Shape socket = Geo.Disc(0, 4, 15);
        Style.Body(c, socket, hue, glowStrength: 0f, rim: 2f, depth: 5f, dark: 0.1f, light: 0.35f);
        c.Stroke(Geo.Disc(0, 4, 9f), 1.4f, hue.Tint(0.5f), 0.7f);
        Style.Core(c, 0, 4, 6f, Rgb.Hex(0xff8a6a), 2.6f, 1f);
        Style.Core(c, 0, -33, 2.5f, Rgb.Hex(0xffc0a0), 3f, 0.9f);
        foreach (float s in new[] { -1f, 1f })
        {
            Style.Core(c, s * 48, -8, 2.5f, Rgb.Hex(0xffa060), 3f, 0.8f);
        }

        return c.ToSprite(name, PixelsPerUnit);
    }

    /// <summary>203: the big spinning carrier: a cross-shaped hull with a socket at each corner for a pod.</summary>
    public static Sprite Carrier(string name)
    {
        var c = new Canvas(256, 256);
        Rgb hue = Style.Carrier;
        float k = CarrierSocket;
        Shape arms = Geo.Union(Geo.Line(-k, -k, k, k, 15f), Geo.Line(-k, k, k, -k, 15f));
        Shape sockets = Geo.Union(Geo.Disc(k, k, 27), Geo.Disc(-k, k, 27), Geo.Disc(k, -k, 27), Geo.Disc(-k, -k, 27));
        Shape body = Geo.RoundBox(0, 0, 56, 56, 22);
        Shape hull = Geo.SmoothUnion(Geo.SmoothUnion(body, arms, 10f), sockets, 10f);
        Style.Body(c, hull, hue, glow: 10f, glowStrength: 0.45f, rim: 2.6f, depth: 14f, dark: 0.26f, light: 0.62f);

        // Armour plates between the arms.
        for (int i = 0; i < 4; i++)
        {
            var plate = Geo.Transform(Geo.Points(0, 22, 20, 42, 0, 50, -20, 42), 1f, i * 90f);
            Style.Body(c, Geo.Poly(plate), hue.Mix(Rgb.Hex(0xff7ad9), 0.35f), glowStrength: 0f, rim: 1.6f, depth: 5f, dark: 0.2f, light: 0.55f);
        }

        // Corner sockets: dark wells ringed with light, where the pods sit.
        foreach ((float sx, float sy) in new[] { (k, k), (-k, k), (k, -k), (-k, -k) })
        {
            c.Fill(Geo.Disc(sx, sy, 19), [MethodImpl(Jit.Hot)] (x, y, d) => Rgb.Hex(0x2c1048).Mix(hue * 0.55f, Geo.Exp(d / 5f)));
            c.Stroke(Geo.Disc(sx, sy, 19), 2f, hue.Tint(0.5f), 0.95f);
            c.Stroke(Geo.Disc(sx, sy, 24), 1.2f, hue.Tint(0.3f), 0.5f);
            for (int t = 0; t < 4; t++)
            {
                (float tx, float ty) = Geo.Rot(0, 22, 45f + (t * 90f));
                c.Fill(Geo.Disc(sx + tx, sy + ty, 1.8f), hue.Tint(0.6f), 0.9f);
            }
        }

        // Core: a ring with four vanes that show the spin.
        c.Fill(Geo.Disc(0, 0, 30), [MethodImpl(Jit.Hot)] (x, y, d) => Rgb.Hex(0x3a1464).Mix(hue * 0.65f, Geo.Exp(d / 8f)));
        c.Stroke(Geo.Disc(0, 0, 30), 2.2f, hue.Tint(0.5f));
        for (int i = 0; i < 4; i++)
        {
            float a = i * 90f;
            var vane = Geo.Transform(Geo.Points(4, 6, 24, 14, 26, 4, 8, -2), 1f, a);
            c.Fill(Geo.Poly(vane), hue.Tint(0.35f), 0.9f);
        }

        Style.Core(c, 0, 0, 8f, Rgb.Hex(0xf0b0ff), 3f, 1f);
        return c.ToSprite(name, PixelsPerUnit);
    }

    /// <summary>301: the carrier's pod, a small armoured capsule that fits a corner socket.</summary>
    public static Sprite CarrierPod(string name)
    {
        var c = new Canvas(64, 64);
        Rgb hue = Style.Carrier.Mix(Rgb.Hex(0xff7ad9), 0.3f);
        Shape shell = Geo.RoundBox(0, 0, 17, 17, 8);
        Style.Body(c, shell, hue, glow: 5f, glowStrength: 0.5f, rim: 2f, depth: 5f);
        c.Stroke(Geo.RoundBox(0, 0, 10, 10, 4), 1.2f, hue.Tint(0.4f), 0.6f);
        Style.Core(c, 0, -2, 4.5f, Rgb.Hex(0xffc8f4), 2.5f, 1f);
        Style.Core(c, 0, -13, 1.8f, Rgb.Hex(0xffc8f4), 2.5f, 0.8f);
        return c.ToSprite(name, PixelsPerUnit);
    }

    /// <summary>204: a spinning cog that sinks and sways, with its cargo glowing in a window.</summary>
    public static Sprite Cog(string name)
    {
        var c = new Canvas(128, 128);
        Rgb hue = Style.Cog;
        Shape teeth = [MethodImpl(Jit.Hot)] (x, y) =>
        {
            (float fx, float fy) = Geo.Fold(x, y, 8);
            return Geo.Box(fx, fy, 42, 0, 9, 7, 2.5f);
        };
        Shape gear = Geo.SmoothUnion(Geo.Disc(0, 0, 40), teeth, 3f);
        Shape holes = [MethodImpl(Jit.Hot)] (x, y) =>
        {
            (float fx, float fy) = Geo.Fold(x, y, 4, 45f);
            return Geo.Circle(fx, fy, 29, 0, 5f);
        };
        Style.Body(c, Geo.Minus(gear, holes), hue, glowStrength: 0.5f, depth: 9f);
        c.Stroke(Geo.Disc(0, 0, 34), 1.2f, hue.Tint(0.35f), 0.45f);

        // Cargo window.
        c.Fill(Geo.Disc(0, 0, 20), [MethodImpl(Jit.Hot)] (x, y, d) => Rgb.Hex(0x2a1400).Mix(hue * 0.35f, Geo.Exp(d / 6f)));
        c.Stroke(Geo.Disc(0, 0, 20), 2.2f, hue.Tint(0.5f));
        for (int i = 0; i < 3; i++)
        {
            (float ox, float oy) = Geo.Rot(0, 9, i * 120f);
            Style.Core(c, ox, oy, 4f, Rgb.Hex(0xfff0b0), 2f, 0.9f);
        }

        return c.ToSprite(name, PixelsPerUnit);
    }

    /// <summary>205: the laser turret: a six-sided emplacement with a lens that throws the beams.</summary>
    public static Sprite Turret(string name)
    {
        var c = new Canvas(128, 128);
        Rgb hue = Style.Turret;
        var hex = Geo.Regular(6, 46, 0f);
        Shape baseShape = Geo.Poly(hex);
        Style.Body(c, baseShape, hue, glowStrength: 0.45f, depth: 10f);
        for (int i = 0; i < 6; i++)
        {
            var plate = Geo.Transform(Geo.Points(-12, 30, 12, 30, 16, 39, -16, 39), 1f, (i * 60f) + 30f);
            c.Fill(Geo.Poly(plate), hue.Tint(0.15f) * 0.6f, 0.9f);
            c.Stroke(Geo.Poly(plate), 1.2f, hue.Tint(0.45f), 0.7f);
        }

        // Emitters on three sides, the lens in the middle.
        for (int i = 0; i < 3; i++)
        {
            (float ex, float ey) = Geo.Rot(0, -34, i * 120f);
            Style.Core(c, ex, ey, 3f, Rgb.Hex(0xff9ab8), 3f, 0.9f);
        }

        c.Fill(Geo.Disc(0, 0, 22), [MethodImpl(Jit.Hot)] (x, y, d) => Rgb.Hex(0x2a0010).Mix(hue * 0.4f, Geo.Exp(d / 6f)));
        c.Stroke(Geo.Disc(0, 0, 22), 2.4f, hue.Tint(0.5f));
        c.Stroke(Geo.Disc(0, 0, 15), 1.2f, hue.Tint(0.4f), 0.7f);
        Style.Core(c, 0, 0, 8f, Rgb.Hex(0xffa0c0), 2.6f, 1f);
        c.Fill(Geo.Disc(-3, 3, 2.5f), Rgb.White, 0.9f);
        return c.ToSprite(name, PixelsPerUnit);
    }

    /// <summary>206: a lime five-pointed spiker, the other swaying sinker.</summary>
    public static Sprite Spiker(string name)
    {
        var c = new Canvas(128, 128);
        Rgb hue = Style.Spiker;
        var star = Geo.Star(5, 52, 24, -90f);
        Shape s = [MethodImpl(Jit.Hot)] (x, y) => Geo.Polygon(x, y, star) - 2f;
        Style.Body(c, s, hue, glowStrength: 0.45f, depth: 9f);
        for (int i = 0; i < 5; i++)
        {
            (float px, float py) = Geo.Rot(0, -22, i * 72f);
            (float qx, float qy) = Geo.Rot(0, -42, i * 72f);
            Style.Detail(c, Geo.Line(px, py, qx, qy, 0f), hue, 1.6f, 0.65f);
        }

        c.Fill(Geo.Disc(0, 0, 16), [MethodImpl(Jit.Hot)] (x, y, d) => Rgb.Hex(0x0e2400).Mix(hue * 0.35f, Geo.Exp(d / 5f)));
        c.Stroke(Geo.Disc(0, 0, 16), 2f, hue.Tint(0.5f));
        Style.Core(c, 0, 0, 6f, Rgb.Hex(0xf0ffb0), 2.4f, 1f);
        return c.ToSprite(name, PixelsPerUnit);
    }

    /// <summary>207: the wall bouncer: a rounded diamond with bumpers at its sides, heading down.</summary>
    public static Sprite Bouncer(string name)
    {
        var c = new Canvas(128, 128);
        Rgb hue = Style.Bouncer;
        Shape diamond = Geo.Rounded(Geo.Regular(4, 40, 90f), 6f);
        Style.Body(c, diamond, hue, glowStrength: 0.5f, depth: 9f, dark: 0.26f, light: 0.62f);
        foreach (float s in new[] { -1f, 1f })
        {
            Shape bumper = Geo.RoundBox(s * 44, 0, 6, 18, 5);
            Style.Body(c, bumper, Rgb.Hex(0xff7ad0), glowStrength: 0.3f, glow: 4f, rim: 1.6f, depth: 4f, dark: 0.3f, light: 0.7f);
        }

        var inner = Geo.Regular(4, 22, 90f);
        c.Stroke(Geo.Poly(inner), 1.6f, hue.Tint(0.5f), 0.8f);
        Style.Detail(c, Geo.Line(0, -26, 0, -38, 0f), hue, 2f, 0.8f);
        Style.Core(c, 0, 0, 7f, Rgb.Hex(0xd8d0ff), 2.6f, 1f);
        Style.Core(c, 0, -38, 2.2f, Rgb.Hex(0xffc0f0), 3f, 0.8f);
        return c.ToSprite(name, PixelsPerUnit);
    }

    /// <summary>208: the teleporting spawner: a thick ring of nodes around an open eye.</summary>
    public static Sprite Warper(string name)
    {
        var c = new Canvas(192, 192);
        Rgb hue = Style.Warper;
        Shape ring = [MethodImpl(Jit.Hot)] (x, y) => Geo.Ring(x, y, 0, 0, 56, 18);
        Shape nodes = Geo.Discs(Geo.Regular(6, 60, 90f), 15);
        Shape body = Geo.SmoothUnion(ring, nodes, 5f);
        Style.Body(c, body, hue, glow: 9f, glowStrength: 0.5f, depth: 7f);
        for (int i = 0; i < 6; i++)
        {
            (float nx, float ny) = Geo.Rot(0, 60, i * 60f);
            c.Fill(Geo.Disc(nx, ny, 7), [MethodImpl(Jit.Hot)] (x, y, d) => Rgb.Hex(0x2a0020).Mix(hue * 0.5f, Geo.Exp(d / 3f)));
            Style.Core(c, nx, ny, 3.5f, Rgb.Hex(0xffc0f0), 2.6f, 0.95f);
        }

        // The eye: concentric rings of light in the hollow middle.
        c.Stroke(Geo.Disc(0, 0, 34), 1.6f, hue.Tint(0.4f), 0.6f);
        c.Stroke(Geo.Disc(0, 0, 24), 1.2f, hue.Tint(0.3f), 0.45f);
        c.Light(0, 0, 14f, hue, 0.5f);
        Style.Core(c, 0, 0, 7f, Rgb.Hex(0xffd0f4), 2.4f, 1f);
        return c.ToSprite(name, PixelsPerUnit);
    }

    /// <summary>304: the spawner's small child: a spiked orb whose point shows the way it will fly (up).</summary>
    public static Sprite WarperChild(string name)
    {
        var c = new Canvas(64, 64);
        Rgb hue = Style.Warper.Mix(Rgb.Hex(0xff90e0), 0.4f);
        var spikes = Geo.Star(4, 20, 10, 90f);
        Shape body = Geo.SmoothUnion(Geo.Disc(0, -1, 12), Geo.Poly(spikes), 3f);
        Style.Body(c, body, hue, glow: 4.5f, glowStrength: 0.5f, rim: 1.8f, depth: 4f);
        Style.Core(c, 0, 0, 4.5f, Rgb.Hex(0xffe0f8), 2.4f, 1f);
        return c.ToSprite(name, PixelsPerUnit);
    }

    /// <summary>209: the laser-pod carrier: a wide armoured hexagon with six bays for its pods.</summary>
    public static Sprite PodCarrier(string name)
    {
        var c = new Canvas(224, 224);
        Rgb hue = Style.PodCarrier;
        Shape hex = Geo.Rounded(Geo.Regular(6, 88, 90f), 4f);
        Shape bays = Geo.Discs(Geo.Regular(6, 82, 90f), 16);
        Style.Body(c, Geo.Minus(hex, bays), hue, glow: 10f, glowStrength: 0.45f, rim: 2.6f, depth: 14f, dark: 0.26f, light: 0.62f);
        for (int i = 0; i < 6; i++)
        {
            (float bx, float by) = Geo.Rot(0, 82, i * 60f);
            c.Stroke(Geo.Disc(bx, by, 16), 1.6f, hue.Tint(0.5f), 0.8f);
            (float lx, float ly) = Geo.Rot(0, 56, i * 60f);
            Style.Detail(c, Geo.Line(lx * 0.45f, ly * 0.45f, lx, ly, 0f), hue, 2f, 0.6f);
            Style.Core(c, lx, ly, 3.2f, Rgb.Hex(0xffc070), 3f, 0.9f);
        }

        Shape inner = Geo.Rounded(Geo.Regular(6, 36, 0f), 3f);
        Style.Body(c, inner, hue.Mix(Rgb.Hex(0xffc040), 0.4f), glowStrength: 0f, rim: 2f, depth: 8f, dark: 0.2f, light: 0.55f);
        Style.Core(c, 0, 0, 10f, Rgb.Hex(0xffe0a0), 2.4f, 1f);
        return c.ToSprite(name, PixelsPerUnit);
    }

    /// <summary>305: a laser pod: a small diamond with a lens at each end to link beams with its partner.</summary>
    public static Sprite LaserPod(string name)
    {
        var c = new Canvas(64, 64);
        Rgb hue = Style.PodCarrier.Mix(Rgb.Hex(0xffc040), 0.25f);
        Shape body = Geo.Rounded(Geo.Regular(4, 22, 90f), 3f);
        Style.Body(c, body, hue, glow: 4.5f, glowStrength: 0.5f, rim: 1.8f, depth: 4f);
        c.Stroke(Geo.Disc(0, 0, 9), 1.4f, hue.Tint(0.5f), 0.8f);
        Style.Core(c, 0, 0, 5f, Rgb.Hex(0xfff0c0), 2.4f, 1f);
        return c.ToSprite(name, PixelsPerUnit);
    }

    /// <summary>302: the homing chaser: a narrow arrow with a hot tail, pointing up (its flight direction).</summary>
    public static Sprite Chaser(string name)
    {
        var c = new Canvas(96, 96);
        Rgb hue = Style.Chaser;
        c.Paint(Geo.Line(0, -26, 0, -40, 0f), 30f, [MethodImpl(Jit.Hot)] (x, y, d, p) => p.Add(Rgb.Hex(0xff4060), 0.7f * Geo.Exp(-d / 4f)));
        var arrow = Geo.Mirror(0, 38, 12, 6, 26, -20, 22, -28, 9, -18, 5, -28, 0, -24);
        Style.Body(c, Geo.Poly(arrow), hue, glow: 5f, glowStrength: 0.5f, rim: 2f, depth: 6f);
        Style.Detail(c, Geo.Line(0, 26, 0, -12, 0f), hue, 1.6f, 0.7f);
        Style.Core(c, 0, 10, 4.5f, Rgb.Hex(0xffd0dc), 2.6f, 1f);
        Style.Core(c, 0, -28, 2.5f, Rgb.Hex(0xffe0e8), 3f, 0.9f);
        return c.ToSprite(name, PixelsPerUnit);
    }

    /// <summary>303: the weaver: a gold crescent-winged flyer, nose down, unlike the straight dart 201.</summary>
    public static Sprite Weaver(string name)
    {
        var c = new Canvas(128, 128);
        Rgb hue = Style.Weaver;
        Shape crescent = [MethodImpl(Jit.Hot)] (x, y) => Geo.Moon(x, y, 0, 6, 48, 44, 30, 0, 1);
        Shape pod = Geo.RoundBox(0, -10, 11, 26, 10);
        Shape hull = Geo.SmoothUnion(crescent, pod, 6f);
        Style.Body(c, hull, hue, glowStrength: 0.5f, depth: 8f);
        foreach (float s in new[] { -1f, 1f })
        {
            Style.Detail(c, [MethodImpl(Jit.Hot)] (x, y) => MathF.Max(MathF.Abs(Geo.Circle(x, y, 0, 6, 41)), MathF.Max(crescent(x, y) + 3f, 14f - (s * x))), hue, 1.4f, 0.55f);
            Style.Core(c, s * 42, -12, 2.5f, Rgb.Hex(0xfff6b0), 3f, 0.85f);
        }

        c.Fill(Geo.RoundBox(0, -12, 5, 14, 5), [MethodImpl(Jit.Hot)] (x, y, d) => Rgb.Hex(0x302400).Mix(hue * 0.6f, Geo.Exp(d / 3f)));
        c.Stroke(Geo.RoundBox(0, -12, 5, 14, 5), 1.4f, hue.Tint(0.5f));
        Style.Core(c, 0, -20, 4f, Rgb.Hex(0xfffbd0), 2.6f, 1f);
        return c.ToSprite(name, PixelsPerUnit);
    }
}
