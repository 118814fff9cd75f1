namespace Aerolith.Bosses;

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
