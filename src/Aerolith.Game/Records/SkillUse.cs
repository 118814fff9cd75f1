namespace Aerolith.Game;

/// <summary>A skill as the record shows it: in how many of the runs it was held at the end, and how long those runs lasted on average.</summary>
public readonly record struct SkillUse(int Id, int Runs, double AverageSeconds, double AverageLevel);
