namespace Aerolith.Online;

/// <summary>A request's result: its value when done, else the outcome and one line that says why.</summary>
public readonly record struct OnlineResult<T>(OnlineOutcome Outcome, T? Value, string Problem, int Status = 0)
{
    public bool Done => Outcome == OnlineOutcome.Done;

#pragma warning disable CA1000 // The result's own factory reads best beside the type it makes (OnlineResult<Board>.Ok(board, 200)).
    public static OnlineResult<T> Ok(T value, int status) => new(OnlineOutcome.Done, value, string.Empty, status);
#pragma warning restore CA1000

    public OnlineResult<TOther> As<TOther>() => new(Outcome, default, Problem, Status);
}
