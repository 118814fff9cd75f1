namespace Aerolith.Bosses;

/// <summary>The first boss, a slow gunship: aimed fans, then fans and rings with a wide gap.</summary>
public sealed class Boss401 : Boss
{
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
