using Aerolith.Platform.Core;

namespace Aerolith.Platform.Rendering;

/// <summary>Text drawn in the world at its object's position, such as a damage number.</summary>
public sealed class WorldText : WorldComponent
{
    public string Text = string.Empty;

    public Color Color = Color.White;

    /// <summary>Letter height in world units at scale 1.</summary>
    public float Size = 0.5f;

    public Color Outline = new(0f, 0f, 0f, 0.8f);

    public int SortingOrder = 100;

    internal override void Register(World world) => world.Texts.Add(this, world);

    internal override void Unregister(World world) => world.Texts.Remove(this);
}
