namespace Aerolith.Online;

/// <summary>How a request to the server ended, as a screen says it in one line.</summary>
public enum OnlineOutcome
{
    /// <summary>The server answered as asked.</summary>
    Done,

    /// <summary>Online ranking is off, or this machine has no network.</summary>
    Offline,

    /// <summary>The server did not answer in time, could not be reached, or failed.</summary>
    Unreachable,

    /// <summary>The server plays other rules or other game data.</summary>
    OtherVersion,

    /// <summary>The server refused the request and said why (a bad name, a run it will not take).</summary>
    Refused,

    /// <summary>The server asks to wait (too many requests).</summary>
    Busy,
}
