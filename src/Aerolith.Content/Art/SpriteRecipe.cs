using Aerolith.Platform.Rendering;

namespace Aerolith.Content.Art;

/// <summary>How to paint one named sprite from the kit's seed; Cost is a rough estimate of its painting time, to schedule the big ones first.</summary>
internal sealed record SpriteRecipe(string Name, int Cost, Func<int, Sprite> Build);
