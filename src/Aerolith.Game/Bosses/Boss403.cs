/*
 * Supplies the phase table that Boss reads in InitData and then plays through, moving to the next
 * phase as hit points fall.
 */
namespace Aerolith.Bosses;

/// <summary>The third boss, a lancer: beams along drawn lines, then beams crossed with rings.</summary>
public sealed class Boss403 : Boss
{
    /// <summary>
    /// Phases end at 60% and 25% of full hit points; the last entry's 0 is not compared in
    /// GetDamage. A laser burns for Interval × Volleys seconds (0.3 × 4 = 1.2 in the first phase).
    /// </summary>
    protected override BossPhase[] Phases() =>
    [
        new(0.6f,
        [
            new(BossPattern.Laser, 3, Spread: 60f, Volleys: 4, Interval: 0.3f, Warning: 1.3f, Rest: 1f),
            new(BossPattern.Fan, 5, Spread: 40f, Volleys: 3, Interval: 0.35f, Speed: 4.5f, Warning: 0.9f, Rest: 1f),
        ]),
        new(0.25f,
        [
            new(BossPattern.Laser, 4, Spread: 90f, Volleys: 5, Interval: 0.3f, Warning: 1.2f, Rest: 0.8f),
            new(BossPattern.Ring, 24, Volleys: 2, Interval: 0.5f, Turn: 7f, Speed: 3.8f, Warning: 1f, Rest: 1f, Gap: 4),
        ]),
        new(0f,
        [
            new(BossPattern.Laser, 5, Spread: 120f, Volleys: 5, Interval: 0.3f, Warning: 1.1f, Rest: 0.6f),
            new(BossPattern.Spiral, 3, Volleys: 12, Interval: 0.15f, Turn: 15f, Speed: 4f, Warning: 0.9f, Rest: 1f),
        ]),
    ];
}
