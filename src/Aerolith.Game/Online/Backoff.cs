namespace Aerolith.Online;

/// <summary>How long to wait before the next try after a number of failed ones: doubling from a base, up to a ceiling, with a little spread.</summary>
public static class Backoff
{
    public static readonly TimeSpan First = TimeSpan.FromSeconds(10);

    public static readonly TimeSpan Ceiling = TimeSpan.FromHours(6);

    /// <summary>
    /// The wait after <paramref name="failures"/> failed tries (1 or more): 10 s, 20 s, 40 s ... up
    /// to 6 h, each stretched by up to a quarter by <paramref name="spread"/> in [0, 1) so that many
    /// games do not all come back at once.
    /// </summary>
    public static TimeSpan Delay(int failures, double spread)
    {
        int doublings = Math.Clamp(failures - 1, 0, 30);
        double seconds = Math.Min(First.TotalSeconds * (1L << doublings), Ceiling.TotalSeconds);
        return TimeSpan.FromSeconds(seconds * (1 + (0.25 * Math.Clamp(spread, 0, 1))));
    }
}
