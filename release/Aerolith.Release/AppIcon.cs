using System.Buffers.Binary;
using Aerolith.Content.Art;
using Aerolith.Platform.Rendering;

namespace Aerolith.Release;

/// <summary>
/// The application icon, made from the art kit's own pictures: the player's ship over a piece of
/// the battle's starfield and the interface's glow, in a square with rounded corners. Written as a
/// PNG for Linux, an ICO for the Windows executable and an ICNS for the macOS bundle.
/// </summary>
internal static class AppIcon
{
    public const int Size = 256;

    /// <summary>Sizes in the Windows icon: the large one for Explorer, small ones for lists and the taskbar.</summary>
    private static readonly int[] WindowsSizes = [256, 48, 32, 16];

    public static int WriteAll(string folder, TextWriter output)
    {
        Directory.CreateDirectory(folder);
        RgbaImage icon = Draw(ArtKit.Create());
        byte[] png = Png(icon);
        File.WriteAllBytes(Path.Combine(folder, "aerolith.png"), png);
        File.WriteAllBytes(Path.Combine(folder, "aerolith.ico"), Ico([.. WindowsSizes.Select(s => s == Size ? png : Png(Shrink(icon, s)))], WindowsSizes));
        File.WriteAllBytes(Path.Combine(folder, "aerolith.icns"), Icns([("ic08", png), ("ic07", Png(Shrink(icon, 128)))]));
        output.WriteLine($"icon: aerolith.png, aerolith.ico and aerolith.icns written to {Path.GetFullPath(folder)}");
        return 0;
    }

    /// <summary>Paints the icon at <see cref="Size"/> pixels.</summary>
    public static RgbaImage Draw(ArtKit art)
    {
        var canvas = new float[Size * Size * 4]; // premultiplied RGBA, 0 to 1
        RgbaImage stars = art.Get("bg_tile_a").Image;
        int top = (stars.Height - stars.Width) / 2;
        Place(canvas, stars, 0, top, stars.Width, stars.Width, 0, 0, Size, 1f, additive: false);
        Place(canvas, art.Get("ui_glow").Image, 0, 0, 128, 128, 8, 8, Size - 16, 0.55f, additive: true);
        RgbaImage ship = art.Get("ship_mid").Image;
        const int shipSide = 212;
        Place(canvas, ship, 0, 0, ship.Width, ship.Height, (Size - shipSide) / 2, ((Size - shipSide) / 2) + 6, shipSide, 1f, additive: false);
        return RoundCorners(canvas, radius: 46f);
    }

    /// <summary>A picture as a PNG file, written by the game's own encoder.</summary>
    public static byte[] Png(RgbaImage image) => PngEncoder.Encode(image);

    /// <summary>An ICO file whose entries are PNG pictures (as Windows reads them since Vista).</summary>
    public static byte[] Ico(byte[][] pngs, int[] sizes)
    {
        int offset = 6 + (16 * pngs.Length);
        var file = new byte[offset + pngs.Sum(p => p.Length)];
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(2), 1); // an icon, not a cursor
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), (ushort)pngs.Length);
        for (int i = 0; i < pngs.Length; i++)
        {
            Span<byte> entry = file.AsSpan(6 + (16 * i), 16);
            entry[0] = (byte)(sizes[i] >= 256 ? 0 : sizes[i]); // 0 stands for 256
            entry[1] = entry[0];
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1); // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32); // bits per pixel
            BinaryPrimitives.WriteUInt32LittleEndian(entry[8..], (uint)pngs[i].Length);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[12..], (uint)offset);
            pngs[i].CopyTo(file, offset);
            offset += pngs[i].Length;
        }

        return file;
    }

    /// <summary>An ICNS file: big-endian chunks of a four-letter type and a PNG picture each.</summary>
    public static byte[] Icns((string Type, byte[] Png)[] entries)
    {
        var file = new byte[8 + entries.Sum(e => 8 + e.Png.Length)];
        "icns"u8.CopyTo(file);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(4), (uint)file.Length);
        int at = 8;
        foreach ((string type, byte[] png) in entries)
        {
            System.Text.Encoding.ASCII.GetBytes(type).CopyTo(file, at);
            BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(at + 4), (uint)(8 + png.Length));
            png.CopyTo(file, at + 8);
            at += 8 + png.Length;
        }

        return file;
    }

    /// <summary>The icon at a smaller size, each pixel the average of the area it covers.</summary>
    public static RgbaImage Shrink(RgbaImage source, int size)
    {
        var result = new RgbaImage(size, size);
        double scale = (double)source.Width / size;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                int x0 = (int)(x * scale), x1 = Math.Max(x0 + 1, (int)((x + 1) * scale));
                int y0 = (int)(y * scale), y1 = Math.Max(y0 + 1, (int)((y + 1) * scale));
                double r = 0, g = 0, b = 0, a = 0;
                for (int sy = y0; sy < y1; sy++)
                {
                    for (int sx = x0; sx < x1; sx++)
                    {
                        int i = ((sy * source.Width) + sx) * 4;
                        double alpha = source.Pixels[i + 3] / 255.0;
                        r += source.Pixels[i] * alpha;
                        g += source.Pixels[i + 1] * alpha;
                        b += source.Pixels[i + 2] * alpha;
                        a += alpha;
                    }
                }

                int n = (x1 - x0) * (y1 - y0);
                double k = a > 0 ? 1 / a : 0;
                result.SetPixel(x, y, Byte(r * k / 255), Byte(g * k / 255), Byte(b * k / 255), Byte(a / n));
            }
        }

        return result;
    }

    /// <summary>
    /// Draws the square (sx, sy, sw, sh) of a picture into the square (dx, dy, side) of the canvas,
    /// sampled bilinearly in premultiplied colour, over what is there or added to it.
    /// </summary>
    private static void Place(float[] canvas, RgbaImage source, int sx, int sy, int sw, int sh, int dx, int dy, int side, float opacity, bool additive)
    {
        for (int y = Math.Max(0, dy); y < Math.Min(Size, dy + side); y++)
        {
            for (int x = Math.Max(0, dx); x < Math.Min(Size, dx + side); x++)
            {
                float u = sx + (((x - dx + 0.5f) / side * sw) - 0.5f);
                float v = sy + (((y - dy + 0.5f) / side * sh) - 0.5f);
                (float r, float g, float b, float a) = Sample(source, u, v);
                r *= opacity;
                g *= opacity;
                b *= opacity;
                a *= opacity;
                int i = ((y * Size) + x) * 4;
                float keep = additive ? 1f : 1f - a;
                canvas[i] = Math.Min(1f, (canvas[i] * keep) + r);
                canvas[i + 1] = Math.Min(1f, (canvas[i + 1] * keep) + g);
                canvas[i + 2] = Math.Min(1f, (canvas[i + 2] * keep) + b);
                canvas[i + 3] = additive ? canvas[i + 3] : Math.Min(1f, (canvas[i + 3] * keep) + a);
            }
        }
    }

    private static (float R, float G, float B, float A) Sample(RgbaImage image, float u, float v)
    {
        int x0 = (int)MathF.Floor(u), y0 = (int)MathF.Floor(v);
        float fx = u - x0, fy = v - y0;
        float r = 0, g = 0, b = 0, a = 0;
        for (int j = 0; j < 2; j++)
        {
            for (int i = 0; i < 2; i++)
            {
                float w = (i == 0 ? 1 - fx : fx) * (j == 0 ? 1 - fy : fy);
                int px = Math.Clamp(x0 + i, 0, image.Width - 1), py = Math.Clamp(y0 + j, 0, image.Height - 1);
                int k = ((py * image.Width) + px) * 4;
                float alpha = image.Pixels[k + 3] / 255f;
                r += w * alpha * image.Pixels[k] / 255f;
                g += w * alpha * image.Pixels[k + 1] / 255f;
                b += w * alpha * image.Pixels[k + 2] / 255f;
                a += w * alpha;
            }
        }

        return (r, g, b, a);
    }

    /// <summary>Cuts the corners round (smooth over one pixel) and turns the canvas back into straight colour.</summary>
    private static RgbaImage RoundCorners(float[] canvas, float radius)
    {
        var image = new RgbaImage(Size, Size);
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                float cx = Math.Clamp(x + 0.5f, radius, Size - radius), cy = Math.Clamp(y + 0.5f, radius, Size - radius);
                float outside = MathF.Sqrt(((x + 0.5f - cx) * (x + 0.5f - cx)) + ((y + 0.5f - cy) * (y + 0.5f - cy))) - radius;
                float cover = Math.Clamp(0.5f - outside, 0f, 1f);
                int i = ((y * Size) + x) * 4;
                float a = canvas[i + 3];
                float k = a > 0 ? 1 / a : 0;
                image.SetPixel(x, y, Byte(canvas[i] * k), Byte(canvas[i + 1] * k), Byte(canvas[i + 2] * k), Byte(a * cover));
            }
        }

        return image;
    }

    private static byte Byte(double v) => (byte)Math.Clamp((int)((v * 255) + 0.5), 0, 255);
}
