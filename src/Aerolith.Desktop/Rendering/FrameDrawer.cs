using Aerolith.Platform.Core;
using Aerolith.Platform.Rendering;

namespace Aerolith.Desktop.Rendering;

/// <summary>
/// One frame of the game in the stacking <see cref="DrawLayers"/> gives: the world's background
/// and most of its items, the underlay canvases (the hit overlay, the heads-up display), the world's
/// foreground (the ship, so no overlay ever hides it), then the panels and menus.
/// </summary>
internal static class FrameDrawer
{
    public static void Draw(World world, WorldRenderer worldRenderer, WidgetRenderer widgetRenderer, Letterbox box, QuadBatch batch, TextureCache textures, FontSet fonts)
    {
        worldRenderer.DrawBelow(world, box, batch, textures, fonts, DrawLayers.Foreground);
        widgetRenderer.DrawCanvases(world.Ui, box, batch, textures, fonts, underlay: true);
        worldRenderer.DrawRest(world, box, batch, textures, fonts);
        widgetRenderer.DrawCanvases(world.Ui, box, batch, textures, fonts, underlay: false);
    }
}
