namespace Aerolith.Online;

/// <summary>Where the game stands with the server, as a screen says it in one line.</summary>
public enum OnlineConnection
{
    /// <summary>Online ranking is off (or no player is signed up on this server): nothing is sent.</summary>
    Off,

    /// <summary>Asking the server which rules it plays.</summary>
    Checking,

    Ready,

    /// <summary>This machine has no network.</summary>
    Offline,

    /// <summary>The server does not answer in time, cannot be reached or fails.</summary>
    Unreachable,

    /// <summary>The server plays other rules or other data: runs wait in the outbox.</summary>
    OtherVersion,
}
