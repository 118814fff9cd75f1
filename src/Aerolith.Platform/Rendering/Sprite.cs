using System.Numerics;

namespace Aerolith.Platform.Rendering;

/// <summary>A picture to draw, with its size in world units and the point it is centred on.</summary>
public sealed class Sprite
{
    public Sprite(string name, RgbaImage image, float pixelsPerUnit = 100f, Vector2? pivot = null, int border = 0)
    {
        Name = name;
        Image = image;
        PixelsPerUnit = pixelsPerUnit;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        Border = border;
    }

    public string Name { get; }

    public RgbaImage Image { get; }

    public float PixelsPerUnit { get; }

    /// <summary>The centre of rotation as a fraction of the picture, (0, 0) at the bottom left.</summary>
    public Vector2 Pivot { get; }

    /// <summary>Pixels at each edge that keep their size when a widget stretches the picture (nine-slice).</summary>
    public int Border { get; }

    /// <summary>Size in world units at scale 1.</summary>
    public Vector2 WorldSize => new(Image.Width / PixelsPerUnit, Image.Height / PixelsPerUnit);

    /// <summary>The backend's handle for the uploaded texture; the platform never reads it.</summary>
    public object? BackendHandle { get; set; }

    public override string ToString() => Name;
}
