using System.Globalization;
using System.Numerics;
using Aerolith.Content;
using Aerolith.Enemies;
using Aerolith.Game;
using Aerolith.Platform.Core;
using Aerolith.Platform.Rendering;
using Xunit.Abstractions;

namespace Aerolith.Tests.Content;

/// <summary>
/// Every enemy, every enemy shot and every item stands out from the background at a glance: the
/// relative-luminance contrast of its main colour (what most of its body shows) against the mean
/// colour of the background's brightest tile is at least 3:1, for normal sight and under a
/// simulation of red-green colour blindness (deuteranopia). The test prints the whole table.
/// </summary>
public sealed class ContrastTests
{
    /// <summary>The floor for graphics that must be seen, as accessibility guidelines set it for non-text.</summary>
    private const double Floor = 3.0;

    private static readonly Lazy<GameContent> Content = new(() => GameContent.Load(null, 1080, 1920, noVideo: false));

    // Deuteranopia at full severity (Machado, Oliveira and Fernandes 2009), on linear RGB.
    private static readonly Matrix4x4 Deuteranopia = new(
        0.367322f, 0.280085f, -0.011820f, 0f,
        0.860646f, 0.672501f, 0.042940f, 0f,
        -0.227968f, 0.047413f, 0.968881f, 0f,
        0f, 0f, 0f, 1f);

    private readonly ITestOutputHelper output;

    public ContrastTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void Every_enemy_enemy_shot_and_item_has_three_to_one_contrast_with_the_brightest_background_tile_also_for_deuteranopia()
    {
        (string tile, Vector3 backdrop) = BrightestTile();
        List<Shown> shown = OverTheBackground();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"background: {tile}, main colour {Hex(backdrop)} (luminance {Luminance(backdrop):0.0000}); under deuteranopia {Hex(Simulate(backdrop))}"));
        output.WriteLine("| what | sprite | main colour | contrast | under deuteranopia | contrast |");
        output.WriteLine("|---|---|---|---:|---|---:|");
        var failures = new List<string>();
        foreach (Shown s in shown)
        {
            Vector3 main = MainColour(s.Sprite, s.Tint, backdrop, normalSight: true);
            Vector3 seen = MainColour(s.Sprite, s.Tint, backdrop, normalSight: false);
            double normal = Contrast(main, backdrop);
            double deutan = Contrast(seen, Simulate(backdrop));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {s.What} | {s.Sprite.Name} | {Hex(main)} | {normal:0.00} | {Hex(seen)} | {deutan:0.00} |"));
            if (normal < Floor || deutan < Floor)
            {
                failures.Add(string.Create(CultureInfo.InvariantCulture, $"{s.What} ({s.Sprite.Name}): {normal:0.00} to 1, {deutan:0.00} to 1 under deuteranopia"));
            }
        }

        // Every kind, both shots (the weaver's released bullets and the lasers) and all three items are in the table.
        Assert.Equal(14 + 2 + 3, shown.Select(s => s.What).Distinct().Count());
        Assert.True(failures.Count == 0, "below 3 to 1 against the background: " + string.Join("; ", failures));
    }

    public static TheoryData<uint, uint, double> KnownContrasts => new()
    {
        { 0xffffff, 0x000000, 21.0 },
        { 0x777777, 0xffffff, 4.48 },
        { 0x000000, 0x000000, 1.0 },
    };

    [Theory]
    [MemberData(nameof(KnownContrasts))]
    public void The_contrast_ratio_is_the_one_accessibility_guidelines_define(uint a, uint b, double ratio)
    {
        Assert.Equal(ratio, Contrast(Linear(a), Linear(b)), 2);
    }

    [Fact]
    public void Under_the_simulation_red_and_green_lose_their_difference_and_grey_stays_grey()
    {
        Vector3 red = Simulate(Linear(0xff0000));
        Vector3 green = Simulate(Linear(0x00ff00));
        Vector3 grey = Simulate(Linear(0x808080));

        Assert.True(MathF.Abs(red.X - red.Y) < 0.1f && MathF.Abs(green.X - green.Y) < 0.25f, $"red {Hex(red)} and green {Hex(green)} still differ in hue");
        Assert.Equal(Linear(0x808080).X, grey.X, 2);
        Assert.Equal(grey.X, grey.Z, 2);
    }

    /// <summary>What the battle shows over the background, as its templates draw it: enemies, their shots and lasers, and the items.</summary>
    private static List<Shown> OverTheBackground()
    {
        GameManager gm = Content.Value.GameManager.GetComponent<GameManager>()!;
        var shown = new List<Shown>();
        foreach (EnemyData kind in gm.allEnemyData)
        {
            GameObject root = kind.prefab!.Root;
            SpriteDisplay body = root.GetComponent<SpriteDisplay>() ?? root.GetComponentInChildren<SpriteDisplay>()!;
            shown.Add(new Shown($"enemy {kind.ID}", body.Sprite!, Tint(body.Color)));
            foreach (GameObject o in Tree(root))
            {
                if (o.GetComponent<EnemyBullet>() is not null && o.GetComponentInChildren<SpriteDisplay>() is { } shot)
                {
                    shown.Add(new Shown("enemy shot", shot.Sprite!, Tint(shot.Color)));
                }

                // A laser that hurts; the faint warning line before a laser is a telegraph, not a shot.
                if (o.GetComponent<LineDisplay>() is { Sprite: { } beam } laser && o.Name != "Warning")
                {
                    shown.Add(new Shown("enemy laser", beam, Tint(laser.Color)));
                }
            }
        }

        foreach (ItemData item in gm.allItems)
        {
            SpriteDisplay sprite = item.prefab!.Root.GetComponentInChildren<SpriteDisplay>()!;
            shown.Add(new Shown($"item {item.ID}", sprite.Sprite!, Tint(sprite.Color)));
        }

        // One row per sprite and tint: a shot carried by several kinds is the same shot.
        return shown.DistinctBy(s => (s.What, s.Sprite.Name, s.Tint)).ToList();
    }

    private static IEnumerable<GameObject> Tree(GameObject root)
    {
        yield return root;
        foreach (Transform child in root.Transform.Children)
        {
            foreach (GameObject o in Tree(child.GameObject))
            {
                yield return o;
            }
        }
    }

    /// <summary>The tile of the scrolling background with the highest luminance, and its mean colour (linear RGB).</summary>
    private static (string Name, Vector3 Colour) BrightestTile()
    {
        (string, Vector3) best = (string.Empty, Vector3.Zero);
        var tiles = new List<SpriteDisplay>();
        Content.Value.Background.Root.GetComponentsInChildren(tiles);
        Assert.NotEmpty(tiles);
        foreach (SpriteDisplay tile in tiles)
        {
            RgbaImage image = tile.Sprite!.Image;
            Vector3 sum = Vector3.Zero;
            for (int i = 0; i < image.Pixels.Length; i += 4)
            {
                sum += Linear(image.Pixels, i) * Tint(tile.Color);
            }

            Vector3 mean = sum / (image.Width * image.Height);
            if (Luminance(mean) > Luminance(best.Item2))
            {
                best = (tile.Sprite.Name, mean);
            }
        }

        return best;
    }

    /// <summary>
    /// A sprite's main colour: the colour most of its body reaches, i.e. the body pixel (at least
    /// half opaque, tinted as drawn and laid over the background as the screen shows it) of median
    /// luminance, as seen with normal sight or under the simulation. Bright rims and cores do not
    /// lift it; a dark interior pulls it down.
    /// </summary>
    private static Vector3 MainColour(Sprite sprite, Vector3 tint, Vector3 backdrop, bool normalSight)
    {
        byte[] p = sprite.Image.Pixels;
        var body = new List<Vector3>();
        for (int i = 0; i < p.Length; i += 4)
        {
            float a = p[i + 3] / 255f;
            if (a >= 0.5f)
            {
                Vector3 shown = (Linear(p, i) * tint * a) + (backdrop * (1f - a));
                body.Add(normalSight ? shown : Simulate(shown));
            }
        }

        Assert.True(body.Count > 0, $"{sprite.Name} has no opaque body");
        body.Sort(static (a, b) => Luminance(a).CompareTo(Luminance(b)));
        return body[body.Count / 2];
    }

    private static Vector3 Tint(Color c) => new(Decode(c.R), Decode(c.G), Decode(c.B));

    private static Vector3 Simulate(Vector3 linear) => Vector3.Clamp(Vector3.Transform(linear, Deuteranopia), Vector3.Zero, Vector3.One);

    private static double Contrast(Vector3 a, Vector3 b)
    {
        double la = Luminance(a);
        double lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double Luminance(Vector3 linear) => (0.2126 * linear.X) + (0.7152 * linear.Y) + (0.0722 * linear.Z);

    private static Vector3 Linear(byte[] p, int i) => new(Decode(p[i] / 255f), Decode(p[i + 1] / 255f), Decode(p[i + 2] / 255f));

    private static Vector3 Linear(uint rgb) => new(Decode(((rgb >> 16) & 0xff) / 255f), Decode(((rgb >> 8) & 0xff) / 255f), Decode((rgb & 0xff) / 255f));

    /// <summary>sRGB to linear light.</summary>
    private static float Decode(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    private static float Encode(float c) => c <= 0.0031308f ? c * 12.92f : (1.055f * MathF.Pow(c, 1f / 2.4f)) - 0.055f;

    private static string Hex(Vector3 linear) => string.Create(
        CultureInfo.InvariantCulture,
        $"#{(int)MathF.Round(Encode(linear.X) * 255f):x2}{(int)MathF.Round(Encode(linear.Y) * 255f):x2}{(int)MathF.Round(Encode(linear.Z) * 255f):x2}");

    private sealed record Shown(string What, Sprite Sprite, Vector3 Tint);
}
