namespace Aerolith.Content.Art;

/// <summary>A signed distance in pixels: negative inside the shape, positive outside.</summary>
internal delegate float Shape(float x, float y);
