namespace Aerolith.Platform.Rendering;

/// <summary>A picture held in memory as 8-bit RGBA pixels, row by row from the top.</summary>
public sealed class RgbaImage
{
    public RgbaImage(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"An image needs a positive size, not {width} x {height}.");
        }

        Width = width;
        Height = height;
        pixels = new byte[width * height * 4];
    }

    private RgbaImage(int width, int height, byte[]? pixels)
    {
        Width = width;
        Height = height;
        this.pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    private byte[]? pixels;

    /// <summary>R, G, B, A bytes for each pixel; the pixel (x, y) starts at (y * Width + x) * 4.</summary>
    public byte[] Pixels => pixels ??= new byte[Width * Height * 4];

    /// <summary>
    /// A picture of this size whose pixels (clear) are only made if something reads them: what a
    /// game that is never drawn (a replay being verified) needs of its sprites is their size.
    /// </summary>
    public static RgbaImage SizeOnly(int width, int height) =>
        width > 0 && height > 0
            ? new RgbaImage(width, height, pixels: null)
            : throw new ArgumentOutOfRangeException(nameof(width), $"An image needs a positive size, not {width} x {height}.");

    public void SetPixel(int x, int y, byte r, byte g, byte b, byte a)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            return;
        }

        int i = ((y * Width) + x) * 4;
        Pixels[i] = r;
        Pixels[i + 1] = g;
        Pixels[i + 2] = b;
        Pixels[i + 3] = a;
    }
}
