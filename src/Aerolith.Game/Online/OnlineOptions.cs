namespace Aerolith.Online;

/// <summary>What the service is given besides the data folder (tests change the clock, the network and the bounds).</summary>
public sealed record OnlineOptions
{
    /// <summary>The server's address for this start only (the command line's --server); not stored.</summary>
    public string? ServerForThisStart { get; init; }

    public TimeProvider? Time { get; init; }

    /// <summary>Each request's timeout; 3 s at most.</summary>
    public TimeSpan? Timeout { get; init; }

    /// <summary>The HTTP handler (a test host's); null uses the network.</summary>
    public Func<HttpMessageHandler>? Handler { get; init; }

    public int OutboxMaxEntries { get; init; } = 50;

    public long OutboxMaxBytes { get; init; } = 16L << 20;

    /// <summary>The first wait before asking whether a sent run is verified; it doubles up to 30 s.</summary>
    public TimeSpan FirstPoll { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>The longest real time the background sleeps before it looks at its schedule again.</summary>
    public TimeSpan LongestSleep { get; init; } = TimeSpan.FromSeconds(2);
}
