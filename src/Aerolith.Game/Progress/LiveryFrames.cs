namespace Aerolith.Game;

/// <summary>The ship's three frames in one livery.</summary>
public sealed record LiveryFrames(string Livery, Platform.Rendering.Sprite Mid, Platform.Rendering.Sprite Left, Platform.Rendering.Sprite Right);
