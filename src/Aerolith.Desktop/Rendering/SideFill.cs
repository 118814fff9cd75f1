using Aerolith.Platform.Rendering;
using RlColor = Raylib_cs.Color;

namespace Aerolith.Desktop.Rendering;

/// <summary>
/// Fills what a wide window or a full screen leaves on either side of the portrait playfield with
/// the background's scenery, widened and darkened, and still: tiles of the background laid out from
/// the playfield's edges outwards (every other one mirrored, so they meet without a seam), under a
/// faint rim that marks where the playfield ends. A window taller than the playfield keeps plain
/// bars above and below.
/// </summary>
internal sealed class SideFill(Sprite? tile)
{
    /// <summary>The background tile the sides are made of.</summary>
    public const string TileName = "bg_tile_a";

    /// <summary>How much of the scenery's light the sides keep.</summary>
    public const float Shade = 0.4f;

    private static readonly RlColor Shaded = new((int)(255 * Shade), (int)(255 * Shade), (int)(255 * (Shade + 0.04f)), 255);
    private static readonly RlColor EdgeRim = new(73, 232, 255, 60);

    /// <summary>The fill of a game whose pictures are <paramref name="sprites"/>.</summary>
    public static SideFill From(IEnumerable<Sprite> sprites) => new(sprites.FirstOrDefault(s => s.Name == TileName));

    /// <summary>Draws the sides of a window of <paramref name="windowHeight"/> around the playfield at <paramref name="box"/>.</summary>
    public void Draw(QuadBatch batch, TextureCache textures, Letterbox box, int windowWidth, int windowHeight)
    {
        if (tile is null || box.X < 1f)
        {
            return;
        }

        GpuTexture texture = textures.Get(tile);
        float h = box.Height;
        float w = h * tile.Image.Width / tile.Image.Height;
        var look = QuadLook.Plain(Shaded);
        int k = 0;
        for (float x = box.X - w; x + w > 0f; x -= w, k++)
        {
            Tile(batch, texture, x, box.Y, w, h, mirrored: k % 2 == 0, look);
        }

        k = 0;
        for (float x = box.X + box.Width; x < windowWidth; x += w, k++)
        {
            Tile(batch, texture, x, box.Y, w, h, mirrored: k % 2 == 0, look);
        }

        var rim = QuadLook.Plain(EdgeRim);
        batch.Rect(batch.WhiteTexture, box.X - 2f, box.Y, 2f, h, 0f, 0f, 1f, 1f, rim);
        batch.Rect(batch.WhiteTexture, box.X + box.Width, box.Y, 2f, h, 0f, 0f, 1f, 1f, rim);
    }

    private static void Tile(QuadBatch batch, GpuTexture texture, float x, float y, float w, float h, bool mirrored, in QuadLook look) =>
        batch.Rect(texture.Id, x, y, w, h, mirrored ? texture.U1 : texture.U0, texture.V0, mirrored ? texture.U0 : texture.U1, texture.V1, look);
}
