using System.Runtime.CompilerServices;
namespace Aerolith.Content.Art;

/// <summary>The shared palette and the painting recipes that give every sprite the same neon look.</summary>
internal static class Style
{
    public static readonly Rgb Space = Rgb.Hex(0x050a1c);

    public static readonly Rgb PlayerCyan = Rgb.Hex(0x3ceaff);
    public static readonly Rgb PlayerBlue = Rgb.Hex(0x2f7bff);

    public static readonly Rgb EnemyShot = Rgb.Hex(0xff2a6a);
    public static readonly Rgb EnemyShotHot = Rgb.Hex(0xff6aa0);

    public static readonly Rgb Gold = Rgb.Hex(0xffc933);
    public static readonly Rgb Heal = Rgb.Hex(0x3dff8a);
    public static readonly Rgb Rocket = Rgb.Hex(0xff8a2a);

    public static readonly Rgb Glass = Rgb.Hex(0x0a1530);
    public static readonly Rgb GlassRim = Rgb.Hex(0x49e6ff);

    /// <summary>Hull colours of the enemy kinds, warm and apart from one another.</summary>
    public static readonly Rgb Dart = Rgb.Hex(0xff8a1c);
    public static readonly Rgb Aimer = Rgb.Hex(0xff3d3d);
    public static readonly Rgb Carrier = Rgb.Hex(0xcc6cff);
    public static readonly Rgb Cog = Rgb.Hex(0xffbf1f);
    public static readonly Rgb Turret = Rgb.Hex(0xff2f6f);
    public static readonly Rgb Spiker = Rgb.Hex(0xa6ff35);
    public static readonly Rgb Bouncer = Rgb.Hex(0x8f80ff);
    public static readonly Rgb Warper = Rgb.Hex(0xff47d4);
    public static readonly Rgb PodCarrier = Rgb.Hex(0xff5a24);
    public static readonly Rgb Chaser = Rgb.Hex(0xff6f8f);
    public static readonly Rgb Weaver = Rgb.Hex(0xffe23a);

    /// <summary>
    /// The standard neon body: a soft halo, a dark interior that brightens towards its rim and towards the
    /// light (upper left), and a bright rim line that bleeds a little light.
    /// </summary>
    public static void Body(
        Canvas c,
        Shape shape,
        Rgb hue,
        float glow = 7f,
        float glowStrength = 0.45f,
        float rim = 2.2f,
        float depth = 9f,
        float dark = 0.14f,
        float light = 0.5f,
        float lightBias = 0f)
    {
        float size = MathF.Max(c.HalfWidth, c.HalfHeight);
        Rgb pale = hue.Tint(0.55f);
        Rgb rimColor = hue.Tint(0.45f) * 1.15f;
        Rgb innerLine = hue.Tint(0.3f);
        float halfRim = rim * 0.5f;
        float reach = glowStrength > 0f ? MathF.Max(glow * Canvas.Reach, halfRim + 12f) : halfRim + 12f;
        c.Paint(shape, reach, [MethodImpl(Jit.Hot)] (x, y, d, p) =>
        {
            if (glowStrength > 0f)
            {
                p.Add(hue, d <= 0f ? glowStrength : glowStrength * Geo.Exp(-d / glow));
            }

            float cover = Canvas.Coverage(d);
            if (cover > 0f)
            {
                float inner = Geo.Exp(MathF.Min(d, 0f) / depth);
                float lit = Geo.Clamp01(0.5f + ((((-0.45f * x) + y) / size) * 0.8f) + lightBias);
                p.Over((hue * (dark + ((light - dark) * inner))) + (pale * (0.16f * lit * lit)), cover);
                p.Over(innerLine, 0.22f * Canvas.Coverage(MathF.Abs(d + 3.2f) - 0.55f));
            }

            p.Over(rimColor, Canvas.Coverage(MathF.Abs(d) - halfRim));
            p.Add(hue, 0.25f * Geo.Exp(-MathF.Abs(d) / 2.2f));
        });
    }

    /// <summary>A glowing point light: white-hot centre, coloured halo.</summary>
    public static void Core(Canvas c, float cx, float cy, float r, Rgb hue, float halo = 2.5f, float strength = 1f)
    {
        c.Light(cx, cy, r * halo, hue, strength * 0.55f);
        c.Fill(Geo.Disc(cx, cy, r), [MethodImpl(Jit.Hot)] (x, y, d) => hue.Tint(0.35f + (0.65f * Geo.Clamp01(-d / r))) * 1.2f, strength);
    }

    /// <summary>A thin bright detail line on a hull.</summary>
    public static void Detail(Canvas c, Shape line, Rgb hue, float width = 1.4f, float opacity = 0.7f)
    {
        c.Stroke(line, width, hue.Tint(0.4f), opacity);
    }
}
