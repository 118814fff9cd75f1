namespace Aerolith.Online;

/// <summary>A run waiting in the outbox.</summary>
public sealed class OutboxEntry
{
    internal OutboxEntry(string replayPath, OutboxEntryState state, long bytes)
    {
        ReplayPath = replayPath;
        State = state;
        Bytes = bytes;
    }

    /// <summary>The run's id as the game named its replay.</summary>
    public string RunId => State.RunId;

    public string ReplayPath { get; }

    public long Bytes { get; }

    public DateTimeOffset AddedAt => State.AddedAt;

    public int Failures => State.Failures;

    public DateTimeOffset NextAttemptAt => State.NextAttemptAt;

    /// <summary>Why the last try failed, or null.</summary>
    public string? LastProblem => State.LastProblem;

    internal OutboxEntryState State { get; }
}
