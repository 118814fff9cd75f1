namespace Aerolith.Game;

/// <summary>A livery: a colour scheme for the ship (hue, glow, hull as 0xRRGGBB). It changes only the ship's colours, never its shape or hit box.</summary>
public sealed record Livery(string Id, string Name, uint Hue, uint Glow, uint Hull);
