/*
 * Draws the skill and reward icons as small procedural pictures and returns each as a sprite.
 * Every icon method hands Build a name and a drawing callback; Build makes a fresh canvas, lays
 * the glass tile, runs the callback, adds the optional badge and converts the result. The
 * callbacks compose signed-distance shapes from Geo and mostly paint them through Mark, with
 * direct canvas calls for trails, rings and highlights. Paint order is the layering, so moving a
 * call changes what covers what. Nothing is kept between icons: the static fields are read-only
 * colours and one polygon.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Aerolith.Platform.Rendering;

namespace Aerolith.Content.Art;

/// <summary>
/// Skill and reward icons: one glass tile with a cyan rim for all, a glowing emblem in the middle,
/// and a small "+" badge on the passive boosts.
/// </summary>
internal static class IconArt
{
    /// <summary>
    /// Emblems are laid out around the origin in pixels. The tile reaches 43 from its centre, 86 of
    /// these 96 pixels, so the icon coordinates do not follow if this size changes.
    /// </summary>
    public const int Size = 96;
    public const float PixelsPerUnit = 100f;

    private static readonly Rgb Cyan = Style.PlayerCyan;
    private static readonly Rgb Sky = Rgb.Hex(0x5ab8ff);
    private static readonly Rgb Violet = Rgb.Hex(0xa58cff);

    /// <summary>
    /// The emblem callback runs once, after the tile and before the badge, so it paints over the
    /// glass and the badge stays on top of both. The badge hue has no effect unless badge is true,
    /// and falls back to gold when null.
    /// </summary>
    public static Sprite Build(string name, Action<Canvas> emblem, bool badge = false, Rgb? badgeHue = null)
    {
        var c = new Canvas(Size, Size);
        Shape tile = Geo.RoundBox(0, 0, 43, 43, 16);
        UiArt.Glass(c, tile, Style.Glass, 0.9f, Style.GlassRim, 2f);
        // A faint sheen that fades from the middle: 0.08 at the centre, about 0.03 at 30 px out.
        c.Paint(tile, 1f, [MethodImpl(Jit.Hot)] (x, y, d, p) => p.Add(Style.GlassRim, 0.08f * Geo.Exp(-Geo.Length(x, y) / 30f)));
        emblem(c);
        if (badge)
        {
            Rgb h = badgeHue ?? Style.Gold;
            // The tile's corner arcs are centred 43 - 16 = 27 px out on both axes, so this disc is
            // concentric with the upper right corner and keeps an even 16 - 9.5 = 6.5 px from its
            // edge.
            Shape disc = Geo.Disc(27, 27, 9.5f);
            c.Fill(disc, Rgb.Hex(0x081226));
            c.Stroke(disc, 1.6f, h.Tint(0.3f));
            // The two bars are joined before painting so the glow and rim follow the outline of
            // the plus instead of crossing its middle.
            Mark(c, Geo.Union(Geo.RoundBox(27, 27, 1.6f, 5.5f, 0.8f), Geo.RoundBox(27, 27, 5.5f, 1.6f, 0.8f)), h, 0.6f);
        }

        return c.ToSprite(name, PixelsPerUnit);
    }

    /// <summary>A glowing emblem shape: halo, a fill that whitens towards the middle, a bright rim.</summary>
    public static void Mark(Canvas c, Shape s, Rgb hue, float whiten = 0.35f, float glow = 0.45f)
    {
        c.Glow(s, hue, 3.2f, glow);
        // Distance is negative inside, so -d is the depth. The tint starts at whiten on the edge
        // and levels off 5 px in: with 0.35 it runs from 0.35 to 0.35 + 0.65 * 0.6 = 0.74. Thinner
        // shapes stop short of that, and whiten should stay within 0 to 1.
        c.Fill(s, [MethodImpl(Jit.Hot)] (x, y, d) => hue.Tint(whiten + ((1f - whiten) * 0.6f * Geo.Clamp01(-d / 5f))));
        c.Stroke(s, 1.1f, hue.Tint(0.7f), 0.8f);
    }

    /// <summary>
    /// Scaling comes before the offset, so cx and cy are plain pixels whatever s is. At scale 1 the
    /// ship is 18 wide and 20 high, nose up, with a notch in the tail that makes the polygon
    /// concave.
    /// </summary>
    public static Shape ShipShape(float cx, float cy, float s) =>
        Geo.Poly(Geo.Transform(Geo.Points(0, 12, 9, -8, 0, -3, -9, -8), s, 0f, cx, cy));

    /// <summary>
    /// The length is that of the centre line; the round ends add r at both ends. A length of 18
    /// with radius 5 is 28 px tall.
    /// </summary>
    public static Shape Bolt(float cx, float cy, float len, float r) => Geo.Line(cx, cy - (len * 0.5f), cx, cy + (len * 0.5f), r);

    // 101: the basic shot, a bolt with two fading bolts behind it.
    public static Sprite BasicShot(string name) => Build(name, c =>
    {
        Mark(c, Bolt(0, 12, 18, 5f), Cyan, 0.5f);
        Mark(c, Bolt(0, -10, 12, 3.8f), Cyan * 0.75f, 0.3f, 0.3f);
        Mark(c, Bolt(0, -26, 8, 2.8f), Cyan * 0.5f, 0.2f, 0.2f);
    });

    // 102: orbiting shield plates around the ship.
    public static Sprite OrbitShield(string name) => Build(name, c =>
    {
        c.Stroke(Geo.Disc(0, 0, 24), 1.4f, Sky, 0.5f);
        Mark(c, ShipShape(0, 0, 0.8f), Cyan, 0.5f);
        for (int i = 0; i < 3; i++)
        {
            (float x, float y) = Geo.Rot(0, 24, (i * 120f) + 20f);
            // The plate centres turn with the angle but the hexagons do not: each is built around
            // its own centre with a corner pointing straight up.
            Mark(c, Geo.Poly(Geo.Regular(6, 8f, 90f, x, y)), Sky, 0.3f);
        }
    });

    // 103: a missile at the end of a curving homing trail of dots.
    public static Sprite HomingMissile(string name) => Build(name, c =>
    {
        Vector2 p0 = new(-30, -8);
        Vector2 p1 = new(-14, -20);
        Vector2 p2 = new(0, -2);
        for (int i = 0; i < 6; i++)
        {
            float t = i / 6f;
            // A quadratic Bezier curve: p1 only pulls the trail and is not on it. Since t stops at
            // 5/6, the last dot lands near (-4.7, -7.2), short of p2, leaving room for the
            // missile's tail.
            Vector2 q = ((1 - t) * (1 - t) * p0) + (2 * (1 - t) * t * p1) + (t * t * p2);
            float r = 1.6f + (1.8f * t);
            c.Light(q.X, q.Y, r, Style.Rocket, 0.25f + (0.4f * t));
            c.Fill(Geo.Disc(q.X, q.Y, r), Style.Rocket.Tint(0.3f + (0.4f * t)), 0.5f + (0.5f * t));
        }

        // Mirror does not repeat points on the centre line, so five points give an eight-point
        // hull. The -45 degrees turn it clockwise, nose to the upper right.
        var missile = Geo.Transform(Geo.Mirror(0, 18, 5, 10, 5, -10, 10, -16, 0, -12), 1f, -45f, 12, 12);
        Mark(c, Geo.Poly(missile), Rgb.Hex(0xe0f6ff), 0.5f);
        (float fx, float fy) = Geo.Rot(0, -15, -45f);
        // The exhaust light sits 3 px behind the tail notch. It repeats the hull's rotation and
        // offset, so these values must change together.
        c.Light(12 + fx, 12 + fy, 4f, Style.Rocket, 0.9f);
    });

    // 104: a tracking laser locked onto a target.
    public static Sprite TrackingLaser(string name) => Build(name, c =>
    {
        Mark(c, Geo.Line(-26, -26, 8, 8, 2.4f), Cyan, 0.6f);
        c.Stroke(Geo.Disc(10, 10, 14), 2.4f, Style.EnemyShot.Tint(0.3f));
        foreach ((float dx, float dy) in new[] { (0f, 1f), (1f, 0f), (0f, -1f), (-1f, 0f) })
        {
            // The four ticks run from 17 to 23 px from the target's centre, just outside the ring
            // of radius 14.
            c.Fill(Geo.Line(10 + (dx * 17), 10 + (dy * 17), 10 + (dx * 23), 10 + (dy * 23), 1.6f), Style.EnemyShot.Tint(0.4f));
        }

        c.Light(10, 10, 5f, Rgb.White, 0.8f);
    });

    // 105: the shell, a mine with a blast ring around it.
    public static Sprite Shell(string name) => Build(name, c =>
    {
        c.Stroke(Geo.Disc(0, 0, 26), 1.6f, Sky.Tint(0.3f), 0.6f);
        for (int i = 0; i < 8; i++)
        {
            (float ax, float ay) = Geo.Rot(0, 18, i * 45f);
            (float bx, float by) = Geo.Rot(0, 24, i * 45f);
            c.Fill(Geo.Tapered(ax, ay, bx, by, 2.2f, 0.8f), Sky.Tint(0.5f), 0.9f);
        }

        Mark(c, Geo.Disc(0, 0, 12), Sky, 0.3f);
        c.Fill(Geo.Disc(0, 0, 4f), Rgb.White);
    });

    // 106: beams thrown out to both sides of the ship.
    public static Sprite SideLasers(string name) => Build(name, c =>
    {
        Mark(c, Geo.Line(-34, 0, -12, 0, 2.6f), Cyan, 0.6f);
        Mark(c, Geo.Line(12, 0, 34, 0, 2.6f), Cyan, 0.6f);
        Mark(c, ShipShape(0, 0, 0.9f), Rgb.Hex(0xe0f6ff), 0.5f);
    });

    // 107: a spinning blade with motion arcs.
    public static Sprite Blade(string name) => Build(name, c =>
    {
        for (int i = 0; i < 2; i++)
        {
            float start = i * 180f;
            c.Paint(Geo.Disc(0, 0, 27), 3f, [MethodImpl(Jit.Hot)] (x, y, d, p) =>
            {
                // Adding 720 keeps the value positive before the remainder, which in C# keeps the
                // sign of its left side. With start 180, a pixel at -90 degrees gives 450, then 90
                // degrees along the arc.
                float a = ((MathF.Atan2(y, x) * 180f / MathF.PI) - start + 720f) % 360f;
                // The arc brightens counter-clockwise over 110 degrees and then cuts off, so the
                // bright end leads and the faint end trails.
                float fade = a < 110f ? a / 110f : 0f;
                p.Over(Cyan.Tint(0.4f), fade * 0.8f * Canvas.Coverage(MathF.Abs(d) - 1.4f));
            }, inside: false);
        }

        var pts = new List<Vector2>();
        for (int i = 0; i < 4; i++)
        {
            // Each quarter turn drops from the tip at 22 to 13 within 16 degrees, then to 7 at 48,
            // and climbs back to the next tip. The uneven steps give the teeth their slant; the
            // angles must keep rising or the outline would cross itself.
            pts.Add(Polar(22, i * 90f));
            pts.Add(Polar(13, (i * 90f) + 16f));
            pts.Add(Polar(7, (i * 90f) + 48f));
        }

        Mark(c, Geo.Poly([.. pts]), Rgb.Hex(0x9ff0ff), 0.4f);
        c.Fill(Geo.Disc(0, 0, 3.5f), Style.Glass);
    });

    // 108: a fan of five shots.
    public static Sprite ForwardFan(string name) => Build(name, c =>
    {
        for (int i = -2; i <= 2; i++)
        {
            float a = i * 22f;
            (float ax, float ay) = Geo.Rot(0, 12, a);
            (float bx, float by) = Geo.Rot(0, 28, a);
            // Subtracting 16 after the rotation moves the pivot of the fan to (0, -16), just above
            // the nose of the ship drawn below.
            Mark(c, Geo.Line(ax, ay - 16, bx, by - 16, 3.2f), Cyan, 0.5f);
        }

        Mark(c, ShipShape(0, -24, 0.6f), Rgb.Hex(0xe0f6ff), 0.5f);
    });

    // 109: the invulnerability halo around the ship.
    public static Sprite Halo(string name) => Build(name, c =>
    {
        c.EdgeGlow(Geo.Disc(0, 0, 25), Style.Gold, 2.5f, 0.5f);
        c.Stroke(Geo.Disc(0, 0, 25), 2.4f, Style.Gold.Tint(0.6f));
        for (int i = 0; i < 4; i++)
        {
            (float ax, float ay) = Geo.Rot(0, 30, (i * 90f) + 45f);
            (float bx, float by) = Geo.Rot(0, 21, (i * 90f) + 45f);
            c.Fill(Geo.Tapered(ax, ay, bx, by, 2.6f, 1f), Style.Gold.Tint(0.4f));
        }

        Mark(c, ShipShape(0, 0, 0.8f), Cyan, 0.5f);
    });

    // 110: more hit points.
    public static Sprite MoreHp(string name) => Build(name, c => Mark(c, Heart(0, -2, 1f), Rgb.Hex(0xff4f7a), 0.3f), badge: true);

    // 111: dodge: the ship slipping aside, leaving afterimages.
    public static Sprite Dodge(string name) => Build(name, c =>
    {
        // The afterimages use Glow and Fill directly because Mark has no opacity for its fill.
        // They go from faintest to strongest, with the solid ship last and on top.
        c.Glow(ShipShape(-16, -2, 0.85f), Violet, 2.5f, 0.2f);
        c.Fill(ShipShape(-16, -2, 0.85f), Violet.Tint(0.2f), 0.35f);
        c.Glow(ShipShape(-4, -2, 0.9f), Violet, 2.5f, 0.3f);
        c.Fill(ShipShape(-4, -2, 0.9f), Violet.Tint(0.3f), 0.6f);
        Mark(c, ShipShape(12, -2, 1f), Violet, 0.55f);
        for (int i = 0; i < 3; i++)
        {
            float y = -8f + (i * 6f);
            c.Fill(Geo.Line(-33, y, -26 + (i % 2 * 3), y, 1.1f), Violet.Tint(0.5f), 0.6f);
        }
    }, badge: true);

    // 112: move speed: stacked chevrons with speed lines.
    public static Sprite MoveSpeed(string name) => Build(name, c =>
    {
        Rgb lime = Rgb.Hex(0x8dff5a);
        for (int i = 0; i < 2; i++)
        {
            float y0 = -4f + (i * 16f);
            // The strokes of a chevron share the apex at y0 + 4 and are joined so no rim is drawn
            // across the bend.
            Mark(c, Geo.Union(Geo.Line(-16, y0 - 10, 0, y0 + 4, 3.6f), Geo.Line(0, y0 + 4, 16, y0 - 10, 3.6f)), lime, 0.4f);
        }

        for (int i = -1; i <= 1; i++)
        {
            c.Fill(Geo.Line(i * 10, -20, i * 10, -30 + (MathF.Abs(i) * 4), 1.3f), lime.Tint(0.3f), 0.6f);
        }
    }, badge: true);

    // 113: damage: a sharp impact star.
    public static Sprite Damage(string name) => Build(name, c =>
    {
        Shape star = Geo.Rounded(Geo.Star(8, 26, 10, 90f), 0.5f);
        Mark(c, star, Rgb.Hex(0xff6a2a), 0.35f);
        c.Fill(Geo.Disc(0, 0, 5f), Rgb.White);
    }, badge: true);

    // 114: experience: a faceted crystal with a sparkle.
    public static Sprite Experience(string name) => Build(name, c =>
    {
        Rgb hue = Style.Gold;
        var crystal = Geo.Points(0, 26, 14, 8, 0, -26, -14, 8);
        Mark(c, Geo.Poly(crystal), hue, 0.35f);
        // A zero-radius line is a bare segment, so the stroke width alone sets its thickness. The
        // ends repeat the crystal's corners and must move with them.
        c.Stroke(Geo.Line(-14, 8, 14, 8, 0f), 1.2f, hue.Tint(0.7f), 0.8f);
        c.Stroke(Geo.Line(0, 26, 0, -26, 0f), 1f, hue.Tint(0.7f), 0.5f);
        c.Paint(Geo.Disc(-18, 18, 0f), 8f, [MethodImpl(Jit.Hot)] (x, y, d, p) =>
        {
            float ax = MathF.Abs(x + 18f);
            float ay = MathF.Abs(y - 18f);
            // Two crossed streaks, one tall and one wide. Together they give 2 at the centre,
            // about 0.42 at 3 px along an axis and only 0.04 at 3 px on both, which makes a
            // four-pointed sparkle. The centre here must match the disc above.
            p.Add(Rgb.White, (Geo.Exp(-ax / 1f) * Geo.Exp(-ay / 3f)) + (Geo.Exp(-ay / 1f) * Geo.Exp(-ax / 3f)));
        });
    }, badge: true);

    // 115: heal: a green cross in a ring.
    public static Sprite Heal(string name) => Build(name, c =>
    {
        c.Stroke(Geo.Disc(0, 0, 25), 2f, Style.Heal.Tint(0.3f), 0.7f);
        Mark(c, Geo.Union(Geo.RoundBox(0, 0, 5.5f, 17, 2f), Geo.RoundBox(0, 0, 17, 5.5f, 2f)), Style.Heal, 0.35f);
    }, badge: true, badgeHue: Style.Heal);

    // 116: shards bursting out of a shattered core.
    public static Sprite Shards(string name) => Build(name, c =>
    {
        Rgb hue = Rgb.Hex(0x7ff0ff);
        for (int i = 0; i < 7; i++)
        {
            float a = (i * 360f / 7f) + 10f;
            // The shard is drawn 13 to 29 px above the origin, so rotating it about the origin
            // both places it and points it outwards.
            var shard = Geo.Transform(Geo.Points(0, 29, 4.5f, 17, 0, 13, -4.5f, 17), 1f, a);
            Mark(c, Geo.Poly(shard), hue, 0.45f);
        }

        Mark(c, Geo.Poly(Geo.Regular(5, 8, 90f)), Rgb.White, 0.7f);
    });

    // 117: the roaming beam: an orb sweeping its line round, shown by two turning arrows.
    public static Sprite RoamingBeam(string name) => Build(name, c =>
    {
        Rgb hue = Rgb.Hex(0x7aa8ff);
        Mark(c, Geo.Line(-30, -17, 30, 17, 2.2f), hue, 0.6f);
        for (int k = 0; k < 2; k++)
        {
            // Angles here count counter-clockwise from the right, not from the top. The arcs cover
            // 60 to 140 and 240 to 320 degrees, clear of the beam at about 30 and 210.
            float from = (k * 180f) + 60f;
            const float span = 80f;
            c.Paint(Geo.Disc(0, 0, 21), 3f, [MethodImpl(Jit.Hot)] (x, y, d, p) =>
            {
                float a = ((MathF.Atan2(y, x) * 180f / MathF.PI) - from + 720f) % 360f;
                p.Over(hue.Tint(0.45f), a < span ? Canvas.Coverage(MathF.Abs(d) - 1.4f) : 0f);
            }, inside: false);
            (float tx, float ty) = Geo.Rot(21, 0, from + span);
            (float bx, float by) = Geo.Rot(15, 0, from + span - 10f);
            (float ox, float oy) = Geo.Rot(27, 0, from + span - 10f);
            // The tip lies at the arc's end, pushed out by 8 percent, and the base 10 degrees
            // earlier at radii 15 and 27, so the head points counter-clockwise and overlaps the
            // end of the arc.
            c.Fill(Geo.Poly(Geo.Points(tx * 1.08f, ty * 1.08f, bx, by, ox, oy)), hue.Tint(0.45f));
        }

        Mark(c, Geo.Disc(0, 0, 8), hue, 0.6f);
    });

    // 118: a piercing lance passing through two rings.
    public static Sprite Piercing(string name) => Build(name, c =>
    {
        Rgb hue = Rgb.Hex(0x8fd8ff);
        c.Stroke(Geo.Disc(0, 8, 11), 2f, Style.EnemyShot.Tint(0.35f), 0.8f);
        c.Stroke(Geo.Disc(0, -14, 9), 2f, Style.EnemyShot.Tint(0.35f), 0.6f);
        Mark(c, Geo.Poly(Geo.Points(0, 32, 5, 18, 2.5f, -26, -2.5f, -26, -5, 18)), hue, 0.55f);
    });

    // 119: the aura: soft rings spreading around the ship.
    public static Sprite Aura(string name) => Build(name, c =>
    {
        Rgb hue = Rgb.Hex(0x4ff0d8);
        c.Light(0, 0, 14f, hue, 0.35f);
        c.Stroke(Geo.Disc(0, 0, 28), 1.4f, hue.Tint(0.3f), 0.45f);
        c.Stroke(Geo.Disc(0, 0, 20), 1.8f, hue.Tint(0.35f), 0.7f);
        Mark(c, ShipShape(0, 0, 0.7f), Cyan, 0.5f);
    });

    // Rewards offered when nothing is left to learn.
    public static Sprite Score(string name) => Build(name, c =>
    {
        Shape coin = Geo.Disc(0, 0, 25);
        c.Glow(coin, Style.Gold, 3f, 0.45f);
        // Light falls from the upper left: y - x of 25 or more gives 0.8 of the gold, the middle
        // 0.625, and -25 or less 0.45.
        c.Fill(coin, [MethodImpl(Jit.Hot)] (x, y, d) => Style.Gold * (0.45f + (0.35f * Geo.Smooth(-25f, 25f, y - x))));
        c.Stroke(coin, 2f, Style.Gold.Tint(0.6f));
        c.Stroke(Geo.Disc(0, 0, 19), 1.2f, Style.Gold.Tint(0.4f), 0.7f);
        Shape star = Geo.Rounded(Geo.Star(5, 14, 6, 90f), 0.5f);
        c.Fill(star, Rgb.White);
    });

    public static Sprite HealAll(string name) => Build(name, c =>
    {
        Mark(c, Heart(0, -2, 1f), Style.Heal, 0.3f);
        c.Fill(Geo.Union(Geo.RoundBox(0, 0, 2.6f, 9, 1f), Geo.RoundBox(0, 0, 9, 2.6f, 1f)), Rgb.White);
    });

    public static Sprite Volley(string name) => Build(name, c =>
    {
        for (int i = -1; i <= 1; i++)
        {
            float ox = i * 15f;
            // The outer missiles sit 8 px lower, so the middle one leads.
            float oy = -MathF.Abs(i) * 8f;
            // Painted before the hull so the body covers the top of the flame. The segment has no
            // radius, so d is never negative and the glow peaks at 0.7 on its line.
            c.Paint(Geo.Line(ox, oy - 14, ox, oy - 26, 0f), 12f, [MethodImpl(Jit.Hot)] (x, y, d, p) => p.Add(Style.Rocket, 0.7f * Geo.Exp(-d / 2.5f)));
            var m = Geo.Transform(Geo.Mirror(0, 16, 4, 9, 4, -9, 8, -14, 0, -11), 1f, 0f, ox, oy);
            Mark(c, Geo.Poly(m), Rgb.Hex(0xffe0c0), 0.5f);
        }
    });

    /// <summary>A heart shape, about 50 px across at scale 1.</summary>
    public static Shape Heart(float cx, float cy, float s) => [MethodImpl(Jit.Hot)] (x, y) =>
    {
        // Folding x onto its absolute value lets one lobe and one half tip serve both sides.
        // Dividing by s here and multiplying the result by s keeps the distance in pixels, so glow
        // and rim widths do not scale with the heart; s must be positive.
        float px = MathF.Abs(x - cx) / s;
        float py = (y - cy) / s;
        float lobe = Geo.Circle(px, py, 11f, 8f, 13f);
        float tip = Geo.Polygon(px, py, HeartTip);
        return MathF.Min(lobe, tip) * s;
    };

    /// <summary>
    /// The half tip reaches 1 px past the fold line. Ending it at x = 0 would make the distance
    /// zero down the middle, and Mark would draw a rim there.
    /// </summary>
    private static readonly Vector2[] HeartTip = Geo.Points(0, 10, 22.6f, 3.5f, 0, -24, -1, -24, -1, 10);

    private static Vector2 Polar(float r, float deg)
    {
        // The added 90 degrees puts 0 at the top, turning counter-clockwise, which matches
        // Geo.Rot(0, r, deg): Polar(22, 90) is (-22, 0).
        float a = (deg + 90f) * MathF.PI / 180f;
        return new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
    }
}
