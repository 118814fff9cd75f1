namespace Aerolith.Content.Art;

/// <summary>Paints one pixel at (x, y), distance d from the shape, through p.</summary>
internal delegate void PixelPainter(float x, float y, float d, Px p);
