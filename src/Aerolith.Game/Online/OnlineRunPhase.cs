namespace Aerolith.Online;

/// <summary>Where an ended run stands online.</summary>
public enum OnlineRunPhase
{
    /// <summary>Online ranking was off when the run ended: it is not sent.</summary>
    Offline,

    /// <summary>In the outbox, being sent or waiting to be sent again.</summary>
    Sending,

    /// <summary>The server has it and is playing it back.</summary>
    Pending,

    /// <summary>The server played it back: it is on the boards with <see cref="OnlineRunState.Rank"/>.</summary>
    Verified,

    /// <summary>The server refused it; <see cref="OnlineRunState.Reason"/> says why in one line.</summary>
    Rejected,

    /// <summary>The server cannot be reached now: the run waits in the outbox for a later try.</summary>
    Unreachable,

    /// <summary>The server plays other rules or data: the run waits in the outbox.</summary>
    OtherVersion,

    /// <summary>The run could not be kept for sending (too large, or the outbox cannot be written).</summary>
    NotSent,
}
