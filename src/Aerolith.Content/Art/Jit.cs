using System.Runtime.CompilerServices;

namespace Aerolith.Content.Art;

/// <summary>
/// Code run once per pixel or per sample is compiled fully optimised from its first call: the kits are
/// built at start-up, before the runtime would otherwise get round to optimising it.
/// </summary>
internal static class Jit
{
    public const MethodImplOptions Hot = MethodImplOptions.AggressiveOptimization;
}
