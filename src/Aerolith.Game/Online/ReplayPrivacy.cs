using Aerolith.Game;

namespace Aerolith.Online;

/// <summary>
/// What of a replay goes to the server. The header carries, besides what a playback needs, the
/// player's operating system and processor and the local time the run ended; those are blanked
/// before a replay leaves the machine: the end time becomes midnight of the day it is sent, in UTC
/// (a date the server learns anyway, and what the header check asks of the field), and the run's
/// id, which holds the local end time, becomes a random one. The bindings stay: the steering is made of the bound keys, so the run cannot be
/// played back without them.
/// </summary>
public static class ReplayPrivacy
{
    /// <summary>The header fields blanked in a replay that is sent.</summary>
    public static readonly string[] Stripped = [nameof(ReplayHeader.System), nameof(ReplayHeader.Architecture), nameof(ReplayHeader.RecordedAt), nameof(ReplayHeader.Year), nameof(ReplayHeader.Month), nameof(ReplayHeader.Day), nameof(ReplayHeader.RunId)];

    /// <summary>
    /// The replay as it is sent; throws <see cref="ReplayException"/> for bytes that are not a
    /// replay of this game, and for a run the boards never take (one played with the developer keys).
    /// </summary>
    public static byte[] ForSending(byte[] replay, string contentHash, DateTimeOffset sentAt) =>
        ForSending(replay, mode => mode == ModeIds.Classic ? contentHash : null, sentAt);

    /// <summary>As <see cref="ForSending(byte[], string, DateTimeOffset)"/> for a replay of any mode, each checked by its own content hash (null for a mode the game has not).</summary>
    public static byte[] ForSending(byte[] replay, Func<string, string?> contentHashes, DateTimeOffset sentAt)
    {
        ReplayFile file = ReplayFile.FromBytes(replay, contentHashes);
        ReplayHeader h = file.Header;
        if (h.DeveloperKeys)
        {
            throw new ReplayException("played with the developer keys on: such runs are not ranked");
        }

        h.System = string.Empty;
        h.Architecture = string.Empty;
        DateTime day = sentAt.UtcDateTime.Date;
        h.RecordedAt = day.ToString("yyyy-MM-ddTHH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);
        (h.Year, h.Month, h.Day) = (day.Year, day.Month, day.Day);
        h.RunId = Guid.NewGuid().ToString("N");
        return file.ToBytes();
    }
}
