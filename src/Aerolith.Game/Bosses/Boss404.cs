/*
 * Gives Boss its attacks as three ordered phases; the base class cycles the attacks of the current
 * one from the first.
 */
namespace Aerolith.Bosses;

/// <summary>The fourth boss, a fortress: walls and rings, then walls, rings and spirals faster.</summary>
public sealed class Boss404 : Boss
{
    /// <summary>
    /// A wall is aimed once per attack, so both its volleys leave the same gap: 12 columns less 3
    /// gives 9 shots each. A ring's gap turns with it, by 6 degrees a volley in the first phase.
    /// </summary>
    protected override BossPhase[] Phases() =>
    [
        new(0.6f,
        [
            new(BossPattern.Wall, 12, Volleys: 2, Interval: 0.9f, Speed: 3.6f, Warning: 1.1f, Rest: 0.6f, Gap: 3),
            new(BossPattern.Ring, 28, Volleys: 3, Interval: 0.5f, Turn: 6f, Speed: 3.8f, Warning: 1f, Rest: 1f, Gap: 4),
        ]),
        new(0.3f,
        [
            new(BossPattern.Spiral, 5, Volleys: 18, Interval: 0.13f, Turn: 11f, Speed: 4f, Warning: 0.9f, Rest: 1f),
            new(BossPattern.Wall, 12, Volleys: 2, Interval: 0.8f, Speed: 4f, Warning: 1f, Rest: 0.5f, Gap: 3),
        ]),
        new(0f,
        [
            new(BossPattern.Ring, 32, Volleys: 4, Interval: 0.4f, Turn: 5f, Speed: 4f, Warning: 0.9f, Rest: 0.8f, Gap: 4),
            new(BossPattern.Fan, 9, Spread: 80f, Volleys: 3, Interval: 0.35f, Speed: 4.8f, Warning: 0.8f, Rest: 0.8f),
        ]),
    ];
}
