using System.Numerics;
using Aerolith.Desktop.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Aerolith.Desktop.Gallery;

/// <summary>
/// All pictures small on one image: a cell per state and language, holding its pictures side by
/// side at one height under a caption, cells in rows of <see cref="Columns"/>.
/// </summary>
internal sealed class ContactSheet : IDisposable
{
    public const int ThumbHeight = 160;
    public const int Columns = 4;
    private const int Gap = 8;
    private const int CaptionHeight = 26;
    private const int Margin = 20;
    private const float CaptionSize = 22f;

    private static readonly RlColor Background = new(24, 26, 34, 255);
    private static readonly RlColor CaptionColor = new(220, 232, 245, 255);

    private readonly int cellWidth;
    private readonly int cellHeight;
    private readonly FontSet fonts;
    private Image sheet;

    /// <summary>
    /// A sheet for <paramref name="cells"/> cells of pictures of the given sizes, captioned in the
    /// game's <paramref name="fonts"/>: asked for their face at each caption, since a state that
    /// brings new characters rebuilds them and frees the glyphs of the faces before.
    /// </summary>
    public ContactSheet(int cells, IReadOnlyList<(int Width, int Height)> sizes, FontSet fonts)
    {
        this.fonts = fonts;
        cellWidth = -Gap;
        foreach ((int w, int h) in sizes)
        {
            cellWidth += ThumbWidth(w, h) + Gap;
        }

        cellHeight = CaptionHeight + ThumbHeight;
        int rows = Math.Max(1, (cells + Columns - 1) / Columns);
        int columns = Math.Clamp(cells, 1, Columns);
        Width = (2 * Margin) + (columns * cellWidth) + ((columns - 1) * Margin * 2);
        Height = (2 * Margin) + (rows * cellHeight) + ((rows - 1) * Margin);
        sheet = Raylib.GenImageColor(Width, Height, Background);
    }

    public int Width { get; }

    public int Height { get; }

    public static int ThumbWidth(int width, int height) => Math.Max(1, (int)MathF.Round(width * ThumbHeight / (float)height));

    public void Caption(int cell, string text)
    {
        (int x, int y) = CellOrigin(cell);
        Raylib.ImageDrawTextEx(ref sheet, fonts.FaceFor(CaptionSize), text, new Vector2(x, y + 2), 20, 1f, CaptionColor);
    }

    /// <summary>Draws a picture, shrunk, as the <paramref name="slot"/>-th of its cell.</summary>
    public void Add(int cell, int slot, Image picture, IReadOnlyList<(int Width, int Height)> sizes)
    {
        (int x, int y) = CellOrigin(cell);
        for (int k = 0; k < slot; k++)
        {
            x += ThumbWidth(sizes[k].Width, sizes[k].Height) + Gap;
        }

        Image thumb = Raylib.ImageCopy(picture);
        int w = ThumbWidth(picture.Width, picture.Height);
        Raylib.ImageResize(ref thumb, w, ThumbHeight);
        Raylib.ImageDraw(ref sheet, thumb, new Rectangle(0, 0, w, ThumbHeight), new Rectangle(x, y + CaptionHeight, w, ThumbHeight), RlColor.White);
        Raylib.UnloadImage(thumb);
    }

    public bool Save(string path)
    {
        Image copy = Raylib.ImageCopy(sheet);
        Raylib.ImageFormat(ref copy, PixelFormat.UncompressedR8G8B8);
        bool saved = Raylib.ExportImage(copy, path);
        Raylib.UnloadImage(copy);
        return saved;
    }

    public void Dispose() => Raylib.UnloadImage(sheet);

    private (int X, int Y) CellOrigin(int cell) =>
        (Margin + (cell % Columns * (cellWidth + (2 * Margin))), Margin + (cell / Columns * (cellHeight + Margin)));
}
