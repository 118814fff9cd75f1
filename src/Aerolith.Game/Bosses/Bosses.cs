/*
 * Defines five bosses purely as data: each class overrides Phases, and Boss.InitData stores the
 * result and drives everything from it. Array order matters, since phases advance by index as hit
 * points drop to each Until share, and attacks run in sequence and wrap around. Each attack is
 * aimed as its warning starts, then fires its volleys and rests before the next.
 */
namespace Aerolith.Bosses;

/// <summary>The first boss, a slow gunship: aimed fans, then fans and rings with a wide gap.</summary>
public sealed class Boss401 : Boss
{
    /// <summary>
    /// Five shots over 50 degrees leave at -25, -12.5, 0, 12.5 and 25 from the line to the ship.
    /// The three volleys keep those directions even if the ship moves on. The ring's 9-degree turn
    /// is half its 18-degree spacing.
    /// </summary>
    protected override BossPhase[] Phases() =>
    [
        new(0.5f, [new(BossPattern.Fan, 5, Spread: 50f, Volleys: 3, Interval: 0.45f, Speed: 3.8f, Warning: 1.1f, Rest: 1.2f)]),
        new(0f,
        [
            new(BossPattern.Fan, 7, Spread: 70f, Volleys: 3, Interval: 0.4f, Speed: 4f, Warning: 1f, Rest: 1f),
            new(BossPattern.Ring, 20, Volleys: 2, Interval: 0.6f, Turn: 9f, Speed: 3.5f, Warning: 1.1f, Rest: 1.2f, Gap: 4),
        ]),
    ];
}

/// <summary>The second boss, a wheel: turning spirals, then falling walls with a gap between its spirals.</summary>
public sealed class Boss402 : Boss
{
    /// <summary>
    /// Three arms stand 120 degrees apart and turn 13 degrees after each volley, so the 14th is
    /// fired 169 degrees round. The negative Turn in the second phase spins the other way. The wall
    /// has a single volley, so its Interval is not used.
    /// </summary>
    protected override BossPhase[] Phases() =>
    [
        new(0.55f, [new(BossPattern.Spiral, 3, Volleys: 14, Interval: 0.16f, Turn: 13f, Speed: 3.6f, Warning: 1f, Rest: 1.2f)]),
        new(0f,
        [
            new(BossPattern.Wall, 10, Volleys: 1, Speed: 3.4f, Warning: 1.2f, Rest: 0.6f, Gap: 3),
            new(BossPattern.Spiral, 4, Volleys: 16, Interval: 0.15f, Turn: -12f, Speed: 3.8f, Warning: 1f, Rest: 1.2f),
        ]),
    ];
}

/// <summary>The third boss, a lancer: beams along drawn lines, then beams crossed with rings.</summary>
public sealed class Boss403 : Boss
{
    /// <summary>
    /// Speed is left out for lasers because beams reach their full length at once. Three beams over
    /// 60 degrees lie at -30, 0 and 30 from the line to the ship, and five over 120 lie 30 apart;
    /// they shift sideways with the boss but do not turn to follow the ship.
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

/// <summary>The fourth boss, a fortress: walls and rings, then walls, rings and spirals faster.</summary>
public sealed class Boss404 : Boss
{
    /// <summary>
    /// Interval is waited only between volleys: 18 spiral volleys at 0.13 take about 17 × 0.13 =
    /// 2.2 seconds before the rest begins. The first phase holds until hit points are at or below
    /// 60%, the second until 30%.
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

/// <summary>The last boss, a crown: every pattern, three phases, the last with its densest rings and spirals.</summary>
public sealed class Boss405 : Boss
{
    /// <summary>
    /// The last spiral's 8 arms are 45 degrees apart and turn back 9 degrees a volley, so every
    /// fifth turn puts them on the first volley's directions again. Changing Shots or Turn alone
    /// breaks that repeat.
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
