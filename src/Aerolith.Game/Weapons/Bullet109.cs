using Aerolith.Platform.Core;

namespace Aerolith.Weapons;

/// <summary>The invincibility halo: it only spins, at 105° a second.</summary>
public sealed class Bullet109 : Behaviour
{
    public const float SpinSpeed = 105f;

    protected override void OnFixedStep() => Transform.Rotate(SpinSpeed * Time.FixedDeltaTime);
}
