namespace Aerolith.Platform.Rendering;

/// <summary>
/// How the world and the interface are stacked when drawn: the world's items below
/// <see cref="Foreground"/>, then the canvases whose sort order is below nought (the overlays
/// that must never hide the ship: the hit overlay, the heads-up display), then the world's items
/// at <see cref="Foreground"/> and above (the ship), then every other canvas (panels and menus).
/// </summary>
public static class DrawLayers
{
    /// <summary>World items at or above this sorting order are drawn over the underlay canvases.</summary>
    public const int Foreground = 1000;

    /// <summary>Whether a canvas of this sort order lies under the world's foreground.</summary>
    public static bool IsUnderlay(int canvasSortOrder) => canvasSortOrder < 0;
}
