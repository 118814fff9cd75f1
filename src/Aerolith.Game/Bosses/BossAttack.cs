namespace Aerolith.Bosses;

/// <summary>The shapes a boss's attack can take.</summary>
public enum BossPattern
{
    /// <summary>A fan of shots aimed at where the ship is when the warning starts.</summary>
    Fan = 0,

    /// <summary>A ring of shots around the boss with a gap left open.</summary>
    Ring = 1,

    /// <summary>Arms of shots turning as they are fired.</summary>
    Spiral = 2,

    /// <summary>A row of shots falling from the top edge with a gap to fly through.</summary>
    Wall = 3,

    /// <summary>Beams from the boss along lines drawn beforehand.</summary>
    Laser = 4,
}

/// <summary>One attack of a phase: its pattern, how many shots, how wide, how often, and its warning.</summary>
public readonly record struct BossAttack(
    BossPattern Pattern,
    int Shots,
    float Spread = 0f,
    int Volleys = 1,
    float Interval = 0.4f,
    float Turn = 0f,
    float Speed = 4.5f,
    float Warning = 0.9f,
    float Rest = 0.8f,
    int Gap = 0);

/// <summary>A phase: it lasts while the boss's hit points stay above <see cref="Until"/> of their most, and cycles its attacks.</summary>
public sealed record BossPhase(float Until, BossAttack[] Attacks);
