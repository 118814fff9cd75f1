/*
 * Works in two passes, because the sheet's height is known only once every sprite has its place.
 * Compose first flows the sprites into rows from left to right and records a cell for each, then
 * creates the sheet, fills it with the background and lets DrawCell paint the cells. DrawCell
 * shrinks a picture by a whole factor, blends it over the background and writes the name below it.
 * The drawing goes through Fill and Put, which write opaque pixels over whatever was there.
 */
using Aerolith.Platform.Rendering;

namespace Aerolith.Content.Art;

/// <summary>
/// Lays every sprite of a kit out on one picture, in the kit's order and captioned with its name,
/// over the game's space colour so glows look as they do in play. Used to review the art.
/// </summary>
public static class ArtSheet
{
    private const int SheetWidth = 1840;
    private const int Gap = 10;
    private const int LabelScale = 2;
    /// <summary>
    /// Five font rows at scale 2 take 10 pixels; the other 8 are 4 above the text, matching the
    /// offset in DrawCell, and 4 below.
    /// </summary>
    private const int LabelHeight = (5 * LabelScale) + 8;

    public static void WritePng(ArtKit kit, string path) => WritePng(Compose(kit), path);

    public static void WritePng(RgbaImage image, string path)
    {
        ArgumentNullException.ThrowIfNull(image);
        // Resolving the full path first gives a bare file name the current directory as its
        // folder.
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        File.WriteAllBytes(path, PngEncoder.Encode(image));
    }

    /// <summary>The sheet itself, for callers that want the pixels rather than a file.</summary>
    public static RgbaImage Compose(ArtKit kit)
    {
        ArgumentNullException.ThrowIfNull(kit);
        var cells = new List<(Sprite Sprite, int X, int Y, int W, int H, int Scale)>();
        int x = Gap;
        int y = Gap;
        int rowHeight = 0;
        foreach (string name in kit.Names)
        {
            Sprite s = kit.Get(name);
            // Pictures over 256 pixels get the larger box. A 512-pixel strip is halved to 256 to
            // fit 340, and a 256-pixel sprite is halved to 128 to fit 150.
            int box = Math.Max(s.Image.Width, s.Image.Height) > 256 ? 340 : 150;
            int shrink = 1;
            while (Math.Max(s.Image.Width, s.Image.Height) / shrink > box)
            {
                shrink++;
            }

            // The cell must hold the caption as well as the picture, so a long name widens the
            // cell of a small sprite.
            int w = Math.Max(s.Image.Width / shrink, (name.Length * LabelFont.Advance * LabelScale) + 4);
            int h = (s.Image.Height / shrink) + LabelHeight;
            // Cells of the small box are at least 150 wide, which keeps their columns even.
            w = Math.Max(w, box == 150 ? 150 : w);
            // The right limit is 1830, so a row holds eleven cells of 150 with their gaps. The row
            // moves down by its tallest cell.
            if (x + w > SheetWidth - Gap)
            {
                x = Gap;
                y += rowHeight + Gap;
                rowHeight = 0;
            }

            cells.Add((s, x, y, w, h, shrink));
            x += w + Gap;
            rowHeight = Math.Max(rowHeight, h);
        }

        // y is the top of the last row, whose height has not been added yet.
        var sheet = new RgbaImage(SheetWidth, y + rowHeight + Gap);
        Rgb back = Style.Space;
        Fill(sheet, 0, 0, sheet.Width, sheet.Height, back);
        foreach (var cell in cells)
        {
            DrawCell(sheet, cell.Sprite, cell.X, cell.Y, cell.W, cell.Scale, back);
        }

        return sheet;
    }

    private static void DrawCell(RgbaImage sheet, Sprite s, int x0, int y0, int cellW, int shrink, Rgb back)
    {
        RgbaImage img = s.Image;
        int w = img.Width / shrink;
        int h = img.Height / shrink;
        int ox = x0 + ((cellW - w) / 2);

        // A faint frame shows the picture's own bounds, so clipped glows are easy to spot.
        Rgb frame = back.Mix(Rgb.White, 0.1f);
        // The frame lies one pixel outside the picture and so hides none of it; the gap between
        // cells leaves room for it.
        Fill(sheet, ox - 1, y0 - 1, w + 2, 1, frame);
        Fill(sheet, ox - 1, y0 + h, w + 2, 1, frame);
        Fill(sheet, ox - 1, y0, 1, h, frame);
        Fill(sheet, ox + w, y0, 1, h, frame);

        for (int py = 0; py < h; py++)
        {
            for (int px = 0; px < w; px++)
            {
                // Colours are summed already multiplied by their alpha, so clear pixels add no
                // colour of their own. With a factor of 2, one opaque white pixel and three clear
                // ones give 0.25 for both colour and alpha.
                float r = 0f, g = 0f, b = 0f, a = 0f;
                for (int sy = 0; sy < shrink; sy++)
                {
                    for (int sx = 0; sx < shrink; sx++)
                    {
                        int i = ((((py * shrink) + sy) * img.Width) + (px * shrink) + sx) * 4;
                        float pa = img.Pixels[i + 3] / 255f;
                        r += img.Pixels[i] / 255f * pa;
                        g += img.Pixels[i + 1] / 255f * pa;
                        b += img.Pixels[i + 2] / 255f * pa;
                        a += pa;
                    }
                }

                float n = shrink * shrink;
                r /= n;
                g /= n;
                b /= n;
                a /= n;
                // The colour already carries its alpha, so only the background is scaled, by what
                // the picture leaves uncovered.
                Put(sheet, ox + px, y0 + py, new Rgb(r + (back.R * (1f - a)), g + (back.G * (1f - a)), b + (back.B * (1f - a))));
            }
        }

        int ty = y0 + h + 4;
        // Centres the caption in the cell, as ox does for the picture, so the two line up even
        // when their widths differ.
        int tx = x0 + ((cellW - (s.Name.Length * LabelFont.Advance * LabelScale)) / 2);
        Rgb ink = Rgb.Hex(0x9fb8e0);
        for (int k = 0; k < s.Name.Length; k++)
        {
            for (int row = 0; row < 5; row++)
            {
                for (int col = 0; col < 3; col++)
                {
                    if (LabelFont.Pixel(s.Name[k], col, row))
                    {
                        // Each lit font dot becomes a square of LabelScale pixels a side.
                        Fill(sheet, tx + (((k * LabelFont.Advance) + col) * LabelScale), ty + (row * LabelScale), LabelScale, LabelScale, ink);
                    }
                }
            }
        }
    }

    private static void Fill(RgbaImage img, int x, int y, int w, int h, Rgb c)
    {
        for (int py = y; py < y + h; py++)
        {
            for (int px = x; px < x + w; px++)
            {
                Put(img, px, py, c);
            }
        }
    }

    private static void Put(RgbaImage img, int x, int y, Rgb c) =>
        img.SetPixel(x, y, Byte(c.R), Byte(c.G), Byte(c.B), 255);

    /// <summary>
    /// The cast cuts off the fraction, so adding a half rounds to the nearest: 0.5 becomes 128.
    /// Clamping first keeps the value within a byte.
    /// </summary>
    private static byte Byte(float v) => (byte)((Geo.Clamp01(v) * 255f) + 0.5f);
}
