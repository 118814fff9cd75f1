namespace Aerolith.Bosses;

/// <summary>The second boss, a wheel: turning spirals, then falling walls with a gap between its spirals.</summary>
public sealed class Boss402 : Boss
{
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
