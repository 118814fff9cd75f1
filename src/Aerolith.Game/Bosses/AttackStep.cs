using Aerolith.Enemies;
using Aerolith.Platform.Core;
using Aerolith.Platform.Maths;
using Aerolith.Platform.Rendering;
using Aerolith.Player;

namespace Aerolith.Bosses;

/// <summary>Where an attack is: its warning shown, its volleys going out, or the rest after it.</summary>
public enum AttackStep
{
    Warning = 0,
    Firing = 1,
    Resting = 2,
}
