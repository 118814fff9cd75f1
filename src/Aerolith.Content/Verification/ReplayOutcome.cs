namespace Aerolith.Content.Verification;

/// <summary>How a verification ended.</summary>
public enum ReplayOutcome
{
    /// <summary>The run played to the recorded end, matching every fingerprint on the way.</summary>
    Reproduced,

    /// <summary>The run played but did not match the recording (a fingerprint, the end, or the end's frame).</summary>
    Diverged,

    /// <summary>The file was not played: not a replay, damaged, made for other rules or data, or longer than allowed.</summary>
    Refused,

    /// <summary>The playback was stopped before its end: the time limit passed or the caller cancelled.</summary>
    TimedOut,
}
