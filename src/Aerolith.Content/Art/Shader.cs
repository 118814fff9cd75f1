namespace Aerolith.Content.Art;

/// <summary>Colour for a point (x, y) that lies at signed distance d from the shape being painted.</summary>
internal delegate Rgb Shader(float x, float y, float d);
