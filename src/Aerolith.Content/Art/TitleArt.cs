/*
 * Draws the title logo into a single sprite. Build measures the word, turns the letter polylines
 * into segments with the local function Map, and paints the meteor first so that the lettering
 * lies over it. A distance field made from the segments then drives one pass that layers echo,
 * halo, letter bodies and rim. Layout is in cap-height units until Map scales it to canvas units,
 * with y pointing up.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Aerolith.Platform.Rendering;

namespace Aerolith.Content.Art;

/// <summary>
/// The title logo: the word AEROLITH built from stroked segments on a chamfered, slanted letter grid,
/// in white-hot neon over a magenta echo, with a meteor streaking along beneath it.
/// </summary>
internal static class TitleArt
{
    public const int Width = 1024;
    public const int Height = 288;
    public const float PixelsPerUnit = 100f;

    /// <summary>Letter strokes in cap-height units (0..1 up), as polylines; and each letter's width.</summary>
    private static readonly Dictionary<char, (float Width, float[][] Lines)> Letters = new()
    {
        ['A'] = (1.0f, [[0f, 0f, 0.38f, 1f, 0.62f, 1f, 1f, 0f], [0.2f, 0.4f, 0.8f, 0.4f]]),
        ['E'] = (0.82f, [[0.82f, 1f, 0.12f, 1f, 0f, 0.88f, 0f, 0.12f, 0.12f, 0f, 0.82f, 0f], [0f, 0.5f, 0.64f, 0.5f]]),
        ['R'] = (0.92f, [[0f, 0f, 0f, 1f, 0.78f, 1f, 0.92f, 0.86f, 0.92f, 0.64f, 0.78f, 0.5f, 0f, 0.5f], [0.5f, 0.5f, 0.92f, 0f]]),
        ['O'] = (1.0f, [[0.22f, 0f, 0.78f, 0f, 1f, 0.22f, 1f, 0.78f, 0.78f, 1f, 0.22f, 1f, 0f, 0.78f, 0f, 0.22f, 0.22f, 0f]]),
        ['L'] = (0.78f, [[0f, 1f, 0f, 0.12f, 0.12f, 0f, 0.78f, 0f]]),
        ['I'] = (0f, [[0f, 0f, 0f, 1f]]),
        ['T'] = (0.9f, [[0f, 1f, 0.9f, 1f], [0.45f, 1f, 0.45f, 0f]]),
        ['H'] = (0.92f, [[0f, 0f, 0f, 1f], [0.92f, 0f, 0.92f, 1f], [0f, 0.5f, 0.92f, 0.5f]]),
    };

    public static Sprite Build(string name)
    {
        // Each character needs an entry in Letters, or the lookup throws.
        const string word = "AEROLITH";
        const float cap = 96f;
        const float gap = 0.36f;
        const float slant = 0.2f;
        const float stroke = 7f;

        float total = 0f;
        foreach (char ch in word)
        {
            total += Letters[ch].Width;
        }

        // Gaps fall only between letters: widths of 6.34 plus 7 x 0.36 make 8.86, about 851 units
        // at this cap height, which fits the 1024 canvas.
        total += gap * (word.Length - 1);
        float left = -total * cap * 0.5f;
        float baseY = (-cap * 0.5f) + 12f;

        var segments = new List<(Vector2 A, Vector2 B)>();
        float cursor = 0f;
        foreach (char ch in word)
        {
            (float w, float[][] lines) = Letters[ch];
            foreach (float[] line in lines)
            {
                // Steps one point, two floats, at a time, so neighbouring segments share an end.
                // The eight floats of A's outline give three segments.
                for (int i = 0; i + 3 < line.Length; i += 2)
                {
                    // Map reads the captured cursor at the moment of the call, so a letter's
                    // segments must be added before the cursor moves on.
                    segments.Add((Map(line[i], line[i + 1]), Map(line[i + 2], line[i + 3])));
                }
            }

            cursor += w + gap;
        }

        Vector2 Map(float lx, float ly)
        {
            // The slant shears about mid-height, moving the foot 9.6 units left and the top 9.6
            // right, so the word stays centred.
            float x = left + ((cursor + lx) * cap) + ((ly - 0.5f) * slant * cap);
            return new Vector2(x, baseY + (ly * cap));
        }

        var c = new Canvas(Width, Height);
        Rgb cyan = Style.PlayerCyan;
        Rgb magenta = Rgb.Hex(0xff3fb4);

        // Meteor beneath the word: a streak from the left that ends in a glowing rock past the H.
        float my = baseY - 26f;
        float mx0 = left - 10f;
        float mx1 = left + (total * cap) + 24f;
        Shape trail = Geo.Tapered(mx1, my + 6f, mx0, my - 6f, 7f, 0.3f);
        c.Paint(trail, 40f, [MethodImpl(Jit.Hot)] (x, y, d, p) =>
        {
            // 0 at the tail and 1 at the rock; the colour and strength below grow with it, so the
            // streak fades out to the left.
            float t = Geo.Clamp01((x - mx0) / (mx1 - mx0));
            Rgb col = magenta.Mix(Rgb.Hex(0xffa040), t * t);
            p.Add(col, 0.55f * t * Geo.Exp(-MathF.Max(d, 0f) / 7f));
            p.Add(Rgb.Hex(0xffe0b0), 0.9f * t * t * Canvas.Coverage(d + 3f));
        });
        Shape rock = Geo.Rounded(Geo.Regular(7, 12f, 20f, mx1 + 6f, my + 7f), 1.5f);
        c.Glow(rock, Rgb.Hex(0xffa040), 10f, 0.6f);
        // The mix runs from 0.2 to 1.2, so the brightest side goes past the light colour and its
        // red channel above 1.
        c.Fill(rock, [MethodImpl(Jit.Hot)] (x, y, d) => Rgb.Hex(0x3a1a10).Mix(Rgb.Hex(0xffd0a0), Geo.Clamp01((x - mx1 + ((y - my) * 0.5f)) / 16f) + 0.2f));
        c.Stroke(rock, 1.6f, Rgb.Hex(0xffe0b0));

        // The strokes: one distance field, many layers. A magenta echo sits down and to the right,
        // under a cyan halo and white-hot letters with a sheen across their upper part.
        const float echo = 6f;
        const float halo = 11f;
        // The field measures from the strokes' centre lines, so the last argument adds the
        // stroke's half-width and the echo offset to the halo's reach.
        DistanceField field = DistanceField.Segments(Width, Height, segments, (halo * Canvas.Reach) + stroke + echo);
        float top = baseY + cap;
        float sheenY = top - (cap * 0.22f);
        Rgb rim = cyan.Tint(0.3f);
        c.PaintAll([MethodImpl(Jit.Hot)] (x, y, _, p) =>
        {
            float d = field.At(x, y) - stroke;
            // Sampling up and to the left shifts the echo down and to the right.
            float de = field.At(x - echo, y + echo) - stroke;
            // Skips pixels beyond the reach of both glows, which is most of the work saved on
            // empty canvas.
            if (d > halo * Canvas.Reach && de > 6f * Canvas.Reach)
            {
                return;
            }

            p.Add(magenta, 0.35f * Geo.Exp(-MathF.Max(de, 0f) / 6f));
            p.Over(magenta * 0.85f, Canvas.Coverage(de));
            p.Add(cyan, 0.3f * Geo.Exp(-MathF.Max(d, 0f) / halo));
            p.Add(cyan, 0.5f * Geo.Exp(-MathF.Abs(d) / 3f));
            float cover = Canvas.Coverage(d);
            if (cover > 0f)
            {
                float t = Geo.Clamp01((y - baseY) / cap);
                // White rises with height from 0.25 at the baseline to 1 at the top, about 0.44
                // halfway; the second mix whitens towards the stroke's centre line, where -d /
                // stroke reaches 1.
                Rgb body = cyan.Mix(Rgb.White, 0.25f + (0.75f * t * t)).Mix(Rgb.White, Geo.Clamp01(-d / stroke));
                p.Over(body, cover);
                // The sheen is a thin level band; d + 2 keeps it two units inside the letter's
                // edge.
                p.Add(Rgb.White, 0.35f * Geo.Exp(-MathF.Abs(y - sheenY) / 2f) * Canvas.Coverage(d + 2f));
            }

            // Goes on last so that the body fill can't cover the inner half of the line.
            p.Over(rim, 0.8f * Canvas.Coverage(MathF.Abs(d) - 0.7f));
        });
        return c.ToSprite(name, PixelsPerUnit);
    }
}
