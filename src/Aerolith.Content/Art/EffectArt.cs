/*
 * Builds sprites for blasts, hits and waves, mostly by adding light to an empty canvas. Each
 * builder makes its own Canvas, runs a per-pixel formula through PaintAll, in some cases lays
 * shapes on top, and converts the result with ToSprite, whose default edge fade softens glows that
 * reach the border. Nothing is kept between calls, so sprites can be built in any order. The
 * explosion's frames are separate calls that match only because each reseeds its generator
 * identically, so the order and number of random draws must not depend on the frame.
 */
using System.Runtime.CompilerServices;
using Aerolith.Platform.Rendering;

namespace Aerolith.Content.Art;

/// <summary>Explosions, sparks, flashes and waves: pure light, meant to be drawn over the play.</summary>
internal static class EffectArt
{
    public const float PixelsPerUnit = 100f;
    public const int ExplosionFrames = 6;

    /// <summary>
    /// One frame of the explosion. Every frame draws from the same seed, so the sparks and the ragged
    /// edge carry on from frame to frame while the fireball grows, cools and fades.
    /// </summary>
    public static Sprite Explosion(string name, int frame, int seed)
    {
        const int size = 192;
        var c = new Canvas(size, size);
        var rng = KitRandom.For(seed, "explosion");
        var noise = new Noise(rng.NextULong());
        // Runs from 0 to 1 in steps of 0.2. A frame above 5 would make 1 - t negative, and its
        // fractional powers below NaN.
        float t = frame / (float)(ExplosionFrames - 1);
        float grow = 1f - ((1f - t) * (1f - t));
        float heat = MathF.Pow(1f - t, 1.2f);
        // The last frame gets 0.55 rather than the 0.5 the formula would give; the frame before it
        // has 0.68.
        float fade = frame == ExplosionFrames - 1 ? 0.55f : 1f - (0.5f * t * t);
        float radius = 22f + (52f * grow);

        // Ragged edge: a few random harmonics around the rim.
        var phases = new float[5];
        for (int i = 0; i < phases.Length; i++)
        {
            phases[i] = rng.Range(0f, 2f * MathF.PI);
        }

        Rgb white = Rgb.White;
        Rgb yellow = Rgb.Hex(0xffe070);
        Rgb orange = Rgb.Hex(0xff7a1a);
        Rgb red = Rgb.Hex(0xd81c3c);
        Rgb smoke = Rgb.Hex(0x5a2470);
        // The rim's ragged offset, tabulated by angle.
        const int steps = 256;
        // Atan2 can return exactly pi, which maps to index 256, hence the one extra entry.
        var rim = new float[steps + 1];
        for (int k = 0; k <= steps; k++)
        {
            float a = (k / (float)steps * 2f * MathF.PI) - MathF.PI;
            float edge = 0f;
            for (int i = 0; i < phases.Length; i++)
            {
                // Whole-number frequencies, 3 to 7, make the rim meet itself at -pi and pi; a
                // fractional one would leave a notch on the left.
                edge += MathF.Sin((a * (3 + i)) + phases[i]) / (3 + i);
            }

            rim[k] = radius * (1f + (0.16f * edge * (0.4f + t)));
        }

        float rs = 26f + (68f * MathF.Sqrt(t));
        float ringWidth = 2f + (4f * t);
        float ringStrength = 0.7f * MathF.Pow(1f - t, 1.5f);
        // The harmonics sum to at most about 1.09, so the rim swells by at most 0.16 * 1.09 * 1.4,
        // about 24%. The factor 1.3 covers that, so this cheap test drops no pixel the u test
        // would keep.
        float reachBall = radius * 1.35f * 1.3f;
        c.PaintAll([MethodImpl(Jit.Hot)] (x, y, _, p) =>
        {
            float d = Geo.Length(x, y);

            // Shock ring, racing ahead of the fireball.
            float ringDist = MathF.Abs(d - rs);
            // Must come before the early returns, since the ring mostly lies outside the fireball.
            if (ringDist < ringWidth * 6f)
            {
                p.Add(orange.Tint(0.4f), ringStrength * Geo.Exp(-ringDist / ringWidth));
            }

            if (d >= reachBall)
            {
                return;
            }

            float r = rim[(int)((MathF.Atan2(y, x) + MathF.PI) / (2f * MathF.PI) * steps)];
            float u = d / r;
            if (u >= 1.35f)
            {
                return;
            }

            // Sliding the sample point with t makes the same turbulence drift between frames
            // instead of jumping.
            float turb = noise.Fractal((x / 22f) + 10f, (y / 22f) + (t * 1.5f), 3);
            float density = Geo.Clamp01(1f - (u * u)) * (0.55f + (0.9f * turb));
            float temp = Geo.Clamp01((heat * (1.25f - u)) + (0.25f * turb * heat));
            // Each divisor is the width of its temperature span, so neighbouring mixes meet
            // without a step. On the last frame heat is 0, so temp is 0 and only smoke remains.
            Rgb col = temp > 0.66f ? yellow.Mix(white, (temp - 0.66f) / 0.34f)
                : temp > 0.33f ? orange.Mix(yellow, (temp - 0.33f) / 0.33f)
                : temp > 0.08f ? red.Mix(orange, (temp - 0.08f) / 0.25f)
                : smoke.Mix(red, temp / 0.08f);
            p.Add(col, Geo.Clamp01(density * (0.65f + heat)) * fade);
            p.Add(col, 0.25f * heat * Geo.Exp(-u * 2.5f) * fade);
            // True from frame 2 on. Painted over the light already added, it darkens a zone that
            // peaks near u = 0.9.
            if (t > 0.3f)
            {
                float hollow = Geo.Smooth(0.2f, 0.9f, u) * (1f - Geo.Smooth(0.9f, 1.3f, u));
                p.Over(Rgb.Hex(0x1a0a26), hollow * turb * 0.35f * (t - 0.3f) * fade);
            }
        });

        // Flying sparks, each a short tapered streak pointing away from the centre.
        int sparks = 14;
        for (int i = 0; i < sparks; i++)
        {
            // One spark per 25.7 degree sector, with jitter kept off the sector's ends so
            // neighbours never coincide.
            float ang = ((i + rng.Range(0.15f, 0.85f)) * 360f / sparks) + 7f;
            float speed = rng.Range(0.4f, 1f);
            float dist = 14f + (80f * speed * MathF.Pow(t, 0.7f));
            float len = 4f + (12f * (1f - t) * speed);
            float alpha = MathF.Pow(1f - t, 0.8f);
            // Only the last frame, where alpha is 0, skips its sparks.
            if (alpha <= 0.02f)
            {
                continue;
            }

            (float hx, float hy) = Geo.Rot(0, dist, ang);
            (float tx, float ty) = Geo.Rot(0, dist - len, ang);
            Shape streak = Geo.Tapered(hx, hy, tx, ty, 1.8f, 0.4f);
            c.Glow(streak, orange, 2.5f, 0.5f * alpha);
            c.Fill(streak, yellow.Tint(0.5f), alpha);
        }

        if (frame <= 1)
        {
            c.Light(0, 0, frame == 0 ? 14f : 9f, white, frame == 0 ? 1f : 0.6f);
        }

        return c.ToSprite(name, PixelsPerUnit);
    }

    /// <summary>A small four-pointed hit spark.</summary>
    public static Sprite Spark(string name)
    {
        var c = new Canvas(48, 48);
        Rgb hue = Rgb.Hex(0xfff0b0);
        c.PaintAll([MethodImpl(Jit.Hot)] (x, y, _, p) =>
        {
            float ax = MathF.Abs(x);
            float ay = MathF.Abs(y);
            float rays = (Geo.Exp(-ax / 1.3f) * Geo.Exp(-ay / 7f)) + (Geo.Exp(-ay / 1.3f) * Geo.Exp(-ax / 7f));
            (float dx, float dy) = Geo.Rot(x, y, 45f);
            rays += 0.5f * ((Geo.Exp(-MathF.Abs(dx) / 1.2f) * Geo.Exp(-MathF.Abs(dy) / 4f)) + (Geo.Exp(-MathF.Abs(dy) / 1.2f) * Geo.Exp(-MathF.Abs(dx) / 4f)));
            // The rays sum to about 3 at the centre; Add caps the strength at 1.
            p.Add(hue, rays);
        });
        c.Light(0, 0, 4f, Rgb.Hex(0xffb040), 0.6f);
        c.Fill(Geo.Disc(0, 0, 2.5f), Rgb.White);
        return c.ToSprite(name, PixelsPerUnit);
    }

    /// <summary>A soft white radial flash.</summary>
    public static Sprite Flash(string name)
    {
        var c = new Canvas(128, 128);
        c.PaintAll([MethodImpl(Jit.Hot)] (x, y, _, p) =>
        {
            float d = Geo.Length(x, y);
            float a = (0.85f * Geo.Exp(-(d * d) / (2f * 22f * 22f))) + (0.3f * Geo.Exp(-d / 18f));
            // Reaches zero at 63 px, just inside the 64 px half-width, so the flash ends as a
            // circle and not at the square border.
            p.Add(Rgb.White, a * (1f - Geo.Smooth(52f, 63f, d)));
        });
        return c.ToSprite(name, PixelsPerUnit);
    }

    /// <summary>The revive wave: a bright expanding ring with a soft trail inside it.</summary>
    public static Sprite ReviveWave(string name)
    {
        // At 256 x 256 the canvas is just large enough to be painted on several threads, so the
        // painter must write only to its own pixel.
        var c = new Canvas(256, 256);
        Rgb hue = Style.PlayerCyan;
        const float r = 112f;
        c.PaintAll([MethodImpl(Jit.Hot)] (x, y, _, p) =>
        {
            float d = Geo.Length(x, y);
            float inside = d < r ? Geo.Exp(-(r - d) / 18f) * 0.35f : 0f;
            p.Add(hue, inside);
            p.Add(hue, 0.7f * Geo.Exp(-MathF.Abs(d - r) / 3.5f));
            // Add caps each call separately, so the three layers can push channels past 1 at the
            // ring, which ToImage then spills towards white.
            p.Add(Rgb.White, 0.9f * Geo.Exp(-MathF.Abs(d - r) / 1.3f));
        });
        return c.ToSprite(name, PixelsPerUnit);
    }
}
