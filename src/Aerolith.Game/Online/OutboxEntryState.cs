namespace Aerolith.Online;

/// <summary>What the outbox keeps beside a replay: when it came in and when to try it next.</summary>
internal sealed class OutboxEntryState
{
    public string RunId { get; set; } = string.Empty;

    public DateTimeOffset AddedAt { get; set; }

    public int Failures { get; set; }

    public DateTimeOffset NextAttemptAt { get; set; }

    public string? LastProblem { get; set; }
}
