using System.Numerics;
using Aerolith.Platform.Core;

namespace Aerolith.Platform.Rendering;

/// <summary>Draws a sprite at its object's world placement.</summary>
public sealed class SpriteDisplay : WorldComponent
{
    public Sprite? Sprite;

    /// <summary>Tint with opacity; components above 1 brighten.</summary>
    public Color Color = Color.White;

    public Material Material = Material.Default;

    /// <summary>Higher orders are drawn on top.</summary>
    public int SortingOrder;

    /// <summary>When set, the sprite is stretched to this many world units instead of its own size.</summary>
    public Vector2? Size;

    public bool FlipX;

    /// <summary>World size drawn at scale 1.</summary>
    public Vector2 DrawSize => Size ?? Sprite?.WorldSize ?? Vector2.Zero;

    internal override void Register(World world) => world.Sprites.Add(this, world);

    internal override void Unregister(World world) => world.Sprites.Remove(this);
}
