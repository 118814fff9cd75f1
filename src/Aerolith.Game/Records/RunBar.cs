namespace Aerolith.Game;

/// <summary>One bar pair of the record's chart: a run's score and battle time.</summary>
public readonly record struct RunBar(int Score, double Seconds);
