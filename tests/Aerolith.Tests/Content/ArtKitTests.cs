/*
 * Checks the generated sprite kit and its PNG export by measuring raw pixel bytes, with no stored
 * reference pictures. The seed test builds its own kits; the other tests read the one kit held in
 * Shared, so a test must not change its images. Private helpers turn pixels into numbers (edge
 * alpha, row and column differences, mean colour), and the tests hold these to limits that leave
 * the artwork some freedom. The export test reads files back with a decoder written here, so a
 * mistake in the writer cannot be hidden by a matching mistake in its own reader.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using Aerolith.Content.Art;
using Aerolith.Platform.Rendering;
using Xunit.Abstractions;

namespace Aerolith.Tests.Content;

public sealed class ArtKitTests
{
    /// <summary>
    /// Built on first use and then reused, which spares each test the cost of painting a kit. If
    /// Create throws, Lazy keeps the exception, so every test that reads Value fails with the same
    /// error.
    /// </summary>
    private static readonly Lazy<ArtKit> Shared = new(() => ArtKit.Create());

    /// <summary>
    /// A lower bound, not the full list: a sprite in the kit but not named here passes, while
    /// removing or renaming one named here fails.
    /// </summary>
    private static readonly string[] Required =
    [
        "bg_tile_a", "bg_tile_b", "ship_mid", "ship_left", "ship_right",
        "enemy_201", "enemy_202", "enemy_203", "enemy_204", "enemy_205", "enemy_206", "enemy_207", "enemy_208", "enemy_209",
        "enemy_301", "enemy_302", "enemy_303", "enemy_304", "enemy_305",
        "shot_101", "missile_103", "shield_102", "laser_beam", "laser_muzzle", "laser_end", "shell_105", "blast_105",
        "blade_107", "halo_109", "beam_117", "beam_117_line", "shot_118", "aura_119",
        "enemy_bullet", "enemy_laser_beam", "marker_208", "item_901", "item_902", "item_903",
        "explosion_0", "explosion_1", "explosion_2", "explosion_3", "explosion_4", "explosion_5", "spark", "flash", "revive_wave",
        "ui_panel", "ui_button", "ui_button_pressed", "ui_bar_frame", "ui_bar_fill", "ui_bar_back", "ui_pip", "ui_slot",
        "ui_pause", "ui_speaker", "ui_speaker_muted", "ui_slider_track", "ui_slider_fill", "ui_slider_knob", "ui_hit_overlay",
        "ui_title", "ui_white", "ui_glow",
        "icon_101", "icon_102", "icon_103", "icon_104", "icon_105", "icon_106", "icon_107", "icon_108", "icon_109", "icon_110",
        "icon_111", "icon_112", "icon_113", "icon_114", "icon_115", "icon_116", "icon_117", "icon_118", "icon_119",
        "icon_score", "icon_heal", "icon_volley",
    ];

    /// <summary>Strips whose length repeats, and stretchable or full-screen interface pieces, may be opaque at their edges.</summary>
    private static readonly string[] EdgeOpaqueAllowed = ["bg_tile_a", "bg_tile_b", "laser_beam", "enemy_laser_beam"];

    private readonly ITestOutputHelper _output;

    public ArtKitTests(ITestOutputHelper output)
    {
        _output = output;
    }

    [Fact]
    public void SameSeedPaintsTheSamePixelsAndTheSeedMatters()
    {
        var sw = Stopwatch.StartNew();
        ArtKit first = ArtKit.Create(7);
        _output.WriteLine($"ArtKit.Create: {sw.ElapsedMilliseconds} ms");
        ArtKit second = ArtKit.Create(7);
        ArtKit other = ArtKit.Create(8);

        // Compared before the loop, so that looking up a name of the first kit in the second
        // cannot fail for want of the sprite.
        Assert.Equal(first.Names, second.Names);
        foreach (string name in first.Names)
        {
            Sprite a = first.Get(name);
            Sprite b = second.Get(name);
            // Width is enough here: SequenceEqual also compares lengths, and at four bytes per
            // pixel equal widths and equal lengths mean equal heights.
            Assert.Equal(a.Image.Width, b.Image.Width);
            Assert.True(a.Image.Pixels.AsSpan().SequenceEqual(b.Image.Pixels), $"'{name}' differs between two kits built with the same seed.");
        }

        // Only this background tile has to differ between seeds 7 and 8; other sprites may come
        // out the same for both.
        Assert.False(
            first.Get("bg_tile_a").Image.Pixels.AsSpan().SequenceEqual(other.Get("bg_tile_a").Image.Pixels),
            "The starfield ignores the seed.");
    }

    [Fact]
    public void EveryRequiredSpriteIsThereOnceAndMissingOnesAreNamed()
    {
        ArtKit kit = Shared.Value;
        foreach (string name in Required)
        {
            Assert.True(kit.Contains(name), $"Missing sprite '{name}'.");
            // The sprite must carry the same name it is looked up by.
            Assert.Equal(name, kit.Get(name).Name);
        }

        Assert.Equal(kit.Names.Count, kit.Names.Distinct().Count());
        // An unknown name must throw with the name in the message, so that a typing error can be
        // traced, whereas Contains answers false without throwing.
        var e = Assert.Throws<KeyNotFoundException>(() => kit.Get("enemy_999"));
        Assert.Contains("enemy_999", e.Message);
        Assert.False(kit.Contains("enemy_999"));
    }

    [Fact]
    public void NoSpriteIsBlankAndGlowsFadeOutInsideThePicture()
    {
        ArtKit kit = Shared.Value;
        foreach (string name in kit.Names)
        {
            RgbaImage img = kit.Get(name).Image;
            int maxAlpha = 0;
            // Alpha is the fourth byte of each pixel, hence the start at 3 and the step of 4.
            for (int i = 3; i < img.Pixels.Length; i += 4)
            {
                maxAlpha = Math.Max(maxAlpha, img.Pixels[i]);
            }

            Assert.True(maxAlpha >= 64, $"'{name}' is (nearly) fully transparent.");

            // Sprites drawn free in the world must not end in a hard line where a glow was cut off.
            bool freeStanding = !name.StartsWith("ui_", StringComparison.Ordinal) && !EdgeOpaqueAllowed.Contains(name);
            if (freeStanding)
            {
                int worst = 0;
                for (int x = 0; x < img.Width; x++)
                {
                    // Top and bottom rows; the next loop takes the left and right columns. Corners
                    // are read twice, which does not affect a maximum.
                    worst = Math.Max(worst, Math.Max(Alpha(img, x, 0), Alpha(img, x, img.Height - 1)));
                }

                for (int y = 0; y < img.Height; y++)
                {
                    worst = Math.Max(worst, Math.Max(Alpha(img, 0, y), Alpha(img, img.Width - 1, y)));
                }

                // Alpha 8 of 255 is about 3 percent opacity, so a faint remainder of a glow is
                // still accepted at the border.
                Assert.True(worst <= 8, $"'{name}' has alpha {worst} at its edge: its glow is clipped.");
            }
        }
    }

    /// <summary>
    /// The limits are world units, both ends included, and apply to the width alone; height is not
    /// measured.
    /// </summary>
    [Theory]
    [InlineData("ship_mid", 0.85, 1.15)]
    [InlineData("enemy_201", 0.8, 1.2)]
    [InlineData("enemy_302", 0.45, 1.0)]
    [InlineData("enemy_203", 1.6, 2.4)]
    [InlineData("enemy_209", 1.6, 2.4)]
    [InlineData("enemy_bullet", 0.18, 0.32)]
    [InlineData("item_901", 0.5, 0.7)]
    [InlineData("blast_105", 1.7, 2.05)]
    [InlineData("aura_119", 1.8, 2.05)]
    public void SpritesHaveTheirIntendedWorldSize(string name, double min, double max)
    {
        Sprite s = Shared.Value.Get(name);

        // The visible body, not the glow: pixels at least half opaque (a quarter for the faint aura).
        int threshold = name == "aura_119" ? 40 : 128;
        // Start values that any matching pixel replaces. If none matches, the width below comes
        // out hugely negative and fails the range check instead of passing by accident.
        int x0 = int.MaxValue, x1 = -1;
        for (int y = 0; y < s.Image.Height; y++)
        {
            for (int x = 0; x < s.Image.Width; x++)
            {
                if (Alpha(s.Image, x, y) >= threshold)
                {
                    x0 = Math.Min(x0, x);
                    x1 = Math.Max(x1, x);
                }
            }
        }

        // Both end columns count, hence the + 1: columns 10 to 59 are 50 pixels, or 0.5 units at
        // 100 pixels per unit.
        double width = (x1 - x0 + 1) / s.PixelsPerUnit;
        Assert.InRange(width, min, max);
    }

    [Fact]
    public void BackgroundTilesJoinEachOtherAndThemselvesWithoutASeam()
    {
        RgbaImage a = Shared.Value.Get("bg_tile_a").Image;
        RgbaImage b = Shared.Value.Get("bg_tile_b").Image;
        Sprite sa = Shared.Value.Get("bg_tile_a");
        // RowDifference walks both images by the width of the first, so the tiles must match in
        // size before their rows are compared.
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        Assert.True(sa.WorldSize.X >= 10.24f - 1e-3f && Math.Abs(sa.WorldSize.Y - 20.48f) < 1e-3f, $"Tile is {sa.WorldSize} world units.");

        // All four stackings are tried, since either tile may follow itself or the other. The last
        // row of the upper tile meets row 0 of the lower.
        foreach ((RgbaImage upper, RgbaImage lower, string pair) in new[] { (a, a, "a/a"), (a, b, "a/b"), (b, a, "b/a"), (b, b, "b/b") })
        {
            // Neighbouring rows inside the edge bands set the scale of an ordinary step from row to row.
            double ordinary = 0;
            int count = 0;
            // Takes 31 steps in the first 32 rows of the lower tile and 31 in the last 32 rows of
            // the upper, so the average rests on 62 steps and leaves out the seam itself.
            for (int r = 1; r < 32; r++)
            {
                ordinary += RowDifference(lower, r - 1, lower, r) + RowDifference(upper, upper.Height - r - 1, upper, upper.Height - r);
                count += 2;
            }

            ordinary /= count;
            double seam = RowDifference(upper, upper.Height - 1, lower, 0);
            // A control: the middle row of the lower tile has no reason to continue the upper
            // tile's last row, so it should differ clearly.
            double mismatch = RowDifference(upper, upper.Height - 1, lower, lower.Height / 2);
            _output.WriteLine($"{pair}: seam {seam:F3}, ordinary step {ordinary:F3}, unrelated rows {mismatch:F3}");
            // With an ordinary step of 1.0 the control must exceed 2.5 while the seam may reach
            // 1.75, so a seam as bad as unrelated rows cannot pass.
            Assert.True(mismatch > (2 * ordinary) + 0.5, "The seam measure cannot tell unrelated rows apart; the test is not measuring anything.");
            Assert.True(seam <= (1.5 * ordinary) + 0.25, $"Tiles {pair} show a seam: {seam:F3} against {ordinary:F3} between ordinary rows.");
        }
    }

    [Fact]
    public void BackgroundStaysDimSoPlayReadsOverIt()
    {
        foreach (string name in new[] { "bg_tile_a", "bg_tile_b" })
        {
            RgbaImage img = Shared.Value.Get(name).Image;
            double sum = 0;
            for (int i = 0; i < img.Pixels.Length; i += 4)
            {
                // Every background pixel must be opaque, which is also why the brightness sum
                // needs no weighting by alpha.
                Assert.Equal(255, img.Pixels[i + 3]);
                // The Rec. 709 luminance weights, which add up to 1, applied directly to the
                // stored byte values.
                sum += (0.2126 * img.Pixels[i]) + (0.7152 * img.Pixels[i + 1]) + (0.0722 * img.Pixels[i + 2]);
            }

            double mean = sum / (img.Pixels.Length / 4) / 255.0;
            Assert.True(mean < 0.08, $"'{name}' is too bright: mean luminance {mean:F3}.");
        }
    }

    [Theory]
    [InlineData("laser_beam")]
    [InlineData("enemy_laser_beam")]
    public void BeamStripsRepeatAlongTheirLength(string name)
    {
        RgbaImage img = Shared.Value.Get(name).Image;
        double ordinary = 0;
        for (int x = 1; x < img.Width; x++)
        {
            ordinary += ColumnDifference(img, x - 1, x);
        }

        ordinary /= img.Width - 1;
        // When the strip repeats, its last column lies beside its first, so that step may be only
        // slightly larger than the average step inside the strip.
        double wrap = ColumnDifference(img, img.Width - 1, 0);
        Assert.True(wrap <= (1.5 * ordinary) + 0.5, $"'{name}' does not repeat seamlessly: {wrap:F2} against {ordinary:F2}.");
    }

    [Fact]
    public void EnemyShotsArePinkAndPlayerShotsAreCyan()
    {
        (double r, double g, double b) enemy = MeanColor(Shared.Value.Get("enemy_bullet").Image);
        Assert.True(enemy.r > enemy.b + 0.15 && enemy.r > enemy.g + 0.3, $"Enemy shot colour {enemy} is not hot pink or red.");
        foreach (string name in new[] { "shot_101", "shot_118", "missile_103", "laser_beam" })
        {
            (double r, double g, double b) c = MeanColor(Shared.Value.Get(name).Image);
            Assert.True(c.b > c.r + 0.1 && c.g > c.r, $"Player shot '{name}' colour {c} is not cyan.");
        }
    }

    [Fact]
    public void PngFilesDecodeToTheSamePixels()
    {
        // Unequal sides make a swapped width and height show up in the size check.
        var img = new RgbaImage(37, 23);
        // A fixed seed gives the same noise on each run, so a failure can be repeated.
        var rng = new Random(3);
        rng.NextBytes(img.Pixels);
        for (int i = 0; i < 37 * 4; i++)
        {
            img.Pixels[(5 * 37 * 4) + i] = 200; // a flat row, which the encoder writes differently from noise
        }

        // The process id keeps test runs going on at the same time from writing to one file.
        string path = Path.Combine(Path.GetTempPath(), $"aerolith-png-{Environment.ProcessId}.png");
        try
        {
            ArtSheet.WritePng(img, path);
            RgbaImage back = DecodePng(File.ReadAllBytes(path));
            Assert.Equal((img.Width, img.Height), (back.Width, back.Height));
            Assert.Equal(img.Pixels, back.Pixels);

            ArtSheet.WritePng(Shared.Value, path);
            RgbaImage sheet = DecodePng(File.ReadAllBytes(path));
            Assert.Equal(ArtSheet.Compose(Shared.Value).Pixels, sheet.Pixels);
        }
        finally
        {
            // Delete does not throw when the file is missing, so a failed write still reports its
            // own error.
            File.Delete(path);
        }
    }

    /// <summary>
    /// Pixels lie row by row, four bytes each: at width 37, x 2 and y 1 give (37 + 2) * 4 + 3 =
    /// 159. Coordinates are not checked.
    /// </summary>
    private static int Alpha(RgbaImage img, int x, int y) => img.Pixels[(((y * img.Width) + x) * 4) + 3];

    /// <summary>Mean absolute difference of premultiplied colour between two rows, in 0..255 units.</summary>
    private static double RowDifference(RgbaImage a, int ra, RgbaImage b, int rb)
    {
        double sum = 0;
        for (int x = 0; x < a.Width; x++)
        {
            int i = ((ra * a.Width) + x) * 4;
            int j = ((rb * b.Width) + x) * 4;
            // Stops before the fourth byte, so alpha plays no part in the row measure.
            for (int c = 0; c < 3; c++)
            {
                sum += Math.Abs(a.Pixels[i + c] - b.Pixels[j + c]);
            }
        }

        return sum / (a.Width * 3);
    }

    /// <summary>
    /// Mean absolute difference between two columns in 0..255 units. Unlike RowDifference it
    /// includes alpha, so a jump in a beam's opacity counts as well.
    /// </summary>
    private static double ColumnDifference(RgbaImage img, int xa, int xb)
    {
        double sum = 0;
        for (int y = 0; y < img.Height; y++)
        {
            int i = ((y * img.Width) + xa) * 4;
            int j = ((y * img.Width) + xb) * 4;
            for (int c = 0; c < 4; c++)
            {
                sum += Math.Abs(img.Pixels[i + c] - img.Pixels[j + c]);
            }
        }

        return sum / (img.Height * 4);
    }

    /// <summary>Colour averaged over the pixels, weighted by opacity, in 0..1.</summary>
    private static (double R, double G, double B) MeanColor(RgbaImage img)
    {
        double r = 0, g = 0, b = 0, w = 0;
        for (int i = 0; i < img.Pixels.Length; i += 4)
        {
            double a = img.Pixels[i + 3] / 255.0;
            r += a * img.Pixels[i] / 255.0;
            g += a * img.Pixels[i + 1] / 255.0;
            b += a * img.Pixels[i + 2] / 255.0;
            w += a;
        }

        // Dividing by the summed opacity keeps transparent surroundings from darkening the mean. A
        // fully transparent image gives NaN, which fails the colour comparisons.
        return (r / w, g / w, b / w);
    }

    /// <summary>An independent reader for 8-bit RGBA PNGs: checks every chunk's CRC and undoes all five row filters.</summary>
    private static RgbaImage DecodePng(byte[] file)
    {
        byte[] signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        Assert.Equal(signature, file[..8]);
        int pos = 8;
        int width = 0, height = 0;
        using var idat = new MemoryStream();
        bool ended = false;
        while (!ended)
        {
            // A chunk is a big-endian length, a four-letter type, the data and a CRC; the length
            // counts the data only.
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            byte[] data = file[(pos + 8)..(pos + 8 + length)];
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(pos + 8 + length));
            // The CRC covers type and data but not the length, so the span starts at the type.
            Assert.Equal(BitwiseCrc(file.AsSpan(pos + 4, 4 + length)), crc);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(4));
                    Assert.Equal(8, data[8]);
                    // Colour type 6 is RGB with alpha; together with 8 bits per channel it gives
                    // the four bytes per pixel assumed below.
                    Assert.Equal(6, data[9]);
                    break;
                case "IDAT":
                    // The compressed stream may be split over several IDAT chunks, so the pieces
                    // are joined before anything is unpacked.
                    idat.Write(data);
                    break;
                case "IEND":
                    ended = true;
                    break;
            }

            // The 12 bytes are length, type and CRC: an IHDR with 13 data bytes at position 8 puts
            // the next chunk at 33.
            pos += 12 + length;
        }

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        byte[] f = raw.ToArray();
        int stride = width * 4;
        // Each row is led by one filter byte: 37 by 23 pixels unpack to 23 * 149 = 3427 bytes.
        Assert.Equal(height * (stride + 1), f.Length);
        var img = new RgbaImage(width, height);
        byte[] o = img.Pixels;
        for (int y = 0; y < height; y++)
        {
            byte filter = f[y * (stride + 1)];
            for (int i = 0; i < stride; i++)
            {
                int v = f[(y * (stride + 1)) + 1 + i];
                // Filters refer to the same channel one pixel back, four bytes, and to bytes
                // already restored, so decoding must run left to right and top down. Neighbours
                // outside the picture count as 0.
                int left = i >= 4 ? o[(y * stride) + i - 4] : 0;
                int up = y > 0 ? o[((y - 1) * stride) + i] : 0;
                int upLeft = i >= 4 && y > 0 ? o[((y - 1) * stride) + i - 4] : 0;
                int p = left + up - upLeft;
                int pa = Math.Abs(p - left), pb = Math.Abs(p - up), pc = Math.Abs(p - upLeft);
                // The Paeth choice takes the neighbour closest to left + up - upLeft, ties going
                // to left, then up. Left 10, up 20, upLeft 12 give 18 and distances 8, 2 and 6, so
                // up is chosen.
                int paeth = pa <= pb && pa <= pc ? left : pb <= pc ? up : upLeft;
                v += filter switch { 0 => 0, 1 => left, 2 => up, 3 => (left + up) / 2, 4 => paeth, _ => throw new InvalidDataException($"filter {filter}") };
                // The cast keeps the low eight bits, as the filters add modulo 256: 250 + 10 is
                // stored as 4.
                o[(y * stride) + i] = (byte)v;
            }
        }

        return img;
    }

    /// <summary>
    /// The CRC-32 used by PNG, worked out bit by bit without a table, which is slow but easy to
    /// check against the definition.
    /// </summary>
    private static uint BitwiseCrc(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++)
            {
                // The negated low bit is a mask: all ones when the bit is set, so the polynomial
                // is mixed in, and zero otherwise.
                c = (c >> 1) ^ (0xEDB88320u & (uint)-(int)(c & 1));
            }
        }

        return ~c;
    }
}
