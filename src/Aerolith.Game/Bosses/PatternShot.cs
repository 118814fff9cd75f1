using System.Numerics;
using Aerolith.Enemies;

namespace Aerolith.Bosses;

/// <summary>An enemy shot that flies the heading and speed its boss gave it (a plain shot heads straight down).</summary>
public sealed class PatternShot : EnemyBullet
{
    public Vector3 heading = new(0f, -1f, 0f);

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        dir = heading;
    }
}
