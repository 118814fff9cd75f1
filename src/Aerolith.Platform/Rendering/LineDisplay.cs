using System.Numerics;
using Aerolith.Platform.Core;

namespace Aerolith.Platform.Rendering;

/// <summary>A drawn line (a beam) between two world points, with a width at each end.</summary>
public sealed class LineDisplay : WorldComponent
{
    public Vector3 Start;

    public Vector3 End;

    public float StartWidth = 0.1f;

    public float EndWidth = 0.1f;

    public Color Color = Color.White;

    /// <summary>A strip texture stretched along the line; none draws a plain band.</summary>
    public Sprite? Sprite;

    public bool Visible = true;

    public int SortingOrder;

    internal override void Register(World world) => world.Lines.Add(this, world);

    internal override void Unregister(World world) => world.Lines.Remove(this);
}
