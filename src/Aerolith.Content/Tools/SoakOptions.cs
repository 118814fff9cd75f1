namespace Aerolith.Content.Tools;

/// <summary>How long a soak run lasts, how often it is checked and what it tolerates.</summary>
public sealed record SoakOptions
{
    /// <summary>Simulated minutes (frames of 1/60 s, panels and menus included).</summary>
    public double Minutes { get; init; } = 30;

    public int Seed { get; init; } = 7;

    /// <summary>Simulated seconds between two checks.</summary>
    public double CheckEverySeconds { get; init; } = 10;

    /// <summary>Memory is judged only after this many simulated minutes; the first window after it is the reference.</summary>
    public double WarmUpMinutes { get; init; } = 5;

    /// <summary>Minutes of samples right after the warm-up that make up the memory reference.</summary>
    public double ReferenceMinutes { get; init; } = 5;

    /// <summary>The most a later memory sample may exceed the reference by, as a fraction.</summary>
    public double MemoryGrowthLimit { get; init; } = 0.30;

    /// <summary>Runs are given up through the pause control after half this to this many seconds of battle, so the soak restarts often.</summary>
    public float GiveUpAfterSeconds { get; init; } = 240f;

    public AutopilotSkill? Skill { get; init; }
}
