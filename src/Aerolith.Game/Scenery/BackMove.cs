using System.Numerics;
using Aerolith.Platform.Core;

namespace Aerolith.Scenery;

/// <summary>Moves its object along its own up axis at <see cref="speed"/> per second.</summary>
public sealed class BackMove : Behaviour
{
    public float speed;

    protected override void OnFrame() => Transform.Translate(new Vector3(0f, speed * Time.DeltaTime, 0f), local: true);
}
