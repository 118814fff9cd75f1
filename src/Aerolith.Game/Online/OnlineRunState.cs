namespace Aerolith.Online;

/// <summary>An ended run's online state, as the result panel shows it.</summary>
public sealed record OnlineRunState(string RunId, OnlineRunPhase Phase, string Reason = "", string? ServerRunId = null, long? Rank = null, long? DailyRank = null, RunInfo? Info = null);
