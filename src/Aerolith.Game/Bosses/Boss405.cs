/*
 * Holds only attack data; Boss does the moving, aiming and firing, and starts each new phase at
 * its first attack.
 */
namespace Aerolith.Bosses;

/// <summary>The last boss, a crown: every pattern, three phases, the last with its densest rings and spirals.</summary>
public sealed class Boss405 : Boss
{
    /// <summary>
    /// Keep Shots within Boss.MaxLines (40), where Aim clamps it. The 36-shot ring fires 31 after
    /// its gap of 5, and its turn of 5 degrees, half the 10-degree spacing, sends each volley
    /// between the paths of the one before.
    /// </summary>
    protected override BossPhase[] Phases() =>
    [
        new(0.65f,
        [
            new(BossPattern.Fan, 7, Spread: 60f, Volleys: 4, Interval: 0.3f, Speed: 4.8f, Warning: 0.9f, Rest: 0.8f),
            new(BossPattern.Laser, 4, Spread: 80f, Volleys: 5, Interval: 0.3f, Warning: 1.1f, Rest: 0.7f),
        ]),
        new(0.3f,
        [
            new(BossPattern.Spiral, 6, Volleys: 20, Interval: 0.12f, Turn: 10f, Speed: 4.2f, Warning: 0.9f, Rest: 0.8f),
            new(BossPattern.Wall, 14, Volleys: 2, Interval: 0.7f, Speed: 4.2f, Warning: 1f, Rest: 0.5f, Gap: 3),
        ]),
        new(0f,
        [
            new(BossPattern.Ring, 36, Volleys: 5, Interval: 0.35f, Turn: 5f, Speed: 4.2f, Warning: 0.9f, Rest: 0.6f, Gap: 5),
            new(BossPattern.Laser, 5, Spread: 140f, Volleys: 6, Interval: 0.3f, Warning: 1f, Rest: 0.5f),
            new(BossPattern.Spiral, 8, Volleys: 24, Interval: 0.1f, Turn: -9f, Speed: 4.4f, Warning: 0.8f, Rest: 0.8f),
        ]),
    ];
}
