namespace Aerolith.Game;

/// <summary>A replay that cannot be played; the message is one line that says why.</summary>
public sealed class ReplayException(string message, ReplayFault fault = ReplayFault.Damaged) : Exception(message)
{
    public ReplayFault Fault { get; } = fault;
}
