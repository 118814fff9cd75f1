using System.Numerics;
using Aerolith.Platform.Core;

namespace Aerolith.Scenery;

/// <summary>Recycles a background tile: once it is a tile length below the origin it jumps above its partner.</summary>
public sealed class BackReset : Behaviour
{
    public float lenth = 20.48f;
    public GameObject? couson;

    protected override void OnFirstFrame()
    {
        couson = null;
        if (Transform.Parent is not { } parent)
        {
            return;
        }

        foreach (Transform sibling in parent.Children)
        {
            if (sibling != Transform)
            {
                couson = sibling.GameObject;
                break;
            }
        }
    }

    protected override void OnFrame()
    {
        if (couson is null)
        {
            return;
        }

        Vector3 p = Transform.Position;
        if (p.Y < -lenth)
        {
            Transform.Position = new Vector3(p.X, couson.Transform.Position.Y + lenth, p.Z);
        }
    }
}
