using Aerolith.Game;

namespace Aerolith.Online;

/// <summary>
/// What of a replay goes to the server. The header carries, besides what a playback needs, the
/// player's operating system and processor and the local time the run ended; those are blanked
/// before a replay leaves the machine (the run's id, which holds the local end time, becomes a
/// random one). The bindings stay: the steering is made of the bound keys, so the run cannot be
/// played back without them.
/// </summary>
public static class ReplayPrivacy
{
    /// <summary>The end time a sent replay carries in place of the player's own.</summary>
    public const string NoDate = "2000-01-01T00:00:00";

    /// <summary>The header fields blanked in a replay that is sent.</summary>
    public static readonly string[] Stripped = [nameof(ReplayHeader.System), nameof(ReplayHeader.Architecture), nameof(ReplayHeader.RecordedAt), nameof(ReplayHeader.Year), nameof(ReplayHeader.Month), nameof(ReplayHeader.Day), nameof(ReplayHeader.RunId)];

    /// <summary>
    /// The replay as it is sent; throws <see cref="ReplayException"/> for bytes that are not a
    /// replay of this game, and for a run the boards never take (one played with the developer keys).
    /// </summary>
    public static byte[] ForSending(byte[] replay, string contentHash)
    {
        ReplayFile file = ReplayFile.FromBytes(replay, contentHash);
        ReplayHeader h = file.Header;
        if (h.DeveloperKeys)
        {
            throw new ReplayException("played with the developer keys on: such runs are not ranked");
        }

        h.System = string.Empty;
        h.Architecture = string.Empty;
        // The header check wants a date and time, and the same day in Year, Month and Day: one fixed
        // date stands for every sent run (the server dates a run by its arrival).
        h.RecordedAt = NoDate;
        (h.Year, h.Month, h.Day) = (2000, 1, 1);
        h.RunId = Guid.NewGuid().ToString("N");
        return file.ToBytes();
    }
}
